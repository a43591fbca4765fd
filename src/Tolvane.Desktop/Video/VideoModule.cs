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
        backend = VlcVideoBackend.TryCreate(host.Runtime.Log, host.Options.Audio, host.Runtime.DataFolder, host.ContentFolder);
        if (backend == null) return;
        backend.PlanarPictures = !host.Options.VideoRgba;
        // A story's surface lies on its portrait, which stands upright in the camera image: the surface is at most
        // the window's shorter side across, so a picture converted with its longer side at that size has about one
        // picture pixel per screen pixel even there, and far fewer pixels to convert, copy and upload than one at
        // the window's longer side (or the file's own 1080p).
        backend.MaxPictureSide = Math.Min(host.Runtime.Screen.Width, host.Runtime.Screen.Height);
        // The viewer's sound level (volume keys, mute).
        var sound = Tolvane.Engine.Device.SoundLevel.Of(host.Runtime);
        backend.Volume = () => sound.Effective;
        host.Runtime.Services.Set<IVideoBackend>(backend);
    }

    public void Dispose()
    {
        backend?.Dispose();
        backend = null;
    }
}
