using Tolvane.Engine.Core;

namespace Tolvane.Engine.AR;

/// <summary>
/// The AR tracker service of a runtime. Once initialised, it asks its backend every frame, before any component
/// steps, for the status and pose of each live image target, and notifies the targets' handlers of changes.
/// </summary>
public sealed class ARTracker : IFrameSystem
{
    public FramePhase Phase => FramePhase.Tracker;

    private readonly List<ImageTarget> targets = new();
    private ITrackerBackend? backend;

    internal ARTracker(Runtime runtime) { Runtime = runtime; }

    public Runtime Runtime { get; }

    public static ARTracker Of(Runtime runtime) => runtime.Service<ARTracker>();

    public bool IsInitialised { get; private set; }
    public ARCamera? Camera { get; internal set; }
    public IReadOnlyList<ImageTarget> Targets => targets;

    /// <summary>The recogniser; set by the host (desktop) or a test. A backend set after initialisation is started at once.</summary>
    public ITrackerBackend? Backend
    {
        get => backend;
        set
        {
            if (ReferenceEquals(backend, value)) return;
            if (IsInitialised) backend?.Shutdown();
            backend = value;
            if (IsInitialised) StartBackend();
        }
    }

    /// <summary>Starts tracking. Calling it again does nothing.</summary>
    public void Initialise()
    {
        if (IsInitialised) return;
        IsInitialised = true;
        Runtime.Log.Info("AR tracker initialised");
        StartBackend();
    }

    public void Shutdown()
    {
        if (!IsInitialised) return;
        IsInitialised = false;
        backend?.Shutdown();
    }

    private void StartBackend()
    {
        if (backend == null) return;
        try { backend.Initialise(targets.Select(t => t.TargetName).Distinct().ToList()); }
        catch (Exception ex) { Runtime.Log.Error($"AR tracker backend {backend.GetType().Name} could not start: {ex.Message}"); }
    }

    /// <summary>The first live target of that name.</summary>
    public ImageTarget? Find(string targetName) => targets.FirstOrDefault(t => t.TargetName == targetName && t.Exists());

    internal void Add(ImageTarget target) { if (!targets.Contains(target)) targets.Add(target); }
    internal void Remove(ImageTarget target) => targets.Remove(target);

    void IFrameSystem.BeforeFrame(Runtime runtime) => Poll(runtime.Clock.Time);

    /// <summary>One tracking step: every target takes the backend's report for this frame.</summary>
    public void Poll(double time)
    {
        if (!IsInitialised || backend == null || targets.Count == 0) return;
        backend.BeginFrame(time);
        foreach (var t in targets.ToList())
        {
            if (!t.Exists()) { targets.Remove(t); continue; }
            TargetReport report;
            try { report = backend.Report(t.TargetName, t.Size); }
            catch (Exception ex)
            {
                Runtime.Log.Error($"AR tracker backend failed for target '{t.TargetName}': {ex.Message}");
                report = TargetReport.NotFound;
            }
            t.Apply(report);
        }
    }
}
