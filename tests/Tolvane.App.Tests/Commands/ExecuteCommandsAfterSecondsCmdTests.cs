/*
 * Drives a countdown command frame by frame and checks when it fires, what it triggers and how it
 * is rearmed. Setup pairs a timer with a JournalCmd on another object, and FramesUntilFired turns
 * the delay into a frame count by watching that target's trigger counter. The countdown moves from
 * Disarmed to Counting on a trigger and to Fired once the summed frame intervals exceed the delay.
 * JournalCmd.Journal is static and shared between tests, so a test must clear it before relying on
 * its contents.
 */
using Tolvane.App.Commands;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Commands;

public class ExecuteCommandsAfterSecondsCmdTests
{
    // An exact binary interval keeps the smoothed frame interval and the sums exact.
    private const double Dt = 0.125;

    /// <summary>
    /// The caller owns the returned runtime and must dispose it. The timer is left untriggered, so
    /// that tests can change its fields first.
    /// </summary>
    private static (TestRuntime T, ExecuteCommandsAfterSecondsCmd Timer, JournalCmd Target) Setup(float delay)
    {
        JournalCmd.Journal.Clear();
        var t = AppTest.NewRuntime();
        var target = t.Create("Target").AddComponent<JournalCmd>();
        var timer = t.Create("Timer").AddComponent<ExecuteCommandsAfterSecondsCmd>();
        timer.executeCommandsOnObject = target.Owner;
        timer.executeAfterSeconds = delay;
        return (t, timer, target);
    }

    /// <summary>Ticks until the target fires; returns the number of frames counted.</summary>
    private static int FramesUntilFired(TestRuntime t, JournalCmd target, int limit = 100)
    {
        // Compares with the count at entry rather than with zero, so it can be called again after
        // an earlier fire.
        int before = target.Triggers;
        for (int frame = 1; frame <= limit; frame++)
        {
            t.Tick(Dt);
            if (target.Triggers > before) return frame;
        }
        // Reports that the target did not fire within the limit, which tests use as the expected
        // result for a cancelled countdown.
        return -1;
    }

    /// <summary>
    /// The frame count is the first n for which n × 0.125 exceeds the delay. For 0.3 the sums are
    /// 0.125, 0.25 and 0.375, so frame 3 fires; a zero or negative delay is already exceeded in
    /// frame 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(0.3f, 3)]
    [InlineData(0.5f, 5)] // strictly greater: 4 × 0.125 equals the delay and does not fire
    public void Countdown_fires_once_after_the_delay_and_a_trigger_rearms_it(float delay, int expectedFrames)
    {
        var (t, timer, target) = Setup(delay);
        using var _ = t;
        Assert.Equal(CountdownState.Disarmed, timer.State);
        // Eight frames without a trigger show that the timer does not arm itself.
        t.Run(1, Dt);
        Assert.Equal(0, target.Triggers);

        timer.Trigger();
        Assert.Equal(CountdownState.Counting, timer.State);
        Assert.Equal(expectedFrames, FramesUntilFired(t, target));
        Assert.Equal(CountdownState.Fired, timer.State);
        // Sixteen further frames must not fire again, since Fired lasts until something rearms the
        // timer.
        t.Run(2, Dt);
        Assert.Equal(1, target.Triggers);

        timer.Trigger();
        Assert.Equal((CountdownState.Counting, 0f), (timer.State, timer.Elapsed));
        Assert.Equal(expectedFrames, FramesUntilFired(t, target));
        // RefreshTimer rearms a fired countdown with the full delay, just as a trigger does.
        timer.RefreshTimer();
        Assert.Equal(expectedFrames, FramesUntilFired(t, target));
    }

    [Fact]
    public void Countdown_counts_the_smoothed_frame_interval_so_one_long_frame_does_not_fire_it()
    {
        var (t, timer, target) = Setup(0.5f);
        using var _ = t;
        // Regular frames settle the smoothed interval before the long one arrives.
        t.Run(1, Dt);
        timer.Trigger();

        t.Tick(1.0); // the raw interval alone would pass the delay
        Assert.Equal(0, target.Triggers);
        Assert.InRange(timer.Elapsed, 0.125f, 0.5f);

        // Two plain frames would sum to only 0.25, so firing here shows that the long frame was
        // damped but not ignored.
        t.Tick(Dt);
        Assert.Equal(1, target.Triggers);
    }

    [Fact]
    public void Without_a_target_the_countdown_waits_and_resumes_when_one_is_set()
    {
        var (t, timer, target) = Setup(0.3f);
        using var _ = t;
        timer.executeCommandsOnObject = null;
        timer.Trigger();
        t.Run(1, Dt);
        // Elapsed stays at 0 while there is no target, so setting one later still gives the full
        // three frames instead of an immediate fire.
        Assert.Equal((CountdownState.Counting, 0f), (timer.State, timer.Elapsed));

        timer.executeCommandsOnObject = target.Owner;
        Assert.Equal(3, FramesUntilFired(t, target));
    }

