/*
 * Exercises walk scripts in three layers: the JSON parser, the player that applies parsed steps to
 * a walker, and the command line that loads a walk file. Steps are parsed from short JSON strings
 * and checked through the pose they hold, or through where a walker ends up when a player is
 * stepped with chosen clock times. No real time passes, so each glide can be sampled at an exact
 * moment. A player keeps its progress between calls, which is why the times passed to it only
 * rise.
 */
using System.Numerics;
using Tolvane.Desktop.Gallery;
using Tolvane.Desktop.Hosting;

namespace Tolvane.Desktop.Tests.Gallery;

/// <summary>Walk files: where their steps put the visitor, how a glide moves it, and what a bad file says.</summary>
public class WalkScriptTests
{
    /// <summary>
    /// Wraps comma-separated step objects in a whole walk file. With two dollar signs only doubled
    /// braces interpolate, so the single JSON braces stay literal.
    /// </summary>
    private static WalkScript Parse(string steps) => WalkScript.Parse($$"""{ "steps": [ {{steps}} ] }""", "walk.json");

    /// <summary>
    /// Compares by distance, because yaw goes through trigonometry in single precision. A NaN
    /// coordinate fails too, since NaN is never less than the tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3, $"expected {expected}, got {actual}");

    [Fact]
    public void Facing_a_picture_stands_in_front_of_it_looking_at_it_on_every_wall()
    {
        foreach (var picture in GalleryLayout.Pictures)
        {
            var step = Parse($$"""{ "at": 0, "face": "{{picture.Name}}", "distance": 2 }""").Steps[0];
            var pose = step.Pose!.Value;
            var walker = new GalleryWalker { Position = pose.Position, Yaw = pose.Yaw };
            // Height is dropped because the distance is measured along the floor, and a picture's
            // centre need not hang at eye level.
            var toPicture = picture.Centre - walker.Position;
            toPicture.Y = 0;
            Assert.Equal(2f, toPicture.Length(), 3);
            // Both vectors have length one, so the dot product is the cosine of the angle between
            // them: 0.9999 allows less than one degree off.
            Assert.True(Vector3.Dot(Vector3.Normalize(toPicture), walker.Forward) > 0.9999f, picture.Name);
        }
    }

    [Fact]
    public void Offset_moves_to_the_right_of_the_centre_line_and_turn_turns_right()
    {
        var torvel = GalleryLayout.Find("Torvel")!.Value;   // on the north wall, facing south
        // The lower-case name still finds the picture, and leaving out the distance brings in the
        // default one.
        var pose = Parse("""{ "at": 0, "face": "torvel", "offset": 0.5, "turn": 90 }""").Steps[0].Pose!.Value;
        // A visitor facing this wall looks towards negative Z, so standing back adds to Z and
        // moving right adds to X.
        Near(new Vector3(torvel.Centre.X + 0.5f, GalleryLayout.EyeHeight, torvel.Centre.Z + WalkScript.DefaultDistance), pose.Position);
        var walker = new GalleryWalker { Yaw = pose.Yaw };
        Near(Vector3.UnitX, walker.Forward);                  // turned right from north is east

        // The two numbers are X and Z; the height comes from the gallery's eye height. Yaw 90
        // gives the same heading as the turn above, so yaw counts clockwise from north.
        var placed = Parse("""{ "at": 0, "position": [1, 2], "yaw": 90 }""").Steps[0].Pose!.Value;
        Near(new Vector3(1, GalleryLayout.EyeHeight, 2), placed.Position);
        Near(Vector3.UnitX, new GalleryWalker { Yaw = placed.Yaw }.Forward);
    }

    [Fact]
    public void A_glide_moves_in_a_straight_line_and_turns_the_short_way_then_leaves_the_keyboard_free()
    {
        // The second step starts at 2 and glides for 2 seconds, so it ends at 4 on the walk's
        // clock, which reads 14 on the caller's.
        var script = Parse("""
            { "at": 1, "position": [0, 0], "yaw": 170 },
            { "at": 2, "glide": 2, "position": [2, 0], "yaw": -170 }
            """);
        var walker = new GalleryWalker();
        var start = walker.Position;
        var player = new WalkPlayer(script);
        player.Step(walker, 10.0);                            // the walk's clock starts here
        player.Step(walker, 10.5);
        Near(start, walker.Position);                         // before the first step nothing moves
        player.Step(walker, 11.0);
        Near(new Vector3(0, GalleryLayout.EyeHeight, 0), walker.Position);
        player.Step(walker, 13.0);                            // half-way through the glide
        Near(new Vector3(1, GalleryLayout.EyeHeight, 0), walker.Position);
        // From 170 to -170 the short way is 20 degrees, with 180 in the middle; averaging the raw
        // numbers would give 0. The absolute value accepts either sign of the half turn.
        Assert.Equal(180f, Math.Abs(walker.Yaw), 2);          // through south, not round by the north
        player.Step(walker, 14.5);
        Near(new Vector3(2, GalleryLayout.EyeHeight, 0), walker.Position);

        // The walk is done: the visitor's own steps stay where they lead.
        walker.Step(0.5f, 1, 0, 0, Vector2.Zero);
        var walked = walker.Position;
        // A player that went on writing its last pose would pull the visitor back to X = 2 here.
        player.Step(walker, 15);
        Near(walked, walker.Position);
    }

