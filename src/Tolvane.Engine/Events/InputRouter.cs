using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Events;

/// <summary>
/// The UI event system of a scene. Every frame, before components step, it reads the runtime's
/// <see cref="InputState"/>: it raycasts the pointer to the topmost graphic, sends pointer enter and exit as the
/// pointer moves between objects, pointer down, up and click for the primary, secondary and middle buttons,
/// begin-drag, drag and end-drag once a press moves beyond <see cref="DragThreshold"/>, scroll-wheel events,
/// submit and cancel (Enter and Escape) to the current selection, and keyboard navigation (<see cref="KeyboardNavigation"/>). A pointer event goes to the hit object or
/// its nearest ancestor that receives it; <see cref="Send"/> dispatches one event to exactly one object.
/// </summary>
public class InputRouter : Component, IFrameSystem
{
    public FramePhase Phase => FramePhase.Input;

    private const double MultiClickInterval = 0.3;

    private readonly PointerEvent[] records = new PointerEvent[3];
    private readonly List<SceneObject> hovered = new();
    private Vector2 lastPosition;
    private bool hasLastPosition;
    private SceneObject? selected;

    /// <summary>The router of a runtime's loaded scenes that was switched on last; none without a runtime.</summary>
    public static InputRouter? In(Runtime? runtime) => runtime?.Services.Get<InputRouter>() is { } r && r.Exists() ? r : null;

    /// <summary>Pixels a pressed pointer must move before the press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the router reads pointer and keyboard input (synthetic events are sent either way).</summary>
    public bool ProcessInput { get; set; } = true;

    /// <summary>The selected object, which receives submit and cancel; none when nothing is selected.</summary>
    public SceneObject? Selected => selected.Exists() ? selected : null;

    /// <summary>True while a selection change is delivering its deselect and select events.</summary>
    public bool IsChangingSelection { get; private set; }

    /// <summary>Raised after the selection changed (old, new).</summary>
    public event Action<SceneObject?, SceneObject?>? SelectionChanged;

    /// <summary>The record of a pointer button, kept across frames while the press lasts.</summary>
    public PointerEvent RecordOf(PointerButton b) => records[(int)b] ??= new PointerEvent(this) { Button = b };

    /// <summary>The objects the pointer is over (received enter, not yet exit), innermost first.</summary>
    public IReadOnlyList<SceneObject> Hovered => hovered;

    protected internal override void OnSwitchedOn()
    {
        var rt = Runtime;
        if (rt == null) return;
        rt.Services.Set(this);
        rt.AddSystem(this);
    }

    protected internal override void OnSwitchedOff()
    {
        var rt = Runtime;
        if (rt == null) return;
        rt.RemoveSystem(this);
        if (rt.Services.Get<InputRouter>() == this) rt.Services.Remove<InputRouter>();
    }

    /// <summary>A fresh record for a runtime's router (the runtime of the component that sends it).</summary>
    public static PointerEvent NewRecord(Runtime? runtime) => new(In(runtime));

    /// <summary>
    /// Sends one event to the enabled components of one object that receive that kind. It does not travel
    /// to parents or children; a missing or inactive object receives nothing. Returns whether any component received it.
    /// </summary>
    public static bool Send(SceneObject? target, UIEventKind kind, UIEventData? record = null)
    {
        if (!target.Exists() || !target!.ActiveInHierarchy) return false;
        if (record == null || (UIEventDispatch.IsPointerKind(kind) && record is not PointerEvent))
            record = new PointerEvent(record?.Router ?? In(target.Runtime)) { SelectedObject = record?.SelectedObject };
        bool any = false;
        foreach (var c in target.Components.ToList())
        {
            if (!c.IsActiveAndEnabled || !UIEventDispatch.Receives(c, kind)) continue;
            try { UIEventDispatch.Deliver(c, kind, record); }
            catch (Exception ex) { (target.Runtime?.Log ?? Log.Detached).Error($"{c.GetType().Name} on {target} failed handling {kind}: {ex}"); }
            any = true;
        }
        return any;
    }

    /// <summary>Sends an event to the object or its nearest ancestor that receives it; returns that object.</summary>
    public static SceneObject? SendUpward(SceneObject? from, UIEventKind kind, UIEventData record)
    {
        var handler = UIEventDispatch.HandlerOf(from, kind);
        if (handler != null) Send(handler, kind, record);
        return handler;
    }

