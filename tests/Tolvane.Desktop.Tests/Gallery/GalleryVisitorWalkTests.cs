using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Settings.Sqlite;

namespace Tolvane.Desktop.Tests.Gallery;

/// <summary>
/// Visitors walking through the gallery, as walk files say, with the real player and the real vision tracker
/// recognising the portraits from the gallery's pixels: every story a visitor stands before plays whole with its
/// own lines, glimpses and sweeps start nothing, and the Event build goes from its tutorial to a portrait and back.
/// </summary>
public class GalleryVisitorWalkTests
{
    private sealed record Story(string Name, bool Ended, double Shown, double Length, int Lines, int LineCount);

    private static List<Story> Stories(string log) => Regex.Matches(log,
            @"Story (\w+) (ended|stopped): (\d+\.\d) of (\d+\.\d) s shown, (\d+) of (\d+) subtitle lines")
        .Select(m => new Story(m.Groups[1].Value, m.Groups[2].Value == "ended",
            double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[5].Value), int.Parse(m.Groups[6].Value)))
        .ToList();

    /// <summary>Runs the player on a walk until the log says <paramref name="until"/> <paramref name="times"/> times (or the time is up).</summary>
    private static PlayerRun Walk(string build, string walkJson, string until, double seconds, int times = 1,
                                  Action<string>? meanwhile = null)
    {
        string data = PlayerProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, Tolvane.Desktop.UI.CameraPermissionFile.FileName), "granted");
        string walk = Path.Combine(data, "walk.json");
        File.WriteAllText(walk, walkJson.Replace("{data}", data));
        var run = PlayerProcess.Run(new[] { "--build", build, "--data-dir", "{data}", "--content", PlayerProcess.ContentDir,
                                            "--walk", walk, "--quit-after", seconds.ToString(CultureInfo.InvariantCulture) },
            dataDir: data,
            whileRunning: d =>
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                meanwhile?.Invoke(d);
                while (true)
                {
                    string log;
                    try { log = PlayerProcess.WaitForLog(d, until, TimeSpan.FromSeconds(seconds) - watch.Elapsed); }
                    catch (TimeoutException) { return; }
                    if (Regex.Matches(log, Regex.Escape(until)).Count >= times) break;
                    Thread.Sleep(200);
                }
                PlayerProcess.SendSignal(PlayerProcess.PidOf(d), PlayerProcess.SIGTERM);
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    private static Dictionary<string, int> Watched(string data)
    {
        var store = new SqliteSettingsStore(data);
        try
        {
            return new[] { "Torvel", "Quisma", "Orlind", "Pelrin", "Yomber", "Casmer", "Velhat", "Drunel", "Ombry", "Falcre",
                           "Harvok", "Nilsef", "Wendrel", "Ixolde", "Gimber" }
                .Where(k => store.GetInt(k, 0) == 1).ToDictionary(k => k, _ => 1);
        }
        finally { store.Dispose(); }
    }

    [WindowFact]
    public void Standing_before_five_portraits_of_the_north_wall_plays_each_story_whole_with_its_own_lines()
    {
        // Each story is 6–7 s; the visitor stands 11 s before each portrait and walks 1 s to the next.
        using var run = Walk("public", """
            { "steps": [
              { "at": 0, "face": "Pelrin" },
              { "at": 11, "glide": 1, "face": "Quisma" },
              { "at": 22, "glide": 1, "face": "Torvel", "screenshot": "{data}/torvel.png" },
              { "at": 26.5, "screenshot": "{data}/torvel-story.png" },
              { "at": 33, "glide": 1, "face": "Orlind" },
              { "at": 44, "glide": 1, "face": "Yomber" }
            ] }
            """, "Story Yomber ended", 75);
        var log = run.LogText;
        var stories = Stories(log);
        string[] walked = { "Pelrin", "Quisma", "Torvel", "Orlind", "Yomber" };
        Assert.Equal(walked, stories.Select(s => s.Name));
        foreach (var s in stories)
        {
            Assert.True(s.Ended, $"{s.Name}'s story was stopped\n{log}");
            Assert.True(s.Shown >= 0.9 * s.Length, $"{s.Name}: {s.Shown} of {s.Length} s shown");
            Assert.Equal(s.LineCount, s.Lines);
        }
        Assert.Equal(walked.OrderBy(n => n), Watched(run.DataDir).Keys.OrderBy(n => n));
        Assert.DoesNotContain("[error]", log);

        // Mid-story the video covers Torvel's picture, and a line of his own story is on the screen.
        var before = PngImage.Load(Path.Combine(run.DataDir, "torvel.png"));
        var during = PngImage.Load(Path.Combine(run.DataDir, "torvel-story.png"));
        Assert.True(Difference(before, during, 0.38, 0.62, 0.3, 0.7) > 30, "the video surface covers the portrait");
    }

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
    public void The_event_visitor_goes_from_the_tutorial_to_a_portrait_loses_it_and_comes_back()
    {
        using var run = Walk("event", """
            { "steps": [
              { "at": 10, "glide": 1, "face": "Gimber" },
              { "at": 14, "screenshot": "{data}/gimber.png" },
              { "at": 15, "glide": 0.3, "face": "Gimber", "turn": 180 },
              { "at": 18.5, "screenshot": "{data}/lost.png" },
              { "at": 19, "glide": 0.3, "face": "Gimber" },
              { "at": 21, "screenshot": "{data}/back.png" }
            ] }
            """, "Story Gimber ended", 45);
        var log = run.LogText;
        var stories = Stories(log);
        Assert.Equal(new[] { "Tutorial", "Gimber" }, stories.Select(s => s.Name));
        Assert.True(stories.All(s => s.Ended), log);
        Assert.True(stories[0].Shown >= 0.9 * stories[0].Length);
        Assert.DoesNotContain("[error]", log);

        // Lost: the video-lost panel alone in the band at the top; back: the story on the portrait, no panel.
        var lost = PngImage.Load(Path.Combine(run.DataDir, "lost.png"));
        var back = PngImage.Load(Path.Combine(run.DataDir, "back.png"));
        Assert.True(BandIsDark(lost), "the video-lost panel is up");
        Assert.False(BandIsDark(back), "no panel once the portrait is back");
        Assert.True(Difference(lost, back, 0.38, 0.62, 0.3, 0.7) > 30);
    }

    [WindowFact]
    public void Before_the_staff_reset_card_the_event_visitor_starts_over_once_and_is_still_pointed_at_the_portraits()
    {
        using var run = Walk("event", """
            { "steps": [
              { "at": 3, "glide": 0.5, "face": "Reset" },
              { "at": 9, "screenshot": "{data}/reset.png" }
            ] }
            """, "reset.png (", 40);
        var log = run.LogText;
        // The staff card is recognised from its picture and starts the scene over, once.
        Assert.Matches(@"announced: [^\n]*Reset", log);
        // (the reloaded scene's tutorial, never shown, may say so with a story of 0 s)
        var shown = Stories(log).Where(s => s.Shown > 0).ToList();
        Assert.True(shown.Count == 1 && shown[0].Name == "Tutorial" && !shown[0].Ended, log);
        // Before the card alone the searching hint shows, as before a wall without portraits, and stays up.
        Assert.Contains("Story Tutorial stopped", log);
        var hints = Regex.Matches(log, @"Searching hint (shown|hidden)");
        Assert.Equal("shown", hints[^1].Groups[1].Value);
        Assert.DoesNotContain("[error]", log);
    }

    // The panels' band: the middle of the top tenth of the screen, darkened while a panel is up.
    private static bool BandIsDark(PngImage image)
    {
        var (r, g, b) = image.Mean(0.3, 0.7, 0.05, 0.12);
        return (r + g + b) / 3 < 110;
    }

    private static double Difference(PngImage a, PngImage b, double x0, double x1, double y0, double y1)
    {
        var (ar, ag, ab) = a.Mean(x0, x1, y0, y1);
        var (br, bg, bb) = b.Mean(x0, x1, y0, y1);
        return Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb);
    }
}
