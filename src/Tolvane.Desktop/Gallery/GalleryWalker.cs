using System.Numerics;

namespace Tolvane.Desktop.Gallery;

/// <summary>
/// The visitor walking through the gallery: a position at eye height, a heading (yaw, 0 = looking north, -Z)
/// and a pitch, moved by the walk input and kept inside the room.
/// </summary>
public sealed class GalleryWalker
{
    public const float WalkSpeed = 1.6f;   // metres per second
    public const float TurnSpeed = 90f;    // degrees per second, keys
    public const float MouseDegreesPerPixel = 0.15f;
    /// <summary>How close to a wall the visitor may come, in metres.</summary>
    public const float Margin = 0.35f;

    public GalleryWalker()
    {
        (Position, Yaw) = GalleryLayout.Start;
    }

    public Vector3 Position { get; set; }
    /// <summary>Heading in degrees, turning left is positive.</summary>
    public float Yaw { get; set; }
    /// <summary>Degrees up from level, within ±80.</summary>
    public float Pitch { get; set; }

    public Vector3 Forward => ForwardOf(Yaw, Pitch);

    /// <summary>Where a visitor with this heading and pitch looks (a unit vector).</summary>
    public static Vector3 ForwardOf(float yaw, float pitch)
    {
        float y = yaw * MathF.PI / 180, p = pitch * MathF.PI / 180;
        return new Vector3(-MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p));
    }

    /// <summary>
    /// From room coordinates to the camera's of a visitor standing there (row vectors): +x to the right, +y up, +z
    /// ahead, as the AR camera sees and the room is rendered (looking at <see cref="ForwardOf"/> with the room's up).
    /// </summary>
    public static Matrix4x4 RoomToCamera(Vector3 position, float yaw, float pitch)
    {
        var f = ForwardOf(yaw, pitch);
        var r = Vector3.Normalize(Vector3.Cross(f, Vector3.UnitY));
        var u = Vector3.Cross(r, f);
        return new Matrix4x4(r.X, u.X, f.X, 0,
                             r.Y, u.Y, f.Y, 0,
                             r.Z, u.Z, f.Z, 0,
                             -Vector3.Dot(position, r), -Vector3.Dot(position, u), -Vector3.Dot(position, f), 1);
    }

    /// <summary>One step: forward/back and right/left in [-1, 1], key turning in [-1, 1], mouse look in pixels.</summary>
    public void Step(float dt, float forward, float right, float turn, Vector2 mouseLook)
    {
        Yaw += turn * TurnSpeed * dt - mouseLook.X * MouseDegreesPerPixel;
        Yaw = ((Yaw % 360) + 540) % 360 - 180;
        Pitch = Math.Clamp(Pitch - mouseLook.Y * MouseDegreesPerPixel, -80, 80);
        float y = Yaw * MathF.PI / 180;
        var ahead = new Vector3(-MathF.Sin(y), 0, -MathF.Cos(y));
        var side = new Vector3(MathF.Cos(y), 0, -MathF.Sin(y));
        var move = ahead * forward + side * right;
        if (move.LengthSquared() > 1) move = Vector3.Normalize(move);
        var p = Position + move * WalkSpeed * dt;
        p.X = Math.Clamp(p.X, -GalleryLayout.HalfWidth + Margin, GalleryLayout.HalfWidth - Margin);
        p.Z = Math.Clamp(p.Z, -GalleryLayout.HalfDepth + Margin, GalleryLayout.HalfDepth - Margin);
        p.Y = GalleryLayout.EyeHeight;
        Position = p;
    }
}