    [Fact]
    public void Steps_may_take_screenshots_once_their_glide_is_over()
    {
        // The first picture is due at 0 + 1 seconds, when the glide ends. The second step has no
        // pose, which is allowed because it takes a screenshot.
        var script = Parse("""
            { "at": 0, "face": "Torvel", "glide": 1, "screenshot": "a.png" },
            { "at": 2, "screenshot": "b.png" }
            """);
        var taken = new List<string>();
        var player = new WalkPlayer(script);
        var walker = new GalleryWalker();
        // The first call at 0 makes the times equal to the walk's clock. The extra calls at 1.5
        // and 3 would show a screenshot being taken twice.
        foreach (double t in new[] { 0, 0.5, 1.0, 1.5, 2.5, 3 }) player.Step(walker, t, taken.Add);
        Assert.Equal(new[] { "a.png", "b.png" }, taken);
    }

    [Theory]
    [InlineData("""{ "steps": 3 }""", "walk.json: expected an object with a \"steps\" array")]
    [InlineData("""{ "steps": [ { "face": "Torvel" } ] }""", "walk.json, step 1: \"at\" (seconds) is missing")]
    [InlineData("""{ "steps": [ { "at": 0 }, { "at": 1, "face": "Nobody" } ] }""", "walk.json, step 1: give \"face\" or \"position\"")]
    [InlineData("""{ "steps": [ { "at": 0, "face": "Torvel" }, { "at": 1, "face": "Nobody" } ] }""", "walk.json, step 2: no picture \"Nobody\"")]
    [InlineData("""{ "steps": [ { "at": 0, "face": "Torvel", "position": [0, 0] } ] }""", "step 1: give either \"face\" or \"position\", not both")]
    [InlineData("""{ "steps": [ { "at": 0, "position": [0] } ] }""", "step 1: \"position\" must be [X, Z] in metres")]
    [InlineData("""{ "steps": [ { "at": -1, "face": "Torvel" } ] }""", "step 1: \"at\" must not be negative")]
    [InlineData("""{ "steps": [ { "at": 0, "glide": "slow", "face": "Torvel" } ] }""", "step 1: \"glide\" must be a number")]
    [InlineData("""{ "steps": [ { "at": 0, "face": "Torvel", "distance": 0 } ] }""", "step 1: \"distance\" must be more than 0")]
    // Numbers a double holds but the walker's single precision does not (they would put the visitor at NaN).
    [InlineData("""{ "steps": [ { "at": 0, "face": "Torvel", "distance": 1e39 } ] }""", "walk.json, step 1: \"distance\" must be a number from 0 to 1000, not 1e39")]
    [InlineData("""{ "steps": [ { "at": 0, "face": "Torvel", "offset": -1e39 } ] }""", "walk.json, step 1: \"offset\" must be a number from -1000 to 1000")]
    [InlineData("""{ "steps": [ { "at": 0, "face": "Torvel", "turn": 1e39 } ] }""", "walk.json, step 1: \"turn\" must be a number from -3600 to 3600")]
    [InlineData("""{ "steps": [ { "at": 0, "face": "Torvel" }, { "at": 1, "position": [0, 0], "yaw": 1e39 } ] }""", "walk.json, step 2: \"yaw\" must be a number from -3600 to 3600")]
    [InlineData("""{ "steps": [ { "at": 0, "position": [1e39, 0] } ] }""", "walk.json, step 1: \"position\" must be [X, Z] in metres, each from -1000 to 1000")]
    [InlineData("""{ "steps": [ { "at": 1e39, "face": "Torvel" } ] }""", "walk.json, step 1: \"at\" must be a number from 0 to 1000000")]
    [InlineData("""{ "steps": [ { "at": 0, "glide": 1e300, "face": "Torvel" } ] }""", "walk.json, step 1: \"glide\" must be a number from 0 to 1000000")]
    [InlineData("""{ "steps": [ { "at": 0, "face": "Torvel", "yaw": 10 } ] }""", "step 1: \"yaw\" goes with \"position\"")]
    [InlineData("""{ "steps": [ { "at": 0, "face": "Torvel", "speed": 2 } ] }""", "step 1: unknown member \"speed\"")]
    [InlineData("""{ "steps": [ { "at": 0, """, "walk.json is not valid JSON")]
    public void A_bad_walk_file_names_the_file_and_the_step(string json, string message)
    {
        // Steps are counted from one in messages. Only part of the message is matched, so some
        // rows leave out the file name or the end of the text.
        var ex = Assert.Throws<WalkScriptException>(() => WalkScript.Parse(json, "walk.json"));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void The_command_line_refuses_a_bad_or_missing_walk_file_and_a_walk_outside_the_gallery()
    {
        var dir = Directory.CreateTempSubdirectory("tolvane-walk-").FullName;
        try
        {
            string bad = Path.Combine(dir, "bad.json"), good = Path.Combine(dir, "good.json");
            File.WriteAllText(bad, """{ "steps": [ { "at": 0, "face": "Nobody" } ] }""");
            File.WriteAllText(good, """{ "steps": [ { "at": 0, "face": "Torvel" } ] }""");
            // The command line passes the full path on as the name, so the parser's message points
            // at the file the user gave.
            Assert.Contains($"walk file {bad}, step 1: no picture \"Nobody\"", CommandLine.Parse(new[] { "--walk", bad }).Error);
            Assert.Contains("cannot be read", CommandLine.Parse(new[] { "--walk", Path.Combine(dir, "none.json") }).Error);
            // This file parses without error, so the refusal can only come from the camera choice.
            // The next check shows the same file accepted when no camera is named.
            Assert.Contains("needs '--camera gallery'", CommandLine.Parse(new[] { "--walk", good, "--camera", "webcam" }).Error);
            Assert.Single(CommandLine.Parse(new[] { "--walk", good }).Options!.Walk!.Steps);
        }
        finally { Directory.Delete(dir, true); }
    }
}
