/*
 * Drives InputRouter and the UI hit test with simulated pointer and keyboard input and compares
 * the order in which events arrive. Scene builds a runtime, a router and a canvas, and its MoveTo,
 * Press, Release and Key change the input state and then tick, because the router reacts during
 * the frame. Recorder and DragOnly write to one static log that each new Scene replaces and Take
 * empties, so an assertion covers the events since the last Take. Raycast, SetSelected and Send
 * are called directly and act without a tick.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Tests.UI;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Events;

public class RouterTests
{
    /// <summary>Records every event kind it receives, as "Name:Kind[:button]".</summary>
    private sealed class Recorder : Component,
        IReceivesPointerUp, IReceivesPointerDown, IReceivesSubmit, IReceivesCancel, IReceivesPointerEnter, IReceivesPointerExit,
        IReceivesPointerClick, IReceivesSelect, IReceivesDeselect
    {
        /// <summary>
        /// Static, so that recorders and DragOnly components on different objects share one ordered
        /// list. This relies on xUnit running the tests of one class one after another; two scenes
        /// at once would mix their entries.
        /// </summary>
        public static List<string> Log = new();
        /// <summary>
        /// The primary button is left out of the text: a primary press gives "A:down", a secondary
        /// one "A:down:Secondary". Kinds that pass no event never show a button.
        /// </summary>
        private void Add(string kind, PointerEvent? e = null) =>
            Log.Add(e == null || e.Button == PointerButton.Primary ? $"{Name}:{kind}" : $"{Name}:{kind}:{e.Button}");
        public void OnPointerUp(PointerEvent e) => Add("up", e);
        public void OnPointerDown(PointerEvent e) => Add("down", e);
        public void OnSubmit(PointerEvent e) => Add("submit");
        public void OnCancel(PointerEvent e) => Add("cancel");
        public void OnPointerEnter(PointerEvent e) => Add("enter");
        public void OnPointerExit(PointerEvent e) => Add("exit");
        public void OnPointerClick(PointerEvent e) => Add("click", e);
        public void OnSelect(UIEventData e) => Add("select");
        public void OnDeselect(UIEventData e) => Add("deselect");
    }

    private sealed class Scene : IDisposable
    {
        public readonly TestRuntime T = new();
        public readonly InputRouter Router;
        public readonly InputState Input;
        public readonly UICanvas Canvas;

        public Scene()
        {
            Recorder.Log = new List<string>();
            Router = T.Create("Router").AddComponent<InputRouter>();
            Input = InputState.Of(T.Runtime);
            Canvas = UIFixture.Canvas(T);
        }

        /// <summary>
        /// Positions are relative to the parent. With record false the graphic can still be hit but
        /// has no receiver of its own.
        /// </summary>
        public UIImage Box(string name, SceneObject parent, float x, float y, float w, float h, bool record = true)
        {
            var img = UIFixture.Image(T, name, parent, x, y, w, h);
            if (record) img.Owner.AddComponent<Recorder>();
            return img;
        }

        /// <summary>
        /// Each of these input helpers takes one frame, so a press and its release never fall into
        /// the same one.
        /// </summary>
        public void MoveTo(float x, float y) { Input.PointerPosition = new Vector2(x, y); T.Tick(); }
        public void Press(PointerButton b = PointerButton.Primary) { Input.Press(b); T.Tick(); }
        public void Release(PointerButton b = PointerButton.Primary) { Input.Release(b); T.Tick(); }
        public void Key(InputKey k) { Input.TapKey(k); T.Tick(); }
        /// <summary>
        /// The list is copied before it is cleared, as the caller would otherwise get the emptied
        /// one.
        /// </summary>
        public List<string> Take() { var l = Recorder.Log.ToList(); Recorder.Log.Clear(); return l; }
        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Raycast_finds_the_topmost_graphic_by_canvas_order_then_hierarchy_respecting_groups_and_targets()
    {
        using var s = new Scene();
        var back = s.Box("Back", s.Canvas.Owner, 0, 0, 500, 500, record: false);
        var front = s.Box("Front", s.Canvas.Owner, 100, 100, 100, 100, record: false);
        var layer = UISystem.Of(s.T.Runtime);
        // Both boxes cover this point, and Front wins because it comes later under the same
        // canvas. The next point lies in Back alone, and x = 600 is past Back's right edge at 500.
        Assert.Equal(front.Owner, layer.Raycast(new Vector2(150, 150)));
        Assert.Equal(back.Owner, layer.Raycast(new Vector2(50, 50)));
        Assert.Null(layer.Raycast(new Vector2(600, 50)));

        // Front stays visible but no longer takes hits, so the ray falls through to Back. A group
        // that does not block raycasts has the same effect below.
        front.RaycastTarget = false;
        Assert.Equal(back.Owner, layer.Raycast(new Vector2(150, 150)));
        front.RaycastTarget = true;
        var group = front.Owner.AddComponent<UIGroup>();
        group.BlocksRaycasts = false;
        Assert.Equal(back.Owner, layer.Raycast(new Vector2(150, 150)));
        group.BlocksRaycasts = true;

        // a canvas of a higher sort order is on top even though it comes earlier in the hierarchy... and later ones of equal order win
        var over = UIFixture.Canvas(s.T, "Over", sort: 1);
        // This box spans 120 to 130 both ways, so (125, 125) lies in it, in Front and in Back. The
        // expected hit then moves down one layer at a time as the canvas drops to -1 and Front is
        // switched off.
        var overImg = s.Box("OverImg", over.Owner, 120, 120, 10, 10, record: false);
        Assert.Equal(overImg.Owner, layer.Raycast(new Vector2(125, 125)));
        over.SortOrder = -1;
        Assert.Equal(front.Owner, layer.Raycast(new Vector2(125, 125)));
        front.Owner.SetActive(false);
        Assert.Equal(back.Owner, layer.Raycast(new Vector2(125, 125)));

        // clipping rectangles cut hits of their descendants
        var viewport = UIFixture.Rect(s.T, "Viewport", s.Canvas.Owner, 300, 300, 50, 50);
        viewport.Owner.AddComponent<UIClipRect>();
        // Inside would span 300 to 500, but the viewport cuts it at 350. So (320, 320) hits it,
        // while (400, 400), though within its own rectangle, goes to Back.
        var inside = s.Box("Inside", viewport.Owner, 0, 0, 200, 200, record: false);
        Assert.Equal(inside.Owner, layer.Raycast(new Vector2(320, 320)));
        Assert.Equal(back.Owner, layer.Raycast(new Vector2(400, 400)));
    }

    public static TheoryData<string, string[]> Sequences => new()
    {
        // press and release over A: down, up, click (A is selected by no one: Recorder does not select itself)
        { "click", new[] { "A:enter", "A:down", "A:up", "A:click" } },
        // press over A, release over B: no click; exit/enter follow the pointer
        { "press-leave", new[] { "A:enter", "A:down", "A:exit", "B:enter", "A:up" } },
        // secondary and middle buttons carry their button
        { "secondary", new[] { "A:enter", "A:down:Secondary", "A:up:Secondary", "A:click:Secondary" } },
        { "middle", new[] { "A:enter", "A:down:Middle", "A:up:Middle", "A:click:Middle" } },
        // a child graphic without receivers lets the parent receive the press; enter goes outermost first
        { "child", new[] { "A:enter", "A:down", "A:up", "A:click" } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Pointer_sequences(string name, string[] expected)
    {
        using var s = new Scene();
        var a = s.Box("A", s.Canvas.Owner, 0, 0, 100, 100);
        s.Box("B", s.Canvas.Owner, 200, 0, 100, 100);
        if (name == "child") s.Box("Child", a.Owner, 10, 10, 20, 20, record: false);
        // Names without a button of their own use the primary one, so a new row in Sequences with
        // an unknown name runs as a plain click at (50, 50).
        var button = name switch { "secondary" => PointerButton.Secondary, "middle" => PointerButton.Middle, _ => PointerButton.Primary };
        s.MoveTo(name == "child" ? 15 : 50, 50);
        s.Press(button);
        // A ends at x = 100 and B starts at 200, so the release happens over B. The up event still
        // goes to A, which took the press, and B gets nothing but its enter.
        if (name == "press-leave") s.MoveTo(250, 50);
        s.Release(button);
        Assert.Equal(expected, s.Take());
    }

    [Fact]
    public void Enter_and_exit_go_to_every_object_on_the_way_and_nothing_hovers_when_the_pointer_leaves()
    {
        using var s = new Scene();
        var outer = s.Box("Outer", s.Canvas.Owner, 0, 0, 200, 200);
        s.Box("Inner", outer.Owner, 50, 50, 50, 50);
        // Inner covers 50 to 100 both ways, so this point is inside both boxes, and the outer one
        // is told first.
        s.MoveTo(75, 75);
        Assert.Equal(new[] { "Outer:enter", "Inner:enter" }, s.Take());
        // Outer still contains the pointer, so it gets neither an exit nor a second enter.
        s.MoveTo(10, 10);
        Assert.Equal(new[] { "Inner:exit" }, s.Take());
        s.MoveTo(12, 12);
        Assert.Empty(s.Take());
        // The position stays at (12, 12), so the exit must come from the pointer being gone, not
        // from a move.
        s.Input.PointerPresent = false;
        s.T.Tick();
        Assert.Equal(new[] { "Outer:exit" }, s.Take());
    }

    [Fact]
    public void Drag_begins_past_the_threshold_takes_the_press_over_and_ends_on_release_without_a_click()
    {
        using var s = new Scene();
        s.Router.DragThreshold = 10;
        // The same object takes both the press and the drag, so its up event waits for the release
        // instead of coming when the drag begins.
        s.Box("A", s.Canvas.Owner, 0, 0, 300, 300).Owner.AddComponent<DragOnly>();
        s.MoveTo(50, 50);
        s.Press();
        s.MoveTo(55, 55);                                   // 7 px: below the threshold
        Assert.Equal(new[] { "A:enter", "A:down" }, s.Take());
        // A distance equal to the threshold is enough. This frame sends the begin and a first drag
        // event, and the move to 80 sends the second.
        s.MoveTo(60, 50);                                   // 10 px from the press: a drag
        s.MoveTo(80, 50);
        s.T.Tick();                                         // no movement: no drag event
        s.Release();
        Assert.Equal(new[] { "A:begindrag", "A:drag", "A:drag", "A:up", "A:enddrag" }, s.Take());
    }

    [Fact]
    public void Drag_on_a_child_of_a_drag_receiver_sends_up_to_the_pressed_child_first()
    {
        using var s = new Scene();
        var list = UIFixture.Rect(s.T, "List", s.Canvas.Owner, 0, 0, 300, 300);
        list.Owner.AddComponent<DragOnly>();
        s.Box("Item", list.Owner, 0, 0, 100, 100);
        s.MoveTo(50, 50);
        s.Press();
        // The 30 px move starts a drag that List takes over from Item. Item therefore gets its up
        // event at once, between List's begin and first drag, and the release brings it no click.
        s.MoveTo(50, 80);
        s.Release();
        Assert.Equal(new[] { "Item:enter", "Item:down", "List:begindrag", "Item:up", "List:drag", "List:enddrag" }, s.Take());
    }

    /// <summary>
    /// Takes drags but no presses, and writes to Recorder's log so that drag and pointer events can
    /// be compared in one order.
    /// </summary>
    private sealed class DragOnly : Component, IReceivesBeginDrag, IReceivesDrag, IReceivesEndDrag
    {
        public void OnBeginDrag(PointerEvent e) => Recorder.Log.Add($"{Name}:begindrag");
        public void OnDrag(PointerEvent e) => Recorder.Log.Add($"{Name}:drag");
        public void OnEndDrag(PointerEvent e) => Recorder.Log.Add($"{Name}:enddrag");
    }

    [Fact]
    public void Selection_receives_submit_and_cancel_from_the_keyboard_and_a_press_elsewhere_deselects()
    {
        using var s = new Scene();
        var a = s.Box("A", s.Canvas.Owner, 0, 0, 100, 100);
        var b = s.Box("B", s.Canvas.Owner, 200, 0, 100, 100);
        // The pointer is parked away from both boxes, so hovering adds no entries and the keys can
        // reach an object through the selection alone.
        s.MoveTo(1000, 1000);
        s.Key(InputKey.Enter);                               // nothing selected: nobody gets it
        s.Router.SetSelected(a.Owner);
        s.Router.SetSelected(a.Owner);                       // same object: no events
        s.Key(InputKey.Enter);
        s.Key(InputKey.KeypadEnter);
        s.Key(InputKey.Escape);
        // The old object is deselected before the new one is selected.
        s.Router.SetSelected(b.Owner);
        Assert.Equal(new[] { "A:select", "A:submit", "A:submit", "A:cancel", "A:deselect", "B:select" }, s.Take());

        // x = 150 lies in the gap between A, which ends at 100, and B, which starts at 200.
        // Pressing there clears the selection.
        s.MoveTo(150, 50);                                   // over nothing
        s.Press();
        s.Release();
        Assert.Equal(new[] { "B:deselect" }, s.Take());
        Assert.Null(s.Router.Selected);
    }

    /// <summary>
    /// Tries to move the selection on while the router is still in the middle of changing it.
    /// </summary>
    private sealed class Reselector : Component, IReceivesSelect
    {
        public SceneObject? Other;
        public void OnSelect(UIEventData e) => e.Router!.SetSelected(Other);
    }

    [Fact]
    public void A_selection_change_from_inside_a_selection_handler_is_refused()
    {
        using var s = new Scene();
        var a = s.Box("A", s.Canvas.Owner, 0, 0, 10, 10);
        var b = s.Box("B", s.Canvas.Owner, 20, 0, 10, 10);
        a.Owner.AddComponent<Reselector>().Other = b.Owner;
        s.Router.SetSelected(a.Owner);
        // The inner call is turned down with a log entry and no exception, and the outer change
        // stands, so A stays selected.
        Assert.Equal(a.Owner, s.Router.Selected);
        Assert.Contains(s.T.Logs.Entries, e => e.Message.Contains("already changing"));
    }

    [Fact]
    public void A_synthetic_event_reaches_exactly_the_one_object_and_none_of_its_parents_or_children()
    {
        using var s = new Scene();
        var parent = s.Box("Parent", s.Canvas.Owner, 0, 0, 100, 100);
        var target = s.Box("Target", parent.Owner, 0, 0, 50, 50);
        s.Box("Child", target.Owner, 0, 0, 10, 10);
        // A second recorder on the same object shows that each component there gets the event,
        // which is why every kind appears twice below.
        var second = target.Owner.AddComponent<Recorder>();
        foreach (var kind in new[] { UIEventKind.PointerUp, UIEventKind.PointerDown, UIEventKind.Submit, UIEventKind.Cancel })
            Assert.True(InputRouter.Send(target.Owner, kind));
        Assert.Equal(new[] { "Target:up", "Target:up", "Target:down", "Target:down", "Target:submit", "Target:submit", "Target:cancel", "Target:cancel" }, s.Take());

        var rec = InputRouter.NewRecord(target.Owner.Runtime);
        Assert.Equal(PointerButton.Primary, rec.Button);
        Assert.Null(rec.PressedObject);
        Assert.Same(s.Router, rec.Router);

        second.Enabled = false;
        target.Owner.SetActive(false);
        // An inactive object and a null target both give false, without an exception and without
        // an event.
        Assert.False(InputRouter.Send(target.Owner, UIEventKind.PointerUp));
        Assert.False(InputRouter.Send(null, UIEventKind.PointerUp));
        Assert.Empty(s.Take());
    }

    [Fact]
    public void Event_trigger_calls_the_callbacks_of_the_entries_for_the_kind_and_takes_no_other_kinds()
    {
        using var s = new Scene();
        var list = UIFixture.Rect(s.T, "List", s.Canvas.Owner, 0, 0, 300, 300);
        list.Owner.AddComponent<DragOnly>();
        // Made without a recorder, so the shared log holds List's drag events alone and the
        // trigger's calls go to their own list.
        var item = UIFixture.Image(s.T, "Item", list.Owner, 0, 0, 100, 100);
        var trigger = item.Owner.AddComponent<UIEventTrigger>();
        var calls = new List<string>();
        trigger.On(UIEventKind.PointerClick, _ => calls.Add("click 1"));
        trigger.On(UIEventKind.PointerClick, _ => calls.Add("click 2"));
        trigger.On(UIEventKind.PointerUp, _ => calls.Add("up"));
        s.MoveTo(50, 50);
        s.Press();
        s.Release();
        Assert.Equal(new[] { "up", "click 1", "click 2" }, calls);

        calls.Clear();
        s.Press();
        // The pointer moves 40 px but stays within Item, so it is the drag, not leaving the box,
        // that prevents the click callbacks.
        s.MoveTo(50, 90);                                   // the list, not the trigger, takes the drag
        s.Release();
        Assert.Equal(new[] { "up" }, calls);
        Assert.Equal(new[] { "List:begindrag", "List:drag", "List:enddrag" }, s.Take());

        // The calls were not cleared after the drag, so this direct event adds a second "up".
        InputRouter.Send(item.Owner, UIEventKind.PointerUp);
        Assert.Equal(new[] { "up", "up" }, calls);
    }
}
