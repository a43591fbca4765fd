using Tolvane.Engine.Core;

namespace Tolvane.Engine.AR;

/// <summary>
/// The camera through which the tracker sees the world. Its object being active is the camera being on;
/// the player draws the camera image and the tracked content from it.
/// </summary>
public class ARCamera : Component
{
    /// <summary>Vertical field of view in degrees used to draw the tracked content.</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool IsOn => IsActiveAndEnabled;

    protected internal override void OnSwitchedOn()
    {
        if (Runtime is { } rt) ARTracker.Of(rt).Camera = this;
    }

    protected internal override void OnSwitchedOff()
    {
        var tracker = Runtime is { } rt ? ARTracker.Of(rt) : null;
        if (tracker != null && tracker.Camera == this) tracker.Camera = null;
    }
}
