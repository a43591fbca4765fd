namespace Tolvane.Desktop.Hosting;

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
