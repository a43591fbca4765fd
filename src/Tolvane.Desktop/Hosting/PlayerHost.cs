using System.Diagnostics;
using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Engine.Core;
using Tolvane.Desktop.Platform;

namespace Tolvane.Desktop.Hosting;

/// <summary>
/// The window and the frame loop: opens the window, runs the engine with real frame intervals at the
/// engine's frame-rate target, draws the layers, and ends cleanly on window close, a quit signal,
/// an engine quit request or the --quit-after deadline.
/// </summary>
/// <remarks>
/// The engine's screen size is the simulated device's (its profile, turned by the orientation layout); the
/// window is kept at exactly that size, so screen pixels and window pixels are the same.
/// </remarks>
public sealed class PlayerHost : IDisposable
{
    /// <summary>Frame rate used while the engine leaves its target at the host's default.</summary>
    public const int DefaultFrameRate = 60;

    private readonly List<IPlayerModule> modules = new();
    private readonly List<IHostInput> inputs = new();
    private readonly List<IFrameObserver> observers = new();
    private readonly List<Func<string?>> statusLines = new();
    private int windowWidth, windowHeight;
    private bool windowOpen;
    private bool everFocused;
    private bool focused;
    private bool minimized;

    public PlayerHost(PlayerOptions options, BuildProfile build, Runtime runtime, string? contentFolder)
    {
        Options = options;
        Build = build;
        Runtime = runtime;
        ContentFolder = contentFolder;
        frames = new WholeFrames(Layers) { Trace = options.TraceFrames };
    }

    public PlayerOptions Options { get; }
    public BuildProfile Build { get; }
    public Runtime Runtime { get; }
    public string? ContentFolder { get; }
    public DrawLayerStack Layers { get; } = new();
    public IReadOnlyList<IHostInput> Inputs => inputs;
    public FontLibrary Fonts { get; private set; } = null!;

    /// <summary>Whether the screenshot asked for on the command line was written when the loop ended.</summary>
    public bool ScreenshotWritten { get; private set; }

    public void AddInput(IHostInput input) => inputs.Add(input);

    private readonly List<string> screenshotsAsked = new();

    /// <summary>Writes a PNG of this frame, once it is drawn, to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => screenshotsAsked.Add(path);

    /// <summary>Adds something that hears of every frame once it is on screen, with its timings.</summary>
    public void AddObserver(IFrameObserver observer) => observers.Add(observer);

    /// <summary>Adds a line of the frame-time overlay (null when there is nothing to say this frame).</summary>
    public void AddStatusLine(Func<string?> line) => statusLines.Add(line);

    /// <summary>The overlay's lines from the modules for this frame.</summary>
    public IEnumerable<string> StatusLines()
    {
        foreach (var line in statusLines)
        {
            string? text;
            try { text = line(); }
            catch (Exception ex) { text = $"({ex.GetType().Name})"; }
            if (!string.IsNullOrEmpty(text)) yield return text;
        }
    }

    /// <summary>Real seconds between the start of the previous frame and this one (as handed to the engine).</summary>
    public double FrameInterval { get; private set; }

