/*
 * Checks how an ImageTarget passes status changes on to its handlers. Each test installs a
 * ScriptedTracker in a fresh TestRuntime, creates targets by name, sets or schedules statuses in
 * the script, and moves time on with Tick or Run before looking. Recorder keeps the transitions in
 * the order they arrive, Thrower stands for a handler that fails, and FollowingComponent for one
 * whose registration ends with its component.
 */
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.AR;

public class ARTrackerTests
{
    private sealed class Recorder : ITargetStatusHandler
    {
        public readonly List<(TargetStatus Previous, TargetStatus Status)> Calls = new();
        public void OnTargetStatusChanged(TargetStatus previous, TargetStatus status) => Calls.Add((previous, status));
    }

    private static ImageTarget MakeTarget(TestRuntime t, string name)
    {
        var target = t.Create(name).AddComponent<ImageTarget>();
        target.TargetName = name;
        return target;
    }

    /// <summary>
    /// With NotFound the expected call is NotFound to NotFound, which shows that registering
    /// notifies even when there is no change to tell.
    /// </summary>
    [Theory]
    [InlineData(TargetStatus.NotFound)]
    [InlineData(TargetStatus.Limited)]
    [InlineData(TargetStatus.Tracked)]
    [InlineData(TargetStatus.ExtendedTracked)]
    public void Registration_notifies_at_once_from_not_found_to_the_current_status(TargetStatus current)
    {
        using var t = new TestRuntime();
        var script = ScriptedTracker.Install(t.Runtime);
        var target = MakeTarget(t, "Torvel");
        script.Set("Torvel", current);
        // The tick comes before the registration, so the target already has its status and the
        // only call recorded is the one made by registering.
        t.Tick();
        var r = new Recorder();
        target.RegisterHandler(r);
        Assert.Equal(new[] { (TargetStatus.NotFound, current) }, r.Calls);
    }

    [Fact]
    public void Changes_reach_every_handler_once_per_change_until_removed()
    {
        using var t = new TestRuntime();
        var script = ScriptedTracker.Install(t.Runtime);
        var target = MakeTarget(t, "Quisma");
        var a = new Recorder();
        var b = new Recorder();
        target.RegisterHandler(a);
        target.RegisterHandler(b);
        // The first run of 0.3 s covers the changes at 0.1 and 0.2; the one at 0.5 falls in the
        // second run, after b has been removed.
        script.At(0.1, "Quisma", TargetStatus.Detected).At(0.2, "Quisma", TargetStatus.Tracked).At(0.5, "Quisma", TargetStatus.NotFound);
        t.Run(0.3);
        target.UnregisterHandler(b);
        t.Run(0.3);
        // The first pair comes from registering and the other three from the script, so b, removed
        // before the last change, has just the first three.
        var expected = new[]
        {
            (TargetStatus.NotFound, TargetStatus.NotFound), (TargetStatus.NotFound, TargetStatus.Detected),
            (TargetStatus.Detected, TargetStatus.Tracked), (TargetStatus.Tracked, TargetStatus.NotFound),
        };
        Assert.Equal(expected, a.Calls);
        Assert.Equal(expected[..3], b.Calls);
    }

    [Fact]
    public void Nothing_is_reported_before_initialisation_and_targets_keep_their_own_names()
    {
        using var t = new TestRuntime();
        // The script is in place but not initialised, so its Tracked status must not show until
        // Initialise and a further tick.
        var script = ScriptedTracker.Install(t.Runtime, initialise: false);
        var torvel = MakeTarget(t, "Torvel");
        var gimber = MakeTarget(t, "Gimber");
        script.Set("Torvel", TargetStatus.Tracked);
        t.Tick();
        Assert.Equal(TargetStatus.NotFound, torvel.Status);
        ARTracker.Of(t.Runtime).Initialise();
        Assert.True(script.Initialised);
        t.Tick();
        Assert.Equal(TargetStatus.Tracked, torvel.Status);
        Assert.Equal(TargetStatus.NotFound, gimber.Status);
        Assert.Same(torvel, ARTracker.Of(t.Runtime).Find("Torvel"));
    }

    [Fact]
    public void A_destroyed_target_leaves_the_tracker_and_a_failing_handler_does_not_stop_the_others()
    {
        using var t = new TestRuntime();
        var script = ScriptedTracker.Install(t.Runtime);
        var target = MakeTarget(t, "Orlind");
        var after = new Recorder();
        // Registered ahead of the recorder, so an exception that escaped would keep the recorder
        // from hearing of Tracked.
        target.RegisterHandler(new Thrower());
        target.RegisterHandler(after);
        script.Set("Orlind", TargetStatus.Tracked);
        t.Tick();
        Assert.Equal(TargetStatus.Tracked, after.Calls[^1].Status);
        Assert.Contains(t.Logs.Entries, e => e.Message.Contains("Orlind"));
        // Destroying the owner is followed by a tick before the tracker is asked, so the test does
        // not require removal within the call itself.
        Runtime.Destroy(target.Owner);
        t.Tick();
        Assert.Null(ARTracker.Of(t.Runtime).Find("Orlind"));
        Assert.Empty(ARTracker.Of(t.Runtime).Targets);
    }

    private sealed class FollowingComponent : Component, ITargetStatusHandler
    {
        public readonly List<TargetStatus> Seen = new();
        public ImageTarget? Target;
        protected internal override void OnBegin() => Target = ImageTarget.FollowOwnTarget(this);
        public void OnTargetStatusChanged(TargetStatus previous, TargetStatus status) => Seen.Add(status);
    }

    [Fact]
    public void A_component_following_its_own_target_hears_of_it_until_the_component_is_removed()
    {
        using var t = new TestRuntime();
        var script = ScriptedTracker.Install(t.Runtime);
        var target = MakeTarget(t, "Pelrin");
        var follower = target.Owner.AddComponent<FollowingComponent>();
        // This tick lets OnBegin register the follower while the status is still NotFound, which
        // gives the first entry in Seen.
        t.Tick();
        Assert.Same(target, follower.Target);
        script.Set("Pelrin", TargetStatus.Tracked);
        t.Tick();
        Assert.Equal(new[] { TargetStatus.NotFound, TargetStatus.Tracked }, follower.Seen);

        Runtime.Destroy(follower);
        t.Tick();
        // A real change after the removal: a follower still registered would record a third entry.
        script.Set("Pelrin", TargetStatus.NotFound);
        t.Tick();
        Assert.Equal(2, follower.Seen.Count);
        Assert.Equal(0, target.HandlerCount);
    }

    private sealed class Thrower : ITargetStatusHandler
    {
        public void OnTargetStatusChanged(TargetStatus previous, TargetStatus status)
        {
            // Stays quiet on NotFound because registering calls the handler at once with that
            // status, and the test's set-up must get past it.
            if (status != TargetStatus.NotFound) throw new InvalidOperationException("boom");
        }
    }
}