    /// <summary>
    /// Makes an object the selection: the previous one receives deselect, the new one select, both with the record
    /// (a pointer record when a press caused it). Selecting the current selection changes nothing; a change
    /// requested from inside a deselect or select handler is refused with an error in the log.
    /// </summary>
    public void SetSelected(SceneObject? obj, UIEventData? record = null)
    {
        if (IsChangingSelection)
        {
            Log.Error($"Selection of {obj?.ToString() ?? "nothing"} refused: the selection is already changing");
            return;
        }
        if (!obj.Exists()) obj = null;
        var old = Selected;
        if (old == obj) return;
        record ??= new UIEventData(this);
        IsChangingSelection = true;
        try
        {
            record.SelectedObject = old;
            if (old != null) Send(old, UIEventKind.Deselect, record);
            selected = obj;
            record.SelectedObject = obj;
            if (obj != null) Send(obj, UIEventKind.Select, record);
        }
        finally { IsChangingSelection = false; }
        SelectionChanged?.Invoke(old, obj);
    }

    // ---- per-frame input processing ----

    void IFrameSystem.BeforeFrame(Runtime runtime)
    {
        if (!ProcessInput || !IsActiveAndEnabled || In(runtime) != this) return;
        var input = InputState.Of(runtime);
        Process(runtime, input);
    }

    /// <summary>Processes one frame of input (called by the runtime before components step).</summary>
    internal void Process(Runtime runtime, InputState input)
    {
        if (selected != null && !selected.Exists()) selected = null;
        var pos = input.PointerPosition;
        var delta = hasLastPosition ? pos - lastPosition : Vector2.Zero;
        lastPosition = pos;
        hasLastPosition = true;

        SceneObject? hit = input.PointerPresent ? UISystem.Of(runtime).Raycast(pos) : null;
        foreach (PointerButton b in Enum.GetValues<PointerButton>())
        {
            var r = RecordOf(b);
            r.Position = pos;
            r.Delta = delta;
            r.HitObject = hit;
            r.SelectedObject = Selected;
            r.ScrollDelta = Vector2.Zero;
        }
        var primary = RecordOf(PointerButton.Primary);

        UpdateHover(primary, hit);

        foreach (PointerButton b in Enum.GetValues<PointerButton>())
        {
            var r = RecordOf(b);
            bool pressedNow = input.WasPressed(b);
            bool releasedNow = input.WasReleased(b);
            if (pressedNow) Press(r, hit, runtime);
            if (r.PressedObject != null || r.DragObject != null || pressedNow) DragStep(r);
            if (releasedNow) Release(r, hit);
        }

        if (input.ScrollDelta != Vector2.Zero && hit != null)
        {
            primary.ScrollDelta = input.ScrollDelta;
            SendUpward(hit, UIEventKind.Scroll, primary);
            primary.ScrollDelta = Vector2.Zero;
        }

        if (KeyboardEnabled) Navigate(runtime, input);

        var sel = Selected;
        bool escapeTaken = false;
        if (sel != null)
        {
            var rec = new UIEventData(this) { SelectedObject = sel };
            Send(sel, UIEventKind.UpdateSelected, rec);
            bool submit = input.WasKeyPressed(InputKey.Enter) || input.WasKeyPressed(InputKey.KeypadEnter)
                          || (KeyboardEnabled && input.WasKeyPressed(InputKey.Space));
            if (submit)
                Send(Selected, UIEventKind.Submit, new PointerEvent(this) { SelectedObject = sel, Position = pos });
            if (input.WasKeyPressed(InputKey.Escape) && UIEventDispatch.HandlerOf(Selected, UIEventKind.Cancel) == Selected && Selected != null)
            {
                Send(Selected, UIEventKind.Cancel, new PointerEvent(this) { SelectedObject = Selected, Position = pos });
                escapeTaken = true;
            }
        }
        if (KeyboardEnabled && !escapeTaken && input.WasKeyPressed(InputKey.Escape))
        {
            if (UIBackTarget.Topmost(runtime) is { } back)
            {
                SetSelected(null);
                back.GoBack();
            }
            else BackRequests.Of(runtime).Raise();
        }
    }

    /// <summary>
    /// Whether Tab and the arrow keys move the selection, Space submits it and Escape goes back through the scene's
    /// back targets. Off, only Enter (submit) and Escape (cancel) reach the selection.
    /// </summary>
    public bool KeyboardEnabled { get; set; } = true;

    /// <summary>The selection was last moved from the keyboard (a pointer press clears it): the host shows a focus ring then.</summary>
    public bool FocusFromKeyboard { get; private set; }

