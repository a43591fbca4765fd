using Tolvane.App.AR;
using Tolvane.App.Core;
using Tolvane.App.Subtitles;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.TestSupport;

namespace Tolvane.Scenes.Tests.AR;

/// <summary>Counts the synthetic pointer events that reach one panel object.</summary>
internal sealed class PanelProbe : Component, IReceivesPointerUp, IReceivesPointerDown
{
    public readonly List<(UIEventKind Kind, double Time)> Events = new();
    public int Ups => Events.Count(e => e.Kind == UIEventKind.PointerUp);
    public int Downs => Events.Count(e => e.Kind == UIEventKind.PointerDown);
    public void OnPointerUp(PointerEvent e) => Events.Add((UIEventKind.PointerUp, Runtime!.Clock.Time));
    public void OnPointerDown(PointerEvent e) => Events.Add((UIEventKind.PointerDown, Runtime!.Clock.Time));
}

/// <summary>
/// A shipped AR scene loaded headless, with a scripted tracker and videos on the engine clock.
/// Statuses set with <see cref="Show"/> reach the handlers in the next frame.
/// </summary>
internal sealed class ARSceneHarness : IDisposable
{
    public const double Frame = TestRuntime.Frame;

    private ARSceneHarness(string build, string scene, double videoLength, (string Name, double Seconds)[] lengths, bool cameraAllowed = true)
    {
        Vimo.ResetForTests();
        T = new TestRuntime();
        var content = ContentFolder.Locate() ?? throw new DirectoryNotFoundException("content folder not found");
        T.Runtime.Identity = Tolvane.TestSupport.TestIdentity.For(build);
        T.Runtime.Resources = new FileResourceSource(content, build, log: T.Runtime.Log);
        T.Runtime.Scenes.Source = new FileSceneSource(content, build, log: T.Runtime.Log);
        Videos = ClockVideoBackend.Install(T.Runtime, videoLength);
        // Players may open their files while the scene starts, so lengths are known before the load.
        foreach (var (name, seconds) in lengths) Videos.WithLength($"media/video/{name}.mp4", seconds);
        Tracker = ScriptedTracker.Install(T.Runtime);
        // The AR scenes are reached once the camera is allowed, unless the viewer went on without it.
        if (cameraAllowed) Tolvane.Engine.Device.DeviceService.Of(T.Runtime).SetCameraPermission(Tolvane.Engine.Device.CameraPermission.Granted);
        T.Runtime.Scenes.LoadScene(scene);
        T.Tick();
        Assert.Equal(scene, T.Runtime.Scenes.ActiveScene.Name);
        var failures = T.Logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    public static ARSceneHarness Public(double videoLength = 20, params (string, double)[] lengths) => new("public", "Main", videoLength, lengths);
    /// <summary>The Public build's main scene reached without the camera (the refused panel's way to the collection).</summary>
    public static ARSceneHarness PublicWithoutCamera() => new("public", "Main", 20, Array.Empty<(string, double)>(), cameraAllowed: false);
    public static ARSceneHarness Event(double videoLength = 20, params (string, double)[] lengths) => new("event", "Main", videoLength, lengths);
    public static ARSceneHarness ContentTargets() => new("event", "EventARCamera", 20, Array.Empty<(string, double)>());

    public TestRuntime T { get; }
    public ScriptedTracker Tracker { get; }
    public ClockVideoBackend Videos { get; }
    public double Now => T.Clock.Time;

    public VimoARController Controller => T.Runtime.FindFirst<VimoARController>()!;

    public SceneObject Object(string path) =>
        T.Runtime.Scenes.ActiveScene.FindByPath(path) ?? throw new InvalidOperationException($"no object '{path}' in the scene");

    public TC Get<TC>(string path) where TC : class =>
        Object(path).GetComponent<TC>() ?? throw new InvalidOperationException($"no {typeof(TC).Name} on '{path}'");

    public PanelProbe Probe(string path) => Object(path).AddComponent<PanelProbe>();

    /// <summary>Sets a target's status and runs the frame in which the handlers are told.</summary>
    public void Show(string target, TargetStatus status = TargetStatus.Tracked)
    {
        Tracker.Set(target, status);
        T.Tick();
    }

    public void Hide(string target, TargetStatus status = TargetStatus.NotFound) => Show(target, status);

    /// <summary>Runs frames until <paramref name="seconds"/> after <paramref name="from"/> minus one frame, so the next tick lands on the moment.</summary>
    public void RunUntilJustBefore(double from, double seconds)
    {
        while (Now + Frame < from + seconds - Clock.Epsilon) T.Tick();
    }

    public void Tick() => T.Tick();
    public void Run(double seconds) => T.Run(seconds);

    public void Dispose()
    {
        Vimo.ResetForTests();
        T.Dispose();
    }
}

/// <summary>One portrait's content objects as the shipped scenes name them.</summary>
internal sealed class PortraitView
{
    private readonly ARSceneHarness h;
    public PortraitView(ARSceneHarness h, string path) { this.h = h; Path = path; }

    public string Path { get; }
    public VideoPlayer Video => h.Get<VideoPlayer>(Path + "/Video");
    public MeshRenderer Surface => h.Get<MeshRenderer>(Path + "/Video");
    public SceneObject Button => h.Object(Path + "/Button");
    public ParticleSystem Particles => h.Get<ParticleSystem>(Path + "/Particles");
    public ParticleSystem Transition => h.Get<ParticleSystem>(Path + "/Transition");

    /// <summary>Surface, button and particles all shown.</summary>
    public bool Shown => Surface.Enabled && Button.ActiveSelf && Particles.Owner.ActiveSelf && Particles.EmissionEnabled;
    /// <summary>Surface, button and particles all hidden.</summary>
    public bool Dark => !Surface.Enabled && !Button.ActiveSelf && !Particles.Owner.ActiveSelf;
}
