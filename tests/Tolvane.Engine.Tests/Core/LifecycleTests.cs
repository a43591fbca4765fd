/*
 * Pins down when component hooks run, when routines resume, how a failing hook is contained and
 * which objects a search by type finds. Small private components record what happens to them, and
 * the tests compare these records after each Tick, which advances the runtime by one frame. The
 * difference between what happens inside a call and what waits for the next frame is the main
 * thing to preserve when changing the engine.
 */
using System.Collections;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// One list shared by all the hooks keeps their relative order, which separate counters
        /// would lose.
        /// </summary>
        public readonly List<string> Calls = new();
        protected internal override void OnCreated() => Calls.Add("created");
        protected internal override void OnSwitchedOn() => Calls.Add("on");
        protected internal override void OnBegin() => Calls.Add("begin");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnAfterFrame() => Calls.Add("after");
        protected internal override void OnSwitchedOff() => Calls.Add("off");
        protected internal override void OnRemoved() => Calls.Add("removed");
    }

    [Fact]
    public void Hooks_run_in_order_and_destruction_is_deferred_to_the_end_of_the_frame()
    {
        using var t = new TestRuntime();
        var obj = t.Create("A");
        var p = obj.AddComponent<Probe>();
        // Adding to an active object runs these two hooks inside AddComponent, while OnBegin waits
        // for the first frame.
        Assert.Equal(new[] { "created", "on" }, p.Calls);
        t.Tick();
        Assert.Equal(new[] { "created", "on", "begin", "frame", "after" }, p.Calls);
        p.Calls.Clear();
        Runtime.Destroy(p);
        // Destroy only marks the component. It still gets its frame and after-frame hooks in the
        // next Tick, then is switched off and removed at the end of it.
        Assert.True(p.Exists());
        t.Tick();
        Assert.False(p.Exists());
        Assert.Equal(new[] { "frame", "after", "off", "removed" }, p.Calls);
        Assert.Empty(obj.Components);
    }

    [Fact]
    public void Inactive_object_delays_creation_and_begin_until_first_activated()
    {
        using var t = new TestRuntime();
        var parent = t.Create("P");
        // The parent is switched off before the child exists, so the child is inactive through its
        // parent although its own switch was never touched.
        parent.SetActive(false);
        var child = t.Create("C", parent);
        var p = child.AddComponent<Probe>();
        t.Tick();
        Assert.Empty(p.Calls);
        parent.SetActive(true);
        t.Tick();
        Assert.Equal(new[] { "created", "on", "begin", "frame", "after" }, p.Calls);
        p.Calls.Clear();
        parent.SetActive(false);
        // No Tick comes before this check, so switching the parent off must reach the child's
        // component within the SetActive call.
        Assert.Equal(new[] { "off" }, p.Calls);
    }

    private sealed class Runner : Component
    {
        public readonly List<string> Steps = new();
        /// <summary>
        /// The tests start and stop this routine by the string "Body", so renaming it would compile
        /// and fail only at run time.
        /// </summary>
        public IEnumerator Body()
        {
            Steps.Add("first");
            yield return null;
            Steps.Add("after frame");
            yield return new WaitSeconds(1.25);
            Steps.Add("after 1.25");
            // Yielding an enumerator runs it as a nested routine, and Body goes on only after
            // Inner has ended.
            yield return Inner();
            Steps.Add("done");
        }
        private IEnumerator Inner()
        {
            Steps.Add("inner");
            yield return new WaitUntil(() => Flag);
            Steps.Add("inner done");
        }
        public bool Flag;
    }

    [Fact]
    public void Routine_first_part_runs_in_the_start_call_and_waits_resume_on_exact_frames()
    {
        using var t = new TestRuntime();
        var r = t.Create("R").AddComponent<Runner>();
        r.StartRoutine("Body");
        Assert.Equal(new[] { "first" }, r.Steps);
        t.Tick(0.25);
        Assert.Equal("after frame", r.Steps[^1]);
        // The first Tick started the 1.25 second wait. Four more give 4 x 0.25 = 1.0, still too
        // short, and the fifth reaches exactly 1.25. A step of 0.25 has an exact binary form, so
        // the sum has no rounding error.
        for (int i = 0; i < 4; i++) t.Tick(0.25);
        Assert.Equal("after frame", r.Steps[^1]);
        t.Tick(0.25);
        // The last step is "inner" and not "after 1.25", so the nested routine begins in the frame
        // in which the wait ends.
        Assert.Equal("inner", r.Steps[^1]);
        r.Flag = true;
        t.Tick(0.25);
        // Once the flag is set, a single Tick finishes Inner and also the rest of Body, with no
        // extra frame between the two.
        Assert.Equal(new[] { "first", "after frame", "after 1.25", "inner", "inner done", "done" }, r.Steps);
    }

    [Fact]
    public void Stopping_by_name_stops_every_instance_and_routines_end_with_their_component()
    {
        using var t = new TestRuntime();
        var r = t.Create("R").AddComponent<Runner>();
        var a = r.StartRoutine("Body");
        var b = r.StartRoutine("Body");
        r.StopRoutine("Body");
        // Both instances must have stopped when StopRoutine returns, as no Tick comes in between.
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        var c = r.StartRoutine("Body");
        Runtime.Destroy(r);
        // Destruction is carried out during the frame, so the routine can be expected to have
        // ended only after this Tick.
        t.Tick();
        Assert.False(c.IsRunning);
    }
}

