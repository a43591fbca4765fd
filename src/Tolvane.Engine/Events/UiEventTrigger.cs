namespace Tolvane.Engine.Events;

/// <summary>
/// Binds the UI events its object receives to callbacks wired in the scene: each entry names an event kind and
/// what to call when the object receives it. Several entries may name the same kind; they run in list order.
/// Synthetic events sent to the object with <see cref="InputRouter.Send"/> fire it the same way.
/// </summary>
public class UiEventTrigger : Component,
    IReceivesPointerUp, IReceivesPointerDown, IReceivesSubmit, IReceivesCancel,
    IReceivesPointerEnter, IReceivesPointerExit, IReceivesPointerClick,
    IReceivesPotentialDrag, IReceivesBeginDrag, IReceivesDrag, IReceivesEndDrag, IReceivesDrop, IReceivesScroll,
    IReceivesSelect, IReceivesDeselect, IReceivesUpdateSelected, IChoosesUiEvents
{
    public sealed class Entry
    {
        public UiEventKind Kind { get; set; }
        /// <summary>Called with the event record; operations without an argument are called without it.</summary>
        public SceneEvent<UiEventData> Callback { get; set; } = new();
    }

    public List<Entry> Entries { get; set; } = new();

    /// <summary>Adds a callback for a kind of event (a new entry).</summary>
    public Entry On(UiEventKind kind, Action<UiEventData> callback)
    {
        var e = new Entry { Kind = kind };
        e.Callback.AddListener(callback);
        Entries.Add(e);
        return e;
    }

    /// <summary>The trigger takes only the kinds it has entries for, so it does not capture drags or presses it does not bind.</summary>
    public bool WantsKind(UiEventKind kind) => Entries.Any(e => e.Kind == kind);

    private void Fire(UiEventKind kind, UiEventData data)
    {
        foreach (var e in Entries.ToList())
            if (e.Kind == kind) e.Callback.Invoke(data);
    }

    public void OnPointerUp(PointerEvent e) => Fire(UiEventKind.PointerUp, e);
    public void OnPointerDown(PointerEvent e) => Fire(UiEventKind.PointerDown, e);
    public void OnSubmit(PointerEvent e) => Fire(UiEventKind.Submit, e);
    public void OnCancel(PointerEvent e) => Fire(UiEventKind.Cancel, e);
    public void OnPointerEnter(PointerEvent e) => Fire(UiEventKind.PointerEnter, e);
    public void OnPointerExit(PointerEvent e) => Fire(UiEventKind.PointerExit, e);
    public void OnPointerClick(PointerEvent e) => Fire(UiEventKind.PointerClick, e);
    public void OnInitializePotentialDrag(PointerEvent e) => Fire(UiEventKind.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerEvent e) => Fire(UiEventKind.BeginDrag, e);
    public void OnDrag(PointerEvent e) => Fire(UiEventKind.Drag, e);
    public void OnEndDrag(PointerEvent e) => Fire(UiEventKind.EndDrag, e);
    public void OnDrop(PointerEvent e) => Fire(UiEventKind.Drop, e);
    public void OnScroll(PointerEvent e) => Fire(UiEventKind.Scroll, e);
    public void OnSelect(UiEventData e) => Fire(UiEventKind.Select, e);
    public void OnDeselect(UiEventData e) => Fire(UiEventKind.Deselect, e);
    public void OnUpdateSelected(UiEventData e) => Fire(UiEventKind.UpdateSelected, e);
}
