/*
 * Trigger hands the list to SwitchList.Apply with an existence test and a SetActive(false) action.
 */
using Tolvane.Engine.Core;

namespace Tolvane.App.Commands;

/// <summary>Deactivates each object of its list, in order.</summary>
public class DisableSceneObjectsCmd : QuorinCommand
{
    public List<SceneObject?> disableSceneObjects = new();

    public override void Trigger()
    {
        // A false result returns here, so Deactivate is not reached.
        if (!SwitchList.Apply(this, nameof(disableSceneObjects), disableSceneObjects, o => o.Exists(), o => o.SetActive(false))) return;
        Deactivate();
    }
}
