using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.App.Commands;

/// <summary>
/// Puts a transform back to the origin, no rotation and unit scale (each part when asked) and, with
/// <see cref="resetChildren"/>, does the same to the direct children of the command's own object.
/// </summary>
public class ResetTransformCmd : QuorinCommand
{
    public Transform? transformToReset;
    public bool resetPosition;
    public bool resetRotation;
    public bool resetScale;
    /// <summary>Also reset the direct children of this command's object (not those of <see cref="transformToReset"/>).</summary>
    public bool resetChildren;

    public override void Trigger()
    {
        if (transformToReset == null || !transformToReset.Owner.Exists()) return;
        Reset(transformToReset);
        if (resetChildren)
            foreach (var child in Transform.Children.ToList()) Reset(child);
        Deactivate();
    }

    private void Reset(Transform t)
    {
        if (resetPosition) t.LocalPosition = Vector3.Zero;
        if (resetRotation) t.LocalEulerAngles = Vector3.Zero;
        if (resetScale) t.LocalScale = Vector3.One;
    }
}
