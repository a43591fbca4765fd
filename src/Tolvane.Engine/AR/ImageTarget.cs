using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.AR;

/// <summary>
/// An image the tracker looks for, on the scene object that carries the content shown over it.
/// Handlers register for its status changes; registering delivers one notification at once, from not found
/// to the current status.
/// </summary>
public class ImageTarget : Component
{
    private readonly List<ITargetStatusHandler> handlers = new();

    /// <summary>Name of the target in the tracker's target set.</summary>
    public string TargetName { get; set; } = "";
    /// <summary>Width and height of the printed image in scene units; the content is laid out on it.</summary>
    public Vector2 Size { get; set; } = new(1f, 1f);

    public TargetStatus Status { get; private set; } = TargetStatus.NotFound;
    /// <summary>Pose relative to the AR camera from the last report.</summary>
    public TargetPose Pose { get; private set; } = TargetPose.Identity;
    /// <summary>Engine time at which <see cref="Status"/> last changed.</summary>
    public double StatusSince { get; private set; }
    /// <summary>The pose is held from an earlier frame rather than measured in this one (see <see cref="TargetStatus.ExtendedTracked"/>).</summary>
    public bool PoseHeld { get; private set; }
    /// <summary>Engine time since which the pose has been held, or at which the status last changed.</summary>
    public double HeldSince { get; private set; }

    public int HandlerCount => handlers.Count;

    /// <summary>How far the content shown over the target has played, 0 to 1; null when nothing is playing on it.</summary>
    public float? ContentProgress { get; set; }
    /// <summary>A short note shown over the target (for example that its story has ended); null for none.</summary>
    public string? ContentNote { get; set; }
    /// <summary>The label of the control shown with the content (what pressing it does, "Pause" or "Play"); null for none.</summary>
    public string? ContentControl { get; set; }
    /// <summary>The content is held by the viewer: a sign over it says so for as long as it is.</summary>
    public bool ContentPaused { get; set; }

    public void RegisterHandler(ITargetStatusHandler handler)
    {
        if (handler == null || handlers.Contains(handler)) return;
        handlers.Add(handler);
        handler.OnTargetStatusChanged(TargetStatus.NotFound, Status);
    }

    public void UnregisterHandler(ITargetStatusHandler handler) => handlers.Remove(handler);

    /// <summary>
    /// Registers a component's status handler with the image target on the component's own object, and returns that
    /// target (null when there is none). The registration ends with the component: a removed one is not called again.
    /// </summary>
    public static ImageTarget? FollowOwnTarget<T>(T handler) where T : Component, ITargetStatusHandler
    {
        var target = handler.GetComponent<ImageTarget>();
        target?.RegisterHandler(handler);
        return target;
    }

    protected internal override void OnCreated()
    {
        if (Runtime is { } rt) ARTracker.Of(rt).Add(this);
    }

    protected internal override void OnRemoved()
    {
        if (Runtime is { } rt) ARTracker.Of(rt).Remove(this);
        handlers.Clear();
    }

    /// <summary>Takes one frame's report; a change of status is passed to every registered handler in order.</summary>
    internal void Apply(TargetReport report)
    {
        Pose = report.Pose;
        bool held = report.Held || report.Status == TargetStatus.ExtendedTracked;
        if (held != PoseHeld)
        {
            PoseHeld = held;
            HeldSince = Runtime?.Clock.Time ?? 0;
        }
        if (report.Status == Status) return;
        var previous = Status;
        Status = report.Status;
        StatusSince = Runtime?.Clock.Time ?? 0;
        foreach (var h in handlers.ToList())
        {
            if (!handlers.Contains(h)) continue;
            if (h is Component { IsDestroyed: true }) { handlers.Remove(h); continue; }
            try { h.OnTargetStatusChanged(previous, Status); }
            catch (Exception ex) { Log.Error($"Status handler {h.GetType().Name} of target '{TargetName}' failed: {ex}"); }
        }
    }
}
