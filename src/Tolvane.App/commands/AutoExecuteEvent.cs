using Tolvane.Engine.Core;
using Tolvane.Engine.Events;

namespace Tolvane.App.Commands;

/// <summary>When it starts, sends a synthetic pointer-up event to each object of its list, in order.</summary>
public class AutoExecuteEvent : Component
{
    public SceneObject?[] objectsToTrigger = Array.Empty<SceneObject?>();

    protected override void OnBegin() => Trigger();

    /// <summary>Sends each listed object a fresh pointer-up record; missing or inactive objects receive nothing.</summary>
    public void Trigger()
    {
        if (objectsToTrigger == null) return;
        foreach (var obj in objectsToTrigger)
        {
            if (!obj.Exists() || !obj!.ActiveInHierarchy) continue;
            InputRouter.Send(obj, UIEventKind.PointerUp, InputRouter.NewRecord(Runtime));
        }
    }
}
