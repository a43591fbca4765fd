/*
 * Runs the real player as a child process and judges it from outside, by its exit code, output
 * streams, log, screenshots and data folder. PlayerProcess.Run blocks until the player has ended,
 * so anything done to a live player happens in its whileRunning callback. The timed window tests
 * share finished runs through ShortRuns and only read their results; the other tests start a run
 * of their own. Disposing a run deletes its data folder, so files in it must be checked before
 * that.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;

namespace Tolvane.Desktop.Tests;

/// <summary>
/// One short run of the real player per build, with a screenshot of its last frame, shared by the tests below;
/// long enough for the loading scene to hand over even on a busy machine.
/// </summary>
public sealed class ShortRuns : IDisposable
{
    /// <summary>
    /// GetOrAdd may call its factory twice when callers race for a key, but only the stored Lazy is
    /// evaluated, so each build and device pair starts one player. A Lazy also keeps an exception:
    /// a run that failed to complete fails every test of that pair without being tried again.
    /// </summary>
    private readonly ConcurrentDictionary<(string, string), Lazy<(PlayerRun Run, string Screenshot)>> runs = new();

    public (PlayerRun Run, string Screenshot) For(string build, string device = "tablet") => runs.GetOrAdd((build, device), key => new(() =>
    {
        // Made here and not left to Run, because the screenshot path inside it has to be known
        // before the arguments are built.
        var data = PlayerProcess.NewDataDir();
        // NewDataDir does not create the shots folder, so the player has to.
        var shot = Path.Combine(data, "shots", "last.png");
        var run = PlayerProcess.Run(new[] { "--build", key.Item1, "--device", key.Item2, "--data-dir", data,
                                            "--content", PlayerProcess.ContentDir, "--quit-after", "4", "--screenshot", shot }, dataDir: data);
        return (run, shot);
    })).Value;

    public void Dispose()
    {
        // Asking an unevaluated entry for its Value would start a player just to delete its
        // folder. An entry whose run threw also reports no value and is passed over.
        foreach (var r in runs.Values) if (r.IsValueCreated) r.Value.Run.Dispose();
    }
}

/// <summary>
/// xunit creates one ShortRuns for the whole class and disposes it after the last test. The ten
/// theory cases need only three runs: public and event on the tablet, public on the phone.
/// </summary>
public class PlayerWindowTests : IClassFixture<ShortRuns>
{
    private readonly ShortRuns runs;

    public PlayerWindowTests(ShortRuns runs) { this.runs = runs; }

    [WindowTheory]
    [InlineData("public", "Tolvane AR")]
    [InlineData("event", "Tolvane Event")]
    public void Opens_a_titled_window_and_quits_cleanly_after_the_deadline(string build, string title)
    {
        var (run, _) = runs.For(build);
        // Assert.True is used for its message, which puts the player's output into the failure.
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.LogText;
        Assert.Contains($"Window \"{title}\" opened at 1280x960", log);
        Assert.Contains("Quitting (--quit-after 4 s)", log);
    }

    // The window shows the simulated device's screen: a landscape 4:3 tablet or a portrait 9:16 phone.
    [WindowTheory]
    [InlineData("public", "tablet", 1280, 960)]
    [InlineData("event", "tablet", 1280, 960)]
    [InlineData("public", "phone", 540, 960)]
    public void Writes_a_screenshot_of_the_window_at_the_device_screen_size(string build, string device, int width, int height)
    {
        var (run, shot) = runs.For(build, device);
        Assert.True(File.Exists(shot), run.ToString());
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.Contains("Screenshot written to " + shot, run.LogText);
    }

    [WindowTheory]
    [InlineData("public")]
    [InlineData("event")]
    public void Scene_0_unpacks_the_media_and_the_next_scene_starts_the_hub_and_logs_the_version(string build)
    {
        var log = runs.For(build).Run.LogText;
        // The loading scene fetches the media archive into a fresh data folder, unpacks it and hands over.
        Assert.Contains("NEED TO DOWNLOAD OBB", log);
        Assert.Contains("Expansion file fetched: ", log);
        Assert.Contains("Load level...", log);
        Assert.Contains("Init Vimo : OnboardingScene", log);
        Assert.Matches(@"Currently running version is \d+\.\d+\.\d+\.\d+", log);
        // Covers the whole log up to the quit, so an error logged after the hub has started fails
        // this too.
        Assert.DoesNotContain("[error]", log);
    }

    [WindowTheory]
    [InlineData("public", "tablet")]
    [InlineData("event", "tablet")]
    [InlineData("public", "phone")]
    public void The_version_label_is_drawn_in_grey_10_px_from_the_bottom_left_corner(string build, string device)
    {
        var (run, shot) = runs.For(build, device);
        var png = PngImage.Load(shot);
        // The version changes with time, so it is taken from the run's own log. Without a match
        // the group is empty and the next check fails.
        var version = Regex.Match(run.LogText, @"Currently running version is (\S+)").Groups[1].Value;
        Assert.Matches(@"^0\.1\.\d+\.\d+$", version);

        // Glyph cores are exactly the label's grey; their edges blend it with whatever lies behind,
        // so only the cores are looked at.
        var grey = new List<(int X, int Y)>();
        // On a 960 px high screen this scans rows 880 to 959, well above the label's 930 to 949,
        // so a label set too high is still found and then fails the range checks. The 320 columns
        // leave room for the width check: a 14-character version, with its "v", must end between x
        // = 80 and x = 190.
        for (int y = png.Height - 80; y < png.Height; y++)
            for (int x = 0; x < 320; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (r == g && g == b && Math.Abs(r - 128) <= 8) grey.Add((x, y));
            }
        // Comes before the range checks because Min and Max throw on an empty list.
        Assert.True(grey.Count >= 10, $"only {grey.Count} grey label pixels in the bottom-left corner");
        // The label's rectangle is 20 px high, its left edge 10 px in and its bottom edge 10 px up.
        Assert.InRange(grey.Min(p => p.X), 10, 14);
        Assert.InRange(grey.Min(p => p.Y), png.Height - 30, png.Height - 10);
        // InRange includes both ends, so the last row inside the rectangle is height - 11, or 949
        // of 960.
        Assert.InRange(grey.Max(p => p.Y), png.Height - 30, png.Height - 11);
        // "v" and the version digits make a label wider than a few glyphs.
        Assert.InRange(grey.Max(p => p.X), 10 + 5 * version.Length, 10 + 12 * (version.Length + 1));
    }

    [WindowFact]
    public void Sigterm_ends_the_player_cleanly_with_its_last_frame_saved()
    {
        // Run picks the data folder and fills in {data} only in its arguments and environment, so
        // the callback has to work out the real path for the check afterwards.
        string? shot = null;
        using var run = PlayerProcess.Run(new[] { "--data-dir", "{data}", "--screenshot", "{data}/term.png" }, whileRunning: data =>
        {
            shot = Path.Combine(data, "term.png");
            // Signalling earlier could end the player before there is a frame to save.
            PlayerProcess.WaitForLog(data, "First frame drawn", TimeSpan.FromSeconds(60));
            PlayerProcess.SendSignal(PlayerProcess.PidOf(data), PlayerProcess.SIGTERM);
        });
        // A process killed by an unhandled SIGTERM would show 143 (128 + 15) here, so 0 means the
        // player ended by itself.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Quitting (signal SIGTERM)", run.LogText);
        Assert.True(File.Exists(shot));
        Assert.True(File.Exists(Path.Combine(run.DataDir, "settings.db")), "the settings store was not kept in the data folder");
    }
}

public class PlayerWindowCloseTests
{
    [DisplayTheory]
    [InlineData("public", "Tolvane AR")]
    [InlineData("event", "Tolvane Event")]
    public void Closing_the_titled_window_ends_the_player_cleanly(string build, string title)
    {
        // Collected while the window exists but checked after the run. An assertion failing inside
        // the callback would leave the player open until Run's 90 s wait ran out, and that timeout
        // would replace the real failure.
        List<string> titles = new();
        using var run = PlayerProcess.Run(new[] { "--build", build, "--data-dir", "{data}" }, whileRunning: data =>
        {
            PlayerProcess.WaitForLog(data, "First frame drawn", TimeSpan.FromSeconds(60));
            titles = X11Windows.List().Select(w => w.Title).ToList();
            // This player has no deadline. If the close request fails, the signal ends it at once,
            // and the test then fails on the quit reason in the log instead of waiting for the
            // timeout.
            if (!X11Windows.RequestClose(title))
                PlayerProcess.SendSignal(PlayerProcess.PidOf(data), PlayerProcess.SIGTERM);
        });
        Assert.Contains(title, titles);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Quitting (window closed)", run.LogText);
        Assert.True(File.Exists(Path.Combine(run.DataDir, "settings.db")));
    }
}

public class PlayerCommandLineTests
{
    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        // With needsWindow false, Run does not throw where there is neither Xvfb nor a display, so
        // these tests need no window attribute.
        using var run = PlayerProcess.Run(new[] { "--help" }, needsWindow: false);
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("Usage: tolvane-player [OPTIONS]", run.StdOut);
        foreach (var option in new[] { "--build", "--device", "--data-dir", "--content", "--quit-after", "--screenshot", "--help" })
            Assert.Contains(option, run.StdOut);
        Assert.False(File.Exists(run.LogPath), "--help must not start the player");
    }

    [Fact]
    public void Version_prints_the_version_the_player_stamps_today_and_exits_0()
    {
        // Taken before the start because midnight UTC may pass while the player runs: a run begun
        // on day 365 may print 365 or 366.
        var before = DateTime.UtcNow;
        using var run = PlayerProcess.Run(new[] { "--version" }, needsWindow: false);
        Assert.Equal(0, run.ExitCode);
        // The version stamp of the first scene: 0.1, days since 2015, half seconds of the day.
        long days = (before.Date - new DateTime(2015, 1, 1)).Days;
        Assert.Matches($@"^0\.1\.({days}|{days + 1})\.\d+$", run.StdOut.Trim());
    }

    [Fact]
    public void Without_a_display_the_player_says_so_in_one_line_and_exits_1()
    {
        // Naming DISPLAY here, even as empty, keeps Run from supplying an Xvfb display and
        // overrides an inherited one. The short deadline ends the player soon should it open a
        // window after all.
        using var run = PlayerProcess.Run(new[] { "--data-dir", "{data}", "--quit-after", "1" }, needsWindow: false,
            environment: new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("tolvane-player: no display to open the window on (DISPLAY is not set); start it from a desktop session, or under xvfb-run -a",
                     run.StdErr.Trim());
        Assert.Equal("", run.StdOut);
    }

    [Fact]
    public void A_camera_file_that_is_not_there_is_refused_on_the_command_line_with_exit_2()
    {
        using var run = PlayerProcess.Run(new[] { "--camera", "/nonexistent/clip.mp4" }, needsWindow: false);
        // A refused command line exits with 2, apart from the 1 of a missing display or an
        // unwritable screenshot.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("option '--camera': the video file /nonexistent/clip.mp4 does not exist", run.StdErr);
    }

    [Theory]
    [InlineData("--frobnicate", "unknown option '--frobnicate'")]
    [InlineData("--build=beta", "unknown build 'beta'")]
    [InlineData("--quit-after", "option '--quit-after' needs a value")]
    [InlineData("--language=deutsch", "needs a two-letter language code")]
    public void A_bad_command_line_is_reported_in_one_line_with_a_pointer_to_help_and_exits_2(string arg, string error)
    {
        // The argument is the only one, so a bare --quit-after has nothing after it to take as its
        // value.
        using var run = PlayerProcess.Run(new[] { arg }, needsWindow: false);
        Assert.Equal(2, run.ExitCode);
        // Trimmed first, as the final newline would otherwise add an empty third element.
        var lines = run.StdErr.Trim().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("tolvane-player: ", lines[0]);
        Assert.Contains(error, lines[0]);
        Assert.Equal("Try --help for the options.", lines[1].Trim());
        Assert.Equal("", run.StdOut);
    }
}

/// <summary>The player meets bad input with a clear message in its log and goes on running.</summary>
public class PlayerBadInputTests
{
    public enum Case { MissingContentFolder, DamagedFirstScene, UnwritableScreenshot }

    /// <summary>
    /// Only the unwritable screenshot changes the exit code; with the other two faults the player
    /// still ends with 0.
    /// </summary>
    [WindowTheory]
    [InlineData(Case.MissingContentFolder, 0, "Content folder {data}/nowhere does not exist")]
    [InlineData(Case.DamagedFirstScene, 0, "Loading.json")]
    [InlineData(Case.UnwritableScreenshot, 1, "Screenshot could not be written to {data}/blocker/shot.png")]
    public void Reports_the_fault_and_keeps_going(Case kind, int exitCode, string logged)
    {
        var data = PlayerProcess.NewDataDir();
        var args = new List<string> { "--data-dir", data, "--quit-after", "0.5" };
        switch (kind)
        {
            case Case.MissingContentFolder:
                args.AddRange(new[] { "--content", Path.Combine(data, "nowhere") });
                break;
            case Case.DamagedFirstScene:
                var content = Path.Combine(data, "content");
                // Has to come before the damage is written: it creates the scenes folder, and
                // File.Copy throws on a file that already exists.
                CopyTree(PlayerProcess.ContentDir, content, skip: "media");
                // JSON cut off in the middle of an object, so it cannot be parsed. No --build is
                // passed, and the public scene is the one damaged.
                File.WriteAllText(Path.Combine(content, "scenes", "public", "Loading.json"), "{ \"objects\": [ { \"name\": ");
                args.AddRange(new[] { "--content", content });
                break;
            case Case.UnwritableScreenshot:
                // A plain file in the folder's place makes the path impossible for any user, root
                // included, which permission bits would not.
                File.WriteAllText(Path.Combine(data, "blocker"), "a file where a folder would have to be");
                args.AddRange(new[] { "--screenshot", Path.Combine(data, "blocker", "shot.png") });
                break;
        }

        using var run = PlayerProcess.Run(args, dataDir: data);
        Assert.True(run.ExitCode == exitCode, run.ToString());
        var log = run.LogText;
        Assert.Contains(logged.Replace("{data}", data), log);
        // The opened window and the reached deadline together show that the player went on after
        // the fault.
        Assert.Contains("Window \"Tolvane AR\" opened", log);
        Assert.Contains("Quitting (--quit-after 0.5 s)", log);
    }

    private static void CopyTree(string from, string to, string skip)
    {
        // Folders come first because File.Copy does not create them. The skipped folder is created
        // too, but stays empty.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            // The separator limits the match to the top-level folder itself: with "media",
            // media/a.mp4 is left out while mediaplan.json is copied.
            if (rel.StartsWith(skip + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            File.Copy(file, Path.Combine(to, rel));
        }
    }
}