    [Fact]
    public void Targeting_its_own_object_repeats_every_delay_while_enabled()
    {
        JournalCmd.Journal.Clear();
        using var t = AppTest.NewRuntime();
        var obj = t.Create("Loop");
        var timer = obj.AddComponent<ExecuteCommandsAfterSecondsCmd>();
        var cmd = obj.AddComponent<JournalCmd>();
        // The timer is itself among the commands on its target, so firing triggers it too and
        // starts the next countdown.
        timer.executeCommandsOnObject = obj;
        timer.executeAfterSeconds = 0.3f;
        timer.Trigger();

        // Three frames are needed to pass 0.3 s, so nine frames fire in frames 3, 6 and 9.
        t.Run(9 * Dt, Dt);
        Assert.Equal(3, cmd.Triggers);
        timer.Enabled = false;
        t.Run(2, Dt);
        Assert.Equal(3, cmd.Triggers);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Reenabling_a_counting_trigger_cancels_or_restarts_the_countdown(bool autoExecute, bool byItsObject)
    {
        var (t, timer, target) = Setup(0.3f);
        using var _ = t;
        void Switch(bool on)
        {
            if (byItsObject) timer.Owner.SetActive(on);
            else timer.Enabled = on;
        }
        timer.autoExecute = autoExecute;
        timer.Trigger();
        t.Tick(Dt);
        t.Tick(Dt);
        Switch(false);
        t.Run(1, Dt);
        // Switching off keeps both state and elapsed time: two frames of 0.125 give 0.25, and the
        // eight frames since have added nothing.
        Assert.Equal((CountdownState.Counting, 0.25f), (timer.State, timer.Elapsed));

        // The decision falls on re-enabling, before another tick: autoExecute restarts from 0,
        // otherwise the countdown is disarmed.
        Switch(true);
        Assert.Equal(autoExecute ? CountdownState.Counting : CountdownState.Disarmed, timer.State);
        if (autoExecute) Assert.Equal(0f, timer.Elapsed);
        Assert.Equal(autoExecute ? 3 : -1, FramesUntilFired(t, target, limit: 20));
    }

    /// <summary>
    /// A disabled command is still triggered. With children included, inactive objects are skipped,
    /// even the target itself, which gives the empty row; without them, the target's own commands
    /// run whether it is active or not.
    /// </summary>
    [Theory]
    [InlineData(true, true, "own,disabled,child,grandchild,late")]
    [InlineData(false, true, "own,disabled")]
    [InlineData(true, false, "")]
    [InlineData(false, false, "own,disabled")]
    public void Fired_commands_are_gathered_at_fire_time_in_hierarchy_order(bool onChildren, bool targetActive, string expected)
    {
        JournalCmd.Journal.Clear();
        using var t = AppTest.NewRuntime();
        JournalCmd Add(SceneObject o, string label)
        {
            var c = o.AddComponent<JournalCmd>();
            c.label = label;
            return c;
        }
        var target = t.Create("Target");
        Add(target, "own");
        Add(target, "disabled").Enabled = false;
        var child = t.Create("Child", target);
        Add(child, "child");
        Add(t.Create("Grandchild", child), "grandchild");
        var inactive = t.Create("Inactive", target);
        Add(inactive, "inactive");
        inactive.SetActive(false);
        var late = t.Create("Late", target);

        var timer = t.Create("Timer").AddComponent<ExecuteCommandsAfterSecondsCmd>();
        timer.executeCommandsOnObject = target;
        timer.executeCommandsOnChildren = onChildren;
        timer.executeAfterSeconds = 0.2f;
        timer.Trigger();
        // Leaves the sum at 0.125, below the delay of 0.2, so the changes that follow fall between
        // arming and firing. The next frame reaches 0.25 and fires.
        t.Tick(Dt);
        // Added after the trigger, so it appears in the journal only because commands are
        // collected at the moment of firing.
        Add(late, "late");
        target.SetActive(targetActive);
        JournalCmd.Journal.Clear();
        t.Run(1, Dt);

        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), JournalCmd.Journal);
        Assert.Equal(CountdownState.Fired, timer.State);
    }

    [Fact]
    public void A_failing_command_ends_the_pass_and_the_countdown_does_not_retry()
    {
        JournalCmd.Journal.Clear();
        using var t = AppTest.NewRuntime();
        var target = t.Create("Target");
        target.AddComponent<JournalCmd>().label = "before";
        target.AddComponent<FailingCmd>();
        target.AddComponent<JournalCmd>().label = "after";
        var timer = t.Create("Timer").AddComponent<ExecuteCommandsAfterSecondsCmd>();
        timer.executeCommandsOnObject = target;
        // The delay keeps its default, which the one second of frames below has to exceed.
        timer.Trigger();

        t.Run(1, Dt);

        Assert.Equal(new[] { "before" }, JournalCmd.Journal);
        Assert.Equal(CountdownState.Fired, timer.State);
        // A single error over all eight frames shows that the failed pass is not run again.
        Assert.Single(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("command failed"));
    }
}
