/*
 * Holds one node's local pose and its links in the scene tree. Only the local position, Euler
 * angles and scale are stored; world values are worked out on each read by walking up the parents,
 * and world setters convert back through the parent. Reparenting keeps the child lists, the
 * scene's root list and the owner's scene in step, then has the owner wake or sleep its subtree if
 * its activity changed.
 */
using System.Numerics;

namespace Tolvane.Engine.Core;

/// <summary>Position, rotation and scale of a scene object, relative to its parent, and the ordered children.</summary>
public sealed class Transform
{
    /// <summary>
    /// List order is hierarchy order, which Subtree follows. A root sits in its scene's RootList
    /// instead.
    /// </summary>
    private readonly List<Transform> children = new();

    internal Transform(SceneObject owner) { Owner = owner; }

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition { get; set; }
    /// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
    public Vector3 LocalEulerAngles { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>
    /// Kept only as Euler angles, so a quaternion set here is converted and reads back rebuilt from
    /// those angles.
    /// </summary>
    public Quaternion LocalRotation
    {
        get => EulerToQuaternion(LocalEulerAngles);
        set => LocalEulerAngles = QuaternionToEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>
    /// Row-vector order: the local transform applies first, then the parent's.
    /// </summary>
    public Matrix4x4 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? LocalRotation : LocalRotation * Parent.Rotation;
        set => LocalRotation = Parent == null ? value : value * Quaternion.Inverse(Parent.Rotation);
    }

    /// <summary>
    /// Multiplies axis by axis and takes no account of rotation between the levels.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : LocalScale * Parent.LossyScale;

    /// <summary>Moves this transform under a new parent (null: a root). With keepWorldPose the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == this) throw new InvalidOperationException("A transform cannot be its own parent.");
        // A cycle would make every walk up the parents endless, so this is checked before anything
        // changes.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under its own descendant.");
        if (parent == Parent) return;

        // The world pose must be read while the old parent is still linked.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = Owner.ActiveInHierarchy;

        // Detaching looks at Parent to tell whether this is a root, so it runs before the link
        // changes, and attaching runs after. Under a new parent the whole subtree takes that
        // parent's scene; a new root keeps its scene.
        Owner.DetachFromContainer();
        Parent?.children.Remove(this);
        Parent = parent;
        if (parent != null) parent.children.Add(this);
        Owner.AttachToContainer(parent?.Owner.Scene);

        if (keepWorldPose)
        {
            Rotation = worldRot;
            Position = worldPos;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Owner.HierarchyActivityChanged(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.children ?? Owner.Scene?.RootList;
        if (list == null) return;
        // Removing first makes the index a final position: in A, B, C, moving A to 5 clamps to 2
        // and gives B, C, A.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>
    /// Gives 0 when there is no list to search.
    /// </summary>
    public int SiblingIndex => (Parent?.children ?? Owner.Scene?.RootList)?.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by a slash-separated path of child names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform. Each step takes the first child of that name,
        // without trying later namesakes.
        Transform? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.children.FirstOrDefault(c => c.Owner.Name == part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>
    /// Counts a transform as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    /// <summary>The path from the scene root, names joined by slashes.</summary>
    public string Path => Parent == null ? Owner.Name : Parent.Path + "/" + Owner.Name;

    /// <summary>
    /// Leaves the child's Parent set, so a destroyed object can still report its path.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => children.Remove(child);

    /// <summary>
    /// A zero parent scale has no inverse, so the world scale is kept as the local one.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public static Quaternion EulerToQuaternion(Vector3 euler)
    {
        const float d2r = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, euler.X * d2r);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, euler.Y * d2r);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, euler.Z * d2r);
        // Z first, then X, then Y (System.Numerics multiplies left-to-right in application order).
        return qz * qx * qy;
    }

    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Inverse of Z-X-Y application order.
        float sx = -m.M32;
        sx = Math.Clamp(sx, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        // Near x = ±90 degrees y and z turn about the same axis, so z is set to 0 and y carries
        // the whole turn.
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        const float r2d = 180f / MathF.PI;
        return new Vector3(Norm(x * r2d), Norm(y * r2d), Norm(z * r2d));
    }

    /// <summary>
    /// Brings degrees into 0 up to 360: -450 leaves remainder -90, then 270. Values within rounding
    /// of 0 or 360 become 0.
    /// </summary>
    private static float Norm(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (MathF.Abs(deg - 360f) < 1e-4f || MathF.Abs(deg) < 1e-4f) deg = 0;
        return deg;
    }
}
