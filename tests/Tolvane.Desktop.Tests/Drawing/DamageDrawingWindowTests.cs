using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;

namespace Tolvane.Desktop.Tests.Drawing;

/// <summary>
/// The real player draws each frame only where it changed. With the check switched on, every few frames the frame
/// drawn in parts is read back and compared with the same frame drawn whole: they must be the same, through a
/// story's pictures, particles, lines and fades, a walk that moves the camera and a portrait lost and found again.
/// </summary>
public class DamageDrawingWindowTests
{
    private static (int Checked, int Differed) CheckSummary(string log)
    {
        var m = Regex.Match(log, @"Damage check: (\d+) frames checked, (\d+) differed");
        Assert.True(m.Success, log);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    // The drawn share of each frame after the story's surface came up.
    private static List<double> SharesFrom(IEnumerable<string> frameLog, int fromFrame) =>
        frameLog.Skip(1).Select(l => l.Split(','))
            .Where(f => long.Parse(f[0], CultureInfo.InvariantCulture) >= fromFrame)
            .Select(f => double.Parse(f[8], CultureInfo.InvariantCulture)).ToList();

    // The player under a tracker script with the whole-frame check every third frame, stopped 4 s after the log
    // says `waitFor`: its log must be clean and every checked frame match; its frame log's lines are returned.
    private static string[] RunChecked(string scriptSteps, string waitFor)
    {
        var data = PlayerProcess.NewDataDir();
        var script = Path.Combine(data, "tracker.json");
        File.WriteAllText(script, $$"""{ "scene": "Main", "steps": [ {{scriptSteps}} ] }""");
        var frames = Path.Combine(data, "frames.csv");
        var env = new Dictionary<string, string>
        {
            [Tolvane.Desktop.AR.ScriptedTrackerModule.Variable] = script, ["TOLVANE_AUDIO"] = "none",
            [Tolvane.Desktop.Drawing.DamageCheck.Variable] = "3",
        };
        using var run = PlayerProcess.Run(new[] { "--build", "public", "--data-dir", data, "--content", PlayerProcess.ContentDir,
                                                  "--quit-after", "60", "--frame-log", frames },
            dataDir: data, environment: env, whileRunning: d =>
            {
                PlayerProcess.WaitForLog(d, waitFor, TimeSpan.FromSeconds(60));
                Thread.Sleep(4000);
                PlayerProcess.SendSignal(PlayerProcess.PidOf(d), PlayerProcess.SIGTERM);
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.LogText;
        Assert.Contains("Frames are drawn only where they change", log);
        Assert.DoesNotContain("[error]", log);
        var (checkedFrames, differed) = CheckSummary(log);
        Assert.True(checkedFrames >= 40, $"only {checkedFrames} frames checked");
        Assert.Equal(0, differed);
        return File.ReadAllLines(frames);
    }

    [WindowFact]
    public void A_story_held_in_view_is_drawn_in_small_parts_that_match_the_whole_frame()
    {
        // Past the first line of the story: pictures, particles and a line fading in and out.
        var frames = RunChecked("""{ "at": 0.3, "target": "Torvel", "status": "Tracked", "position": [0, 0, 1.2], "rotation": [0, 0, 0] }""",
                                "Video 'media/video/Torvel.mp4' on screen");

        // While the story plays, a frame draws where a new picture changed (a mark moving over a still ground) and a
        // few particles: a small share of the screen, and most frames a sliver of it.
        int shownAt = frames.Skip(1).Select(l => l.Split(','))
            .First(f => long.Parse(f[6], CultureInfo.InvariantCulture) >= 0)[0] is var s ? int.Parse(s, CultureInfo.InvariantCulture) : 0;
        var shares = SharesFrom(frames, shownAt + 30);
        Assert.True(shares.Count > 120, $"{shares.Count} frames of the story");
        Assert.True(shares.Average() < 0.08, $"frames draw {shares.Average():P0} of the screen on average");
        Assert.True(shares.Count(x => x < 0.05) > shares.Count * 2 / 3, "few frames drew only what moved");
    }

    [WindowFact]
    public void The_searching_hint_draws_only_where_its_scan_line_sweeps_and_matches_the_whole_frame()
    {
        // The camera is on and no portrait is ever found: the hint shows the whole run.
        var frames = RunChecked("""{ "at": 500, "target": "Torvel", "status": "Tracked", "position": [0, 0, 1.2], "rotation": [0, 0, 0] }""",
                                "Searching hint shown");
        // Past the first frames, each frame draws the line's old and new place: a sliver of the screen.
        var shares = SharesFrom(frames, 60);
        Assert.True(shares.Count > 120, $"{shares.Count} frames");
        Assert.True(shares.Average() < 0.05, $"frames draw {shares.Average():P0} of the screen on average");
    }

    [WindowFact]
    public void A_walk_that_moves_the_camera_loses_the_portrait_and_finds_it_again_matches_the_whole_frame()
    {
        var data = PlayerProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, Tolvane.Desktop.UI.CameraPermissionFile.FileName), "granted");
        var walk = Path.Combine(data, "walk.json");
        File.WriteAllText(walk, """
            { "steps": [
              { "at": 0, "face": "Torvel" },
              { "at": 6, "glide": 1.2, "face": "Torvel", "offset": 0.3 },
              { "at": 8, "glide": 0.3, "face": "Torvel", "turn": 100 },
              { "at": 9.5, "glide": 0.3, "face": "Torvel" }
            ] }
            """);
        var frames = Path.Combine(data, "frames.csv");
        var env = new Dictionary<string, string> { [Tolvane.Desktop.Drawing.DamageCheck.Variable] = "4" };
        using var run = PlayerProcess.Run(new[] { "--build", "public", "--data-dir", "{data}", "--content", PlayerProcess.ContentDir,
                                                  "--walk", walk, "--quit-after", "60", "--frame-log", frames },
            dataDir: data, environment: env, whileRunning: d =>
            {
                PlayerProcess.WaitForLog(d, "Trackable Torvel found", TimeSpan.FromSeconds(40));
                // The walk's clock starts with the gallery; found again after the turn back, and a moment of the story.
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (watch.Elapsed < TimeSpan.FromSeconds(30)
                       && Regex.Matches(PlayerProcess.WaitForLog(d, "Trackable Torvel found", TimeSpan.FromSeconds(30)), "Trackable Torvel found").Count < 2)
                    Thread.Sleep(200);
                Thread.Sleep(2000);
                PlayerProcess.SendSignal(PlayerProcess.PidOf(d), PlayerProcess.SIGTERM);
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.LogText;
        Assert.DoesNotContain("[error]", log);
        Assert.True(Regex.Matches(log, "Trackable Torvel found").Count >= 2, log);
        var (checkedFrames, differed) = CheckSummary(log);
        Assert.True(checkedFrames >= 30, $"only {checkedFrames} frames checked");
        Assert.Equal(0, differed);
        // Walking redraws the whole room; standing still during the story does not.
        var shares = SharesFrom(File.ReadLines(frames), 0);
        Assert.Contains(shares, x => x >= 1);
        Assert.Contains(shares, x => x < 0.3);
    }
}
