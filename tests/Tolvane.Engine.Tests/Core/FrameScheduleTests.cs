using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Media;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Core;

/// <summary>The frame systems run in their phases' order, whichever of them was used first.</summary>
public class FrameScheduleTests
{
    private sealed class Probe : IFrameSystem
    {
        private readonly List<string> log;
        public Probe(string name, FramePhase phase, List<string> log) { Name = name; Phase = phase; this.log = log; }
        public string Name { get; }
        public FramePhase Phase { get; }
        public void BeforeFrame(Runtime runtime) => log.Add(Name);
    }

    [Fact]
    public void Systems_run_by_phase_and_within_a_phase_in_the_order_they_joined()
    {
        using var t = new TestRuntime();
        // First used in the "wrong" order: the video before the tracker, the UI before the input.
        var video = VideoSystem.Of(t.Runtime);
        var tracker = ARTracker.Of(t.Runtime);
        var log = new List<string>();
        t.Runtime.AddSystem(new Probe("ui", FramePhase.UI, log));
        t.Runtime.AddSystem(new Probe("input", FramePhase.Input, log));
        t.Runtime.AddSystem(new Probe("input 2", FramePhase.Input, log));
        t.Runtime.AddSystem(new Probe("saving", FramePhase.Saving, log));

        var phases = t.Runtime.Systems.Select(s => s.Phase).ToList();
        Assert.Equal(phases.OrderBy(p => p), phases);
        Assert.True(t.Runtime.Systems.ToList().IndexOf(tracker) < t.Runtime.Systems.ToList().IndexOf(video));
        t.Tick();
        Assert.Equal(new[] { "input", "input 2", "ui", "saving" }, log);
    }
}
