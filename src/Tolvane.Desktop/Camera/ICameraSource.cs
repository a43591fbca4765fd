using Tolvane.Desktop.Drawing;
using Tolvane.Vision;

namespace Tolvane.Desktop.Camera;

/// <summary>
/// A source of camera images. All calls come from the main thread; sources that read a device do so on their
/// own thread and keep only their newest image. Each source keeps its last few pictures with the time they were
/// taken, so that the picture drawn can be the one the tracker's result belongs to.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>Opens the device; false (logged) when it cannot be used.</summary>
    bool Open();

    /// <summary>
    /// Takes a new picture, marked with <paramref name="time"/>: the gallery renders its room, a device keeps its
    /// newest image. With <paramref name="forTracker"/> its pixels are fetched for <see cref="TakeFrame"/>. False
    /// when there is no new picture.
    /// </summary>
    bool Capture(int windowWidth, int windowHeight, float verticalFov, double time, bool forTracker);

    /// <summary>The pixels of the picture captured for the tracker, once they are in memory; null when none waits.</summary>
    CameraFrame? TakeFrame();

    /// <summary>
    /// Draws the picture taken at <paramref name="time"/> (the one the tracker's result is for), else the nearest
    /// older one kept, or the newest when <paramref name="time"/> is below 0; over the whole window height, centred.
    /// </summary>
    void Draw(DrawContext context, double time);

    /// <summary>
    /// A number that changes whenever <see cref="Draw"/> with this <paramref name="time"/> would show another picture
    /// (or the same one otherwise placed); null when the source cannot tell, and every frame counts as changed.
    /// </summary>
    long? PictureKey(double time) => null;

    /// <summary>
    /// Whether the source knows how its camera moves (the virtual gallery): its pictures are then also taken for the
    /// screen alone, between the tracker's, and <see cref="MovedSince"/> tells how the camera moved since a picture.
    /// </summary>
    bool KnowsMotion => false;

    /// <summary>
    /// How the camera moved from its picture taken at <paramref name="time"/> to its newest: a transform of camera
    /// space (row vectors) from where a point was seen then to where it is seen now. Null when the source cannot tell.
    /// </summary>
    System.Numerics.Matrix4x4? MovedSince(double time) => null;
}
