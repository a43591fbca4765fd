/*
 * Poses an object tree from keyed curves. Sample finds each curve's target below the root,
 * evaluates the curve at the given time and has Apply write the value to one axis of the target's
 * local transform. It keeps no play time: ClipPlayer and StateAnimator wrap theirs first and pass
 * it in.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Media;

/// <summary>A named animation: a length in seconds and the keyed properties it moves.</summary>
public sealed class AnimationClip
{
    public string Name { get; set; } = "Clip";
    public float Length { get; set; } = 1f;
    public List<ClipCurve> Curves { get; set; } = new();

    /// <summary>Puts the clip's pose at clip time <paramref name="time"/> (already wrapped into 0..Length) onto <paramref name="root"/>'s objects.</summary>
    public void Sample(SceneObject root, float time)
    {
        foreach (var c in Curves)
        {
            var target = root.Transform.Find(c.Path ?? "");
            // A null curve counts as 0 and is still written, so "scale.x" without a curve flattens
            // the object.
            if (target == null || !Apply(target, c.Property, c.Curve?.Evaluate(time) ?? 0))
            {
                // Sampling repeats every frame while a clip plays; the flag sits on the curve, so
                // each curve warns once at most, whatever the root.
                if (c.Reported) continue;
                c.Reported = true;
                (root.Runtime?.Log ?? Log.Detached).Warning(target == null
                    ? $"Animation clip '{Name}' on {root}: no object '{c.Path}' to animate"
                    : $"Animation clip '{Name}' on {root}: '{c.Property}' is not an animatable property (position, rotation or scale with .x, .y or .z)");
            }
        }
    }

    private static bool Apply(Transform t, string? property, float v)
    {
        var parts = (property ?? "").Split('.');
        if (parts.Length != 2) return false;
        // "rotation.y" splits into "rotation" and "y", giving axis 1; the match is case-sensitive.
        int axis = parts[1] switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
        if (axis < 0) return false;
        static Vector3 With(Vector3 vec, int axis, float v) => axis switch
        {
            0 => vec with { X = v },
            1 => vec with { Y = v },
            _ => vec with { Z = v },
        };
        switch (parts[0])
        {
            case "position": t.LocalPosition = With(t.LocalPosition, axis, v); return true;
            case "rotation": t.LocalEulerAngles = With(t.LocalEulerAngles, axis, v); return true;
            case "scale": t.LocalScale = With(t.LocalScale, axis, v); return true;
            default: return false;
        }
    }

    public override string ToString() => Name;
}
