using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Settings.Sqlite;
using static Tolvane.Desktop.Tests.Gallery.GalleryVisits;

namespace Tolvane.Desktop.Tests.Gallery;

/// <summary>
/// Glances, sweeps and guidance in the gallery, in the real player with the real tracker: a look back plays on, a
/// sweep starts nothing, and the hints say what to mend.
/// </summary>
public class GalleryGlanceTests
{
    [WindowFact]
    public void A_look_back_within_two_seconds_and_turning_away_and_back_after_the_end_play_on()
    {
        using var run = Walk("public", """
            { "steps": [
              { "at": 0, "face": "Torvel" },
              { "at": 3, "glide": 0.3, "face": "Torvel", "turn": 100 },
              { "at": 4.3, "glide": 0.3, "face": "Torvel" },
              { "at": 14, "glide": 0.4, "face": "Torvel", "turn": -100 },
              { "at": 15, "glide": 0.4, "face": "Torvel" }
            ] }
            """, "Story Torvel ended", 40, times: 2);
        // The story ends; turned away and back after its end, the visitor sees it again from its start.
        var log = run.LogText;
        var stories = Stories(log);
        Assert.Equal(2, stories.Count(s => s.Name == "Torvel" && s.Ended));
        var first = stories[0];
        Assert.InRange(first.Shown, first.Length - 2.5, first.Length);   // about 1.5 s looked away
        Assert.Equal(first.LineCount, first.Lines);
        var second = stories[1];
        Assert.True(second.Shown >= 0.9 * second.Length);
        Assert.DoesNotContain("takes over", log);
    }

    [WindowFact]
    public void Sweeping_past_the_north_wall_starts_no_story_and_marks_nothing_watched()
    {
        // In front of the north wall, looking east: the visitor holds Q to turn left past the wall's portraits at
        // 90° a second, then E to turn back. Without a display shared with the player, the walk makes the turns.
        bool keys = UI.FakeInput.UnavailableReason == null;
        string turns = keys ? "" : """
              , { "at": 2, "glide": 1.9, "position": [0, -1.9], "yaw": -85 },
              { "at": 4.5, "glide": 1.9, "position": [0, -1.9], "yaw": 85 }
            """;
        using var run = Walk("public", $$"""
            { "steps": [ { "at": 0, "position": [0, -1.9], "yaw": 85 } {{turns}} ] }
            """, "never", keys ? 20 : 12, meanwhile: d =>
            {
                if (!keys) return;
                PlayerProcess.WaitForLog(d, "Tracker targets:", TimeSpan.FromSeconds(30));
                Thread.Sleep(1500);
                var window = X11Windows.List().First(w => w.Title == "Tolvane AR").Window;
                using var input = UI.FakeInput.Open();
                input.MoveTo(window, 640, 480);
                input.Hold("q", TimeSpan.FromSeconds(1.9));
                Thread.Sleep(600);
                input.Hold("e", TimeSpan.FromSeconds(1.9));
                Thread.Sleep(2500);
                PlayerProcess.SendSignal(PlayerProcess.PidOf(d), PlayerProcess.SIGTERM);
            });
        var log = run.LogText;
        var seen = Regex.Match(log, @"Pictures recognised: ([^;]*); announced: (.*)");
        Assert.True(seen.Success, log);
        Assert.True(seen.Groups[1].Value.Split(", ").Length >= 3, "the tracker recognised the pictures swept past: " + seen.Value);
        Assert.Equal("none", seen.Groups[2].Value.Trim());
        Assert.Empty(Stories(log));
        Assert.DoesNotContain("Trackable", log);
        Assert.Empty(Watched(run.DataDir));
    }

    [WindowFact]
    public void Guidance_tells_the_visitor_to_move_closer_step_back_or_face_one_portrait()
    {
        using var run = Walk("public", """
            { "steps": [
              { "at": 0, "face": "Torvel", "distance": 3.5 },
              { "at": 3, "screenshot": "{data}/far.png" },
              { "at": 4, "face": "Torvel", "distance": 0.6 },
              { "at": 7, "screenshot": "{data}/near.png" },
              { "at": 8, "position": [0.9, 0], "yaw": 0 },
              { "at": 11, "screenshot": "{data}/three.png" }
            ] }
            """, "never", 13);
        var log = run.LogText;
        var said = Regex.Matches(log, "Guidance shown: \"([^\"]+)\"").Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.Equal(new[] { "Move closer", "Step back to see the whole portrait", "Face one portrait" }, said);
        // None of these views starts a story.
        Assert.Empty(Stories(log));
        Assert.DoesNotContain("Trackable", log);
    }

    // The story's own controls with real X input: a click on the Pause control under the surface pauses it, with a
    // lasting sign over the picture and the control now labelled Play; Space plays on; after the end R plays the
    // story again from its start, and after that end a click on the portrait does.
}
