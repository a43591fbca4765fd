/*
 * Reparents only after two checks, that both objects exist and that the move makes no loop; a
 * refused trigger returns before Deactivate, so the command stays and can be triggered again.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.App.Commands;

/// <summary>Moves one object under another, keeping its position, rotation and scale in the world.</summary>
public class ReparentSceneObjectCmd : QuorinCommand
{
    public SceneObject? objectToReparent;
    public SceneObject? reparentToObject;

    public override void Trigger()
    {
        // An unset or destroyed object ends the trigger without a log line.
        if (!objectToReparent.Exists() || !reparentToObject.Exists()) return;
        var child = objectToReparent!.Transform;
        var parent = reparentToObject!.Transform;
        // If A is above B, moving A under B would make A its own ancestor.
        if (parent == child || parent.IsChildOf(child))
        {
            Log.Error($"ReparentSceneObjectCmd on {Owner}: '{objectToReparent}' cannot be moved under itself or its own descendant '{reparentToObject}'");
            return;
        }
        child.SetParent(parent, keepWorldPose: true);
        Deactivate();
    }
}
