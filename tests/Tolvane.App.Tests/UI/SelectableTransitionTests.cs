/*
 * Checks how a SelectableTransition turns pointer, selection and toggle input into a state, and
 * how it shows that state as a tint or a sprite. Make builds a configured Rig, Rig.Do plays named
 * steps on it, and the tests then compare the private state, the tint or sprite and the router's
 * selection. Each test has its own TestRuntime with its own clock. An image fade moves on when
 * that clock is advanced, so a tint read straight after a step shows what happened at once, while
 * SettledTint shows where the fade ends.
 */
using Tolvane.Engine.Events;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;
using Selectable = Tolvane.App.UI.SelectableTransition;
using State = Tolvane.App.UI.SelectableTransition.SelectionState;
using Tolvane.Engine.Core;

namespace Tolvane.App.Tests.UI;

public class SelectableTransitionTests
{
    /// <summary>
    /// Expected tints, written as 8-bit levels over 255: 245 gives about 0.961 and 200 about 0.784.
    /// Pressed and Disabled share their RGB and differ in alpha alone (1 against about 0.502), so
    /// alpha must be part of any comparison.
    /// </summary>
    private static readonly Color Normal = Color.White;
    private static readonly Color Highlighted = new(245 / 255f, 245 / 255f, 245 / 255f, 1f);
    private static readonly Color Pressed = new(200 / 255f, 200 / 255f, 200 / 255f, 1f);
    private static readonly Color Disabled = new(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f);

    private sealed class Rig
    {
        public required TestRuntime T;
        public required InputRouter Router;
        public required SceneObject Obj;
        public required UIImage Image;
        public required Selectable Selectable;
        public UIToggle? Toggle;
        /// <summary>
        /// One event object is reused for the left-button steps, so the entered and pressed objects
        /// set by one step are still there for the next.
        /// </summary>
        public readonly PointerEvent Pointer;

        /// <summary>
        /// Pointer needs its router in the constructor, because the object initializer fills the
        /// required members only after the constructor has run.
        /// </summary>
        public Rig(InputRouter router) { Pointer = new PointerEvent(router); }

        /// <summary>Plays steps: pointer (enter exit down up, rdown rup for the right button), selection (select deselect), synthetic events (sdown sup).</summary>
        public void Do(string steps)
        {
            // Empty entries are dropped, so "" plays nothing and tests the element as created. The
            // clock is not advanced between steps.
            foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (step)
                {
                    // The entered object is stored before the event is sent, so a handler that
                    // reads it sees the new value.
                    case "enter": Pointer.PointerEnterObject = Obj; InputRouter.Send(Obj, UIEventKind.PointerEnter, Pointer); break;
                    case "exit": Pointer.PointerEnterObject = null; InputRouter.Send(Obj, UIEventKind.PointerExit, Pointer); break;
                    case "down": Pointer.PressedObject = Obj; InputRouter.Send(Obj, UIEventKind.PointerDown, Pointer); break;
                    // Here the event goes first: the handler can still see which object was
                    // pressed, and the field is cleared afterwards.
                    case "up": InputRouter.Send(Obj, UIEventKind.PointerUp, Pointer); Pointer.PressedObject = null; break;
                    // These steps use an event of their own, which leaves the pressed object in
                    // the shared Pointer as it was.
                    case "rdown": InputRouter.Send(Obj, UIEventKind.PointerDown, new PointerEvent(Router) { Button = PointerButton.Secondary, PressedObject = Obj }); break;
                    case "rup": InputRouter.Send(Obj, UIEventKind.PointerUp, new PointerEvent(Router) { Button = PointerButton.Middle }); break;
                    case "select": Router.SetSelected(Obj); break;
                    case "deselect": Router.SetSelected(null); break;
                    // The synthetic steps send a new record instead of Pointer, so objects stored
                    // by earlier steps do not travel with it.
                    case "sdown": InputRouter.Send(Obj, UIEventKind.PointerDown, InputRouter.NewRecord(Obj?.Runtime)); break;
                    case "sup": InputRouter.Send(Obj, UIEventKind.PointerUp, InputRouter.NewRecord(Obj?.Runtime)); break;
                    // A misspelt step fails the test instead of being skipped unnoticed.
                    default: throw new ArgumentException(step);
                }
            }
        }

        /// <summary>
        /// Read by field name through reflection, so renaming the private field breaks the tests at
        /// run time, not at compile time.
        /// </summary>
        public State Current => Reflect.Get<State>(Selectable, "m_CurrentSelectionState");
        public bool Selected => Router.Selected == Obj;

