/*
 * Times the tween system at two levels. The frame benchmark fills one runtime with running tweens
 * before measuring, then ticks that same runtime on each call, so tween progress carries over from
 * one measured frame to the next. The ease benchmark needs no runtime: it sums 1,000 evaluations
 * per call, which the declared operation count turns into a per-evaluation figure.
 */
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Bench;

/// <summary>One frame of the tween system with many UI tweens running: alpha of elements with a few graphics, and sizes.</summary>
[MemoryDiagnoser]
public class TweenFrameBenchmark
{
    private TestRuntime runtime = null!;

    [Params(10, 1000)]
    public int Tweens;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new TestRuntime();
        runtime.Runtime.Log.ClearSinks();
        for (int i = 0; i < Tweens; i++)
        {
            var obj = runtime.Create("Element" + i);
            var rect = obj.AddComponent<UIRect>();
            obj.AddComponent<UIImage>();
            runtime.Create("Label", obj).AddComponent<UIText>();
            // Even elements fade together with their label, odd ones resize. A duration of 1e6 at
            // 1/60 per tick takes 60 million frames, so tweens stay active while frames are
            // measured.
            if (i % 2 == 0) Tweening.Alpha(rect, 1f, 1e6f, includeChildren: true).WithEase(EaseKind.SineInOut);
            else Tweening.SizeDelta(rect, new System.Numerics.Vector2(500, 300), 1e6f).WithEase(EaseKind.BackOut);
        }
        runtime.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark(Description = "advance one frame")]
    public void Frame() => runtime.Tick(1.0 / 60);
}

/// <summary>Cost of the ease functions and of a keyed curve, per evaluation.</summary>
public class EaseBenchmark
{
    private readonly EaseCurve curve = new(new CurveKey(0, 0, 0, 2), new CurveKey(0.3f, 0.8f, 1, 1), new CurveKey(0.7f, 0.9f), new CurveKey(1, 1));

    [Params(EaseKind.QuadraticInOut, EaseKind.ElasticInOut, EaseKind.BounceOut)]
    public EaseKind Kind;

    [Benchmark(Description = "ease 1,000 points", OperationsPerInvoke = 1000)]
    public float Ease()
    {
        float sum = 0;
        // Dividing by 999 reaches both ends: i = 0 gives 0 and i = 999 gives exactly 1. Returning
        // the sum keeps the evaluations from being optimised away.
        for (int i = 0; i < 1000; i++) sum += Easing.Evaluate(Kind, i / 999f);
        return sum;
    }

    [Benchmark(Description = "curve 1,000 points", OperationsPerInvoke = 1000)]
    public float Curve()
    {
        float sum = 0;
        for (int i = 0; i < 1000; i++) sum += curve.Evaluate(i / 999f);
        return sum;
    }
}
