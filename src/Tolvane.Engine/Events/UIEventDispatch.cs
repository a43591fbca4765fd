/*
 * Decides which components take a UI event kind and hands them the record. A component qualifies
 * when it implements the interface matching the kind and, if it is selective, also agrees to that
 * kind. Handles asks this of a whole object, and HandlerOf repeats the question up the parent
 * chain to find who should get an event. Deliver then makes the call without asking again, so
 * callers need to have checked Receives first. No state is kept between calls.
 */
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

/// <summary>Delivery of one event kind to components, and which interface receives it.</summary>
public static class UIEventDispatch
{
    /// <summary>Whether a component receives a kind of event.</summary>
    public static bool Receives(Component c, UIEventKind kind) =>
        (c is not IChoosesUIEvents chooser || chooser.WantsKind(kind)) && Implements(c, kind);

    /// <summary>
    /// Pairs each kind with the interface that Deliver casts to, so a new kind needs a matching arm
    /// in both switches. A value outside the enum gives false.
    /// </summary>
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
        // An object that is inactive or lacks a receiver is passed over and the climb goes on. For
        // example, a click on a label without a click receiver inside a button that has one
        // returns the button.
        for (var t = obj.Exists() ? obj!.Transform : null; t != null; t = t.Parent)
            if (Handles(t.Owner, kind)) return t.Owner;
        return null;
    }

    /// <summary>
    /// Throws InvalidCastException when the component lacks the interface for the kind; a kind with
    /// no case does nothing.
    /// </summary>
    internal static void Deliver(Component c, UIEventKind kind, UIEventData record)
    {
        // Null for a plain UIEventData. The p! below only quiets the compiler, so kinds accepted
        // by IsPointerKind, Submit and Cancel included, need a PointerEvent here.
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
            // Selection kinds pass the record as it came, so either record type works.
            case UIEventKind.Select: ((IReceivesSelect)c).OnSelect(record); break;
            case UIEventKind.Deselect: ((IReceivesDeselect)c).OnDeselect(record); break;
            case UIEventKind.UpdateSelected: ((IReceivesUpdateSelected)c).OnUpdateSelected(record); break;
        }
    }

    /// <summary>Kinds whose receivers take a pointer record.</summary>
    public static bool IsPointerKind(UIEventKind kind) =>
        kind is not (UIEventKind.Select or UIEventKind.Deselect or UIEventKind.UpdateSelected);
}
