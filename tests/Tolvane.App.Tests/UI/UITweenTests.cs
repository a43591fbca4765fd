/*
 * Runs the same checks over four UITween variants: image alpha, group alpha, position and size
 * delta. Variants maps a name to the functions that add the tween and read or write its value,
 * Element builds a panel with event counters, and the tests advance the clock in quarter-second
 * steps to compare value and counts just before and just after a tween should end. Unless a test
 * sets them, a tween lasts 1 s and has no delay. The remaining tests cover easing, overlapping
 * runs, start-up and the authoring methods.
 */
using System.Numerics;
using System.Reflection;
using Tolvane.App.UI;
using Tolvane.Engine.Core;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.UI;

public class UITweenTests
{
    /// <summary>
    /// A quarter is exact in binary, so sums such as 0.75 + 0.25 hit the end of a tween without
    /// rounding error.
    /// </summary>
    private const double Step = 0.25;

    /// <summary>One tween variant on an element: how to add it with its two ends, and how to read and set the value it moves.</summary>
    private sealed record Variant(
        Func<SceneObject, UITween> Add,
        Func<SceneObject, Vector2> Read,
        Action<SceneObject, Vector2> Write,
        Vector2 First,
        Vector2 Second);

    private static readonly Vector2 Zero = Vector2.Zero;

    private static readonly Dictionary<string, Variant> Variants = new()
    {
        ["alpha"] = new(
            o => { var c = o.AddComponent<UITweenAlpha>(); c.from = 0; c.to = 1; return c; },
            o => new Vector2(o.GetComponent<UIImage>()!.Color.A, 0),
            (o, v) => { var g = o.GetComponent<UIImage>()!; g.Color = g.Color with { A = v.X }; },
            Zero, new Vector2(1, 0)),
        ["group alpha"] = new(
            o => { var c = o.AddComponent<UITweenGroupAlpha>(); c.from = 0; c.to = 1; return c; },
            o => new Vector2(o.GetComponent<UIGroup>()!.Alpha, 0),
            (o, v) => o.GetComponent<UIGroup>()!.Alpha = v.X,
            Zero, new Vector2(1, 0)),
        ["position"] = new(
            o => { var c = o.AddComponent<UITweenPosition>(); c.start = new(10, 20); c.end = new(110, -30); return c; },
            o => o.GetComponent<UIRect>()!.AnchoredPosition,
            (o, v) => o.GetComponent<UIRect>()!.AnchoredPosition = v,
            new Vector2(10, 20), new Vector2(110, -30)),
        ["size delta"] = new(
            o => { var c = o.AddComponent<UITweenSizeDelta>(); c.start = new(200, 100); c.end = new(40, 30); return c; },
            o => o.GetComponent<UIRect>()!.SizeDelta,
            (o, v) => o.GetComponent<UIRect>()!.SizeDelta = v,
            new Vector2(200, 100), new Vector2(40, 30)),
    };

    /// <summary>
    /// Test data carries just the name, and each test looks up its Variant; a new entry in the
    /// dictionary joins these theories by itself.
    /// </summary>
    public static TheoryData<string> VariantNames => new(Variants.Keys);

    /// <summary>
    /// Pairs each variant with both ways to start it, Play() or PlayReverse() and Play(bool), which
    /// gives 4 x 2 = 8 cases.
    /// </summary>
    public static TheoryData<string, bool> VariantsAndCallForms
    {
        get
        {
            var d = new TheoryData<string, bool>();
            foreach (var k in Variants.Keys) { d.Add(k, false); d.Add(k, true); }
            return d;
        }
    }

    private sealed class Counts
    {
        public int Forward, Backward;
    }

