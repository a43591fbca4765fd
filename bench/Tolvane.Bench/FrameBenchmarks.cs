using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Scenes;

namespace Tolvane.Bench;

/// <summary>Cost of one engine frame for a scene of 1,000 objects with three small per-frame components each.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int ObjectCount = 1000;
    private Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        runtime.Scenes.Source = new CodeSceneSource().Add("Crowd", scene =>
        {
            for (int i = 0; i < ObjectCount; i++)
            {
                var obj = scene.CreateObject("Item" + i);
                obj.Transform.LocalPosition = new Vector3(i % 40, i / 40, 0);
                obj.AddComponent<Spinner>();
                obj.AddComponent<Bobber>().Phase = i * 0.1f;
                obj.AddComponent<Fader>();
            }
        });
        if (!runtime.Scenes.LoadSceneNow("Crowd")) throw new InvalidOperationException("bench scene did not load");
        // The first frames run the begin hooks; the measured frames are steady-state ones.
        for (int i = 0; i < 3; i++) runtime.Tick(1.0 / 60);
    }

    [Benchmark(Description = "Runtime.Tick, 1000 objects x 3 components")]
    public void Tick() => runtime.Tick(1.0 / 60);
}

/// <summary>Turns its object a little every frame.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 90;

    protected override void OnFrame()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Y = (e.Y + DegreesPerSecond * Runtime!.Clock.DeltaTime) % 360f };
    }
}

/// <summary>Moves its object up and down on a sine wave.</summary>
public sealed class Bobber : Component
{
    public float Phase;
    public float Amplitude = 0.25f;
    private float baseY;

    protected override void OnBegin() => baseY = Transform.LocalPosition.Y;

    protected override void OnFrame()
    {
        var p = Transform.LocalPosition;
        float t = (float)Runtime!.Clock.Time;
        Transform.LocalPosition = p with { Y = baseY + Amplitude * MathF.Sin(t * 2f + Phase) };
    }
}

/// <summary>Cross-fades a colour back and forth.</summary>
public sealed class Fader : Component
{
    public Color From = Color.White;
    public Color To = Color.Grey;
    public Color Current;
    private float t;

    protected override void OnAfterFrame()
    {
        t += Runtime!.Clock.DeltaTime;
        Current = Color.Lerp(From, To, 0.5f + 0.5f * MathF.Sin(t));
    }
}
