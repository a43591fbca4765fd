using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Events;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Bench;

/// <summary>
/// One Tab press: the controls a keyboard user can reach (draw list, one raycast per control to see it is not
/// covered) and the step to the next one, on a menu-sized and a large canvas; and a frame without a key, which is
/// what every other frame pays.
/// </summary>
[MemoryDiagnoser]
public class KeyboardNavigationBenchmark
{
    private TestRuntime runtime = null!;
    private InputState input = null!;

    [Params(50, 1000)]
    public int Elements;

    [GlobalSetup]
    public void Setup()
    {
        runtime = UIButtonGrid.Build(Elements, labels: false);
        input = InputState.Of(runtime.Runtime);
        input.PointerPresent = false;
        runtime.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark(Description = "frame with a Tab press")]
    public void Tab()
    {
        input.TapKey(InputKey.Tab);
        runtime.Tick(1.0 / 60);
    }

    [Benchmark(Description = "frame without a key")]
    public void Idle() => runtime.Tick(1.0 / 60);
}
