using System.Numerics;
using OpenCvSharp;

namespace Tolvane.Vision;

/// <summary>
/// The target's own frame: the image lies in its XY plane, centred on the origin, X to the image's right, Y to its
/// top, Z into the picture (away from its face). A target of width 1 and height <c>imageHeight / imageWidth</c> is the unit target.
/// </summary>
public static class TargetModel
{
    /// <summary>Corners of the image in the target frame: top-left, top-right, bottom-right, bottom-left.</summary>
    public static Vector3[] Corners(Vector2 size) => new[]
    {
        new Vector3(-size.X / 2, size.Y / 2, 0), new Vector3(size.X / 2, size.Y / 2, 0),
        new Vector3(size.X / 2, -size.Y / 2, 0), new Vector3(-size.X / 2, -size.Y / 2, 0),
    };

    /// <summary>Pixel corners of an image of that size, in the order of <see cref="Corners"/>.</summary>
    public static Point2f[] ImageCorners(int width, int height) =>
        new[] { new Point2f(0, 0), new Point2f(width, 0), new Point2f(width, height), new Point2f(0, height) };
}
