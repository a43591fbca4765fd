using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;

namespace Tolvane.Engine.Tweens;

/// <summary>
/// A colour moved from its value at the start toward a target over a duration, read and written through a
/// getter and a setter, advanced once per frame on the runtime's (scaled) clock. A frame routine can
/// <c>yield return</c> it to wait until it is complete. A zero or negative duration applies the target at the
/// next update.
/// </summary>
public sealed class ColorTween : IWaitable
{
    private readonly Action<Color> setter;
    private readonly Func<float, float> ease;
    private readonly double startTime;

    private ColorTween(Color from, Action<Color> setter, Color to, double duration, Func<float, float> ease, double startTime)
    {
        From = from;
        this.setter = setter;
        To = to;
        Duration = duration;
        this.ease = ease;
        this.startTime = startTime;
    }

    public Color From { get; }
    public Color To { get; }
    public double Duration { get; }
    /// <summary>Reached the target (or was cancelled): a routine waiting on it moves on.</summary>
    public bool IsComplete { get; private set; }
    public bool IsCancelled { get; private set; }
    /// <summary>Called once when the tween reaches its target; not called when it is cancelled.</summary>
    public Action? Completed { get; set; }

    /// <summary>
    /// Starts a tween on <paramref name="runtime"/> (the one of the element it colours), from the getter's value now
    /// toward <paramref name="to"/>; without a runtime it reaches its target at once.
    /// </summary>
    public static ColorTween Start(Runtime? runtime, Func<Color> getter, Action<Color> setter, Color to, float duration,
                                   Func<float, float> ease)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(ease);
        var tween = new ColorTween(getter(), setter, to, double.IsFinite(duration) ? duration : 0, ease, runtime?.Clock.Time ?? 0);
        if (runtime == null) tween.Finish();
        else ColorTweenRunner.Of(runtime).Add(tween);
        return tween;
    }

    /// <summary>Stops the tween where it is; it counts as complete for anyone waiting on it.</summary>
    public void Cancel()
    {
        if (IsComplete) return;
        IsCancelled = true;
        IsComplete = true;
    }

    /// <summary>Applies the value for the clock time; returns false once the tween is over.</summary>
    internal bool Advance(double now)
    {
        if (IsComplete) return false;
        double elapsed = now - startTime;
        if (Duration <= 0 || elapsed + Clock.Epsilon >= Duration)
        {
            Finish();
            return false;
        }
        float t = (float)Math.Clamp(elapsed / Duration, 0, 1);
        setter(Color.LerpUnclamped(From, To, ease(t)));
        return true;
    }

    private void Finish()
    {
        setter(To);
        IsComplete = true;
        Completed?.Invoke();
    }
}
