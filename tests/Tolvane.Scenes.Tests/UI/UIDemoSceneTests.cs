/*
 * Plays through the shipped UI demo scene with simulated mouse input and checks its gallery,
 * toggle and panel. Demo loads the scene at a fixed screen size and offers MoveTo, Click and Drag,
 * which set the shared InputState and run a frame after each change so that the controls see it.
 * Tests then run time forward until an animation has ended and compare positions, alphas and
 * tints. Targets are found by the centre of their screen rectangle, so a click also tests the
 * layout and what lies under the pointer.
 */
using System.Numerics;
using Tolvane.App.UI;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Scenes.Tests.UI;

/// <summary>The shipped UI demo scene, driven with mouse input as the desktop would feed it.</summary>
public class UIDemoSceneTests
{
    private sealed class Demo : IDisposable
    {
        public readonly TestRuntime T;
        public readonly Scene Scene;
        private readonly InputState input;

        public Demo()
        {
            var content = ContentFolder.Locate() ?? throw new DirectoryNotFoundException("content folder not found");
            T = new TestRuntime(new FileSceneSource(content, "demo"));
            T.Runtime.Resources = new FileResourceSource(content, "demo", log: T.Runtime.Log);
            // The size is set before loading, as the layout and the pixel distances in the drag
            // tests depend on it.
            T.Runtime.Screen.Width = 1280;
            T.Runtime.Screen.Height = 720;
            // The log's problems serve as the assertion's message, so a failed load says why.
            Assert.True(T.Runtime.Scenes.LoadSceneNow("UIDemo"), Problems);
            Scene = T.Runtime.Scenes.ActiveScene;
            input = InputState.Of(T.Runtime);
            // The pointer is parked in the corner, so no button starts out highlighted.
            input.PointerPosition = new Vector2(5, 5);
            T.Tick();
        }

        public string Problems => string.Join("\n", T.Logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));