    /// <summary>Opens the window; false when no window can be opened (no display).</summary>
    public bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        LimitSoftwareGlThreads();
        Raylib.InitWindow(Math.Max(1, Runtime.Screen.Width), Math.Max(1, Runtime.Screen.Height), Build.DisplayName);
        if (!Raylib.IsWindowReady())
        {
            Runtime.Log.Error("The window could not be opened (is there a display? try xvfb-run -a)");
            return false;
        }
        windowOpen = true;
        windowWidth = Raylib.GetScreenWidth();
        windowHeight = Raylib.GetScreenHeight();
        shownScreen = (Math.Max(1, Runtime.Screen.Width), Math.Max(1, Runtime.Screen.Height));
        if (WindowFit.OnMonitor(windowWidth, windowHeight) is { } fitted && fitted != (windowWidth, windowHeight))
        {
            // The device's screen keeps its size and is shown scaled down into the smaller window.
            (windowWidth, windowHeight) = fitted;
            Raylib.SetWindowSize(windowWidth, windowHeight);
            Runtime.Log.Info($"The device's screen is larger than the monitor: shown at {windowWidth}x{windowHeight}");
        }
        // Escape belongs to the UI (cancel), not to quitting.
        Raylib.SetExitKey(KeyboardKey.Null);
        Fonts = new FontLibrary(ContentFolder != null ? Path.Combine(ContentFolder, FontLibrary.DefaultFontFile) : null, Runtime.Log);
        Runtime.Log.Info($"Window \"{Build.DisplayName}\" opened at {windowWidth}x{windowHeight}");
        exposeWatch = X11ExposeWatch.TryOpen(Build.DisplayName, Runtime.Log);
        return true;
    }

    /// <summary>Rasteriser threads of Mesa's software GL (llvmpipe) when the user sets none.</summary>
    public const int SoftwareGlThreads = 2;

    // Software GL starts a rasteriser thread per core; at this window size two do the same work in time for the
    // frame, and every thread more costs waking and handing over (measured: four cost about a fifth of a core
    // more than two for the same frames). The variable must be in the native environment before the GL context exists.
    private static void LimitSoftwareGlThreads()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        try { setenv("LP_NUM_THREADS", SoftwareGlThreads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    public void Attach(IEnumerable<IPlayerModule> toAttach)
    {
        foreach (var m in toAttach)
        {
            try { m.Attach(this); modules.Add(m); }
            catch (Exception ex) { Runtime.Log.Error($"Player module {m.GetType().Name} failed to start: {ex}"); }
        }
    }

    private readonly List<IFrameUpdate> updates = new();

    /// <summary>Adds work done every frame after the engine frame, before the frame is described.</summary>
    public void AddUpdate(IFrameUpdate update) => updates.Add(update);

    /// <summary>Runs frames until something asks the player to quit; returns the reason.</summary>
    /// <remarks>
    /// Each frame: input, the engine step and the frame's updates (the camera's picture), then the frame is described
    /// and, when it differs from the one on screen, drawn whole; then the host sleeps until the frame is due, and the
    /// swap shows it (the frame rate is kept here, not by Raylib, so that the swap's own cost can be told apart). A
    /// frame that shows nothing new is neither drawn nor swapped: the window's input is read all the same. Reading
    /// the input right after the wait keeps it as fresh as it can be: events that came in while the host slept are
    /// in this frame, not the next.
    /// </remarks>
    public string Run(QuitSignals signals)
    {
        var timer = new FrameTimer();
        var context = new DrawContext(Runtime, Fonts, frames.Frame);
        while (true)
        {
            int target = FrameRate();
            long start = Stopwatch.GetTimestamp();
            double dt = timer.Next(target);
            FrameInterval = dt;
            FollowScreenSize();
            UpdateFocusAndPause();
            foreach (var input in inputs.ToList())
            {
                try { input.BeforeFrame(this); }
                catch (Exception ex) { Runtime.Log.Error($"Input {input.GetType().Name} failed: {ex}"); }
            }

            Runtime.Tick(dt);
            FollowScreenSize();
            foreach (var update in updates)
            {
                try { update.Update(this); }
                catch (Exception ex) { Runtime.Log.Error($"Frame update {update.GetType().Name} failed: {ex}"); }
            }
            long drawStart = Stopwatch.GetTimestamp();

            string? reason = QuitReason(timer.Elapsed, signals);
            bool shotAtEnd = reason != null && Options.ScreenshotPath != null;
            if (screenshotsAsked.Count > 0 || shotAtEnd) frames.Force("a screenshot", 1);
            if (exposeWatch?.Exposed() == true) frames.Force("the window was uncovered");
            int screenW = Math.Max(1, Runtime.Screen.Width), screenH = Math.Max(1, Runtime.Screen.Height);
            bool drawn = frames.DrawIfChanged(context, screenW, screenH, windowWidth, windowHeight);
            foreach (var shot in screenshotsAsked) ScreenshotWriter.Write(shot, Runtime.Log);
            screenshotsAsked.Clear();
            if (shotAtEnd) ScreenshotWritten = ScreenshotWriter.Write(Options.ScreenshotPath!, Runtime.Log);
            long drawEnd = Stopwatch.GetTimestamp();
            if (reason == null) timer.WaitForNextFrame(target);
            long swapStart = Stopwatch.GetTimestamp();
            if (drawn) Raylib.EndDrawing();
            else Raylib.PollInputEvents();
            long end = Stopwatch.GetTimestamp();
            if (Runtime.Clock.FrameCount == 1) LogStartupTime();
            Observe(new FrameSample(Runtime.Clock.FrameCount, end, dt * 1000, Milliseconds(start, drawStart),
                                    Milliseconds(drawStart, drawEnd), Milliseconds(swapStart, end), drawn ? 1 : 0));
            if (reason != null)
            {
                double seconds = timer.Elapsed;
                long count = Runtime.Clock.FrameCount;
                Runtime.Log.Info($"Ran {count} frames in {seconds:0.00} s ({(seconds > 0 ? count / seconds : 0):0.0} fps), {frames.Drawn} of them drawn");
                return reason;
            }
        }
    }

    private readonly WholeFrames frames;
    private X11ExposeWatch? exposeWatch;

    private static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private void Observe(in FrameSample sample)
    {
        foreach (var o in observers)
        {
            try { o.AfterFrame(this, sample); }
            catch (Exception ex) { Runtime.Log.Error($"Frame observer {o.GetType().Name} failed: {ex}"); }
        }
    }

    private void LogStartupTime()
    {
        Runtime.Log.Info($"First frame drawn {System.Diagnostics.Stopwatch.GetElapsedTime(Program.StartTimestamp).TotalMilliseconds:0} ms after start-up began");
    }

    private string? QuitReason(double elapsed, QuitSignals signals)
    {
        if (signals.Received is { } signal) return $"signal {signal}";
        if (Runtime.QuitRequested) return "quit requested";
        if (Raylib.WindowShouldClose()) return "window closed";
        if (Options.QuitAfterSeconds is { } limit && elapsed >= limit) return $"--quit-after {limit:0.###} s";
        return null;
    }

    private int FrameRate() => Runtime.Clock.TargetFrameRate > 0 ? Runtime.Clock.TargetFrameRate : DefaultFrameRate;

    // A layout change (the device turned, another orientation setting) resizes the window to the new screen, fitted
    // on the monitor; a window resized by the viewer (or made fullscreen) keeps the device's screen, letterboxed
    // into the window at its own aspect.
    private void FollowScreenSize()
    {
        if (windowOpen && Raylib.IsWindowResized())
        {
            // The window's new size reaches the GL a frame or so after it is asked for: the frames until then are
            // drawn again whatever they show.
            frames.Force("the window was resized");
            int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
            if (ww > 0 && wh > 0 && (ww != windowWidth || wh != windowHeight))
            {
                windowWidth = ww;
                windowHeight = wh;
                Runtime.Log.Info($"Window resized to {ww}x{wh} by the viewer");
            }
        }
        int w = Math.Max(1, Runtime.Screen.Width), h = Math.Max(1, Runtime.Screen.Height);
        if ((w, h) == shownScreen) return;
        shownScreen = (w, h);
        if (WindowFit.OnMonitor(w, h) is { } fitted && fitted != (w, h))
        {
            (w, h) = fitted;
            Runtime.Log.Info($"The device's screen is larger than the monitor: shown at {w}x{h}");
        }
        if (windowWidth != 0) Runtime.Log.Info($"Window resized to {w}x{h}");
        Raylib.SetWindowSize(w, h);
        windowWidth = w;
        windowHeight = h;
    }

    // The device screen the window was last sized for.
    private (int, int) shownScreen;

    // Focus changes are reported once the window has had focus at least once: a window manager-less display
    // (Xvfb) never focuses it, and the application must not see that as losing focus.
    private void UpdateFocusAndPause()
    {
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused && !everFocused) { everFocused = true; focused = true; }
        else if (everFocused && nowFocused != focused) { focused = nowFocused; Runtime.SendAppFocused(focused); }

        bool nowMinimized = Raylib.IsWindowMinimized();
        if (nowMinimized != minimized) { minimized = nowMinimized; Runtime.SendAppPaused(minimized); }
    }

    public void Dispose()
    {
        foreach (var o in observers.OfType<IDisposable>())
            try { o.Dispose(); } catch (Exception ex) { Runtime.Log.Error($"Frame observer {o.GetType().Name} failed to stop: {ex}"); }
        observers.Clear();
        for (int i = modules.Count - 1; i >= 0; i--)
        {
            if (modules[i] is IDisposable d)
                try { d.Dispose(); } catch (Exception ex) { Runtime.Log.Error($"Player module {modules[i].GetType().Name} failed to stop: {ex}"); }
        }
        modules.Clear();
        if (windowOpen)
        {
            frames.Dispose();
            exposeWatch?.Dispose();
            Fonts.Dispose();
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}
