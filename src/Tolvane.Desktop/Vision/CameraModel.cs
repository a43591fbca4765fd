using System.Numerics;
using OpenCvSharp;
using Tolvane.Engine.AR;

namespace Tolvane.Desktop.Vision;

/// <summary>
/// A pinhole camera of a given image size and vertical field of view, with square pixels and the principal point
/// at the image centre. Points are in the engine's camera frame: X right, Y up, looking along +Z.
/// </summary>
public readonly record struct CameraModel(int Width, int Height, double VerticalFovDegrees)
{
    public double Focal => new PinholeProjection(Width, Height, VerticalFovDegrees).Focal;
    public double CentreX => Width / 2.0;
    public double CentreY => Height / 2.0;

    public double[,] Matrix => new[,] { { Focal, 0, CentreX }, { 0, Focal, CentreY }, { 0, 0, 1 } };

    /// <summary>Pixel position of a camera-frame point (in front of the camera: Z &gt; 0).</summary>
    public Point2f Project(Vector3 p) =>
        new((float)(Focal * p.X / p.Z + CentreX), (float)(Focal * -p.Y / p.Z + CentreY));

    /// <summary>The pixel corners of a target of the given size seen at <paramref name="pose"/>: top-left, top-right, bottom-right, bottom-left of the image.</summary>
    public Point2f[] ProjectCorners(TargetPose pose, Vector2 size)
    {
        var corners = TargetModel.Corners(size);
        var m = pose.Matrix;
        var result = new Point2f[corners.Length];
        for (int i = 0; i < corners.Length; i++) result[i] = Project(Vector3.Transform(corners[i], m));
        return result;
    }
}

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