    /// <summary>
    /// The image and the group are added whatever the variant, so either alpha tween finds its
    /// target. Without a rectangle the starting value is not written, because position and size
    /// delta have nowhere to store it.
    /// </summary>
    private static (SceneObject obj, UITween tween, Counts counts) Element(TestRuntime t, Variant v, Vector2 value, bool withRect = true)
    {
        var obj = t.Create("Panel");
        if (withRect) obj.AddComponent<UIRect>();
        obj.AddComponent<UIImage>();
        obj.AddComponent<UIGroup>();
        var tween = v.Add(obj);
        if (withRect) v.Write(obj, value);
        var counts = new Counts();
        tween.OnPlayFinished.AddListener(() => counts.Forward++);
        tween.OnPlayReverseFinished.AddListener(() => counts.Backward++);
        return (obj, tween, counts);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The delay of 0.5 s plus 1 s of time ends at 1.5 s: the value is still at the first end at
    /// 0.5 s, there is no event at 1.25 s, and the next tick raises it. The last 2 s show that it
    /// is not raised again.
    /// </summary>
    [Theory]
    [MemberData(nameof(VariantsAndCallForms))]
    public void Play_reaches_the_second_end_after_delay_and_time_and_raises_its_event_once(string name, bool viaDirection)
    {
        using var t = new TestRuntime();
        var v = Variants[name];
        var (obj, tween, counts) = Element(t, v, v.First);
        tween.delay = 0.5f;
        if (viaDirection) tween.Play(true); else tween.Play();

        t.Run(0.5, Step);
        Near(v.First, v.Read(obj));
        t.Run(0.75, Step);
        Assert.Equal(0, counts.Forward);
        t.Tick(Step);
        Near(v.Second, v.Read(obj));
        Assert.Equal(1, counts.Forward);
        t.Run(2, Step);
        Assert.Equal((1, 0), (counts.Forward, counts.Backward));
    }

    [Theory]
    [MemberData(nameof(VariantsAndCallForms))]
    public void PlayReverse_reaches_the_first_end_and_raises_the_reverse_event(string name, bool viaDirection)
    {
        using var t = new TestRuntime();
        var v = Variants[name];
        var (obj, tween, counts) = Element(t, v, v.Second);
        if (viaDirection) tween.Play(false); else tween.PlayReverse();
        t.Run(0.75, Step);
        Assert.Equal(0, counts.Backward);
        t.Tick(Step);
        Near(v.First, v.Read(obj));
        Assert.Equal((0, 1), (counts.Forward, counts.Backward));
    }

    /// <summary>
    /// The delay counts here too: 0.25 s + 1 s ends at 1.25 s, so the first end is not reached at 1
    /// s but one tick later.
    /// </summary>
    [Theory]
    [MemberData(nameof(VariantNames))]
    public void Rewind_reaches_the_first_end_in_the_same_time_without_an_event(string name)
    {
        using var t = new TestRuntime();
        var v = Variants[name];
        var (obj, tween, counts) = Element(t, v, v.Second);
        tween.delay = 0.25f;
        tween.Rewind();
        t.Run(1, Step);
        Assert.NotEqual(v.First, v.Read(obj));
        t.Tick(Step);
        Near(v.First, v.Read(obj));
        t.Run(1, Step);
        Assert.Equal((0, 0), (counts.Forward, counts.Backward));
    }

    /// <summary>
    /// ResetTween ignores the delay of 5 s: the first tick is enough for the variants that do not
    /// jump inside the call. The 6 s run goes past that delay to show that no event follows later.
    /// </summary>
    [Theory]
    [InlineData("alpha", false)]
    [InlineData("group alpha", false)]
    [InlineData("position", false)]
    [InlineData("size delta", true)]
    public void ResetTween_takes_the_first_end_inside_the_call_only_for_size_delta_and_otherwise_at_the_next_update(string name, bool inCall)
    {
        using var t = new TestRuntime();
        var v = Variants[name];
        var (obj, tween, counts) = Element(t, v, v.Second);
        tween.delay = 5f;
        tween.ResetTween();
        Near(inCall ? v.First : v.Second, v.Read(obj));
        t.Tick(Step);
        Near(v.First, v.Read(obj));
        t.Run(6, Step);
        Assert.Equal((0, 0), (counts.Forward, counts.Backward));
    }

    [Theory]
    [MemberData(nameof(VariantNames))]
    public void Without_a_ui_rectangle_play_by_direction_does_nothing(string name)
    {
        using var t = new TestRuntime();
        var v = Variants[name];
        var (_, tween, counts) = Element(t, v, v.First, withRect: false);
        tween.time = 0.25f;
        tween.Play(true);
        tween.Play(false);
        // Checked before time advances, so a tween that was started and then dropped would be
        // noticed. The values are not read, as two variants need the missing rectangle for that.
        Assert.Equal(0, TweenSystem.Of(t.Runtime).ActiveCount);
        t.Run(1, Step);
        Assert.Equal((0, 0), (counts.Forward, counts.Backward));
    }

    /// <summary>
    /// One tick is a quarter of the 1 s tween, and alpha runs from 0 to 1, so the alpha equals the
    /// eased value: 0.25 for linear, 2 x 0.25² = 0.125 for quadratic, and 0.5 from the curve.
    /// </summary>
    [Theory]
    [InlineData(EaseKind.Curve, 0.5f)]
    [InlineData(EaseKind.Linear, 0.25f)]
    [InlineData(EaseKind.QuadraticInOut, 0.125f)]
    public void The_curve_eases_only_when_the_ease_is_the_curve_member(EaseKind ease, float alphaAtAQuarter)
    {
        using var t = new TestRuntime();
        var v = Variants["alpha"];
        var (obj, tween, _) = Element(t, v, v.First);
        // A key sits exactly at 0.25, so the sampled value is that key's 0.5 whatever the tangents
        // are.
        tween.curve = new EaseCurve(new CurveKey(0, 0, 4, 4), new CurveKey(0.25f, 0.5f, 0, 0), new CurveKey(1, 1));
        tween.tween = ease;
        tween.Play();
        t.Tick(Step);
        Assert.Equal(alphaAtAQuarter, v.Read(obj).X, 4);
    }

    /// <summary>
    /// No shortcut when there is nothing to change: 1 s of delay plus 1 s of time still puts the
    /// event at 2 s.
    /// </summary>
    [Fact]
    public void Alpha_play_towards_the_alpha_already_shown_still_takes_delay_and_time()
    {
        using var t = new TestRuntime();
        var v = Variants["alpha"];
        var (_, tween, counts) = Element(t, v, v.Second);
        tween.delay = 1f;
        tween.Play();
        t.Run(1.75, Step);
        Assert.Equal(0, counts.Forward);
        t.Tick(Step);
        Assert.Equal(1, counts.Forward);
    }

    [Fact]
    public void Group_alpha_with_play_reverse_on_start_fades_once_by_itself()
    {
        using var t = new TestRuntime();
        var obj = t.Create("Panel");
        obj.AddComponent<UIRect>();
        var group = obj.AddComponent<UIGroup>();
        group.Alpha = 1f;
        var tween = obj.AddComponent<UITweenGroupAlpha>();
        // Set after AddComponent on an active object and still obeyed, so the flag is read later
        // than the moment the component is added.
        tween.playReverseOnStart = true;
        tween.time = 0.5f;
        int reversed = 0;
        tween.OnPlayReverseFinished.AddListener(() => reversed++);
        t.Run(3, Step);
        Assert.Equal(1, reversed);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// The reverse run keeps its zero delay and ends at 1 s. The forward run waits until 2 s, is a
    /// quarter of the way at 2.25 s, at (35, 7.5), and ends at 3 s.
    /// </summary>
    [Fact]
    public void SetDelay_applies_to_the_next_tween_and_not_to_one_running()
    {
        using var t = new TestRuntime();
        var v = Variants["position"];
        var (obj, tween, counts) = Element(t, v, v.First);
        // Linear easing makes a quarter of the time a quarter of the distance, which the Lerp
        // check relies on.
        tween.tween = EaseKind.Linear;
        tween.PlayReverse(); // already at the first end: a running tween that ends after 1 s
        tween.SetDelay(2);
        Assert.Equal(2f, tween.delay);
        tween.Play();
        t.Run(1, Step);
        Assert.Equal(1, counts.Backward);
        t.Run(1, Step);
        Near(v.First, v.Read(obj));
        t.Tick(Step);
        Near(Vector2.Lerp(v.First, v.Second, 0.25f), v.Read(obj));
        t.Run(0.75, Step);
        Assert.Equal(1, counts.Forward);
    }

    /// <summary>
    /// The forward run ends at 1 s and the reverse run, started at 0.25 s, at 1.25 s. Starting the
    /// second does not stop the first, so both counters reach 1.
    /// </summary>
    [Fact]
    public void Two_runs_at_once_each_raise_their_own_event()
    {
        using var t = new TestRuntime();
        var v = Variants["size delta"];
        var (_, tween, counts) = Element(t, v, v.First);
        tween.Play();
        t.Tick(Step);
        tween.PlayReverse();
        t.Run(1.5, Step);
        Assert.Equal((1, 1), (counts.Forward, counts.Backward));
    }

    [Theory]
    [InlineData("position")]
    [InlineData("size delta")]
    public void Authoring_operations_capture_and_restore_the_ends(string name)
    {
        using var t = new TestRuntime();
        var v = Variants[name];
        var (obj, tween, _) = Element(t, v, new Vector2(7, 8));
        Call(tween, "SetDefaultRect");
        v.Write(obj, new Vector2(70, 80));
        Call(tween, "SetMinimzedRect");
        // A value unlike either captured end, so the restore calls have to change something to
        // pass.
        v.Write(obj, new Vector2(-1, -1));
        Call(tween, "SetToDefault");
        Assert.Equal(new Vector2(7, 8), v.Read(obj));
        Call(tween, "SetToMinimized");
        Assert.Equal(new Vector2(70, 80), v.Read(obj));
        // The ends are restored by direct writes, readable without a tick, and no tween is left
        // running.
        Assert.Equal(0, TweenSystem.Of(t.Runtime).ActiveCount);
    }

    /// <summary>
    /// Finds a non-public instance method by its exact name on the object's own type. Private
    /// methods of a base class are not found this way, and a renamed method fails here with a null
    /// reference.
    /// </summary>
    private static void Call(object target, string method) =>
        target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(target, null);
}