public class LifecycleFaultTests
{
    private sealed class Throws : Tolvane.Engine.Core.Component
    {
        protected internal override void OnCreated() => throw new InvalidOperationException("boom");
    }

    private sealed class Counts : Tolvane.Engine.Core.Component
    {
        public int Begins;
        protected internal override void OnBegin() => Begins++;
    }

    [Fact]
    public void A_throwing_creation_hook_is_logged_and_the_rest_of_the_scene_still_wakes()
    {
        using var t = new Tolvane.TestSupport.TestRuntime(new Tolvane.Engine.Scenes.CodeSceneSource().Add("S", s =>
        {
            // The failing component comes before B, so an exception that escaped its creation hook
            // would keep B from beginning.
            var a = s.CreateObject("A");
            a.AddComponent<Throws>();
            s.CreateObject("B").AddComponent<Counts>();
        }));
        t.Runtime.Scenes.LoadScene("S");
        t.Tick();
        var counts = t.Runtime.FindFirst<Counts>();
        Assert.NotNull(counts);
        // Exactly one begin is expected: the fault on A must neither suppress B's hook nor cause
        // it to run twice.
        Assert.Equal(1, counts!.Begins);
        Assert.Contains(t.Logs.Entries, e => e.Level == Tolvane.Engine.Logging.LogLevel.Error && e.Message.Contains("Throws on A failed in its creation"));
    }
}

public class RoutineWaitTests
{
    private sealed class Host : Tolvane.Engine.Core.Component
    {
        public int Steps;
        public object? Wait;
        public bool Started;
        // Started from the frame step, before the frame's routines resume.
        protected internal override void OnFrame()
        {
            // OnFrame runs in each frame, so without this guard another routine would start every
            // time and Steps would no longer count a single wait.
            if (Started) return;
            Started = true;
            StartRoutine(Body(Wait));
        }
        public System.Collections.IEnumerator Body(object? wait)
        {
            yield return wait;
            Steps++;
        }
    }

    public static TheoryData<string> Waits => new() { "zero seconds", "done waitable", "null" };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_that_is_already_over_still_resumes_at_the_next_frame_only(string kind)
    {
        using var t = new Tolvane.TestSupport.TestRuntime();
        var h = t.Create("H").AddComponent<Host>();
        // The text "null" matches neither named kind and reaches the default arm, which yields a
        // real null.
        h.Wait = kind switch
        {
            "zero seconds" => new Tolvane.Engine.Routines.WaitSeconds(0),
            "done waitable" => new Tolvane.Engine.Routines.WaitUntil(() => true),
            _ => null,
        };
        t.Tick();
        Assert.True(h.Started);
        // The routine started in this frame's OnFrame, before routines resume, and its wait is
        // already over. Zero steps shows that it is still not resumed within the same frame.
        Assert.Equal(0, h.Steps);
        t.Tick();
        Assert.Equal(1, h.Steps);
    }
}

public class FindTests
{
    private sealed class Marker : Tolvane.Engine.Core.Component { }

    // Finding by type skips objects that are inactive in the hierarchy (unless asked to include them); the
    // component's own enabled switch does not hide it.
    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, true)]
    public void Find_by_type_skips_inactive_objects_but_not_disabled_components(bool objectActive, bool componentEnabled, bool includeInactive, bool found)
    {
        using var t = new Tolvane.TestSupport.TestRuntime();
        var obj = t.Create("Holder");
        var marker = obj.AddComponent<Marker>();
        marker.Enabled = componentEnabled;
        obj.SetActive(objectActive);

        // The holder has the only Marker, so when it must not be found the search returns
        // something other than this marker and the comparison is false.
        Assert.Equal(found, t.Runtime.FindFirst<Marker>(includeInactive) == marker);
        // The search for all must apply the same filter as the search for the first, and gives an
        // empty result when nothing matches.
        Assert.Equal(found ? new[] { marker } : Array.Empty<Marker>(), t.Runtime.FindAll<Marker>(includeInactive));
    }
}
