using System.Globalization;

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
