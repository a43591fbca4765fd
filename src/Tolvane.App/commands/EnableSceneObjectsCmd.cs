/*
 * Trigger hands the list to SwitchList.Apply with an existence test and a SetActive(true) action.
 */
using Tolvane.Engine.Core;

namespace Tolvane.App.Commands;

/// <summary>Activates each object of its list, in order.</summary>
public class EnableSceneObjectsCmd : QuorinCommand
{
    public List<SceneObject?> enableSceneObjects = new();

    public override void Trigger()
    {
        if (!SwitchList.Apply(this, nameof(enableSceneObjects), enableSceneObjects, o => o.Exists(), o => o.SetActive(true))) return;
        // Reached only when SwitchList.Apply returned true; otherwise Trigger has already
        // returned.
        Deactivate();
    }
}
