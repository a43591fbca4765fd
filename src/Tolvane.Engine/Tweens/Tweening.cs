using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tweens;

/// <summary>
/// Starting tweens of UI values, on the runtime of the element they move (the current runtime for a tween of
/// plain values with no element as its target). Every tween begins from the value the element has when
/// its delay is over, not when it is started. Values move unclamped (overshooting eases overshoot), alphas stay in 0..1.
/// </summary>
public static class Tweening
{
    /// <summary>
    /// Alpha of the graphics of a UI rectangle's object (and, with <paramref name="includeChildren"/>, of its
    /// descendants, inactive ones too) towards <paramref name="to"/>. Each graphic starts from its own alpha; the
    /// graphics are collected when the tween begins.
    /// </summary>
    public static Tween Alpha(UIRect rect, float to, float duration, bool includeChildren = false)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return SystemOf(rect).Start(rect, duration, () =>
        {
            var graphics = includeChildren
                ? rect.Owner.GetComponentsInChildren<UIGraphic>(includeInactive: true)
                : rect.Owner.GetComponents<UIGraphic>();
            var from = graphics.Select(g => g.Color.A).ToArray();
            return p =>
            {
                for (int i = 0; i < graphics.Count; i++)
                {
                    var g = graphics[i];
                    if (!g.Exists()) continue;
                    g.Color = g.Color with { A = Clamp01(from[i] + (to - from[i]) * p) };
                }
            };
        });
    }

    /// <summary>
    /// Any value through a getter and a setter towards <paramref name="to"/>, blended by <paramref name="lerp"/>; it
    /// starts from the value the getter gives when the tween begins. <paramref name="target"/> is what cancelling by
    /// target matches. The tweens below are this one over a particular value.
    /// </summary>
    public static Tween Between<T>(object? target, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return SystemOf(target).Start(target, duration, () =>
        {
            var from = get();
            return p => set(lerp(from, to, p));
        });
    }

    private static float Lerp(float a, float b, float p) => a + (b - a) * p;
    private static Vector2 Lerp(Vector2 a, Vector2 b, float p) => a + (b - a) * p;
    private static Vector3 Lerp(Vector3 a, Vector3 b, float p) => a + (b - a) * p;

    /// <summary>Alpha of a UI group towards <paramref name="to"/>.</summary>
    public static Tween GroupAlpha(UIGroup group, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Between(group, () => group.Alpha, v => group.Alpha = v, to, duration, (a, b, p) => Clamp01(Lerp(a, b, p)));
    }

    /// <summary>Anchored position of a UI rectangle towards <paramref name="to"/>.</summary>
    public static Tween AnchoredPosition(UIRect rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Between(rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration, Lerp);
    }

    /// <summary>The 3-vector anchored position of a UI rectangle (its depth is always 0) towards <paramref name="to"/>.</summary>
    public static Tween Move(UIRect rect, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Between(rect, () => rect.AnchoredPosition3D, v => rect.AnchoredPosition3D = v, to, duration, Lerp);
    }

    /// <summary>Size delta of a UI rectangle towards <paramref name="to"/>.</summary>
    public static Tween SizeDelta(UIRect rect, Vector2 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Between(rect, () => rect.SizeDelta, v => rect.SizeDelta = v, to, duration, Lerp);
    }

    /// <summary>Any float through a getter and a setter; <paramref name="target"/> is what cancelling by target matches.</summary>
    public static Tween Value(Func<float> get, Action<float> set, float to, float duration, object? target = null) =>
        Between(target, get, set, to, duration, Lerp);

    /// <summary>A tween that moves nothing: it waits its delay and duration and then calls its callback.</summary>
    public static Tween Pause(float duration, object? target = null) =>
        SystemOf(target).Start(target, duration, () => static _ => { });

    /// <summary>A tween of nothing on <paramref name="runtime"/>: it waits its delay and duration and then calls its callback.</summary>
    public static Tween Pause(Runtime runtime, float duration) =>
        TweenSystem.Of(runtime).Start(null, duration, () => static _ => { });

    public static bool Cancel(Runtime runtime, int id) => TweenSystem.Of(runtime).Cancel(id);

    public static int CancelAll(object target) => SystemOf(target).CancelAll(target);

    public static bool IsTweening(object target) => SystemOf(target).IsTweening(target);

    // A tween runs on the runtime of the element it moves, so two runtimes in one process keep their tweens apart.
    private static TweenSystem SystemOf(object? target) => target switch
    {
        Component { Runtime: { } rt } => TweenSystem.Of(rt),
        SceneObject { Runtime: { } rt } => TweenSystem.Of(rt),
        _ => throw new InvalidOperationException($"A tween runs on the runtime of what it moves, and {target?.ToString() ?? "nothing"} is in no running scene."),
    };

    private static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
}
