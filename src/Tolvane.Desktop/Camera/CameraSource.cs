using System.Globalization;
using Tolvane.Desktop.Drawing;
using Tolvane.Desktop.Vision;
using Tolvane.Vision;

namespace Tolvane.Desktop.Camera;

/// <summary>Which camera the player looks through: the virtual gallery, a webcam by index, or a video file.</summary>
public sealed record CameraChoice(CameraKind Kind, int WebcamIndex = 0, string? File = null)
{
    public static readonly CameraChoice Gallery = new(CameraKind.Gallery);

    /// <summary>Reads "gallery", "webcam", "webcam:N" or a file path; null with an error for a bad webcam index.</summary>
    public static CameraChoice? Parse(string text, out string? error)
    {
        error = null;
        if (text.Equals("gallery", StringComparison.OrdinalIgnoreCase)) return Gallery;
        if (text.Equals("webcam", StringComparison.OrdinalIgnoreCase)) return new CameraChoice(CameraKind.Webcam);
        if (text.StartsWith("webcam:", StringComparison.OrdinalIgnoreCase))
        {
            if (int.TryParse(text.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return new CameraChoice(CameraKind.Webcam, n);
            error = $"'{text}' is not a webcam (expected webcam:N with N a number from 0)";
            return null;
        }
        return new CameraChoice(CameraKind.VideoFile, File: text);
    }

    /// <summary>The choice as --camera takes it.</summary>
    public string AsOption() => Kind switch
    {
        CameraKind.Gallery => "gallery",
        CameraKind.Webcam => $"webcam:{WebcamIndex}",
        _ => File!,
    };

    public override string ToString() => Kind switch
    {
        CameraKind.Gallery => "virtual gallery",
        CameraKind.Webcam => $"webcam {WebcamIndex}",
        _ => $"video file {File}",
    };
}

public enum CameraKind { Gallery, Webcam, VideoFile }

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

/// <summary>The size camera pictures are taken at: the window's shape, its longer side at most <see cref="LongSide"/>.</summary>
public static class CameraPicture
{
    /// <summary>The tracker works on 640×480 pictures: a larger one would only be scaled down again.</summary>
    public const int LongSide = 640;

    public static (int Width, int Height) SizeFor(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        double scale = Math.Min(1.0, (double)LongSide / Math.Max(w, h));
        return (Math.Max(1, (int)Math.Round(w * scale)), Math.Max(1, (int)Math.Round(h * scale)));
    }
}
