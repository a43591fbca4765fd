/*
 * Runs an InputRouter on key presses alone and checks which control gets the focus, what is
 * clicked and who receives Escape. Board builds the runtime, router and canvas; its Key method
 * taps a key and ticks a frame, after which Focus and Clicks show the outcome. Escape is followed
 * further, to UIBackTarget components and, when none takes it, to the Unhandled event of
 * BackRequests.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Tests.UI;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Events;

/// <summary>Tab, the arrows, Space and Escape without a pointer: focus among the controls a click could reach, and going back.</summary>
public class KeyboardNavigationTests
{
    private sealed class Board : IDisposable
    {
        public readonly TestRuntime T = new();
        public readonly InputRouter Router;
        public readonly InputState Input;
        public readonly UICanvas Canvas;
        public readonly List<string> Clicks = new();

        public Board()
        {
            Router = T.Create("Router").AddComponent<InputRouter>();
            Input = InputState.Of(T.Runtime);
            // Without a pointer, no hover or press can influence the selection, so what the tests
            // see comes from keys or from SetSelected.
            Input.PointerPresent = false;
            Canvas = UIFixture.Canvas(T);
        }

        /// <summary>
        /// Adds a 200 × 80 button with its lower left corner at x, y of the parent, by default the
        /// canvas, and records its name on each click.
        /// </summary>
        public UIButton Button(string name, float x, float y, SceneObject? parent = null)
        {
            var img = UIFixture.Image(T, name, parent ?? Canvas.Owner, x, y, 200, 80);
            var b = img.Owner.AddComponent<UIButton>();
            b.Clicked += () => Clicks.Add(name);
            return b;
        }

        /// <summary>
        /// A tap takes effect in the tick that follows. Shift is held around that tick and let go
        /// in another one, so the next key is read without it.
        /// </summary>
        public void Key(InputKey k, bool shift = false)
        {
            if (shift) Input.SetKey(InputKey.LeftShift, true);
            Input.TapKey(k);
            T.Tick();
            if (shift) { Input.SetKey(InputKey.LeftShift, false); T.Tick(); }
        }

        public string? Focus => Router.Selected?.Name;
        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Tab_goes_through_the_controls_in_reading_order_and_the_arrows_go_to_the_nearest_in_their_direction()
    {
        using var b = new Board();
        // Two rows: A B on top, C D below (y grows upwards).
        b.Button("C", 100, 100); b.Button("D", 600, 100); b.Button("A", 100, 600); b.Button("B", 600, 600);
        // The buttons were created as C, D, A, B, so the expected order can only come from their
        // positions. The fifth Tab wraps from D to A.
        var seen = new List<string?>();
        for (int i = 0; i < 5; i++) { b.Key(InputKey.Tab); seen.Add(b.Focus); }
        Assert.Equal(new[] { "A", "B", "C", "D", "A" }, seen);
        Assert.True(b.Router.FocusFromKeyboard);
        // Shift+Tab goes backwards and wraps as well, from A to D.
        b.Key(InputKey.Tab, shift: true);
        Assert.Equal("D", b.Focus);

        // The walk starts at D, bottom right, and circles the grid: up to B, left to A, down to C,
        // right to D.
        var moves = new (InputKey Key, string Expected)[]
        {
            (InputKey.Up, "B"), (InputKey.Left, "A"), (InputKey.Down, "C"), (InputKey.Right, "D"),
            (InputKey.Right, "D"),      // nothing further right: the focus stays
        };
        foreach (var (key, expected) in moves)
        {
            b.Key(key);
            Assert.Equal(expected, b.Focus);
        }

        // Both keys click the focused control, hence two clicks on D.
        b.Key(InputKey.Space);
        b.Key(InputKey.Enter);
        Assert.Equal(new[] { "D", "D" }, b.Clicks);
    }

    [Fact]
    public void Controls_that_are_covered_hidden_or_not_interactable_are_not_reached()
    {
        using var b = new Board();
        b.Button("Under", 100, 100);
        var off = b.Button("Off", 600, 100);
        off.Interactable = false;
        var hiddenGroup = UIFixture.Rect(b.T, "Faded", b.Canvas.Owner, 0, 600, 400, 200).Owner;
        hiddenGroup.AddComponent<UIGroup>().BlocksRaycasts = false;
        // Interactable itself, but its group does not block raycasts, so a click could not reach
        // it and neither may Tab.
        b.Button("InFadedGroup", 0, 0, hiddenGroup);
        // A dialog drawn over the first button, with its own button.
        var dialog = UIFixture.Image(b.T, "Dialog", b.Canvas.Owner, 0, 0, 1920, 500).Owner;
        // The dialog fills x 0 to 1920 and y 0 to 500, which covers Under. Ok is its child, drawn
        // over it, and so the only control within reach.
        b.Button("Ok", 900, 200, dialog);

        b.Key(InputKey.Tab);
        Assert.Equal("Ok", b.Focus);
        // With one reachable control, Tab wraps round to the same one.
        b.Key(InputKey.Tab);
        Assert.Equal("Ok", b.Focus);

        // Hiding the dialog takes Ok away and uncovers Under. Off and InFadedGroup remain out of
        // reach, so the focus can only go to Under.
        dialog.SetActive(false);
        b.Key(InputKey.Tab);
        Assert.Equal("Under", b.Focus);
    }

    [Fact]
    public void Escape_goes_back_through_the_topmost_shown_back_target_and_otherwise_tells_the_host()
    {
        using var b = new Board();
        var calls = new List<string>();
        var panel = b.T.Create("Panel");
        var panelBack = panel.AddComponent<UIBackTarget>();
        panelBack.Priority = 1;
        panelBack.OnBack.AddListener(() => { calls.Add("panel"); panel.SetActive(false); });
        var dialog = b.T.Create("Dialog");
        var dialogBack = dialog.AddComponent<UIBackTarget>();
        // The higher priority is asked first. Each handler hides its own object, which takes its
        // target out of the running, so the next Escape gets to the panel.
        dialogBack.Priority = 2;
        dialogBack.OnBack.AddListener(() => { calls.Add("dialog"); dialog.SetActive(false); });
        int unhandled = 0;
        BackRequests.Of(b.T.Runtime).Unhandled += () => unhandled++;

        b.Key(InputKey.Escape);
        b.Key(InputKey.Escape);
        Assert.Equal(new[] { "dialog", "panel" }, calls);
        Assert.Equal(0, unhandled);
        // Both targets are hidden now, so this Escape has no taker and goes to the host.
        b.Key(InputKey.Escape);
        Assert.Equal(1, unhandled);
    }

    [Fact]
    public void With_the_keyboard_switched_off_only_enter_and_escape_reach_the_selection()
    {
        using var b = new Board();
        var a = b.Button("A", 100, 100);
        b.Router.KeyboardEnabled = false;
        int unhandled = 0;
        BackRequests.Of(b.T.Runtime).Unhandled += () => unhandled++;
        b.Key(InputKey.Tab);
        Assert.Null(b.Focus);
        // Tab selects nothing with the keyboard off, so the selection is made in code to give the
        // next keys a receiver.
        b.Router.SetSelected(a.Owner);
        b.Key(InputKey.Space);
        b.Key(InputKey.Escape);
        b.Key(InputKey.Enter);
        // One click, not two: Space is ignored and only Enter gets through.
        Assert.Equal(new[] { "A" }, b.Clicks);
        // With something selected, Escape in this mode does not go on to the host.
        Assert.Equal(0, unhandled);
    }
}
