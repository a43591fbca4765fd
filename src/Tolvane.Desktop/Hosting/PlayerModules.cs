namespace Tolvane.Desktop.Hosting;

/// <summary>
/// A part of the desktop player that plugs into the host once the window is open: it may add drawing layers,
/// input handlers, engine systems and services. Modules that are <see cref="IDisposable"/> are disposed
/// at shutdown, in reverse order, while the window still exists.
/// </summary>
public interface IPlayerModule
{
    void Attach(PlayerHost host);
}

/// <summary>Runs once per frame before the engine frame: reads window input and feeds the engine.</summary>
public interface IHostInput
{
    void BeforeFrame(PlayerHost host);
}

/// <summary>The player's modules, in the order they attach.</summary>
public static class PlayerModules
{
    public static IReadOnlyList<IPlayerModule> Create(PlayerOptions options)
    {
        // Without --camera the camera last chosen in the application is used (a walk is the gallery's).
        var given = options.CameraGiven || options.Walk != null ? Camera.CameraChoice.Parse(options.Camera, out _) ?? Camera.CameraChoice.Gallery : null;
        var camera = new Camera.CameraModule(given, options.Walk);
        return new List<IPlayerModule>
        {
            camera,
            new Video.VideoModule(),
            new AR.ARContentModule(camera),
            new UI.UIModule(camera),
            new GuiModule(),
            new Drawing.FrameStatsModule(options.FrameLogPath),
            // Last, so that a test's tracker script replaces any other tracker backend.
            new AR.ScriptedTrackerModule(),
        };
    }
}

/// <summary>The engine's immediate-mode GUI pass, over everything else.</summary>
public sealed class GuiModule : IPlayerModule
{
    public void Attach(PlayerHost host) => host.Layers.Add(new Drawing.GuiPassLayer());
}
