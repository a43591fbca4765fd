namespace Tolvane.Engine.Media;

/// <summary>
/// Opens videos for <see cref="VideoPlayer"/>s. The host registers one in the runtime's services
/// (<c>runtime.Services.Set&lt;IVideoBackend&gt;(...)</c>); the desktop decodes with libvlc, tests run on the engine clock.
/// </summary>
public interface IVideoBackend
{
    /// <summary>Opens the video at a content path ("media/video/Torvel.mp4"). Never throws: a stream that cannot play reports it in <see cref="IVideoStream.Error"/>.</summary>
    IVideoStream Open(string path);
}