        /// <summary>
        /// Inside this method T is the type parameter and hides the field of that name. A missing
        /// object and a missing component both end in the same exception, which names the type and
        /// the path.
        /// </summary>
        public T Get<T>(string path) where T : class =>
            Scene.FindByPath(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

        /// <summary>
        /// Reads the rectangle at the time of the call, so a panel that has moved is hit where it
        /// is now.
        /// </summary>
        public Vector2 CentreOf(string path)
        {
            var r = Get<UIRect>(path).ScreenRect;
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }

        public void MoveTo(Vector2 p)
        {
            input.PointerPosition = p;
            T.Tick();
        }

        /// <summary>
        /// Press and release fall in separate frames; set within a single one, the press could go
        /// unseen.
        /// </summary>
        public void Click(string path)
        {
            MoveTo(CentreOf(path));
            input.Press();
            T.Tick();
            input.Release();
            T.Tick();
        }

        /// <summary>Presses, moves by <paramref name="by"/> over <paramref name="frames"/> frames and releases.</summary>
        public void Drag(string path, Vector2 by, int frames)
        {
            var start = CentreOf(path);
            MoveTo(start);
            input.Press();
            T.Tick();
            // Moves in equal steps and ends exactly at the full distance. A drag of -120 pixels
            // goes 30 pixels a frame over 4 frames but only 3 a frame over 40, which is what
            // separates a swipe from a slow drag.
            for (int i = 1; i <= frames; i++) MoveTo(start + by * i / frames);
            input.Release();
            T.Tick();
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Compares red, green and blue to within 0.01, a little over two steps of an 8-bit channel;
    /// alpha is not compared.
    /// </summary>
    private static void Near(Color expected, Color actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) < 0.01 && Math.Abs(expected.G - actual.G) < 0.01 && Math.Abs(expected.B - actual.B) < 0.01,
            $"expected {expected}, got {actual}");

    [Fact]
    public void The_demo_loads_cleanly_with_four_pages_laid_out_and_the_first_dot_selected()
    {
        using var d = new Demo();
        Assert.Equal("", d.Problems);
        var snap = d.Get<ScrollSnapRect>("Canvas/Gallery");
        Assert.Equal(4, snap.PageCount);
        // Each page lies 720 units further left than the one before, so page i rests at 1440 - 720
        // * i.
        Assert.Equal(new[] { 1440f, 720f, 0f, -720f }, snap.PagePositions.Select(p => p.X));
        Assert.Equal(0, snap.SelectedDot);
        // The selected dot is the wider one, 32 units against 20.
        Assert.Equal(32f, d.Get<UIRect>("Canvas/Dots/Dot0").SizeDelta.X);
        Assert.Equal(20f, d.Get<UIRect>("Canvas/Dots/Dot1").SizeDelta.X);
    }

    [Fact]
    public void The_next_and_previous_buttons_glide_the_gallery_and_the_dots_follow()
    {
        using var d = new Demo();
        var snap = d.Get<ScrollSnapRect>("Canvas/Gallery");
        var content = d.Get<UIRect>("Canvas/Gallery/Content");
        d.Click("Canvas/Next");
        d.Click("Canvas/Next");
        // The second click comes while the first glide is still under way. CurrentPage names the
        // target at once, so it already reads 2, whereas the content's position is checked only
        // after the glide.
        Assert.Equal(2, snap.CurrentPage);
        d.T.Run(1.5);
        Assert.False(snap.IsGliding);
        Assert.Equal(0f, content.AnchoredPosition.X, 1);
        Assert.Equal(2, snap.SelectedDot);
        d.Click("Canvas/Prev");
        d.T.Run(1.5);
        Assert.Equal(720f, content.AnchoredPosition.X, 1);
        Assert.Equal(1, snap.SelectedDot);
    }

    /// <summary>
    /// At this screen size one pixel is 1.5 canvas units. A drag of 120 pixels is thus 180 units,
    /// short of half a page (360), and turns the page only when quick; 400 pixels make 600 units
    /// and pass the middle at any speed.
    /// </summary>
    [Theory]
    [InlineData(-120f, 4, 1)]   // a quick short swipe to the left: the next page
    [InlineData(-120f, 40, 0)]  // the same, slowly: back to the nearest page
    [InlineData(-400f, 40, 1)]  // slowly past the middle of a page (600 of the page's 720 canvas units at this screen): the nearest is the next
    [InlineData(120f, 4, 0)]    // to the right on the first page: stays
    public void Dragging_the_gallery_with_the_mouse_pages_it(float dx, int frames, int expected)
    {
        using var d = new Demo();
        var snap = d.Get<ScrollSnapRect>("Canvas/Gallery");
        d.Drag("Canvas/Gallery", new Vector2(dx, 0), frames);
        // The page is settled on release; the next two seconds only let the content glide there
        // and the dot follow.
        Assert.Equal(expected, snap.CurrentPage);
        d.T.Run(2);
        Assert.Equal(snap.PagePositions[expected].X, d.Get<UIRect>("Canvas/Gallery/Content").AnchoredPosition.X, 1);
        Assert.Equal(expected, snap.SelectedDot);
    }

    [Fact]
    public void Clicking_the_toggle_cross_fades_its_states_and_shows_it_pressed()
    {
        using var d = new Demo();
        var on = d.Get<UIGroup>("Canvas/Toggle/On State Canvas Group");
        var off = d.Get<UIGroup>("Canvas/Toggle/Off State Canvas Group");
        var image = d.Get<UIImage>("Canvas/Toggle");
        Assert.Equal((0f, 1f), (on.Alpha, off.Alpha));
        d.Click("Canvas/Toggle");
        Assert.True(d.Get<UIToggle>("Canvas/Toggle").IsOn);
        // The alphas are compared exactly, so the cross-fade has to be over within this time and
        // not merely close to its end.
        d.T.Run(0.3);
        Assert.Equal((1f, 0f), (on.Alpha, off.Alpha));
        Near(new Color(0x8F / 255f, 0xB0 / 255f, 0xD8 / 255f), image.Tint);
        d.Click("Canvas/Toggle");
        d.T.Run(0.3);
        Assert.Equal((0f, 1f), (on.Alpha, off.Alpha));
    }

    [Fact]
    public void The_panel_button_lights_up_under_the_pointer_and_its_click_tweens_the_panel_in_and_close_out()
    {
        using var d = new Demo();
        var button = d.Get<UIImage>("Canvas/PanelButton");
        var panel = d.Get<UIRect>("Canvas/Panel");
        var group = d.Get<UIGroup>("Canvas/Panel");
        d.MoveTo(d.CentreOf("Canvas/PanelButton"));
        d.T.Run(0.2);
        Near(new Color(0xD8 / 255f, 0xE8 / 255f, 1f), button.Tint);

        d.Click("Canvas/PanelButton");
        d.T.Run(0.6);
        // The panel rises from y -700 to -300 with x unchanged, and must land exactly on its end
        // position.
        Assert.Equal(new Vector2(470, -300), panel.AnchoredPosition);
        Assert.Equal(1f, group.Alpha);

        // Close is clicked only after the panel has come to rest, since the click aims at the
        // button's position on screen.
        d.Click("Canvas/Panel/Close");
        d.T.Run(0.6);
        Assert.Equal(new Vector2(470, -700), panel.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
        // The pointer leaves the controls for the parking corner, and the button's tint must
        // return to white.
        d.MoveTo(new Vector2(5, 5));
        d.T.Run(0.2);
        Near(Color.White, button.Tint);
    }
}