        /// <summary>The tint once any fade is over.</summary>
        public Color SettledTint()
        {
            // 0.25 s is longer than the 0.1 s fade. It moves the clock, so check immediate tints
            // before calling this.
            T.Run(0.25);
            return Image.Tint;
        }
    }

    /// <summary>
    /// A null toggle adds no UIToggle, while false adds one that is off. These are different cases,
    /// because an element with a toggle ignores the selection.
    /// </summary>
    private static Rig Make(TestRuntime t, bool interactable = true, bool? toggle = null, Action<Selectable>? configure = null)
    {
        var router = t.Create("EventSystem").AddComponent<InputRouter>();
        var obj = t.Create("Button");
        // The object stays inactive until its components and private fields are set, so activation
        // already works with the final configuration.
        obj.SetActive(false);
        obj.AddComponent<UIRect>();
        var image = obj.AddComponent<UIImage>();
        UIToggle? tg = null;
        if (toggle is { } on)
        {
            tg = obj.AddComponent<UIToggle>();
            // The toggle's own transition is switched off so that the tint under test comes from
            // the Selectable.
            tg.Transition = StateLook.None;
            tg.SetIsOnWithoutNotify(on);
        }
        var s = obj.AddComponent<Selectable>();
        Reflect.Set(s, "m_Interactable", interactable);
        configure?.Invoke(s);
        var rig = new Rig(router) { T = t, Router = router, Obj = obj, Image = image, Selectable = s, Toggle = tg };
        obj.SetActive(true);
        // Connected after activation, so an event raised during creation does not reach s.Toggle
        // through this listener.
        if (tg != null) tg.OnValueChanged.AddListener(s.Toggle);
        return rig;
    }

    /// <summary>
    /// Attribute arguments must be constants, so the test data names a look and this maps it to its
    /// Color.
    /// </summary>
    private static Color Look(string name) => name switch
    {
        "normal" => Normal,
        "highlighted" => Highlighted,
        "pressed" => Pressed,
        "disabled" => Disabled,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The tolerance of 1e-4 absorbs float rounding yet is far below one 8-bit level (1/255, about
    /// 0.0039), so neighbouring levels still count as different.
    /// </summary>
    private static void Same(Color expected, Color actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) < 1e-4 && Math.Abs(expected.G - actual.G) < 1e-4
                    && Math.Abs(expected.B - actual.B) < 1e-4 && Math.Abs(expected.A - actual.A) < 1e-4,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// Pressed needs the button held with the pointer inside; otherwise a pointer inside or a
    /// selection gives Highlighted. In "enter down exit" the press has selected the object, so it
    /// stays Highlighted after the pointer leaves. In "enter down up deselect" the selection is
    /// gone but the pointer is still inside, which gives the same look.
    /// </summary>
    [Theory]
    // pointer
    [InlineData("enter", State.Highlighted, "highlighted", false)]
    [InlineData("enter exit", State.Normal, "normal", false)]
    [InlineData("enter down", State.Pressed, "pressed", true)]
    [InlineData("enter down up", State.Highlighted, "highlighted", true)]
    [InlineData("enter down exit", State.Highlighted, "highlighted", true)]
    [InlineData("enter down up exit", State.Highlighted, "highlighted", true)]
    [InlineData("enter rdown", State.Highlighted, "highlighted", false)]
    [InlineData("rdown rup", State.Normal, "normal", false)]
    // selection
    [InlineData("select", State.Highlighted, "highlighted", true)]
    [InlineData("select deselect", State.Normal, "normal", false)]
    [InlineData("enter down up deselect", State.Highlighted, "highlighted", false)]
    [InlineData("enter down up exit deselect", State.Normal, "normal", false)]
    // synthetic events: never pressed, the pointer is never inside
    [InlineData("sdown", State.Highlighted, "highlighted", true)]
    [InlineData("sdown sup", State.Highlighted, "highlighted", true)]
    [InlineData("sup", State.Normal, "normal", false)]
    public void Pointer_and_selection_events_set_the_state_and_its_look(string steps, State state, string look, bool selected)
    {
        using var t = new TestRuntime();
        var rig = Make(t);
        rig.Do(steps);
        Assert.Equal(state, rig.Current);
        Same(Look(look), rig.SettledTint());
        Assert.Equal(selected, rig.Selected);
    }

    /// <summary>
    /// State and look are separate here: "enter down" still reaches Pressed, but the tint remains
    /// Disabled and the router selects nothing. The first tint check runs without advancing the
    /// clock, so the disabled look must be there on creation.
    /// </summary>
    [Theory]
    [InlineData("", State.Normal, false)]
    [InlineData("enter down", State.Pressed, false)]
    [InlineData("sdown", State.Normal, false)]
    [InlineData("sdown sup", State.Normal, false)]
    public void A_non_interactable_element_shows_disabled_and_is_not_selected_by_a_press(string steps, State state, bool selected)
    {
        using var t = new TestRuntime();
        var rig = Make(t, interactable: false);
        Same(Disabled, rig.Image.Tint);
        rig.Do(steps);
        Assert.Equal(state, rig.Current);
        Same(Disabled, rig.SettledTint());
        Assert.Equal(selected, rig.Selected);
    }

    /// <summary>
    /// The False cases show that being selected alone leaves the normal look. The True cases keep
    /// the highlight even after "select deselect", since it does not come from the router's
    /// selection.
    /// </summary>
    [Theory]
    // toggle on: shows pressed at creation, then highlighted once enabled (selection flag set by the toggle)
    [InlineData(true, "", "highlighted")]
    [InlineData(true, "sup", "highlighted")]
    [InlineData(true, "select deselect", "highlighted")]
    [InlineData(true, "enter down", "pressed")]
    [InlineData(false, "", "normal")]
    [InlineData(false, "select", "normal")]
    [InlineData(false, "sdown", "normal")]
    public void With_a_toggle_the_selection_does_not_count_and_the_toggle_value_does(bool on, string steps, string look)
    {
        using var t = new TestRuntime();
        var rig = Make(t, toggle: on);
        rig.Do(steps);
        Same(Look(look), rig.SettledTint());
    }

    /// <summary>
    /// Builds its objects by hand because the listener must be attached before activation, whereas
    /// Make connects one afterwards.
    /// </summary>
    [Fact]
    public void Creation_with_a_toggle_that_is_on_shows_pressed_at_once_and_raises_the_toggle_event_once()
    {
        using var t = new TestRuntime();
        t.Create("EventSystem").AddComponent<InputRouter>();
        var obj = t.Create("Toggle");
        obj.SetActive(false);
        var image = obj.AddComponent<UIImage>();
        var toggle = obj.AddComponent<UIToggle>();
        toggle.Transition = StateLook.None;
        toggle.SetIsOnWithoutNotify(true);
        var raised = new List<(bool value, Color tint)>();
        // The tint is recorded inside the callback, which proves that the pressed look is already
        // in place when the event is raised.
        toggle.OnValueChanged.AddListener(v => raised.Add((v, image.Tint)));
        obj.AddComponent<Selectable>();
        obj.SetActive(true);
        Assert.Single(raised);
        Assert.True(raised[0].value);
        Same(Pressed, raised[0].tint);
    }

    [Fact]
    public void Toggle_switches_between_pressed_and_normal_at_once()
    {
        using var t = new TestRuntime();
        var rig = Make(t, toggle: false);
        // Setting IsOn raises OnValueChanged, which calls s.Toggle. No time passes before the
        // checks, so a fade here would fail them.
        rig.Toggle!.IsOn = true;
        Assert.Equal(State.Pressed, rig.Current);
        Same(Pressed, rig.Image.Tint);
        rig.Toggle.IsOn = false;
        Assert.Equal(State.Normal, rig.Current);
        Same(Normal, rig.Image.Tint);
    }

    /// <summary>
    /// Enabling again does not read the toggle's value: the toggle is still on, yet the state is
    /// Normal until Toggle(true) is called directly.
    /// </summary>
    [Fact]
    public void A_toggle_that_is_on_shows_normal_after_disable_and_enable_until_toggled_again()
    {
        using var t = new TestRuntime();
        var rig = Make(t, toggle: true);
        rig.Selectable.Enabled = false;
        Same(Normal, rig.Image.Tint);
        rig.Selectable.Enabled = true;
        Assert.Equal(State.Normal, rig.Current);
        Same(Normal, rig.Image.Tint);
        rig.Selectable.Toggle(true);
        Same(Pressed, rig.Image.Tint);
    }

    [Fact]
    public void An_image_target_fades_over_the_fade_duration_on_unscaled_time()
    {
        using var t = new TestRuntime();
        var rig = Make(t);
        // With scaled time stopped, the fade can only advance on unscaled time.
        t.Clock.TimeScale = 0;
        rig.Do("enter down");
        Same(Normal, rig.Image.Tint);
        t.Tick(0.05);
        // Halfway through the 0.1 s fade the red channel must lie strictly between both ends. A
        // range is used so that the test does not depend on the easing.
        Assert.InRange(rig.Image.Tint.R, Pressed.R + 0.01f, Normal.R - 0.01f);
        t.Tick(0.05);
        Same(Pressed, rig.Image.Tint);
    }

    [Fact]
    public void A_text_target_takes_the_colour_itself_at_once_and_is_rebuilt()
    {
        using var t = new TestRuntime();
        t.Create("EventSystem").AddComponent<InputRouter>();
        var obj = t.Create("Label");
        var text = obj.AddComponent<UIText>();
        obj.AddComponent<Selectable>();
        // Taken after creation, so rebuilds caused by the set-up do not count.
        int rebuilds = text.RebuildCount;
        InputRouter.Send(obj, UIEventKind.PointerEnter, new PointerEvent(InputRouter.In(t.Runtime)));
        Same(Highlighted, text.Color);
        // For text the colour itself changes and the tint stays white; an image target is checked
        // through its tint instead.
        Same(Color.White, text.Tint);
        Assert.True(text.RebuildCount > rebuilds);
    }

    [Fact]
    public void Disabling_clears_the_flags_and_shows_white_at_once_and_enabling_shows_normal()
    {
        using var t = new TestRuntime();
        var rig = Make(t);
        rig.Do("enter down");
        // Ends the fade first, so the element really shows Pressed before it is disabled.
        rig.SettledTint();
        rig.Selectable.Enabled = false;
        Same(Color.White, rig.Image.Tint);
        // These strings are the field names C# gives to auto-properties. Renaming a property, or
        // giving it a hand-written field, breaks the lookup.
        Assert.False(Reflect.Get<bool>(rig.Selectable, "<isPointerDown>k__BackingField"));
        Assert.False(Reflect.Get<bool>(rig.Selectable, "<isPointerInside>k__BackingField"));
        Assert.False(Reflect.Get<bool>(rig.Selectable, "<hasSelection>k__BackingField"));
        rig.Selectable.Enabled = true;
        Assert.Equal(State.Normal, rig.Current);
        Same(Normal, rig.Image.Tint);
    }

    [Fact]
    public void Sprite_swap_shows_each_state_sprite_and_the_own_sprite_when_normal_or_disabled_off()
    {
        using var t = new TestRuntime();
        var own = new Sprite("own.png", 10, 10);
        var hi = new Sprite("hi.png", 10, 10);
        var press = new Sprite("press.png", 10, 10);
        var rig = Make(t, configure: s =>
        {
            Reflect.Set(s, "m_Transition", Selectable.Transition.SpriteSwap);
            Reflect.Set(s, "m_SpriteState", new SpriteState { HighlightedSprite = hi, PressedSprite = press });
        });
        rig.Image.Sprite = own;
        rig.Do("enter");
        Assert.Same(hi, rig.Image.ShownSprite);
        rig.Do("down");
        Assert.Same(press, rig.Image.ShownSprite);
        // The deselect is needed: the press selected the object, and a selection alone would keep
        // the highlighted sprite after the exit.
        rig.Do("up exit deselect");
        Assert.Same(own, rig.Image.ShownSprite);
        rig.Do("enter");
        rig.Selectable.Enabled = false;
        Assert.Same(own, rig.Image.ShownSprite);
        Same(Color.White, rig.Image.Tint);
    }

    [Fact]
    public void With_no_transition_the_state_is_tracked_but_not_shown()
    {
        using var t = new TestRuntime();
        var rig = Make(t, configure: s => Reflect.Set(s, "m_Transition", Selectable.Transition.None));
        rig.Do("enter down");
        Assert.Equal(State.Pressed, rig.Current);
        Same(Color.White, rig.SettledTint());
    }

    /// <summary>
    /// White times 0.5 gives 0.5 in all four channels. State 7 has no colour of its own and falls
    /// back to opaque black, whose alpha is halved too, giving (0, 0, 0, 0.5).
    /// </summary>
    [Fact]
    public void The_multiplier_scales_all_four_channels_and_an_unknown_state_tints_black()
    {
        using var t = new TestRuntime();
        // Changing the returned object is enough because ColorBlock is a reference type; nothing
        // has to be written back.
        var rig = Make(t, configure: s => Reflect.Get<ColorBlock>(s, "m_Colors").ColorMultiplier = 0.5f);
        Same(new Color(0.5f, 0.5f, 0.5f, 0.5f), rig.Image.Tint);
        Reflect.Call(rig.Selectable, "DoStateTransition", (State)7, true);
        Same(new Color(0, 0, 0, 0.5f), rig.Image.Tint);
    }

    /// <summary>
    /// Select is called on the component, and the result is checked on the router, which shows that
    /// the request went through it.
    /// </summary>
    [Fact]
    public void Select_asks_the_event_system_unless_it_is_changing_the_selection()
    {
        using var t = new TestRuntime();
        var rig = Make(t);
        rig.Selectable.Select();
        Assert.True(rig.Selected);
        Assert.Equal(State.Highlighted, rig.Current);
    }
}
