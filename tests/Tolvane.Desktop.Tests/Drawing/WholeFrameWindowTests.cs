using System.Globalization;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Tests.UI;
using Tolvane.Desktop.Platform;

namespace Tolvane.Desktop.Tests.Drawing;

/// <summary>
/// The real player with real X input, as a visitor uses it during and after Torvel's story in the gallery: the
/// phone turned both ways, fullscreen and a resized window, walking and turning with the help and the frame-time
/// overlay opened and closed, another window put over it and taken away. Once the view stands still, the window's pixels as the X server holds them (what the
/// visitor sees) must equal the same state drawn whole (the screenshot the player draws as it quits); a still view
/// is not drawn again at all; and the Menu button is clicked where it is drawn.
/// </summary>
public class WholeFrameWindowTests
{
    private const string Title = "Tolvane AR";

    private sealed record Outcome(PlayerRun Run, PngImage OnScreen, PngImage Whole, string[] FrameLog) : IDisposable
    {
        public void Dispose() => Run.Dispose();
    }

    // The Public build facing Torvel in the gallery, camera allowed: `during` acts once the story is on screen,
    // `after` once it ended; then, the view still, the window is read and the player quits with its screenshot.
    private static Outcome Play(string device, Action<FakeInput> during, Action<FakeInput> after)
    {
        var data = PlayerProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, Tolvane.Desktop.Platform.CameraPermissionFile.FileName), "granted");
        var frames = Path.Combine(data, "frames.csv");
        var shot = Path.Combine(data, "whole.png");
        PngImage? onScreen = null;
        var run = PlayerProcess.Run(new[] { "--build", "public", "--device", device, "--data-dir", data, "--content", PlayerProcess.ContentDir,
                                            "--quit-after", "80", "--frame-log", frames, "--screenshot", shot },
            needsWindow: false, dataDir: data, environment: new Dictionary<string, string> { ["TOLVANE_AUDIO"] = "none" }, whileRunning: d =>
            {
                PlayerProcess.WaitForLog(d, "Video 'media/video/Torvel.mp4' on screen", TimeSpan.FromSeconds(60));
                var window = X11Windows.List().First(w => w.Title == Title).Window;
                using var input = FakeInput.Open();
                during(input);
                PlayerProcess.WaitForLog(d, "Story Torvel ended", TimeSpan.FromSeconds(30));
                Thread.Sleep(500);
                after(input);
                input.MoveTo(window, 2, 2);
                WaitUntilStill(frames);
                var (w, h, rgba) = X11Windows.Capture(Title) ?? throw new InvalidOperationException("the window went");
                onScreen = PngImage.FromPixels(w, h, rgba);
                PlayerProcess.SendSignal(PlayerProcess.PidOf(d), PlayerProcess.SIGTERM);
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.LogText);
        return new Outcome(run, onScreen!, PngImage.Load(shot), File.ReadAllLines(frames));
    }

    // Until the frame log shows no frame drawn for 1.5 s (it is flushed about once a second).
    private static void WaitUntilStill(string frameLog)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(500);
            var rows = Rows(ReadShared(frameLog));
            if (rows.Count < 2) continue;
            double last = rows[^1].TimeMs;
            var recent = rows.Where(r => r.TimeMs >= last - 1500).ToList();
            if (last - rows[0].TimeMs > 1500 && recent.All(r => !r.Drawn)) return;
        }
        throw new TimeoutException("the view never stood still: frames are drawn though nothing changes");
    }

    private static string[] ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private static List<(double TimeMs, bool Drawn)> Rows(IEnumerable<string> lines) =>
        lines.Skip(1).Select(l => l.Split(',')).Where(f => f.Length >= 9)
             .Select(f => (double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[8], CultureInfo.InvariantCulture) > 0)).ToList();

    // Pixels that differ by more than a rounding between the two pictures, with the first one's place.
    private static (int Count, int X, int Y) Differences(PngImage a, PngImage b)
    {
        Assert.True(a.Width == b.Width && a.Height == b.Height, $"on screen {a.Width}x{a.Height}, drawn whole {b.Width}x{b.Height}");
        int count = 0, fx = -1, fy = -1;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1, _) = a[x, y];
                var (r2, g2, b2, _) = b[x, y];
                if (Math.Abs(r1 - r2) <= 2 && Math.Abs(g1 - g2) <= 2 && Math.Abs(b1 - b2) <= 2) continue;
                if (count++ == 0) (fx, fy) = (x, y);
            }
        return (count, fx, fy);
    }

    private static void Turn(FakeInput input, string way) => input.Chord("Control_L", way);

    private sealed record Case(string Device, Action<FakeInput> During, Action<FakeInput> After, int Width, int Height);

    private static readonly Dictionary<string, Case> Sequences = new()
    {
        ["the phone turned both ways during the story, then again after it"] = new("phone",
            i => { Turn(i, "Right"); Thread.Sleep(1200); Turn(i, "Left"); }, i => Turn(i, "Right"), 960, 540),
        ["the phone turned during the story and back after it"] = new("phone", i => Turn(i, "Right"), i => Turn(i, "Left"), 540, 960),
        ["fullscreen and back and a resized window during the story, resized again after it"] = new("tablet",
            i => { i.Key("F11"); Thread.Sleep(1200); i.Key("F11"); Thread.Sleep(800); X11Windows.Resize(Title, 1100, 700); },
            _ => X11Windows.Resize(Title, 1000, 640), 1000, 640),
        ["fullscreen during the story, back after it"] = new("tablet", i => i.Key("F11"), i => i.Key("F11"), 1280, 960),
        ["fullscreen after the story"] = new("tablet", _ => { }, i => i.Key("F11"), 1920, 1080),
        ["another window over it after the story, taken away"] = new("tablet", _ => { },
            _ => X11Windows.CoverFor(Title, TimeSpan.FromMilliseconds(400)), 1280, 960),
        ["walking and turning with the help and the frame-time overlay opened and closed"] = new("tablet",
            i =>
            {
                i.Hold("w", TimeSpan.FromMilliseconds(400));
                i.Hold("q", TimeSpan.FromMilliseconds(300));
                i.Key("F1"); Thread.Sleep(500); i.Key("F1");
                i.Hold("e", TimeSpan.FromMilliseconds(300));
                i.Key("F3"); Thread.Sleep(700);
            },
            i => { i.Hold("d", TimeSpan.FromMilliseconds(200)); i.Key("F3"); i.Hold("s", TimeSpan.FromMilliseconds(400)); }, 1280, 960),
    };

    // The sequences in two halves, each a test class of its own, so that the two run side by side.
    public static TheoryData<string> Cases => new(Sequences.Keys.Take(Sequences.Count / 2));

    [FakeInputTheory, MemberData(nameof(Cases))]
    public void Once_the_view_stands_still_the_window_shows_exactly_the_frame_drawn_whole(string what) => StandsStillWhole(what);

    /// <summary>The other half of the sequences.</summary>
    public class SecondHalf
    {
        public static TheoryData<string> Cases => new(Sequences.Keys.Skip(Sequences.Count / 2));

        [FakeInputTheory, MemberData(nameof(Cases))]
        public void Once_the_view_stands_still_the_window_shows_exactly_the_frame_drawn_whole(string what) => StandsStillWhole(what);
    }

    private static void StandsStillWhole(string what)
    {
        var c = Sequences[what];
        using var o = Play(c.Device, c.During, c.After);
        Assert.True((o.OnScreen.Width, o.OnScreen.Height) == (c.Width, c.Height), $"{what}: the window is {o.OnScreen.Width}x{o.OnScreen.Height}");
        var (count, x, y) = Differences(o.OnScreen, o.Whole);
        Assert.True(count == 0, $"{what}: {count} pixels on screen differ from the frame drawn whole, the first at ({x}, {y})");
        // The story's pictures come 25 a second and the frame rate is 60: far from every frame is drawn.
        var rows = Rows(o.FrameLog);
        Assert.Contains(rows, r => !r.Drawn);
    }

    // The Menu button's colour, and the pixels of it in the left part of the window: the button, wherever it is drawn.
    private static (int X0, int Y0, int X1, int Y1)? MenuDrawn(PngImage shot)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width * 2 / 5; x++)
            {
                var (r, g, b, _) = shot[x, y];
                if (Math.Abs(r - 243) > 3 || Math.Abs(g - 217) > 3 || Math.Abs(b - 164) > 3) continue;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    private static PngImage Capture() =>
        X11Windows.Capture(Title) is var (w, h, rgba) ? PngImage.FromPixels(w, h, rgba) : throw new InvalidOperationException("the window went");

    [FakeInputFact]
    public void After_the_phone_turned_both_ways_the_Menu_button_opens_the_menu_where_it_is_drawn()
    {
        var data = PlayerProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, Tolvane.Desktop.Platform.CameraPermissionFile.FileName), "granted");
        PngImage? before = null, opened = null;
        (int X0, int Y0, int X1, int Y1)? button = null;
        using var run = PlayerProcess.Run(new[] { "--build", "public", "--device", "phone", "--data-dir", data, "--content", PlayerProcess.ContentDir,
                                                  "--quit-after", "80" },
            needsWindow: false, dataDir: data, environment: new Dictionary<string, string> { ["TOLVANE_AUDIO"] = "none" }, whileRunning: d =>
            {
                PlayerProcess.WaitForLog(d, "Video 'media/video/Torvel.mp4' on screen", TimeSpan.FromSeconds(60));
                var window = X11Windows.List().First(w => w.Title == Title).Window;
                using var input = FakeInput.Open();
                Turn(input, "Right");
                Thread.Sleep(1200);
                Turn(input, "Left");
                PlayerProcess.WaitForLog(d, "Story Torvel ended", TimeSpan.FromSeconds(30));
                Thread.Sleep(1500);
                before = Capture();
                button = MenuDrawn(before);
                if (button is var (x0, y0, x1, y1))
                {
                    input.MoveTo(window, (x0 + x1) / 2, (y0 + y1) / 2);
                    Thread.Sleep(150);
                    input.Click();
                    Thread.Sleep(1500);
                    opened = Capture();
                }
                PlayerProcess.SendSignal(PlayerProcess.PidOf(d), PlayerProcess.SIGTERM);
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(before);
        Assert.True((before!.Width, before.Height) == (540, 960), $"the window is {before.Width}x{before.Height}");
        // One button, at the top left of the turned-back screen.
        Assert.True(button is { X0: < 60, Y0: < 60 } b && b.X1 - b.X0 < 160 && b.Y1 - b.Y0 < 70, $"the Menu button is drawn at {button}");
        // The gallery's light wall gave way to the menu's dark page.
        var wall = before.Mean(0.3, 0.7, 0.8, 0.9);
        var menu = opened!.Mean(0.3, 0.7, 0.8, 0.9);
        Assert.True(wall.R > 150 && menu.R < 80, $"the menu opened: the view's foot {wall} before the click, {menu} after");
    }
}
