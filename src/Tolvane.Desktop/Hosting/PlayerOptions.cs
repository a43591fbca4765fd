namespace Tolvane.Desktop.Hosting;

/// <summary>What the player was asked to do on its command line.</summary>
public sealed record PlayerOptions
{
    /// <summary>"public" or "event".</summary>
    public string Build { get; init; } = BuildProfile.Public.Name;
    /// <summary>The simulated device whose screen the window shows ("tablet" or "phone").</summary>
    public string Device { get; init; } = Tolvane.Engine.Device.DeviceProfile.Tablet.Name;
    /// <summary>Folder for the settings store, the log and unpacked media; null picks the default.</summary>
    public string? DataDir { get; init; }
    /// <summary>The content folder; null locates it automatically.</summary>
    public string? ContentDir { get; init; }
    /// <summary>Whether <see cref="ContentDir"/> came from TOLVANE_CONTENT rather than --content.</summary>
    public bool ContentFromEnvironment { get; init; }
    /// <summary>Quit cleanly after this many real seconds; null runs until the window closes.</summary>
    public double? QuitAfterSeconds { get; init; }
    /// <summary>Write a PNG of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>What the AR camera sees: "gallery", "webcam", "webcam:N" or a video file.</summary>
    public string Camera { get; init; } = "gallery";
    /// <summary>Whether --camera was given; otherwise the camera last chosen in the application is used.</summary>
    public bool CameraGiven { get; init; }
    /// <summary>--kiosk (true) or --no-kiosk (false); null leaves it to the build (on for the Event build).</summary>
    public bool? Kiosk { get; init; }
    /// <summary>A walk through the gallery to play (a walk file, already checked), or null.</summary>
    public Gallery.WalkScript? Walk { get; init; }
    /// <summary>Write one CSV line per frame (its interval and the time spent in its parts) to this file.</summary>
    public string? FrameLogPath { get; init; }
    /// <summary>The subtitle language asked for on the command line (a two-letter code), or null.</summary>
    public string? Language { get; init; }
    /// <summary>The media archive to unpack (--expansion); null finds the one shipped beside the content.</summary>
    public string? ExpansionArchive { get; init; }
    /// <summary>Where video sound goes (--audio): "auto", "none", "alsa" or "pulse"; null decides by the machine.</summary>
    public string? Audio { get; init; }
    /// <summary>Test aid: libvlc converts every video to RGBA itself (--video-rgba).</summary>
    public bool VideoRgba { get; init; }
    /// <summary>Test aid: the gallery camera's pictures are read back at once, not a frame later (--sync-readback).</summary>
    public bool SyncReadback { get; init; }
    /// <summary>Test aid: a still camera picture is scaled into every frame instead of once (--scale-backdrop).</summary>
    public bool ScaleBackdrop { get; init; }
    /// <summary>Test aid: every text is drawn pass by pass in every frame, never from an image of it (--direct-text).</summary>
    public bool DirectText { get; init; }
    /// <summary>Test aid: the log says why each frame was drawn (--trace-frames).</summary>
    public bool TraceFrames { get; init; }
    /// <summary>Test aid: the tracker follows this script of statuses and poses instead of recognising anything (--tracker-script).</summary>
    public string? TrackerScript { get; init; }
    /// <summary>Test aid: the program asked to open web addresses (--url-opener); null: xdg-open.</summary>
    public string? UrlOpener { get; init; }
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }

    /// <summary>Whether the player runs as a kiosk: the visitor cannot quit it, staff leave with the quit chord.</summary>
    public bool KioskOn => Kiosk ?? string.Equals(Build, BuildProfile.Event.Name, StringComparison.OrdinalIgnoreCase);
}
