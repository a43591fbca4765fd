using Tolvane.Engine.Core;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Events;

/// <summary>
/// Binds the UI events its object receives to callbacks wired in the scene: each entry names an event kind and
/// what to call when the object receives it. Several entries may name the same kind; they run in list order.
/// Synthetic events sent to the object with <see cref="InputRouter.Send"/> fire it the same way.
/// </summary>
public class UIEventTrigger : Component,
    IReceivesPointerUp, IReceivesPointerDown, IReceivesSubmit, IReceivesCancel,
    IReceivesPointerEnter, IReceivesPointerExit, IReceivesPointerClick,
    IReceivesPotentialDrag, IReceivesBeginDrag, IReceivesDrag, IReceivesEndDrag, IReceivesDrop, IReceivesScroll,
    IReceivesSelect, IReceivesDeselect, IReceivesUpdateSelected, IChoosesUIEvents
{
    public sealed class Entry
    {
        public UIEventKind Kind { get; set; }
        /// <summary>Called with the event record; operations without an argument are called without it.</summary>
        public SceneEvent<UIEventData> Callback { get; set; } = new();
    }

    public List<Entry> Entries { get; set; } = new();

    /// <summary>Adds a callback for a kind of event (a new entry).</summary>
    public Entry On(UIEventKind kind, Action<UIEventData> callback)
    {
        var e = new Entry { Kind = kind };
        e.Callback.AddListener(callback);
        Entries.Add(e);
        return e;
    }

    /// <summary>The trigger takes only the kinds it has entries for, so it does not capture drags or presses it does not bind.</summary>
    public bool WantsKind(UIEventKind kind) => Entries.Any(e => e.Kind == kind);

    private void Fire(UIEventKind kind, UIEventData data)
    {
        foreach (var e in Entries.ToList())
            if (e.Kind == kind) e.Callback.Invoke(data);
    }

    public void OnPointerUp(PointerEvent e) => Fire(UIEventKind.PointerUp, e);
    public void OnPointerDown(PointerEvent e) => Fire(UIEventKind.PointerDown, e);
    public void OnSubmit(PointerEvent e) => Fire(UIEventKind.Submit, e);
    public void OnCancel(PointerEvent e) => Fire(UIEventKind.Cancel, e);
    public void OnPointerEnter(PointerEvent e) => Fire(UIEventKind.PointerEnter, e);
    public void OnPointerExit(PointerEvent e) => Fire(UIEventKind.PointerExit, e);
    public void OnPointerClick(PointerEvent e) => Fire(UIEventKind.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEvent e) => Fire(UIEventKind.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEvent e) => Fire(UIEventKind.BeginDrag, e);
    public void OnDrag(PointerEvent e) => Fire(UIEventKind.Drag, e);
    public void OnEndDrag(PointerEvent e) => Fire(UIEventKind.EndDrag, e);
    public void OnDrop(PointerEvent e) => Fire(UIEventKind.Drop, e);
    public void OnScroll(PointerEvent e) => Fire(UIEventKind.Scroll, e);
    public void OnSelect(UIEventData e) => Fire(UIEventKind.Select, e);
    public void OnDeselect(UIEventData e) => Fire(UIEventKind.Deselect, e);
    public void OnUpdateSelected(UIEventData e) => Fire(UIEventKind.UpdateSelected, e);
}
