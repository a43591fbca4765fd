namespace Tolvane.Desktop.Gallery;

/// <summary>
/// Plays a walk script on the gallery walker: every frame, while a step's glide is under way or a new step has
/// begun, the walker is put where the script says; between steps the keyboard and mouse move it freely.
/// </summary>
public sealed class WalkPlayer
{
    private readonly WalkScript script;
    private readonly WalkStep[] shots;
    private readonly Dictionary<int, WalkPose> starts = new();
    private int applied = -1, shotsTaken;
    private double? begin;

    public WalkPlayer(WalkScript script)
    {
        this.script = script;
        shots = script.Steps.Where(s => s.Screenshot != null).ToArray();
    }

    public WalkScript Script => script;

    /// <summary>Moves the walker for the moment <paramref name="now"/> (seconds of a steady clock); the first call starts the walk.</summary>
    /// <param name="screenshot">Takes the screenshots the walk asks for, by path.</param>
    public void Step(GalleryWalker walker, double now, Action<string>? screenshot = null)
    {
        begin ??= now;
        double t = now - begin.Value;
        while (shotsTaken < shots.Length && t >= shots[shotsTaken].At + shots[shotsTaken].Glide)
            screenshot?.Invoke(shots[shotsTaken++].Screenshot!);
        var pose = script.PoseAt(t, i => starts.TryGetValue(i, out var s) ? s : Current(walker), out int index);
        if (index < 0) return;
        var step = script.Steps[index];
        if (!starts.ContainsKey(index)) starts[index] = Current(walker);
        bool gliding = t < step.At + step.Glide;
        // A step's pose is set once when it ends (or at once, without a glide), then the visitor is free again.
        if (!gliding && applied >= index) return;
        walker.Position = pose!.Value.Position;
        walker.Yaw = pose.Value.Yaw;
        walker.Pitch = 0;
        if (!gliding) applied = index;
    }

    private static WalkPose Current(GalleryWalker walker) => new(walker.Position, walker.Yaw);
}
