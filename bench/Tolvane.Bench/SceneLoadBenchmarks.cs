/*
 * Times two scene operations on one runtime, which Setup prepares anew for each Build value and
 * which keeps its state from one benchmark call to the next.
 */
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.TestSupport;

namespace Tolvane.Bench;

/// <summary>Reading the shipped scene files into (asleep) objects, and placing the hub template in a running scene.</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private TestRuntime t = null!;
    private FileSceneSource source = null!;

    [Params("public", "event")]
    public string Build { get; set; } = "public";

    [GlobalSetup]
    public void Setup()
    {
        t = new TestRuntime();
        t.Runtime.Identity = Tolvane.TestSupport.TestIdentity.For(Build);
        ContentFolder.Mount(t.Runtime, ContentFolder.Require());
        // The cast makes setup fail at once if the runtime's scene source is of another type.
        source = (FileSceneSource)t.Runtime.Scenes.Source;
        t.Runtime.Log.ClearSinks();
    }

    [Benchmark]
    public int BuildMainScene() => source.Build("Main", 1).AllObjects().Count();

    [Benchmark]
    public SceneObject? InstantiateHubTemplate()
    {
        var hub = t.Runtime.Instantiate("Vimo");
        // Destroy and the tick count towards the measured time; without the removal, instances
        // would pile up in the shared runtime from call to call.
        Runtime.Destroy(hub);
        t.Tick();
        return hub;
    }

    [GlobalCleanup]
    public void Cleanup() => t.Dispose();
}
