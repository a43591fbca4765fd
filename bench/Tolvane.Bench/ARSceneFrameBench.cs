using BenchmarkDotNet.Attributes;
using Tolvane.App.AR;
using Tolvane.Engine.AR;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.TestSupport;

namespace Tolvane.Bench;

/// <summary>
/// One engine frame of the Public build's main scene: fifteen portrait handlers registered with the tracker,
/// one portrait found with its video playing, its particles and the shared subtitles running.
/// </summary>
[MemoryDiagnoser]
public class ARSceneFrameBench
{
    private TestRuntime t = null!;

    [GlobalSetup]
    public void Setup()
    {
        t = new TestRuntime();
        var content = ContentFolder.Locate() ?? throw new DirectoryNotFoundException("content folder not found");
        t.Runtime.Identity = Tolvane.TestSupport.TestIdentity.For("public");
        t.Runtime.Resources = new FileResourceSource(content, "public");
        t.Runtime.Scenes.Source = new FileSceneSource(content, "public");
        // Long enough that the video never ends during a run.
        ClockVideoBackend.Install(t.Runtime, defaultLength: 1e9);
        var tracker = ScriptedTracker.Install(t.Runtime);
        t.Runtime.Scenes.LoadScene("Main");
        t.Tick();
        if (t.Runtime.FindAll<VimoPublicTrackableEventHandler>().Count != 15)
            throw new InvalidOperationException("the Public main scene should carry fifteen portrait handlers");
        tracker.Set("Torvel", TargetStatus.Tracked);
        t.Run(3);
        if (t.Runtime.FindFirst<VimoARController>()?.inSession != true)
            throw new InvalidOperationException("Torvel's video should be on view");
        t.Runtime.Log.ClearSinks();
    }

    [Benchmark]
    public void Frame() => t.Tick();

    [GlobalCleanup]
    public void Cleanup() => t.Dispose();
}
