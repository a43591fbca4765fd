/*
 * Checks the general tweens on UI elements: easing, delays, callbacks, cancelling, overlapping
 * tweens, waiting routines and unscaled time. A test builds an element, starts a tween through
 * `Tweening` and chains its options, then advances the clock by hand and reads the component back.
 * Since a new tween does nothing until the next tick, options and callbacks set right after the
 * start still apply from its first frame. Most cases use a linear ease, which makes the expected
 * value simple to compute from the elapsed time.
 */
using System.Collections;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// A quarter is exact in binary, so sums of such steps carry no rounding and several tests can
    /// compare floats without a tolerance.
    /// </summary>
    private const double Quarter = 0.25;

    /// <summary>
    /// Puts the rect and the image on one object, because the alpha tweens are started on the rect
    /// but show in the colour of the image.
    /// </summary>
    private static (UIRect rect, UIImage image) Element(TestRuntime t, float alpha = 0f, string name = "Element")
    {
        var obj = t.Create(name);
        var rect = obj.AddComponent<UIRect>();
        var image = obj.AddComponent<UIImage>();
        image.Color = image.Color with { A = alpha };
        return (rect, image);
    }

    [Fact]
    public void Alpha_tween_moves_by_its_ease_and_calls_back_once_at_its_end()
    {
        using var t = new TestRuntime();
        var (rect, image) = Element(t);
        int done = 0;
        Tweening.Alpha(rect, 1f, 1f).WithEase(EaseKind.Linear).WhenDone(() => done++);

        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // Checked before each tick, the last one included, so the callback can come only from
            // the tick that reaches the end.
            Assert.Equal(0, done);
            t.Tick(Quarter);
            seen.Add(image.Color.A);
        }
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, seen);
        Assert.Equal(1, done);
        // Runs another second past the end to show that the callback does not come again.
        t.Run(1, Quarter);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_taken_when_the_delay_ends()
    {
        using var t = new TestRuntime();
        var (rect, image) = Element(t);
        bool done = false;
        var tween = Tweening.Alpha(rect, 1f, 1f).WithEase(EaseKind.Linear).WithDelay(0.5f).WhenDone(() => done = true);
        t.Tick(Quarter);
        Assert.Equal(TweenState.Waiting, tween.State);
        // Changes the value during the delay. A start value taken when the tween was created would
        // be 0 and would show at the next check.
        image.Color = image.Color with { A = 0.5f };
        t.Tick(Quarter); // delay over: starts from 0.5
        Assert.Equal(0.5f, image.Color.A, 5);
        t.Tick(0.5);
        // Half of the one-second duration has passed since the delay ended, so alpha is 0.5 + 0.5
        // × 0.5 = 0.75.
        Assert.Equal(0.75f, image.Color.A, 5);
        Assert.False(done);
        t.Tick(0.5);
        Assert.True(done);
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void Tween_towards_the_value_it_already_has_still_runs_its_delay_and_time()
    {
        using var t = new TestRuntime();
        var (rect, _) = Element(t, alpha: 1f);
        int done = 0;
        Tweening.Alpha(rect, 1f, 1f).WithDelay(0.5f).WhenDone(() => done++);
        // The delay and duration add up to 1.5 s. Five quarter ticks reach 1.25 s, too early for
        // the callback, and the sixth brings it.
        t.Run(1.25, Quarter);
        Assert.Equal(0, done);
        t.Tick(Quarter);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Zero_duration_tween_applies_at_the_next_update_not_inside_the_call()
    {
        using var t = new TestRuntime();
        var (rect, _) = Element(t);
        rect.SizeDelta = new Vector2(10, 10);
        var tween = Tweening.SizeDelta(rect, new Vector2(50, 60), 0f);
        // Right after the call the old size still stands, so code that starts a tween of zero
        // length cannot rely on the new value until the next update.
        Assert.Equal(new Vector2(10, 10), rect.SizeDelta);
        Assert.False(tween.IsComplete);
        t.Tick();
        Assert.Equal(new Vector2(50, 60), rect.SizeDelta);
        Assert.Equal(TweenState.Finished, tween.State);
    }

    [Fact]
    public void Of_two_tweens_on_one_value_the_later_started_sets_it_each_frame_and_both_complete()
    {
        using var t = new TestRuntime();
        var (rect, _) = Element(t);
        rect.AnchoredPosition = Vector2.Zero;
        var order = new List<string>();
        Tweening.AnchoredPosition(rect, new Vector2(100, 0), 1f).WithEase(EaseKind.Linear).WhenDone(() => order.Add("first"));
        Tweening.AnchoredPosition(rect, new Vector2(-100, 0), 0.5f).WithEase(EaseKind.Linear).WhenDone(() => order.Add("second"));
        t.Tick(Quarter); // both begin this frame; the second starts from the 25 the first has just set
        // The first tween sets 25. The second starts there, has 125 to go down and is halfway
        // through its 0.5 s, which gives -37.5; it is updated later, so its value is the one that
        // stays.
        Assert.Equal(25f + (-125f) * 0.5f, rect.AnchoredPosition.X, 4);
        t.Tick(Quarter);
        Assert.Equal(-100f, rect.AnchoredPosition.X, 4);
        Assert.Equal(new[] { "second" }, order);
        t.Tick(Quarter); // the first goes on from where it began (0) on its own time
        // With the second tween finished, the first one's value shows again: 100 × 0.75,
        // unaffected by the -100 in between.
        Assert.Equal(75f, rect.AnchoredPosition.X, 4);
        t.Tick(Quarter);
        Assert.Equal(100f, rect.AnchoredPosition.X, 4);
        Assert.Equal(new[] { "second", "first" }, order);
    }

    [Fact]
    public void Group_alpha_and_move_tweens_reach_their_ends_with_alpha_kept_in_range()
    {
        using var t = new TestRuntime();
        var obj = t.Create("Panel");
        var rect = obj.AddComponent<UIRect>();
        var group = obj.AddComponent<UIGroup>();
        group.Alpha = 0.2f;
        Tweening.GroupAlpha(group, 1f, 1f).WithEase(EaseKind.BackOut);
        Tweening.Move(rect, new Vector3(30, 40, 0), 1f).WithEase(EaseKind.Linear);
        t.Tick(0.5);
        Assert.Equal(1f, group.Alpha); // BackOut overshoots past 1 at the middle, the alpha does not
        // The move target is given as a `Vector3`, and its x and y arrive in the anchored
        // position, here half of 30 and 40.
        Assert.Equal(new Vector2(15, 20), rect.AnchoredPosition);
        t.Tick(0.5);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Vector2(30, 40), rect.AnchoredPosition);
    }

    /// <summary>
    /// The child's text starts at alpha 0 and must stay there unless children are included; the
    /// element's own image moves in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 0f)]
    [InlineData(true, 0.25f, 0.25f)]
    public void Alpha_tween_reaches_child_graphics_only_when_asked(bool includeChildren, float ownAlpha, float childAlpha)
    {
        using var t = new TestRuntime();
        var (rect, image) = Element(t);
        var child = t.Create("Child", rect.Owner);
        var text = child.AddComponent<UIText>();
        text.Color = text.Color with { A = 0 };
        Tweening.Alpha(rect, 1f, 1f, includeChildren).WithEase(EaseKind.Linear);
        t.Tick(Quarter);
        Assert.Equal(ownAlpha, image.Color.A, 5);
        Assert.Equal(childAlpha, text.Color.A, 5);
    }

    [Fact]
    public void Curve_is_used_only_while_the_ease_is_the_curve_member()
    {
        using var t = new TestRuntime();
        // The curve reaches 1 at half the time and stays there, so at a quarter it gives 0.5 where
        // a linear ease gives 0.25. That difference tells which of the two was used.
        var curve = new EaseCurve(new CurveKey(0, 0), new CurveKey(0.5f, 1), new CurveKey(1, 1));
        var (byCurve, a) = Element(t, name: "A");
        var (byLinear, b) = Element(t, name: "B");
        Tweening.Alpha(byCurve, 1f, 1f).WithCurve(curve);
        // The later `WithEase` wins: the curve was set first but no longer has an effect.
        Tweening.Alpha(byLinear, 1f, 1f).WithCurve(curve).WithEase(EaseKind.Linear);
        t.Tick(Quarter);
        Assert.Equal(0.5f, a.Color.A, 5);
        Assert.Equal(0.25f, b.Color.A, 5);
        t.Tick(Quarter);
        Assert.Equal(1f, a.Color.A, 5);
        Assert.Equal(0.5f, b.Color.A, 5);
    }

    [Fact]
    public void Cancelling_by_id_or_target_stops_without_callback()
    {
        using var t = new TestRuntime();
        var (rectA, imageA) = Element(t, name: "A");
        var (rectB, imageB) = Element(t, name: "B");
        int calls = 0;
        var a = Tweening.Alpha(rectA, 1f, 1f).WithEase(EaseKind.Linear).WhenDone(() => calls++);
        Tweening.Alpha(rectB, 1f, 1f).WithEase(EaseKind.Linear).WhenDone(() => calls++);
        Tweening.SizeDelta(rectB, Vector2.Zero, 1f).WhenDone(() => calls++);
        t.Tick(Quarter);
        // The first call finds the tween and cancels it; a repeat with the same id finds nothing
        // and returns false.
        Assert.True(Tweening.Cancel(t.Runtime, a.Id));
        Assert.False(Tweening.Cancel(t.Runtime, a.Id));
        // Counts both tweens on the second element, its alpha and its size, although only the
        // object is named.
        Assert.Equal(2, Tweening.CancelAll(rectB.Owner));
        Assert.False(Tweening.IsTweening(rectB));
        t.Run(2, Quarter);
        Assert.Equal(0, calls);
        // A cancelled tween leaves the value where its last frame put it, with no jump to the
        // start or the target.
        Assert.Equal(0.25f, imageA.Color.A, 5);
        Assert.Equal(0.25f, imageB.Color.A, 5);
        Assert.Equal(TweenState.Cancelled, a.State);
    }

    [Fact]
    public void Destroyed_target_ends_its_tween_quietly()
    {
        using var t = new TestRuntime();
        var (rect, _) = Element(t);
        int calls = 0;
        var tween = Tweening.Alpha(rect, 1f, 1f).WhenDone(() => calls++);
        Runtime.Destroy(rect.Owner);
        t.Run(2, Quarter);
        // The tween of a destroyed object ends as cancelled, so its callback is not run and
        // nothing is logged beyond Info.
        Assert.Equal(TweenState.Cancelled, tween.State);
        Assert.Equal(0, calls);
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Must be set before the routine is started, because `Body` reads it when it first runs.
        /// </summary>
        public Tween? Tween;
        /// <summary>
        /// Starts at -1, which the clock does not show, so "not resumed yet" differs from resuming
        /// at time 0.
        /// </summary>
        public double ResumedAt = -1;
        public IEnumerator Body()
        {
            yield return Tween;
            ResumedAt = Runtime!.Clock.Time;
        }
    }

    [Fact]
    public void A_routine_waiting_on_a_tween_resumes_in_the_frame_it_finishes()
    {
        using var t = new TestRuntime();
        var (rect, _) = Element(t);
        var w = rect.Owner.AddComponent<Waiter>();
        w.Tween = Tweening.GroupAlpha(rect.Owner.AddComponent<UIGroup>(), 0f, 0.5f);
        w.StartRoutine(w.Body());
        t.Tick(Quarter);
        Assert.Equal(-1, w.ResumedAt);
        t.Tick(Quarter);
        Assert.Equal(0.5, w.ResumedAt, 6);
    }

    [Fact]
    public void A_tween_started_by_a_completion_callback_runs_on_from_that_frame()
    {
        using var t = new TestRuntime();
        var (rect, image) = Element(t);
        // The callback starts a second tween on the same value, while the system is still handling
        // the end of the first.
        Tweening.Alpha(rect, 1f, 0.5f).WithEase(EaseKind.Linear)
            .WhenDone(() => Tweening.Alpha(rect, 0f, 0.5f).WithEase(EaseKind.Linear));
        t.Tick(Quarter);
        t.Tick(Quarter);
        // Still 1 in the frame of the callback: the new tween gets none of that frame's time and
        // first moves at the next tick, to 0.5.
        Assert.Equal(1f, image.Color.A);
        t.Tick(Quarter);
        Assert.Equal(0.5f, image.Color.A, 5);
        t.Tick(Quarter);
        Assert.Equal(0f, image.Color.A, 5);
        // Finished tweens are removed, including the one that was started from inside a callback.
        Assert.Equal(0, TweenSystem.Of(t.Runtime).ActiveCount);
    }

    [Fact]
    public void Unscaled_tween_runs_while_game_time_is_stopped()
    {
        using var t = new TestRuntime();
        var (scaled, a) = Element(t, name: "A");
        var (unscaled, b) = Element(t, name: "B");
        // With a time scale of 0 a tick adds no game time, so only the tween set to unscaled time
        // can advance.
        t.Clock.TimeScale = 0;
        Tweening.Alpha(scaled, 1f, 1f).WithEase(EaseKind.Linear);
        Tweening.Alpha(unscaled, 1f, 1f).WithEase(EaseKind.Linear).OnUnscaledTime();
        t.Tick(0.5);
        Assert.Equal(0f, a.Color.A);
        Assert.Equal(0.5f, b.Color.A, 5);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_go_on()
    {
        using var t = new TestRuntime();
        var (rect, image) = Element(t);
        // The pause has no target and ends at the first tick, where its callback throws. The alpha
        // tween still needs the second tick, so reaching 1 shows that updates went on after the
        // exception.
        Tweening.Pause(t.Runtime, 0.25f).WhenDone(() => throw new InvalidOperationException("boom"));
        Tweening.Alpha(rect, 1f, 0.5f).WithEase(EaseKind.Linear);
        t.Tick(Quarter);
        t.Tick(Quarter);
        Assert.Equal(1f, image.Color.A);
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }
}
