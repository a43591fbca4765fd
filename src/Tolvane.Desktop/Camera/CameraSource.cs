using System.Globalization;
using Tolvane.Desktop.Drawing;
using Tolvane.Desktop.Vision;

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
/// own thread and keep only their newest image.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>Opens the device; false (logged) when it cannot be used.</summary>
    bool Open();

    /// <summary>Brings the image up to date for this frame (the gallery renders its room) at the window size.</summary>
    void Refresh(DrawContext context, float verticalFov);

    /// <summary>Draws the image over the whole window height, centred.</summary>
    void Draw(DrawContext context);

    /// <summary>The current image for the tracker, or null when there is no image it has not had yet.</summary>
    CameraFrame? TakeFrame(double time, float verticalFov);
}
