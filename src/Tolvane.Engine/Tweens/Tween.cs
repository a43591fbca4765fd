using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Routines;

namespace Tolvane.Engine.Tweens;

/// <summary>
/// One running animation of one value. The tween system advances it once per frame on the main thread: after
/// <see cref="Delay"/> it takes the value's current state as its start, moves it over <see cref="Duration"/> by its
/// ease, puts the end value in place and calls its completion callback. A routine can wait on it.
/// Settings (ease, delay, callback, time base) are made right after starting, before the next frame.
/// </summary>
public sealed class Tween : IWaitable
{
    private readonly Func<Action<float>> begin;
    private Action<float>? apply;
    private Action? whenDone;
    private readonly double startTime;
    private readonly double startUnscaledTime;

    private readonly Log log;

    internal Tween(int id, object? target, float duration, Func<Action<float>> begin, Clock clock, Log log)
    {
        this.log = log;
        this.begin = begin;
        Id = id;
        Target = target;
        Duration = float.IsNaN(duration) || duration < 0 ? 0 : duration;
        startTime = clock.Time;
        startUnscaledTime = clock.UnscaledTime;
    }

    /// <summary>Number of this tween, unique within its runtime; for <see cref="Tweening.Cancel(Runtime, int)"/>.</summary>
    public int Id { get; }
    /// <summary>What the tween animates (a UI rectangle, a group…), for cancelling by target; may be none.</summary>
    public object? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public EaseKind Ease { get; private set; } = Easing.Default;
    /// <summary>The curve used while <see cref="Ease"/> is <see cref="EaseKind.Curve"/>; ignored otherwise.</summary>
    public EaseCurve? Curve { get; private set; }
    /// <summary>Counts real time rather than scaled game time.</summary>
    public bool UsesUnscaledTime { get; private set; }
    public TweenState State { get; private set; } = TweenState.Waiting;
    public bool IsComplete => State is TweenState.Finished or TweenState.Cancelled;

    public Tween WithEase(EaseKind ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Eases by <paramref name="curve"/> (and sets the ease to <see cref="EaseKind.Curve"/>).</summary>
    public Tween WithCurve(EaseCurve? curve)
    {
        Curve = curve;
        Ease = EaseKind.Curve;
        return this;
    }

    public Tween WithDelay(float seconds)
    {
        Delay = float.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
        return this;
    }

    /// <summary>Called once, on the main thread, when the tween reaches its end (not when it is cancelled).</summary>
    public Tween WhenDone(Action? callback)
    {
        whenDone = callback;
        return this;
    }

    public Tween OnUnscaledTime(bool unscaled = true)
    {
        UsesUnscaledTime = unscaled;
        return this;
    }

    /// <summary>Stops the tween where it is; its callback is not called.</summary>
    public void Cancel()
    {
        if (IsComplete) return;
        State = TweenState.Cancelled;
    }

    /// <summary>Progress at normalised time <paramref name="t"/> by the chosen ease.</summary>
    public float EaseAt(float t) =>
        Ease == EaseKind.Curve && Curve != null ? Curve.Evaluate(Math.Clamp(t, 0f, 1f)) : Easing.Evaluate(Ease, t);

    internal void Step(Clock clock)
    {
        if (IsComplete) return;
        if (Target is Component c && !c.Exists()) { Cancel(); return; }

        double elapsed = UsesUnscaledTime ? clock.UnscaledTime - startUnscaledTime : clock.Time - startTime;
        if (State == TweenState.Waiting)
        {
            if (elapsed + Clock.Epsilon < Delay) return;
            try { apply = begin(); }
            catch (Exception ex) { Fail(ex); return; }
            State = TweenState.Running;
        }

        double run = elapsed - Delay;
        bool done = Duration <= 0 || run + Clock.Epsilon >= Duration;
        float t = done ? 1f : (float)(run / Duration);
        try { apply?.Invoke(EaseAt(t)); }
        catch (Exception ex) { Fail(ex); return; }
        if (!done) return;

        State = TweenState.Finished;
        var callback = whenDone;
        whenDone = null;
        if (callback == null) return;
        try { callback(); }
        catch (Exception ex) { log.Error($"Completion callback of tween {Id} on {Target} failed: {ex}"); }
    }

    private void Fail(Exception ex)
    {
        State = TweenState.Cancelled;
        log.Error($"Tween {Id} on {Target} failed and was stopped: {ex}");
    }

    public override string ToString() => $"Tween {Id} ({State}) on {Target}";
}
