using Tolvane.Desktop.Hosting;

namespace Tolvane.Desktop.AR;

/// <summary>Draws the tracked targets' content (video surfaces, borders, buttons, particles) over the camera image.</summary>
public sealed class ARContentModule : IPlayerModule, IDisposable
{
    private readonly Camera.CameraModule? camera;
    private ARContentLayer? layer;

    /// <param name="camera">The camera the content is drawn over: it says how the camera moved since the tracker's picture.</param>
    public ARContentModule(Camera.CameraModule? camera = null) { this.camera = camera; }

    public void Attach(PlayerHost host)
    {
        layer = new ARContentLayer(host.ContentFolder, camera == null ? null : () => camera.ContentMotion);
        host.Layers.Add(layer);
    }

    public void Dispose()
    {
        layer?.Dispose();
        layer = null;
    }
}
