/*
 * Checks how a horizontal scroll view moves its content through inertia, elastic return, clamping,
 * dragging, normalised positions and the wheel. A Gallery builds the runtime, input router,
 * viewport and content for a test, which then sets a velocity, position or input state and
 * advances frames before reading the content's X. Input changes are only seen by the view on a
 * later tick, so the order of setting input and ticking matters. The 400-wide viewport over
 * 1200-wide content fixes the scrollable range at X from 0 to -800, and the edge values in the
 * tests follow from that.
 */
using System.Numerics;
using Tolvane.Engine.Events;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>
    /// Owns its runtime, so tests hold it in a using declaration and Dispose passes the call on.
    /// </summary>
    private sealed class Gallery : IDisposable
    {
        public readonly TestRuntime T = new();
        public readonly UIScrollView View;
        public readonly UIRect Content;
        public readonly InputState Input;
        public readonly List<Vector2> Changes = new();

        /// <summary>A 400×300 viewport at the lower-left of the screen holding 1200×300 of content, horizontal only.</summary>
        public Gallery(ScrollMovement movement)
        {
            T.Create("Router").AddComponent<InputRouter>();
            Input = InputState.Of(T.Runtime);
            // Starts the pointer far outside the 1920x1080 screen, so it is not over the view
            // until a test puts it there.
            Input.PointerPosition = new Vector2(5000, 5000);
            var canvas = UIFixture.Canvas(T);
            var viewport = UIFixture.Image(T, "Viewport", canvas.Owner, 0, 0, 400, 300);
            viewport.Owner.AddComponent<UIClipRect>();
            Content = UIFixture.Rect(T, "Content", viewport.Owner, 0, 0, 1200, 300);
            View = viewport.Owner.AddComponent<UIScrollView>();
            View.Content = Content;
            View.Vertical = false;
            View.MovementType = movement;
            // The listener goes on before the first tick, so Changes can also hold values raised
            // during set-up.
            View.OnValueChanged.AddListener(Changes.Add);
            // One frame runs before a test body starts, so velocities and positions set there act
            // on a view that has already been ticked.
            T.Tick(0.1);
        }

        public float X => Content.AnchoredPosition.X;
        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Inertia_decays_by_the_deceleration_rate_per_second_and_stops_below_one_unit_per_second()
    {
        using var g = new Gallery(ScrollMovement.Unrestricted);
        g.View.DecelerationRate = 0.135f;
        g.View.Velocity = new Vector2(-1000, 0);
        // Ten steps of 0.1 s make up one second, over which the rate applies once: -1000 * 0.135 =
        // -135.
        g.T.Run(1.0, 0.1);
        Assert.Equal(-135f, g.View.Velocity.X, 1);
        // each step decays the velocity, then moves: Σ(k=1..10) 1000·0.135^(k/10)·0.1
        double travelled = Enumerable.Range(1, 10).Sum(k => 1000 * Math.Pow(0.135, k / 10.0) * 0.1);
        // The sum comes to about 390 units. Moving before decaying would make the first step use
        // the full 1000 and give a larger distance.
        Assert.Equal(-travelled, g.X, 1);
        // From 135 units per second the speed falls below 1 after roughly 2.5 s. Decay alone would
        // still leave about 0.006 after 5 s, so the exact zero below depends on the cut-off.
        g.T.Run(5.0, 0.1);
        Assert.Equal(0f, g.View.Velocity.X);
        var stopped = g.X;
        g.T.Run(1.0, 0.1);
        Assert.Equal(stopped, g.X);
        Assert.NotEmpty(g.Changes);
    }

    [Theory]
    [InlineData(150f, 0f)]       // pulled past the left edge: springs back to 0
    [InlineData(-1000f, -800f)]  // past the right end: back to -800
    public void Elastic_content_springs_back_to_the_edge_without_overshooting(float start, float edge)
    {
        using var g = new Gallery(ScrollMovement.Elastic);
        g.Content.AnchoredPosition = new Vector2(start, 0);
        float last = start;
        for (int i = 0; i < 60; i++)
        {
            g.T.Tick(1.0 / 60);
            // The distance to the edge may not grow from one frame to the next; the 1e-3 slack
            // allows for float rounding close to rest.
            Assert.True(MathF.Abs(g.X - edge) <= MathF.Abs(last - edge) + 1e-3f, $"moved away from the edge at frame {i}");
            last = g.X;
        }
        Assert.Equal(edge, g.X, 0);
    }

    [Fact]
    public void Clamped_content_stops_exactly_at_the_edge()
    {
        using var g = new Gallery(ScrollMovement.Clamped);
        g.View.Velocity = new Vector2(-5000, 0);
        g.T.Run(2.0, 0.05);
        // Compared without tolerance: the content must land on viewport width minus content width,
        // 400 - 1200 = -800, which is normalised position 1.
        Assert.Equal(-800f, g.X);
        Assert.Equal(1f, g.View.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Drag_moves_the_content_with_the_pointer_rubber_bands_past_the_edge_and_leaves_velocity()
    {
        using var g = new Gallery(ScrollMovement.Elastic);
        g.Input.PointerPosition = new Vector2(300, 150);
        g.T.Tick(0.1);
        g.Input.Press();
        // The press needs a frame of its own before the pointer moves, so that the drag is
        // measured from (300, 150).
        g.T.Tick(0.1);
        g.Input.PointerPosition = new Vector2(200, 150);
        g.T.Tick(0.1);
        // The full 100 units count from the press point, with nothing taken off for the drag
        // threshold.
        Assert.Equal(-100f, g.X, 3);                              // follows the pointer from where it was pressed
        Assert.True(g.View.IsDragging);
        g.Input.PointerPosition = new Vector2(500, 150);          // 200 past the left edge
        g.T.Tick(0.1);
        // The pointer is 200 to the right of the press point, so unresisted content would sit at X
        // = 200. In a 400-wide view the resistance reduces that to 86.27; the literal below pins
        // the formula itself, since this line only shows that the view uses it.
        Assert.Equal(UIScrollView.RubberDelta(200, 400), g.X, 3);
        Assert.Equal(86.27f, g.X, 1);
        // Swings the pointer back to 200 left of the press point, inside the range, so the last
        // movement before the release is clearly negative.
        g.Input.PointerPosition = new Vector2(100, 150);
        g.T.Tick(0.1);
        g.Input.Release();
        g.T.Tick(0.1);
        Assert.False(g.View.IsDragging);
        Assert.True(g.View.Velocity.X < 0);                       // inertia carries on in the direction of the drag
    }

    [Fact]
    public void Normalized_position_maps_the_scrollable_range_to_0_and_1_and_only_enabled_axes_move()
    {
        using var g = new Gallery(ScrollMovement.Elastic);
        g.Content.AnchoredPosition = new Vector2(-400, 0);
        Assert.Equal(0.5f, g.View.HorizontalNormalizedPosition, 4);
        // X goes to the far end, -800. The Y value is ignored because the vertical axis is off, so
        // Y stays 0; a velocity on that axis is likewise reset to zero by the next tick.
        g.View.NormalizedPosition = new Vector2(1, 0.5f);
        Assert.Equal(new Vector2(-800, 0), g.Content.AnchoredPosition);
        g.View.Velocity = new Vector2(0, 500);
        g.T.Tick(0.1);
        Assert.Equal(0f, g.Content.AnchoredPosition.Y);
        Assert.Equal(Vector2.Zero, g.View.Velocity);
    }

    /// <summary>
    /// A vertical wheel step drives the horizontal axis here, since that is the only one enabled.
    /// One step moves 20 units at the view's default sensitivity, and x = 600 lies outside the
    /// 400-wide viewport.
    /// </summary>
    [Theory]
    [InlineData(200f, 150f, -1f, ScrollMovement.Clamped, -20f)]     // wheel towards the user over the view: on to later content
    [InlineData(200f, 150f, 1f, ScrollMovement.Clamped, 0f)]        // away from the user at the start: clamped at the edge
    [InlineData(200f, 150f, 1f, ScrollMovement.Unrestricted, 20f)]
    [InlineData(600f, 150f, -1f, ScrollMovement.Clamped, 0f)]       // outside the view: nothing scrolls
    public void Scroll_wheel_over_the_view_moves_the_content_by_the_sensitivity(float x, float y, float wheel, ScrollMovement movement, float expected)
    {
        using var g = new Gallery(movement);
        // With inertia off, the measured movement comes from the wheel step alone.
        g.View.Inertia = false;
        g.Input.PointerPosition = new Vector2(x, y);
        g.Input.ScrollDelta = new Vector2(0, wheel);
        g.T.Tick(0.1);
        Assert.Equal(expected, g.X, 3);
    }
}
