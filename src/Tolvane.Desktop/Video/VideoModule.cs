using Tolvane.Desktop.Hosting;
using Tolvane.Engine.Media;

namespace Tolvane.Desktop.Video;

/// <summary>
/// Makes every video player of the scenes decode with libvlc: registers the libvlc backend as the runtime's
/// video backend. Without libvlc the players keep the engine's null backend and report that they cannot play.
/// Media unpacked into the data folder is found before the content folder's.
/// </summary>
public sealed class VideoModule : IPlayerModule, IDisposable
{
    private VlcVideoBackend? backend;

    public void Attach(PlayerHost host)
    {
        backend = VlcVideoBackend.TryCreate(host.Runtime.DataFolder, host.ContentFolder);
        if (backend == null) return;
        // A surface is never drawn larger than the window, whichever way the device is turned.
        backend.MaxPictureSide = Math.Max(host.Runtime.Screen.Width, host.Runtime.Screen.Height);
        host.Runtime.Services.Set<IVideoBackend>(backend);
    }

    public void Dispose()
    {
        backend?.Dispose();
        backend = null;
    }
}
