/*
 * Checks that a colour tween follows its ease on the frame clock, wakes routines that wait on it,
 * and ends properly when it is cancelled or its setter throws. Nothing moves until a test advances
 * the clock with `Tick` or `Run`, so the expected values can be worked out exactly per frame. A
 * `Holder` supplies the colour through a getter and a setter, and the tests read the result back
 * from it.
 */
using System.Collections;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Tweens;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Tweens;

public class ColorTweenTests
{
    /// <summary>
    /// The tween reaches the colour only through the two lambdas, so whatever `Color` holds after a
    /// tick is what the setter was last given.
    /// </summary>
    private sealed class Holder(Runtime runtime)
    {
        /// <summary>
        /// The three colour channels differ, so a tween that mixed them up would be noticed.
        /// </summary>
        public Color Color = new(0.2f, 0.4f, 0.6f, 0f);
        public ColorTween Start(Color to, float duration, Func<float, float> ease) =>
            ColorTween.Start(runtime, () => Color, c => Color = c, to, duration, ease);
    }

    /// <summary>
    /// At progress p the "in" ease is 1 - cos(p·π/2) and the "out" ease is sin(p·π/2). The first
    /// sample, p = 0.25, is therefore about 0.076 for "in" and 0.383 for "out".
    /// </summary>
    public static TheoryData<string, float[]> Eases() => new()
    {
        // Alpha from 0 to 1 over 1 s, sampled every quarter second.
        { "in", new[] { 1 - MathF.Cos(MathF.PI / 8), 1 - MathF.Cos(MathF.PI / 4), 1 - MathF.Cos(3 * MathF.PI / 8), 1f } },
        { "out", new[] { MathF.Sin(MathF.PI / 8), MathF.Sin(MathF.PI / 4), MathF.Sin(3 * MathF.PI / 8), 1f } },
    };

    [Theory]
    [MemberData(nameof(Eases))]
    public void Follows_the_sine_curve_on_the_frame_clock_and_keeps_the_other_channels(string ease, float[] alphas)
    {
        using var t = new TestRuntime();
        var h = new Holder(t.Runtime);
        var tween = h.Start(h.Color.WithAlpha(1f), 1f, ease == "in" ? SineEase.In : SineEase.Out);

        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            t.Tick(0.25);
            seen.Add(h.Color.A);
            Assert.Equal((0.2f, 0.4f, 0.6f), (h.Color.R, h.Color.G, h.Color.B));
        }

        // The tolerance absorbs float rounding in the sine and in the interpolation.
        Assert.Equal(alphas, seen.ToArray(), (a, b) => Math.Abs(a - b) < 1e-5f);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Fades_down_from_the_value_it_started_at()
    {
        using var t = new TestRuntime();
        var h = new Holder(t.Runtime) { Color = Color.White.WithAlpha(0.5f) };
        h.Start(Color.White.WithAlpha(0f), 1f, SineEase.Out);
        t.Tick(0.5);
        // Halfway in time the sine has covered about 0.707 of the way from 0.5 to 0, which leaves
        // about 0.146.
        Assert.Equal(0.5f - 0.5f * MathF.Sin(MathF.PI / 4), h.Color.A, 5);
        t.Tick(0.5);
        Assert.Equal(0f, h.Color.A);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// A list and not a single value, so that resuming twice would show up.
        /// </summary>
        public readonly List<(long Frame, double Time)> Resumed = new();
        public IEnumerator WaitOn(ColorTween tween)
        {
            yield return tween;
            Resumed.Add((Runtime!.Clock.FrameCount, Runtime!.Clock.Time));
        }
    }

    /// <summary>
    /// Zero and negative durations still take one frame: they finish on the first tick, at 0.1 s,
    /// and not inside `Start`.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1, 0.5)]
    [InlineData(0.3f, 0.05, 0.3)]
    [InlineData(0f, 0.1, 0.1)]
    [InlineData(-1f, 0.1, 0.1)]
    public void A_routine_waiting_on_it_resumes_in_the_frame_the_target_is_reached(float duration, double dt, double resumeAt)
    {
        using var t = new TestRuntime();
        var waiter = t.Create("W").AddComponent<Waiter>();
        var h = new Holder(t.Runtime);
        waiter.StartRoutine(waiter.WaitOn(h.Start(h.Color.WithAlpha(1f), duration, SineEase.In)));

        // Stops one frame short of the target. For the last two cases that is a run of 0 s, so the
        // checks below look at the state right after `Start`.
        t.Run(resumeAt - dt, dt);
        Assert.Empty(waiter.Resumed);
        Assert.NotEqual(1f, h.Color.A);
        t.Tick(dt);
        Assert.Equal(resumeAt, Assert.Single(waiter.Resumed).Time, 9);
        Assert.Equal(1f, h.Color.A);
    }

    /// <summary>
    /// Runs a tween that finishes beside one that is cancelled; they share a counter, so a final
    /// count of 1 means that only the finished one called back.
    /// </summary>
    [Fact]
    public void Cancel_stops_where_it_is_completes_for_waiters_and_skips_the_callback()
    {
        using var t = new TestRuntime();
        var h = new Holder(t.Runtime);
        int completed = 0;
        var cancelled = h.Start(h.Color.WithAlpha(1f), 1f, SineEase.In);
        // Assigning the callback after `Start` is early enough, because the tween does not advance
        // before the next tick.
        cancelled.Completed = () => completed++;
        var other = new Holder(t.Runtime);
        var finished = other.Start(other.Color.WithAlpha(1f), 0.5f, SineEase.In);
        finished.Completed = () => completed++;

        t.Tick(0.5);
        float at = h.Color.A;
        cancelled.Cancel();
        t.Run(1.0, 0.1);

        Assert.Equal(at, h.Color.A);
        Assert.True(cancelled.IsComplete && cancelled.IsCancelled);
        Assert.Equal(1, completed);
        // The cancelled tween and the finished one have both left the runner.
        Assert.Equal(0, ColorTweenRunner.Of(t.Runtime).Count);
    }

    [Fact]
    public void A_failing_setter_stops_that_tween_with_an_error_and_the_others_go_on()
    {
        using var t = new TestRuntime();
        var bad = ColorTween.Start(t.Runtime, () => Color.Clear, _ => throw new InvalidOperationException("gone"), Color.White, 1f, SineEase.In);
        var h = new Holder(t.Runtime);
        h.Start(h.Color.WithAlpha(1f), 1f, SineEase.In);

        t.Run(1.0, 0.25);

        Assert.True(bad.IsCancelled);
        Assert.Equal(1f, h.Color.A);
        // Four frames were run but one error was logged: the tween is cancelled at the first throw
        // and its setter is not called again.
        Assert.Equal(1, t.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("gone")));
    }
}
