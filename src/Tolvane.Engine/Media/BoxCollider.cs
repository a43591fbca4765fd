using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Media;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Whether a ray in world space hits the box; the distance along the ray when it does.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0;
        if (!IsLive) return false;
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var inv)) return false;
        var o = Vector3.Transform(origin, inv) - Center;
        var d = Vector3.TransformNormal(direction, inv);
        var half = Size / 2;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (tMax < 0) return false;
        distance = tMin >= 0 ? tMin : tMax;
        return true;
    }
}
