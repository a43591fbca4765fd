using Tolvane.Engine.AR;
using Tolvane.Engine.Core;

namespace Tolvane.TestSupport;

/// <summary>
/// A tracker backend that plays a script: each target's status changes at given engine times.
/// Changes made with <see cref="Set"/> apply at the next frame; those made with <see cref="At"/> at the first
/// frame whose time reaches theirs.
/// </summary>
public sealed class ScriptedTracker : ITrackerBackend
{
    private readonly List<(double Time, string Target, TargetStatus Status, TargetPose Pose)> script = new();
    private readonly Dictionary<string, TargetReport> current = new();
    private double now = double.NegativeInfinity;

    public int Frames { get; private set; }
    public bool Initialised { get; private set; }
    public IReadOnlyCollection<string> KnownTargets { get; private set; } = Array.Empty<string>();

    /// <summary>Puts this backend into the runtime's tracker and initialises tracking.</summary>
    public static ScriptedTracker Install(Runtime runtime, bool initialise = true)
    {
        var s = new ScriptedTracker();
        var tracker = ARTracker.Of(runtime);
        tracker.Backend = s;
        if (initialise) tracker.Initialise();
        return s;
    }

    public ScriptedTracker At(double time, string target, TargetStatus status, TargetPose? pose = null)
    {
        script.Add((time, target, status, pose ?? TargetPose.Identity));
        script.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>Changes a target's status from the next frame on.</summary>
    public ScriptedTracker Set(string target, TargetStatus status, TargetPose? pose = null) =>
        At(double.NegativeInfinity, target, status, pose);

    public void Initialise(IReadOnlyCollection<string> knownTargets)
    {
        Initialised = true;
        KnownTargets = knownTargets;
    }

    public void BeginFrame(double time)
    {
        Frames++;
        now = time;
        int applied = 0;
        foreach (var e in script)
        {
            if (e.Time > time + Clock.Epsilon) break;
            current[e.Target] = new TargetReport(e.Status, e.Pose);
            applied++;
        }
        script.RemoveRange(0, applied);
    }

    public TargetReport Report(string targetName, System.Numerics.Vector2 size) =>
        current.TryGetValue(targetName, out var r) ? r : TargetReport.NotFound;

    public TargetStatus StatusOf(string target) => Report(target, System.Numerics.Vector2.One).Status;

    public void Shutdown() => Initialised = false;
}