    private void Navigate(Runtime runtime, InputState input)
    {
        KeyboardNavigation.Direction? dir = null;
        bool shift = input.IsKeyHeld(InputKey.LeftShift) || input.IsKeyHeld(InputKey.RightShift);
        bool ctrl = input.IsKeyHeld(InputKey.LeftControl) || input.IsKeyHeld(InputKey.RightControl);
        if (input.WasKeyPressed(InputKey.Tab)) dir = shift ? KeyboardNavigation.Direction.Previous : KeyboardNavigation.Direction.Next;
        else if (!ctrl && input.WasKeyPressed(InputKey.Up)) dir = KeyboardNavigation.Direction.Up;
        else if (!ctrl && input.WasKeyPressed(InputKey.Down)) dir = KeyboardNavigation.Direction.Down;
        else if (!ctrl && input.WasKeyPressed(InputKey.Left)) dir = KeyboardNavigation.Direction.Left;
        else if (!ctrl && input.WasKeyPressed(InputKey.Right)) dir = KeyboardNavigation.Direction.Right;
        if (dir == null) return;
        var reachable = KeyboardNavigation.Reachable(runtime);
        var current = Selected;
        // A selection that cannot be reached any more (hidden, covered) counts as none.
        if (current != null && !reachable.Any(r => r.Control.Owner == current)) current = null;
        var next = KeyboardNavigation.Step(reachable, current, dir.Value);
        if (next == null) return;
        SetSelected(next.Owner);
        FocusFromKeyboard = true;
    }

    private void UpdateHover(PointerEvent r, SceneObject? hit)
    {
        hovered.RemoveAll(o => !o.Exists());
        var chain = new List<SceneObject>();
        for (var t = hit?.Transform; t != null; t = t.Parent) chain.Add(t.Owner);
        if (chain.SequenceEqual(hovered)) return;

        // exits: innermost first, for objects the pointer has left
        foreach (var o in hovered.ToList())
            if (!chain.Contains(o))
            {
                hovered.Remove(o);
                Send(o, UIEventKind.PointerExit, r);
            }
        // enters: outermost first, for objects the pointer has reached
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var o = chain[i];
            if (hovered.Contains(o)) continue;
            r.PointerEnterObject = o;
            Send(o, UIEventKind.PointerEnter, r);
        }
        hovered.Clear();
        hovered.AddRange(chain);
        r.PointerEnterObject = hit;
        r.Hovered.Clear();
        r.Hovered.AddRange(chain);
        foreach (var other in records) if (other != null && other != r) { other.PointerEnterObject = hit; other.Hovered.Clear(); other.Hovered.AddRange(chain); }
    }

    private void Press(PointerEvent r, SceneObject? hit, Runtime runtime)
    {
        FocusFromKeyboard = false;
        r.Used = false;
        r.EligibleForClick = true;
        r.Dragging = false;
        r.Delta = Vector2.Zero;
        r.PressPosition = r.Position;
        r.RawPressedObject = hit;

        // a press elsewhere than on the selection (or on nothing) drops the selection
        var selectable = UIEventDispatch.HandlerOf(hit, UIEventKind.Select);
        if (selectable != Selected) SetSelected(null, r);

        var pressed = SendUpward(hit, UIEventKind.PointerDown, r);
        pressed ??= UIEventDispatch.HandlerOf(hit, UIEventKind.PointerClick);

        double now = runtime.Clock.UnscaledTime;
        if (pressed != null && pressed == r.LastPressedObject && now - r.ClickTime < MultiClickInterval) r.ClickCount++;
        else r.ClickCount = 1;
        r.ClickTime = now;
        r.PressedObject = pressed;
        r.LastPressedObject = pressed;

        r.DragObject = UIEventDispatch.HandlerOf(hit, UIEventKind.Drag);
        if (r.DragObject != null) Send(r.DragObject, UIEventKind.InitializePotentialDrag, r);
    }

    private void DragStep(PointerEvent r)
    {
        if (r.DragObject == null || !r.DragObject.Exists()) return;
        bool began = false;
        if (!r.Dragging)
        {
            if ((r.Position - r.PressPosition).Length() < DragThreshold) return;
            Send(r.DragObject, UIEventKind.BeginDrag, r);
            r.Dragging = true;
            r.EligibleForClick = false;    // a press that became a drag is no click
            began = true;
        }
        if (!began && r.Delta == Vector2.Zero) return;
        if (r.PressedObject != null && r.PressedObject != r.DragObject)
        {
            Send(r.PressedObject, UIEventKind.PointerUp, r);
            r.EligibleForClick = false;
            r.PressedObject = null;
            r.RawPressedObject = null;
        }
        Send(r.DragObject, UIEventKind.Drag, r);
    }

    private void Release(PointerEvent r, SceneObject? hit)
    {
        var pressed = r.PressedObject;
        if (pressed != null) Send(pressed, UIEventKind.PointerUp, r);
        var clickHandler = UIEventDispatch.HandlerOf(hit, UIEventKind.PointerClick);
        if (pressed != null && r.EligibleForClick && clickHandler == pressed)
            Send(pressed, UIEventKind.PointerClick, r);
        else if (r.Dragging && hit != null)
            SendUpward(hit, UIEventKind.Drop, r);
        if (r.Dragging && r.DragObject != null) Send(r.DragObject, UIEventKind.EndDrag, r);

        r.EligibleForClick = false;
        r.PressedObject = null;
        r.RawPressedObject = null;
        r.Dragging = false;
        r.DragObject = null;
    }
}
