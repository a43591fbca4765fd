using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.App.Commands;

/// <summary>Sets the local position, Euler angles and/or scale of each transform of its list to fixed values.</summary>
public class MultiTransformSnapCmd : QuorinCommand
{
    public List<Transform?> transformsToSnap = new();
    public bool snapPosition;
    public Vector3 position;
    public bool snapRotation;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation;
    public bool snapScale;
    public Vector3 scale;

    public override void Trigger()
    {
        if (!SwitchList.Apply(this, nameof(transformsToSnap), transformsToSnap, t => t != null && t.Owner.Exists(), Snap)) return;
        Deactivate();
    }

    private void Snap(Transform t)
    {
        if (snapPosition) t.LocalPosition = position;
        if (snapRotation) t.LocalEulerAngles = rotation;
        if (snapScale) t.LocalScale = scale;
    }
}
