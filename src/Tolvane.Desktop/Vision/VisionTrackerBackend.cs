using Tolvane.Engine.AR;
using Tolvane.Vision;

namespace Tolvane.Desktop.Vision;

/// <summary>
/// The engine's tracker backend on the desktop: each frame it takes the newest result of the tracker thread and
/// answers for every target from it, telling the application only of the pictures its <see cref="AnnouncementGate"/>
/// has announced. Poses are scaled from the unit target to the target's real width (its <see cref="ImageTarget.Size"/>).
/// </summary>
public sealed class VisionTrackerBackend : ITrackerBackend
{
    private readonly Func<TrackerResult?> latest;
    private readonly Action? onStart;
    private readonly Action? onStop;
    private readonly Action? beforeFrame;
    private TrackerResult current = TrackerResult.Empty;
    private readonly AnnouncementGate gate;

    /// <param name="latest">The result to answer from this frame; null when the camera sees nothing.</param>
    /// <param name="beforeFrame">Run at each frame's start before the result is taken: it gives the gate every
    /// result since the last frame, in order, so that none of them is missed.</param>
    public VisionTrackerBackend(Func<TrackerResult?> latest, Action? onStart = null, Action? onStop = null,
        AnnouncementRule? rule = null, Action? beforeFrame = null)
    {
        this.latest = latest; this.onStart = onStart; this.onStop = onStop; this.beforeFrame = beforeFrame;
        gate = new AnnouncementGate(rule);
    }

    public AnnouncementGate Gate => gate;

    /// <summary>Which pictures the tracker recognised and which of them were announced, for the log.</summary>
    public string Summary => $"Pictures recognised: {Names(gate.EverSeen)}; announced: {Names(gate.EverAnnounced)}";

    private static string Names(IEnumerable<string> names) => names.Any() ? string.Join(", ", names) : "none";

    public bool Running { get; private set; }
    public TrackerResult Current => current;

    public void Initialise(IReadOnlyCollection<string> knownTargets)
    {
        Running = true;
        onStart?.Invoke();
    }

    public void BeginFrame(double time)
    {
        if (Running) beforeFrame?.Invoke();
        current = Running ? latest() ?? TrackerResult.Empty : TrackerResult.Empty;
        gate.Update(current);
    }

    public TargetReport Report(string targetName, System.Numerics.Vector2 size)
    {
        if (!current.Sightings.TryGetValue(targetName, out var seen)) return TargetReport.NotFound;
        var (status, held) = gate.StatusOf(targetName, seen);
        if (status == TargetStatus.NotFound) return TargetReport.NotFound;
        // The tracker measures positions in picture widths; the content is placed in metres.
        var pose = new TargetPose(seen.Pose.Position * size.X, seen.Pose.Rotation);
        return new TargetReport(status, pose, held);
    }

    public void Shutdown()
    {
        Running = false;
        current = TrackerResult.Empty;
        gate.Reset();
        onStop?.Invoke();
    }
}
