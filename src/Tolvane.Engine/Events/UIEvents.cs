using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

public enum PointerButton { Primary = 0, Secondary = 1, Middle = 2 }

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

/// <summary>One pointer event record of the UI event system. Screen positions are pixels from the lower-left corner.</summary>
public sealed class PointerEvent : UIEventData
{
    public PointerEvent(InputRouter? router) : base(router) { }

    public PointerButton Button { get; set; } = PointerButton.Primary;
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Pointer movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>Scroll-wheel movement of this frame (positive y: away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>The object that received the pointer-down of this press; none for synthetic records.</summary>
    public SceneObject? PressedObject { get; set; }
    /// <summary>The topmost object under the pointer when the press began.</summary>
    public SceneObject? RawPressedObject { get; set; }
    /// <summary>The object that receives the drag events of this press.</summary>
    public SceneObject? DragObject { get; set; }
    /// <summary>The innermost object the pointer is over (the last one that received pointer-enter).</summary>
    public SceneObject? PointerEnterObject { get; set; }
    /// <summary>The topmost object under the pointer this frame.</summary>
    public SceneObject? HitObject { get; set; }
    /// <summary>Every object that received pointer-enter and has not had pointer-exit yet, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();
    public bool Dragging { get; set; }
    /// <summary>A release over the pressed object counts as a click (cleared when a drag takes the press over).</summary>
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last click, for click counting.</summary>
    public double ClickTime { get; set; }
    /// <summary>The object of the previous press, for click counting.</summary>
    internal SceneObject? LastPressedObject { get; set; }
}

/// <summary>Kinds of event the router delivers. The first four are the synthetic kinds other components send.</summary>
public enum UIEventKind
{
    PointerUp, PointerDown, Submit, Cancel,
    PointerEnter, PointerExit, PointerClick,
    InitializePotentialDrag, BeginDrag, Drag, EndDrag, Drop, Scroll,
    Select, Deselect, UpdateSelected,
}

public interface IReceivesPointerUp { void OnPointerUp(PointerEvent e); }
public interface IReceivesPointerDown { void OnPointerDown(PointerEvent e); }
public interface IReceivesSubmit { void OnSubmit(PointerEvent e); }
public interface IReceivesCancel { void OnCancel(PointerEvent e); }
public interface IReceivesPointerEnter { void OnPointerEnter(PointerEvent e); }
public interface IReceivesPointerExit { void OnPointerExit(PointerEvent e); }
public interface IReceivesPointerClick { void OnPointerClick(PointerEvent e); }
/// <summary>Told when a press lands on an object that can be dragged, before the drag threshold is crossed.</summary>
public interface IReceivesPotentialDrag { void OnInitializePotentialDrag(PointerEvent e); }
public interface IReceivesBeginDrag { void OnBeginDrag(PointerEvent e); }
public interface IReceivesDrag { void OnDrag(PointerEvent e); }
public interface IReceivesEndDrag { void OnEndDrag(PointerEvent e); }
public interface IReceivesDrop { void OnDrop(PointerEvent e); }
public interface IReceivesScroll { void OnScroll(PointerEvent e); }
/// <summary>Selection events: the record is a <see cref="PointerEvent"/> when a pointer press caused the change.</summary>
public interface IReceivesSelect { void OnSelect(UIEventData e); }
public interface IReceivesDeselect { void OnDeselect(UIEventData e); }
/// <summary>Told once per frame while its object is the selection.</summary>
public interface IReceivesUpdateSelected { void OnUpdateSelected(UIEventData e); }

/// <summary>A receiver that takes only some of the kinds its interfaces cover (an event trigger without entries for a kind).</summary>
public interface IChoosesUIEvents { bool WantsKind(UIEventKind kind); }

/// <summary>Delivery of one event kind to components, and which interface receives it.</summary>
public static class UIEventDispatch
{
    /// <summary>Whether a component receives a kind of event.</summary>
    public static bool Receives(Component c, UIEventKind kind) =>
        (c is not IChoosesUIEvents chooser || chooser.WantsKind(kind)) && Implements(c, kind);

