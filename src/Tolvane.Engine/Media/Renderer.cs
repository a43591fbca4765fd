using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Media;

/// <summary>Something the player draws in the 3D layer. Its enabled switch shows and hides it.</summary>
public abstract class Renderer : Component
{
    private Material? ownCopy;

    public Material Material { get; set; } = new();

    /// <summary>
    /// The renderer's own copy of its material: made from <see cref="Material"/> on first use (and again after
    /// another material was assigned) and put in its place, so changing it changes no other renderer.
    /// </summary>
    public Material OwnMaterial
    {
        get
        {
            if (ownCopy == null || !ReferenceEquals(Material, ownCopy))
            {
                ownCopy = (Material ?? new Material()).Clone();
                Material = ownCopy;
            }
            return ownCopy;
        }
    }
    /// <summary>Drawn only when enabled on an active object.</summary>
    public bool IsVisible => IsActiveAndEnabled;
}

public enum MeshShape { Quad, Cube }

/// <summary>
/// A mesh drawn with a material. A quad lies in the object's local X/Y plane with unit size,
/// centred on its position, facing the camera; its scale sizes it.
/// </summary>
public class MeshRenderer : Renderer
{
    public MeshShape Shape { get; set; } = MeshShape.Quad;
    /// <summary>Draw order among the renderers of one target (higher on top).</summary>
    public int Order { get; set; }
}

/// <summary>A shape for pointer and ray hits. Its enabled switch includes or excludes it from hits.</summary>
public abstract class Collider : Component
{
    public bool IsLive => IsActiveAndEnabled;
}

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
