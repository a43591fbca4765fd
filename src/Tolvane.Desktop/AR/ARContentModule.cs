using Tolvane.Desktop.Hosting;

namespace Tolvane.Desktop.AR;

/// <summary>Draws the tracked targets' content (video surfaces, borders, buttons, particles) over the camera image.</summary>
public sealed class ARContentModule : IPlayerModule, IDisposable
{
    private ARContentLayer? layer;

    public void Attach(PlayerHost host)
    {
        layer = new ARContentLayer(host.ContentFolder);
        host.Layers.Add(layer);
    }

    public void Dispose()
    {
        layer?.Dispose();
        layer = null;
    }
}
