using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

/// <summary>An event record of the UI event system: selection, submit and cancel carry this; pointer events extend it.</summary>
public class UIEventData
{
    public UIEventData(InputRouter? router) { Router = router; }

    public InputRouter? Router { get; }
    /// <summary>The object selected when the record was made (kept current by the router for the records it sends).</summary>
    public SceneObject? SelectedObject { get; set; }
    /// <summary>Set by a receiver that consumed the event.</summary>
    public bool Used { get; set; }
    public void Use() => Used = true;
}
