using System.Numerics;

namespace Tolvane.Engine.AR;

/// <summary>
/// The pinhole projection of a camera image: its size in pixels and vertical field of view, square pixels and the
/// principal point at the image's centre. Points are in the camera's frame (X right, Y up, looking along +Z); pixels
/// count from the image's top-left corner, y downwards.
/// </summary>
public readonly record struct PinholeProjection(double Width, double Height, double VerticalFovDegrees)
{
    /// <summary>The focal length in pixels.</summary>
    public double Focal => Height / 2.0 / Math.Tan(VerticalFovDegrees * Math.PI / 360.0);
    public double CentreX => Width / 2.0;
    public double CentreY => Height / 2.0;

    /// <summary>Pixel position of a camera-frame point (in front of the camera: Z &gt; 0).</summary>
    public Vector2 Project(Vector3 p) =>
        new((float)(Focal * p.X / p.Z + CentreX), (float)(Focal * -p.Y / p.Z + CentreY));
}
