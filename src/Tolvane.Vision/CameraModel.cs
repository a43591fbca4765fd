using System.Numerics;
using OpenCvSharp;

namespace Tolvane.Vision;

/// <summary>
/// A pinhole camera of a given image size and vertical field of view, with square pixels and the principal point
/// at the image centre. Points are in the engine's camera frame: X right, Y up, looking along +Z.
/// </summary>
public readonly record struct CameraModel(int Width, int Height, double VerticalFovDegrees)
{
    public double Focal => Height / 2.0 / Math.Tan(VerticalFovDegrees * Math.PI / 360.0);
    public double CentreX => Width / 2.0;
    public double CentreY => Height / 2.0;

    public double[,] Matrix => new[,] { { Focal, 0, CentreX }, { 0, Focal, CentreY }, { 0, 0, 1 } };

    /// <summary>Pixel position of a camera-frame point (in front of the camera: Z &gt; 0).</summary>
    public Point2f Project(Vector3 p) =>
        new((float)(Focal * p.X / p.Z + CentreX), (float)(Focal * -p.Y / p.Z + CentreY));

    /// <summary>The pixel corners of a target of the given size seen at <paramref name="pose"/>: top-left, top-right, bottom-right, bottom-left of the image.</summary>
    public Point2f[] ProjectCorners(PicturePose pose, Vector2 size)
    {
        var corners = TargetModel.Corners(size);
        var m = pose.Matrix;
        var result = new Point2f[corners.Length];
        for (int i = 0; i < corners.Length; i++) result[i] = Project(Vector3.Transform(corners[i], m));
        return result;
    }
}
