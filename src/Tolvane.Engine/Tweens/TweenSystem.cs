using Tolvane.Engine.Core;

namespace Tolvane.Engine.Tweens;

/// <summary>
/// Runs the tweens of one runtime. It advances every tween once per frame, before the components' frame step,
/// in the order the tweens were started, so when several tweens drive one value the one started last sets it.
/// A tween started during a frame is first advanced in the next frame (also a zero-duration one), and routines
/// waiting on a tween that finished resume in the same frame.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    public FramePhase Phase => FramePhase.Tweens;

    private readonly List<Tween> tweens = new();
    private readonly Runtime runtime;
    private int nextId = 1;

    internal TweenSystem(Runtime runtime) { this.runtime = runtime; }

    /// <summary>The tween system of a runtime, set up on first use.</summary>
    public static TweenSystem Of(Runtime runtime) => runtime.Service<TweenSystem>();

    /// <summary>Tweens started and not yet finished or cancelled.</summary>
    public int ActiveCount => tweens.Count(t => !t.IsComplete);

    public IEnumerable<Tween> Active => tweens.Where(t => !t.IsComplete);

    /// <summary>
    /// Starts a tween of <paramref name="duration"/> seconds. <paramref name="begin"/> runs when the delay is over:
    /// it takes the start value and returns the step that applies an eased progress (0 = start, 1 = end; may go
    /// beyond either with overshooting eases).
    /// </summary>
    public Tween Start(object? target, float duration, Func<Action<float>> begin)
    {
        ArgumentNullException.ThrowIfNull(begin);
        var tween = new Tween(nextId++, target, duration, begin, runtime.Clock, runtime.Log);
        tweens.Add(tween);
        return tween;
    }

    /// <summary>Cancels the tween with this number; false if it is not running.</summary>
    public bool Cancel(int id)
    {
        foreach (var t in tweens)
        {
            if (t.Id != id || t.IsComplete) continue;
            t.Cancel();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Cancels every tween of a target: the target itself, or, for a scene object, any component on it.
    /// Returns how many were cancelled. No callbacks are called.
    /// </summary>
    public int CancelAll(object target)
    {
        int n = 0;
        foreach (var t in tweens)
        {
            if (t.IsComplete || !Matches(t, target)) continue;
            t.Cancel();
            n++;
        }
        return n;
    }

    public bool IsTweening(object target) => tweens.Any(t => !t.IsComplete && Matches(t, target));

    private static bool Matches(Tween t, object target) =>
        ReferenceEquals(t.Target, target) || (target is SceneObject o && t.Target is Component c && c.Owner == o);

    void IFrameSystem.BeforeFrame(Runtime rt) => Advance();

    /// <summary>Advances every tween started before this call; those started during it wait for the next.</summary>
    internal void Advance()
    {
        int count = tweens.Count;
        for (int i = 0; i < count; i++) tweens[i].Step(runtime.Clock);
        tweens.RemoveAll(t => t.IsComplete);
    }
}
