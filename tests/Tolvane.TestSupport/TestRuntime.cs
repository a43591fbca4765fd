using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Settings;

namespace Tolvane.TestSupport;

/// <summary>A fresh headless runtime with a captured log and an exact clock, for one test.</summary>
public sealed class TestRuntime : IDisposable
{
    public const double Frame = 1.0 / 60;

    public TestRuntime(ISceneSource? scenes = null)
    {
        Logs = new MemoryLogSink();
        Runtime = new Runtime(new Log(Logs)) { Identity = TestIdentity.For("public") };
        if (scenes != null) Runtime.Scenes.Source = scenes;
    }

    public Runtime Runtime { get; }
    public MemoryLogSink Logs { get; }
    public MemorySettingsStore Settings => (MemorySettingsStore)Runtime.Settings;
    public Clock Clock => Runtime.Clock;

    public void Tick(double dt = Frame) => Runtime.Tick(dt);

    /// <summary>Runs whole frames of <paramref name="dt"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double dt = Frame)
    {
        double target = Runtime.Clock.Time + seconds - Clock.Epsilon;
        while (Runtime.Clock.Time < target) Runtime.Tick(dt);
    }

    /// <summary>Ticks until the condition holds, failing after a bound so a broken test cannot hang.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 60, double dt = Frame)
    {
        double limit = Runtime.Clock.Time + maxSeconds;
        while (!condition())
        {
            if (Runtime.Clock.Time > limit) throw new TimeoutException($"Condition not reached within {maxSeconds} s");
            Runtime.Tick(dt);
        }
    }

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = Runtime.Scenes.ActiveScene.CreateObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o;
    }

    public void Dispose() => Runtime.Log.ClearSinks();
}
