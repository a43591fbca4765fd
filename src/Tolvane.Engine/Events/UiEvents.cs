using System.Numerics;

namespace Tolvane.Engine.Events;

public enum PointerButton { Primary = 0, Secondary = 1, Middle = 2 }

/// <summary>One pointer (or keyboard) event record of the UI event system.</summary>
public sealed class PointerEvent
{
    public PointerEvent(InputRouter? router) { Router = router; }

    public InputRouter? Router { get; }
    public PointerButton Button { get; set; } = PointerButton.Primary;
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 Delta { get; set; }
    /// <summary>The object that received the pointer-down of this press; none for synthetic records.</summary>
    public SceneObject? PressedObject { get; set; }
    public SceneObject? PointerEnterObject { get; set; }
    public bool Dragging { get; set; }
    public int ClickCount { get; set; }
    public bool Used { get; set; }
}

public enum UiEventKind { PointerUp, PointerDown, Submit, Cancel }

public interface IReceivesPointerUp { void OnPointerUp(PointerEvent e); }
public interface IReceivesPointerDown { void OnPointerDown(PointerEvent e); }
public interface IReceivesSubmit { void OnSubmit(PointerEvent e); }
public interface IReceivesCancel { void OnCancel(PointerEvent e); }

/// <summary>
/// The UI event system of a scene. Delivers events to exactly one object's receiving components.
/// The pointer, drag and selection routing of the full UI layer builds on this.
/// </summary>
public class InputRouter : Component
{
    /// <summary>The router of the loaded scenes that was switched on last.</summary>
    public static InputRouter? Current => Runtime.Current?.Services.Get<InputRouter>() is { } r && r.Exists() ? r : null;

    protected internal override void OnSwitchedOn() => Runtime.Current?.Services.Set(this);

    protected internal override void OnSwitchedOff()
    {
        if (Runtime.Current?.Services.Get<InputRouter>() == this) Runtime.Current.Services.Remove<InputRouter>();
    }

    /// <summary>A fresh record for the current router: primary button, nothing pressed.</summary>
    public static PointerEvent NewRecord() => new(Current);

    /// <summary>
    /// Sends one event to the enabled components of one object that receive that kind. It does not travel
    /// to parents or children; a missing or inactive object receives nothing. Returns whether any component received it.
    /// </summary>
    public static bool Send(SceneObject? target, UiEventKind kind, PointerEvent? record = null)
    {
        if (!target.Exists() || !target!.ActiveInHierarchy) return false;
        record ??= NewRecord();
        bool any = false;
        foreach (var c in target.Components.ToList())
        {
            if (!c.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case UiEventKind.PointerUp when c is IReceivesPointerUp r: r.OnPointerUp(record); any = true; break;
                case UiEventKind.PointerDown when c is IReceivesPointerDown r: r.OnPointerDown(record); any = true; break;
                case UiEventKind.Submit when c is IReceivesSubmit r: r.OnSubmit(record); any = true; break;
                case UiEventKind.Cancel when c is IReceivesCancel r: r.OnCancel(record); any = true; break;
            }
        }
        return any;
    }
}
