using Tolvane.Desktop.Hosting;

namespace Tolvane.Desktop.ArLayer;

/// <summary>Draws the tracked targets' content (video surfaces, borders, buttons, particles) over the camera image.</summary>
public sealed class ArContentModule : IPlayerModule, IDisposable
{
    private ArContentLayer? layer;

    public void Attach(PlayerHost host)
    {
        layer = new ArContentLayer(host.ContentFolder);
        host.Layers.Add(layer);
    }

    public void Dispose()
    {
        layer?.Dispose();
        layer = null;
    }
}