    private static bool Implements(Component c, UIEventKind kind) => kind switch
    {
        UIEventKind.PointerUp => c is IReceivesPointerUp,
        UIEventKind.PointerDown => c is IReceivesPointerDown,
        UIEventKind.Submit => c is IReceivesSubmit,
        UIEventKind.Cancel => c is IReceivesCancel,
        UIEventKind.PointerEnter => c is IReceivesPointerEnter,
        UIEventKind.PointerExit => c is IReceivesPointerExit,
        UIEventKind.PointerClick => c is IReceivesPointerClick,
        UIEventKind.InitializePotentialDrag => c is IReceivesPotentialDrag,
        UIEventKind.BeginDrag => c is IReceivesBeginDrag,
        UIEventKind.Drag => c is IReceivesDrag,
        UIEventKind.EndDrag => c is IReceivesEndDrag,
        UIEventKind.Drop => c is IReceivesDrop,
        UIEventKind.Scroll => c is IReceivesScroll,
        UIEventKind.Select => c is IReceivesSelect,
        UIEventKind.Deselect => c is IReceivesDeselect,
        UIEventKind.UpdateSelected => c is IReceivesUpdateSelected,
        _ => false,
    };

    /// <summary>Whether any enabled component of an active object receives the kind.</summary>
    public static bool Handles(SceneObject? obj, UIEventKind kind)
    {
        if (!obj.Exists() || !obj!.ActiveInHierarchy) return false;
        foreach (var c in obj.Components)
            if (c.IsActiveAndEnabled && Receives(c, kind)) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that receives the kind; none if no object on the way does.</summary>
    public static SceneObject? HandlerOf(SceneObject? obj, UIEventKind kind)
    {
        for (var t = obj.Exists() ? obj!.Transform : null; t != null; t = t.Parent)
            if (Handles(t.Owner, kind)) return t.Owner;
        return null;
    }

    internal static void Deliver(Component c, UIEventKind kind, UIEventData record)
    {
        var p = record as PointerEvent;
        switch (kind)
        {
            case UIEventKind.PointerUp: ((IReceivesPointerUp)c).OnPointerUp(p!); break;
            case UIEventKind.PointerDown: ((IReceivesPointerDown)c).OnPointerDown(p!); break;
            case UIEventKind.Submit: ((IReceivesSubmit)c).OnSubmit(p!); break;
            case UIEventKind.Cancel: ((IReceivesCancel)c).OnCancel(p!); break;
            case UIEventKind.PointerEnter: ((IReceivesPointerEnter)c).OnPointerEnter(p!); break;
            case UIEventKind.PointerExit: ((IReceivesPointerExit)c).OnPointerExit(p!); break;
            case UIEventKind.PointerClick: ((IReceivesPointerClick)c).OnPointerClick(p!); break;
            case UIEventKind.InitializePotentialDrag: ((IReceivesPotentialDrag)c).OnInitializePotentialDrag(p!); break;
            case UIEventKind.BeginDrag: ((IReceivesBeginDrag)c).OnBeginDrag(p!); break;
            case UIEventKind.Drag: ((IReceivesDrag)c).OnDrag(p!); break;
            case UIEventKind.EndDrag: ((IReceivesEndDrag)c).OnEndDrag(p!); break;
            case UIEventKind.Drop: ((IReceivesDrop)c).OnDrop(p!); break;
            case UIEventKind.Scroll: ((IReceivesScroll)c).OnScroll(p!); break;
            case UIEventKind.Select: ((IReceivesSelect)c).OnSelect(record); break;
            case UIEventKind.Deselect: ((IReceivesDeselect)c).OnDeselect(record); break;
            case UIEventKind.UpdateSelected: ((IReceivesUpdateSelected)c).OnUpdateSelected(record); break;
        }
    }

    /// <summary>Kinds whose receivers take a pointer record.</summary>
    public static bool IsPointerKind(UIEventKind kind) =>
        kind is not (UIEventKind.Select or UIEventKind.Deselect or UIEventKind.UpdateSelected);
}
