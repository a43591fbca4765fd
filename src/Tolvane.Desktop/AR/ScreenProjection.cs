using System.Numerics;
using Raylib_cs;

namespace Tolvane.Desktop.AR;

/// <summary>
/// Where camera-space points land on the screen, as the AR content's 3D view projects them: the camera looks along
/// +z with +y up and +x to the right, its vertical field of view over the screen's height. Screen pixels, origin at
/// the top left.
/// </summary>
public readonly struct ScreenProjection
{
    // Nearer than this a point may be cut by the view's near plane or sit behind the camera: its extent is unknown.
    private const float Near = 0.01f;

    private readonly float width, height, focal;

    public ScreenProjection(int width, int height, float verticalFovDegrees)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        focal = this.height / 2 / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
    }

    /// <summary>No area.</summary>
    public static readonly Rectangle Empty = new(0, 0, 0, 0);

    /// <summary>The whole screen and a pixel beyond it.</summary>
    public Rectangle Whole => new(-1, -1, width + 2, height + 2);

    public Vector2 Point(Vector3 p) => new(width / 2 + p.X * focal / p.Z, height / 2 - p.Y * focal / p.Z);

    /// <summary>The direction from the camera through a screen point (the inverse of <see cref="Point"/>), at depth 1.</summary>
    public Vector3 Ray(Vector2 screenPoint) => new((screenPoint.X - width / 2) / focal, (height / 2 - screenPoint.Y) / focal, 1);

    /// <summary>The screen rectangle around all the points; the whole screen when one is at or behind the camera.</summary>
    public Rectangle Bounds(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return Empty;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            if (!(p.Z > Near) || !float.IsFinite(p.X) || !float.IsFinite(p.Y)) return Whole;
            var s = Point(p);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A square facing the camera around <paramref name="centre"/>, <paramref name="half"/> across each way.</summary>
    public Rectangle Square(Vector3 centre, float half)
    {
        if (!(centre.Z > Near)) return Whole;
        var s = Point(centre);
        float r = half * focal / centre.Z;
        return new Rectangle(s.X - r, s.Y - r, 2 * r, 2 * r);
    }

    public static Rectangle Union(Rectangle a, Rectangle b)
    {
        if (a.Width <= 0 || a.Height <= 0) return b;
        if (b.Width <= 0 || b.Height <= 0) return a;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.X + a.Width, b.X + b.Width), y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }
}
