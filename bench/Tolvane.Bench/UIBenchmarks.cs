using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Bench;

/// <summary>
/// The UI layer with a menu-sized and a large canvas: building the draw list (what the desktop draws each frame),
/// one raycast, and a whole frame with the pointer moving over the elements (raycast, enter/exit, tint fades).
/// </summary>
[MemoryDiagnoser]
public class UISystemBenchmark
{
    private TestRuntime runtime = null!;
    private UISystem layer = null!;
    private InputState input = null!;
    private int frame;

    [Params(50, 1000)]
    public int Elements;

    [GlobalSetup]
    public void Setup()
    {
        runtime = UIButtonGrid.Build(Elements, labels: true);
        layer = UISystem.Of(runtime.Runtime);
        input = InputState.Of(runtime.Runtime);
        runtime.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark(Description = "draw list")]
    public int DrawList() => layer.DrawList().Count;

    [Benchmark(Description = "raycast")]
    public SceneObject? Raycast() => layer.Raycast(new Vector2(500, 20));

    [Benchmark(Description = "frame with the pointer moving")]
    public void Frame()
    {
        frame++;
        input.PointerPosition = new Vector2(frame * 7 % 1900, 20);
        runtime.Tick(1.0 / 60);
    }
}
