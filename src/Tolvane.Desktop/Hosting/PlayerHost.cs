using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Engine;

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
    private int appliedFrameRate = -1;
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

    /// <summary>Opens the window; false when no window can be opened (no display).</summary>
    public bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(1, Runtime.Screen.Width), Math.Max(1, Runtime.Screen.Height), Build.DisplayName);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is there a display? try xvfb-run -a)");
            return false;
        }
        windowOpen = true;
        windowWidth = Raylib.GetScreenWidth();
        windowHeight = Raylib.GetScreenHeight();
        if (WindowFit.OnMonitor(windowWidth, windowHeight) is { } fitted && fitted != (windowWidth, windowHeight))
        {
            Tolvane.Engine.Device.DeviceService.Of(Runtime).UseWindowScreen(fitted);
            (windowWidth, windowHeight) = fitted;
            Raylib.SetWindowSize(windowWidth, windowHeight);
            Log.Info($"The device's screen is larger than the monitor: shown at {windowWidth}x{windowHeight}");
        }
        // Escape belongs to the UI (cancel), not to quitting.
        Raylib.SetExitKey(KeyboardKey.Null);
        Fonts = new FontLibrary(ContentFolder != null ? Path.Combine(ContentFolder, FontLibrary.DefaultFontFile) : null);
        Log.Info($"Window \"{Build.DisplayName}\" opened at {windowWidth}x{windowHeight}");
        return true;
    }

    public void Attach(IEnumerable<IPlayerModule> toAttach)
    {
        foreach (var m in toAttach)
        {
            try { m.Attach(this); modules.Add(m); }
            catch (Exception ex) { Log.Error($"Player module {m.GetType().Name} failed to start: {ex}"); }
        }
    }

    /// <summary>Runs frames until something asks the player to quit; returns the reason.</summary>
    public string Run(QuitSignals signals)
    {
        var timer = new FrameTimer();
        var context = new DrawContext(Runtime, Fonts);
        while (true)
        {
            int target = ApplyFrameRate();
            double dt = timer.Next(target);
            FollowScreenSize();
            UpdateFocusAndPause();
            foreach (var input in inputs.ToList())
            {
                try { input.BeforeFrame(this); }
                catch (Exception ex) { Log.Error($"Input {input.GetType().Name} failed: {ex}"); }
            }

            Runtime.Tick(dt);
            FollowScreenSize();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Layers.DrawAll(context);
            foreach (var shot in screenshotsAsked) ScreenshotWriter.Write(shot);
            screenshotsAsked.Clear();
            string? reason = QuitReason(timer.Elapsed, signals);
            if (reason != null && Options.ScreenshotPath != null) ScreenshotWritten = ScreenshotWriter.Write(Options.ScreenshotPath);
            Raylib.EndDrawing();
            if (Runtime.Clock.FrameCount == 1) LogStartupTime();
            if (reason != null)
            {
                double seconds = timer.Elapsed;
                long frames = Runtime.Clock.FrameCount;
                Log.Info($"Ran {frames} frames in {seconds:0.00} s ({(seconds > 0 ? frames / seconds : 0):0.0} fps)");
                return reason;
            }
        }
    }

    private static void LogStartupTime() =>
        Log.Info($"First frame drawn {System.Diagnostics.Stopwatch.GetElapsedTime(Program.StartTimestamp).TotalMilliseconds:0} ms after start-up began");

    private string? QuitReason(double elapsed, QuitSignals signals)
    {
        if (signals.Received is { } signal) return $"signal {signal}";
        if (Runtime.QuitRequested) return "quit requested";
        if (Raylib.WindowShouldClose()) return "window closed";
        if (Options.QuitAfterSeconds is { } limit && elapsed >= limit) return $"--quit-after {limit:0.###} s";
        return null;
    }

    private int ApplyFrameRate()
    {
        int wanted = Runtime.Clock.TargetFrameRate > 0 ? Runtime.Clock.TargetFrameRate : DefaultFrameRate;
        if (wanted != appliedFrameRate)
        {
            Raylib.SetTargetFPS(wanted);
            appliedFrameRate = wanted;
        }
        return wanted;
    }

    // A layout change (the device turned, another orientation setting) resizes the window to the new screen, fitted
    // on the monitor; a window resized by the viewer (or made fullscreen) gives its own size to the screen instead.
    private void FollowScreenSize()
    {
        var device = Tolvane.Engine.Device.DeviceService.Of(Runtime);
        if (windowOpen && Raylib.IsWindowResized())
        {
            int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
            if (ww > 0 && wh > 0 && (ww != Runtime.Screen.Width || wh != Runtime.Screen.Height))
            {
                windowWidth = ww;
                windowHeight = wh;
                device.UseWindowScreen((ww, wh));
                Log.Info($"Window resized to {ww}x{wh} by the viewer");
                return;
            }
        }
        int w = Math.Max(1, Runtime.Screen.Width), h = Math.Max(1, Runtime.Screen.Height);
        if (w == windowWidth && h == windowHeight) return;
        if (WindowFit.OnMonitor(w, h) is { } fitted && fitted != (w, h))
        {
            device.UseWindowScreen(fitted);
            (w, h) = fitted;
            Log.Info($"The device's screen is larger than the monitor: shown at {w}x{h}");
        }
        if (windowWidth != 0) Log.Info($"Window resized to {w}x{h}");
        Raylib.SetWindowSize(w, h);
        windowWidth = w;
        windowHeight = h;
    }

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
        for (int i = modules.Count - 1; i >= 0; i--)
        {
            if (modules[i] is IDisposable d)
                try { d.Dispose(); } catch (Exception ex) { Log.Error($"Player module {modules[i].GetType().Name} failed to stop: {ex}"); }
        }
        modules.Clear();
        if (windowOpen)
        {
            Fonts.Dispose();
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}
