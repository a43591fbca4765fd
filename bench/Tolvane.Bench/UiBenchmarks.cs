/*
 * Times three operations on one canvas of labelled buttons: listing what to draw, one raycast, and
 * a full tick after moving the pointer. Setup builds the scene, fetches the layer and input state
 * from the same runtime, and ticks once before measuring. The benchmarks reuse that scene, and
 * cleanup disposes the runtime.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvane.Engine;
using Tolvane.Engine.Events;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Bench;

/// <summary>
/// The UI layer with a menu-sized and a large canvas: building the draw list (what the desktop draws each frame),
/// one raycast, and a whole frame with the pointer moving over the elements (raycast, enter/exit, tint fades).
/// </summary>
[MemoryDiagnoser]
public class UiLayerBenchmark
{
    private TestRuntime runtime = null!;
    private UiLayer layer = null!;
    private InputState input = null!;
    private int frame;

    [Params(50, 1000)]
    public int Elements;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new TestRuntime();
        Log.ClearSinks();
        runtime.Runtime.Screen.Width = 1920;
        runtime.Runtime.Screen.Height = 1080;
        runtime.Create("Router").AddComponent<InputRouter>();
        var canvas = runtime.Create("Canvas").AddComponent<UiCanvas>();
        for (int i = 0; i < Elements; i++)
        {
            var obj = runtime.Create("Button" + i, canvas.Owner);
            var rect = obj.AddComponent<UiRect>();
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.AnchoredPosition = new Vector2(i % 40 * 48, i / 40 * 40 % 1080);
            rect.SizeDelta = new Vector2(44, 36);
            obj.AddComponent<UiImage>();
            obj.AddComponent<UiButton>();
            runtime.Create("Label", obj).AddComponent<UiText>().RaycastTarget = false;
        }
        layer = UiLayer.Of(runtime.Runtime);
        input = InputState.Of(runtime.Runtime);
        // This tick keeps the new scene's first-frame work out of the measured calls.
        runtime.Tick();
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark(Description = "draw list")]
    public int DrawList() => layer.DrawList().Count;

    /// <summary>
    /// The point lies inside button 10, which spans x 480 to 524 and y 0 to 36, so the raycast has
    /// a target.
    /// </summary>
    [Benchmark(Description = "raycast")]
    public SceneObject? Raycast() => layer.Raycast(new Vector2(500, 20));

    [Benchmark(Description = "frame with the pointer moving")]
    public void Frame()
    {
        frame++;
        // The pointer moves 7 units a frame along the first row, reaching a new button about every
        // seven frames; at frame 272 it wraps, from 1897 to 4.
        input.PointerPosition = new Vector2(frame * 7 % 1900, 20);
        runtime.Tick(1.0 / 60);
    }
}
