using Tolvane.Desktop.Hosting;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// Frame statistics in the player: the watch on what the viewer is shown of a story, the frame-time overlay, and
/// the frame log when --frame-log asks for one.
/// </summary>
public sealed class FrameStatsModule : IPlayerModule
{
    private readonly string? frameLogPath;

    public FrameStatsModule(string? frameLogPath) { this.frameLogPath = frameLogPath; }

    public Video.PlaybackWatch Playback { get; } = new();
    public FrameTimeOverlay Overlay { get; } = new();

    public void Attach(PlayerHost host)
    {
        host.AddObserver(Playback);
        host.AddStatusLine(Playback.StatusLine);
        host.AddObserver(Overlay);
        host.AddInput(Overlay);
        host.Layers.Add(Overlay);
        if (frameLogPath != null)
            host.AddObserver(new FrameLog(frameLogPath, () => Playback.OnScreen is { } v ? (v.PictureNumber, v.PictureTime) : null, host.Runtime.Log));
    }
}
