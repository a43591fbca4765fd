/*
 * Drives buttons, toggles and toggle groups through a simulated runtime, with no window. Tests
 * write pointer and key input into the runtime's InputState, tick so that the router and controls
 * handle it, then read back states, colours and events. Input set between two ticks has no effect
 * until the next one, so each step is set, ticked and then checked. Setup and Click carry this
 * order for the pointer tests; the caller of Setup owns the returned runtime and disposes it.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The pointer is parked at (5000, 5000), outside the 1920 by 1080 canvas, so no control is
    /// hovered before a test moves it there.
    /// </summary>
    private static (TestRuntime t, InputState input, UICanvas canvas) Setup()
    {
        var t = new TestRuntime();
        t.Create("Router").AddComponent<InputRouter>();
        var input = InputState.Of(t.Runtime);
        input.PointerPosition = new Vector2(5000, 5000);
        return (t, input, UIFixture.Canvas(t));
    }

    /// <summary>
    /// Move, press and release each get a tick of their own, so the router sees them as separate
    /// frames. The pointer stays over the point afterwards.
    /// </summary>
    private static void Click(TestRuntime t, InputState input, float x, float y, PointerButton b = PointerButton.Primary)
    {
        input.PointerPosition = new Vector2(x, y);
        t.Tick();
        input.Press(b);
        t.Tick();
        input.Release(b);
        t.Tick();
    }

    [Fact]
    public void Button_clicks_on_primary_click_and_submit_but_not_other_buttons_or_when_not_interactable()
    {
        var (t, input, canvas) = Setup();
        using var _ = t;
        var img = UIFixture.Image(t, "Button", canvas.Owner, 0, 0, 100, 50);
        var button = img.Owner.AddComponent<UIButton>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Click(t, input, 10, 10);
        Assert.Equal(1, clicks);
        Assert.Equal(img.Owner, InputRouter.In(t.Runtime)!.Selected);     // a primary press selects the control
        Click(t, input, 10, 10, PointerButton.Secondary);
        Assert.Equal(1, clicks);
        // Enter carries no position: it reaches the button because the earlier primary press left
        // it selected.
        input.TapKey(InputKey.Enter);
        t.Tick();
        Assert.Equal(2, clicks);
        // The group sits on the canvas, the button's parent, so the button is disabled through its
        // ancestor while its own settings stay untouched.
        canvas.Owner.AddComponent<UIGroup>().Interactable = false;
        Click(t, input, 10, 10);
        Assert.Equal(2, clicks);
        Assert.Equal(SelectableState.Disabled, button.CurrentState);
    }

    [Fact]
    public void Control_colour_follows_its_state_with_a_fade_on_unscaled_time()
    {
        var (t, input, canvas) = Setup();
        using var _ = t;
        var img = UIFixture.Image(t, "Button", canvas.Owner, 0, 0, 100, 50);
        var button = img.Owner.AddComponent<UIButton>();
        button.Colors.FadeDuration = 0.1f;
        // With the scale at 0 a fade on scaled time would never advance, and the tint would stay
        // at 1.
        t.Clock.TimeScale = 0;                                   // fades run on unscaled time
        input.PointerPosition = new Vector2(10, 10);
        t.Tick(0.05);                                            // the pointer enters: the fade starts
        Assert.Equal(SelectableState.Highlighted, button.CurrentState);
        Assert.Equal(1f, img.Tint.R);
        t.Tick(0.05);
        Assert.Equal((1 + 245 / 255f) / 2, img.Tint.R, 4);       // halfway after 0.05 s of the 0.1 s fade
        t.Tick(0.05);
        Assert.Equal(245 / 255f, img.Tint.R, 4);
        input.Press();
        // The first tick takes in the press and starts a new fade; the second, 0.2 s long,
        // outlasts its 0.1 s.
        t.Tick(0.2);
        t.Tick(0.2);
        Assert.Equal(SelectableState.Pressed, button.CurrentState);
        Assert.Equal(200 / 255f, img.Tint.R, 4);
        img.Owner.SetActive(false);
        img.Owner.SetActive(true);
        Assert.Equal(1f, img.Tint.R, 4);                         // switching off clears the state at once
    }

    /// <summary>
    /// In the first case, click 0 turns toggle 0 on, click 1 turns it off through the group, click
    /// 0 turns it on again, and the last click is ignored because one must stay on: true, false,
    /// true. With switching off allowed, that last click adds a false and leaves all three off.
    /// </summary>
    public static TheoryData<bool, bool[], bool[]> ToggleCases => new()
    {
        // allowSwitchOff, clicks on toggles 0,1,0,0 → final states, and the value events seen on toggle 0
        { false, new[] { true, false, false }, new[] { true, false, true } },
        { true, new[] { false, false, false }, new[] { true, false, true, false } },
    };

    [Theory]
    [MemberData(nameof(ToggleCases))]
    public void Toggle_group_keeps_one_on_and_raises_value_changes(bool allowOff, bool[] final, bool[] firstEvents)
    {
        var (t, input, canvas) = Setup();
        using var _ = t;
        var group = canvas.Owner.AddComponent<UIToggleGroup>();
        group.AllowSwitchOff = allowOff;
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            // Toggles are 90 wide and start 100 apart, so a click at x = i * 100 + 10 falls inside
            // toggle i alone.
            var tg = UIFixture.Image(t, "T" + i, canvas.Owner, i * 100, 0, 90, 90).Owner.AddComponent<UIToggle>();
            tg.Group = group;
            return tg;
        }).ToList();
        var seen = new List<bool>();
        toggles[0].OnValueChanged.AddListener(seen.Add);
        foreach (var i in new[] { 0, 1, 0, 0 }) Click(t, input, i * 100 + 10, 10);
        Assert.Equal(final, toggles.Select(x => x.IsOn).ToArray());
        Assert.Equal(firstEvents, seen.ToArray());
    }

    [Fact]
    public void Toggle_value_set_before_creation_raises_nothing_and_set_without_notify_stays_silent()
    {
        using var t = new TestRuntime();
        var obj = t.Create("T");
        // The object is inactive before the component is added, so IsOn is set before the toggle
        // comes to life.
        obj.SetActive(false);
        var toggle = obj.AddComponent<UIToggle>();
        int events = 0;
        toggle.ValueChanged += _ => events++;
        toggle.IsOn = true;                                      // as a scene file would set it
        obj.SetActive(true);
        // Going back to false silently also makes the next assignment a real change, which must
        // raise exactly one event.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(0, events);
        toggle.IsOn = true;
        Assert.Equal(1, events);
    }
}
