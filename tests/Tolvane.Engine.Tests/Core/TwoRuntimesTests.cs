using System.Collections;
using System.Numerics;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Core;

/// <summary>
/// Two runtimes alive in one process, as tests keep them: a component works in the runtime whose scene holds it,
/// whichever runtime was made or ticked last.
/// </summary>
public class TwoRuntimesTests
{
    private sealed class Probe : Component
    {
        public int Frames;
        public int RoutineSteps;
        protected internal override void OnFrame() => Frames++;

        public IEnumerator Count()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_scene_of_the_runtime_that_is_not_current_runs_its_components_in_its_own_frames()
    {
        using var own = new TestRuntime(new CodeSceneSource().Add("Stage", scene =>
        {
            var obj = scene.CreateObject("Probe");
            obj.AddComponent<Probe>();
            obj.AddComponent<ImageTarget>().TargetName = "Torvel";
            obj.AddComponent<UIRect>();
        }));
        using var other = new TestRuntime();

        // Loaded, and worked on, while the other runtime was made last.
        Assert.True(own.Runtime.Scenes.LoadSceneNow("Stage"));
        var obj = own.Runtime.Scenes.ActiveScene.FindByPath("Probe")!;
        var probe = obj.GetComponent<Probe>()!;
        Assert.Same(own.Runtime, probe.Runtime);
        Assert.Same(own.Runtime, obj.Runtime);
        probe.StartRoutine(probe.Count(), "count");
        Tweening.Move(obj.GetComponent<UIRect>()!, new Vector3(100, 0, 0), 1f);

        Assert.Equal(3, own.Runtime.RunningCount);
        Assert.Equal(0, other.Runtime.RunningCount);
        Assert.Equal(1, own.Runtime.Routines.Count);
        Assert.Equal(0, other.Runtime.Routines.Count);
        Assert.NotNull(ARTracker.Of(own.Runtime).Find("Torvel"));
        Assert.Null(ARTracker.Of(other.Runtime).Find("Torvel"));
        Assert.Equal(1, TweenSystem.Of(own.Runtime).ActiveCount);
        Assert.Equal(0, TweenSystem.Of(other.Runtime).ActiveCount);

        other.Tick();
        Assert.Equal(0, probe.Frames);
        own.Tick();
        own.Tick();
        Assert.Equal(2, probe.Frames);
        Assert.Equal(3, probe.RoutineSteps);     // its first part at the start, then one step a frame

        // Destroyed from outside any frame, after the other runtime's frame: gone at its own frame's end.
        other.Tick();
        Runtime.Destroy(probe);
        other.Tick();
        Assert.True(probe.Exists());
        own.Tick();
        Assert.False(probe.Exists());
        Assert.Equal(0, own.Runtime.Routines.Count);
    }
}
