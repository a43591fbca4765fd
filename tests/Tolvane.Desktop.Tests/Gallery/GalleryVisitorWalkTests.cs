using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Settings.Sqlite;
using Tolvane.TestSupport;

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
            return ShippedRoster.Portraits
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

    // Looked away mid-story for 4 s and for 12 s and back: each story goes on from where the visitor left it, with
    // every line of its own read and most of it seen (the two seconds it runs on unseen before it pauses are not).
    [WindowTheory]
    [InlineData("public")]
    [InlineData("event")]
    public void Stories_looked_away_from_for_4_and_12_seconds_go_on_where_the_visitor_left_them(string build)
    {
        using var run = Walk(build, """
            { "steps": [
              { "at": 0, "face": "Quisma" },
              { "at": 3.2, "glide": 0.3, "face": "Quisma", "turn": 150 },
              { "at": 7.2, "glide": 0.3, "face": "Quisma" },
              { "at": 15, "glide": 1, "face": "Pelrin" },
              { "at": 19.2, "glide": 0.3, "face": "Pelrin", "turn": 150 },
              { "at": 31.2, "glide": 0.3, "face": "Pelrin" }
            ] }
            """, "Story Pelrin ended", 60);
        var log = run.LogText;
        var stories = Stories(log);
        Assert.Equal(new[] { "Quisma", "Pelrin" }, stories.Select(s => s.Name));
        foreach (var s in stories)
        {
            Assert.True(s.Ended, $"{s.Name}'s story was stopped\n{log}");
            Assert.True(s.Shown >= 0.6 * s.Length, $"{s.Name}: {s.Shown} of {s.Length} s shown");
            Assert.Equal(s.LineCount, s.Lines);
        }
        // Back, each picks up near where it was left: not beyond its own length, as a clock run on would.
        var resumed = Regex.Matches(log, @"Video 'media/video/(\w+)\.mp4' on screen from its picture \d+ \((\d+\.\d+) s into the video\)")
            .Select(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)).Where(t => t > 0).ToList();
        Assert.Equal(2, resumed.Count);
        Assert.All(resumed, t => Assert.InRange(t, 0.5, 4.0));
        Assert.DoesNotContain("takes over", log);
        Assert.DoesNotContain("[error]", log);
        if (build != "event") return;
        // Looking at nothing: the searching hint, until the video-lost panel comes up 2 s after the loss; from then on
        // the panel alone, however long the visitor stays away.
        foreach (var name in new[] { "Quisma", "Pelrin" })
        {
            var pictures = Regex.Matches(log, $"Video 'media/video/{name}.mp4' on screen").ToList();
            Assert.Equal(2, pictures.Count);
            var hints = Regex.Matches(log[pictures[0].Index..pictures[1].Index],
                    @"(\d\d:\d\d:\d\d\.\d+) \[info\] (Searching hint|Guidance) (shown|hidden)")
                .Select(m => (Time: TimeSpan.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), What: $"{m.Groups[2].Value} {m.Groups[3].Value}"))
                .ToList();
            Assert.True(hints.Count >= 2, $"{name}: {string.Join(", ", hints)}");
            Assert.Equal(("Searching hint shown", "Searching hint hidden"), (hints[0].What, hints[1].What));
            Assert.InRange((hints[1].Time - hints[0].Time).TotalSeconds, 1.0, 3.0);
        }
    }

    // Event build: the owner lost while the visitor faces another portrait in view keeps the session; the video-lost
    // panel is the one message (no hint of the player's beside it), and nothing else starts.
    [WindowFact]
    public void Event_a_second_portrait_in_view_while_the_owner_is_lost_gets_the_panel_alone()
    {
        using var run = Walk("event", """
            { "steps": [
              { "at": 0, "face": "Torvel" },
              { "at": 3, "glide": 0.4, "face": "Quisma" },
              { "at": 8, "screenshot": "{data}/lost.png" },
              { "at": 10, "glide": 0.4, "face": "Torvel" }
            ] }
            """, "Story Torvel ended", 40);
        var log = run.LogText;
        Assert.DoesNotContain("takes over", log);
        Assert.DoesNotContain("Video 'media/video/Quisma.mp4' on screen", log);
        var torvel = Assert.Single(Stories(log));
        Assert.True(torvel.Ended);
        Assert.Equal(torvel.LineCount, torvel.Lines);
        Assert.True(BandIsDark(PngImage.Load(Path.Combine(run.DataDir, "lost.png"))), "the video-lost panel is up");
    }

    // A portrait recognised but not announced: the hint says what to mend, as the announcement rule finds it.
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
    [UI.FakeInputFact]
    public void The_control_under_the_story_pauses_it_with_a_lasting_sign_and_R_or_a_click_plays_it_again()
    {
        using var run = Walk("public", """
            { "steps": [ { "at": 0, "face": "Torvel" }, { "at": 7, "screenshot": "{data}/paused.png" } ] }
            """, "Story Torvel again", 70, times: 2, meanwhile: d =>
            {
                PlayerProcess.WaitForLog(d, "Searching hint shown", TimeSpan.FromSeconds(30));   // the walk's clock starts
                var walk = System.Diagnostics.Stopwatch.StartNew();
                void At(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, seconds - walk.Elapsed.TotalSeconds)));
                var window = X11Windows.List().First(w => w.Title == "Tolvane AR").Window;
                using var input = UI.FakeInput.Open();
                At(4);
                input.MoveTo(window, 640, 719);          // the control under Torvel's surface, 1.6 m away
                input.Click();
                PlayerProcess.WaitForLog(d, "Story Torvel paused by the visitor", TimeSpan.FromSeconds(5));
                At(9);
                input.Key("space");
                PlayerProcess.WaitForLog(d, "Story resumed (Space)", TimeSpan.FromSeconds(5));
                PlayerProcess.WaitForLog(d, "Story Torvel ended", TimeSpan.FromSeconds(20));
                Thread.Sleep(1000);
                input.Key("r");
                PlayerProcess.WaitForLog(d, "Story Torvel again", TimeSpan.FromSeconds(5));
                while (Regex.Matches(PlayerProcess.WaitForLog(d, "Story Torvel ended", TimeSpan.FromSeconds(5)), "Story Torvel ended").Count < 2
                       && walk.Elapsed.TotalSeconds < 50) Thread.Sleep(200);
                Thread.Sleep(1000);
                input.MoveTo(window, 640, 400);          // on the portrait, under its end card
                input.Click();
            });
        var log = run.LogText;
        var stories = Stories(log);
        Assert.True(stories.Count >= 2, log);
        Assert.All(stories.Take(2), s => Assert.True(s.Ended && s.Lines == s.LineCount && s.Shown >= 0.9 * s.Length, log));
        Assert.Equal(2, Regex.Matches(log, "Story Torvel again, from its start").Count);
        Assert.DoesNotContain("[error]", log);

        // Paused: the sign's two light bars over the picture's middle, dark between them.
        var paused = PngImage.Load(Path.Combine(run.DataDir, "paused.png"));
        var bar = paused[627, 480];
        var between = paused[640, 480];
        Assert.True(bar.R > 200 && bar.G > 200 && bar.B > 190, $"a bar of the pause sign: {bar}");
        Assert.True(between.R < 90 && between.G < 90 && between.B < 90, $"between the bars: {between}");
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
