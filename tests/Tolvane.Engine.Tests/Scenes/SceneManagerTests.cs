/*
 * Exercises scene loading by name, by number and in the background, on a TestRuntime that moves
 * only when Tick is called. The tests built on ThreeScenes load "A" at once with LoadSceneNow,
 * request a change, then tick frame by frame, because a requested load takes effect in a later
 * frame. Small components record what happened to them, and the tests keep references to these so
 * they can be read after their scene is gone. The last test reads file content through
 * FixtureContent instead.
 */
using System.Collections;
using Tolvane.Engine.Core;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tests.Scenes.Fixtures;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Scenes;

public class SceneManagerTests
{
    /// <summary>
    /// Counts the frames it ran and notes its removal. Both fields stay readable through a kept
    /// reference after the scene is replaced, which is how the tests tell the old scene's fate.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Frames;
        public bool Removed;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnRemoved() => Removed = true;
    }

    /// <summary>Scenes "A", "B", "C", each with one root object named after the scene carrying a counter.</summary>
    private static CodeSceneSource ThreeScenes()
    {
        var source = new CodeSceneSource();
        // The order of adding sets the build numbers the tests rely on: "A" is 0, "B" is 1 and "C"
        // is 2.
        foreach (var name in new[] { "A", "B", "C" })
            source.Add(name, s => s.CreateObject("In" + name).AddComponent<Counter>());
        return source;
    }

    /// <summary>
    /// Looks only in the active scene, so a counter has to be fetched before the load that replaces
    /// its scene.
    /// </summary>
    private static Counter CounterOf(TestRuntime t, string scene) =>
        t.Runtime.Scenes.ActiveScene.FindByPath("In" + scene)!.GetComponent<Counter>()!;

    [Theory]
    [InlineData("B", -1)]
    [InlineData(null, 2)]
    public void Single_load_by_name_or_number_replaces_the_scene_at_the_next_frame(string? name, int number)
    {
        using var t = new TestRuntime(ThreeScenes());
        var loaded = new List<string>();
        // Subscribed before "A" is loaded, so the list checked below starts with "A#0".
        t.Runtime.Scenes.SceneLoaded += s => loaded.Add($"{s.Name}#{s.BuildIndex}");
        t.Runtime.Scenes.LoadSceneNow("A");
        var a = CounterOf(t, "A");
        t.Tick();

        // A given name decides the load and the -1 is ignored; with a null name, number 2 picks
        // "C".
        if (name != null) t.Runtime.Scenes.LoadScene(name);
        else t.Runtime.Scenes.LoadScene(number);
        string expected = name ?? "C";
        Assert.Equal("A", t.Runtime.Scenes.ActiveScene.Name);   // not yet: the load waits for the next frame
        Assert.False(a.Removed);

        t.Tick();
        Assert.Equal(expected, t.Runtime.Scenes.ActiveScene.Name);
        Assert.True(a.Removed);
        Assert.Equal(1, CounterOf(t, expected).Frames);          // the new scene runs in the frame it loaded
        Assert.Equal(new[] { "A#0", $"{expected}#{(name != null ? 1 : 2)}" }, loaded);
        // Leaving out the Survivors scene, exactly one loaded scene may remain, which shows that
        // "A" was unloaded and not just made inactive.
        Assert.Single(t.Runtime.Scenes.LoadedScenes, s => s != t.Runtime.Scenes.Survivors);
    }

    [Fact]
    public void Number_outside_the_list_is_refused_and_the_scene_stays()
    {
        using var t = new TestRuntime(ThreeScenes());
        t.Runtime.Scenes.LoadSceneNow("A");
        // The valid numbers are 0 to 2. The refusal shows up as a log entry rather than an
        // exception, and the tick gives a wrongly queued load its chance to happen.
        t.Runtime.Scenes.LoadScene(7);
        t.Tick();
        Assert.Equal("A", t.Runtime.Scenes.ActiveScene.Name);
        Assert.True(t.Logs.Contains("there is no scene number 7 (the list has 3)"));
    }

    private sealed class Loader : Component
    {
        public SceneLoadOperation? Op;
        public readonly List<float> Progress = new();
        public bool Finished;

        /// <summary>
        /// Starts a load with activation held back, then samples its progress once a frame. The
        /// yield stands before the sample, so the first sample falls one frame after the request.
        /// </summary>
        public IEnumerator HeldBack(string scene)
        {
            yield return null;
            Op = Runtime!.Scenes.LoadSceneAsync(scene);
            Op.AllowActivation = false;
            while (!Op.IsDone)
            {
                yield return null;
                Progress.Add(Op.Progress);
                // Opens the gate only at the third sample, so the load is seen waiting at 0.9 over
                // several frames. Here that is the fourth tick, and the scene changes in the
                // fifth.
                if (Op.Progress >= 0.9f && Progress.Count >= 3) Op.AllowActivation = true;
            }
            Finished = true;
        }
    }

    [Fact]
    public void Async_load_holds_at_0_9_until_activation_is_allowed_then_replaces_the_scene()
    {
        using var t = new TestRuntime(ThreeScenes());
        t.Runtime.Scenes.LoadSceneNow("A");
        var loader = t.Runtime.Scenes.ActiveScene.FindByPath("InA")!.AddComponent<Loader>();
        loader.StartRoutine(loader.HeldBack("B"));
        var loadedEvents = 0;
        t.Runtime.Scenes.SceneLoaded += _ => loadedEvents++;

        t.Tick();                                   // the routine starts the load
        // Op is null until the routine has passed its first yield, so the tick above has to come
        // first.
        var op = loader.Op!;
        Assert.Equal((0f, false), (op.Progress, op.IsDone));
        t.Tick();
        t.Tick();
        t.Tick();
        Assert.Equal("A", t.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { 0.9f, 0.9f, 0.9f }, loader.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(0, loadedEvents);

        t.Tick();                                   // allowed in the last frame: activated now
        Assert.Equal(("B", true, 1f), (t.Runtime.Scenes.ActiveScene.Name, op.IsDone, op.Progress));
        Assert.Equal(1, loadedEvents);
        // The loader sits on an object of "A", so activating "B" destroys it before its loop can
        // see IsDone.
        Assert.False(loader.Finished);              // the routine ended with its scene
        Assert.True(loader.IsDestroyed);
    }

    private sealed class Waiter : Component
    {
        public bool Resumed;
        public IEnumerator Wait(SceneLoadOperation op)
        {
            // Yields the operation itself, so the routine sleeps until the load is done instead of
            // polling it.
            yield return op;
            Resumed = true;
        }
    }

    [Fact]
    public void Async_load_allowed_from_the_start_completes_and_resumes_a_survivor_waiting_on_it()
    {
        using var t = new TestRuntime(ThreeScenes());
        t.Runtime.Scenes.LoadSceneNow("A");
        var keeper = t.Create("Keeper");
        var waiter = keeper.AddComponent<Waiter>();
        // Without this mark the waiter would go down with "A", as the loader does in the test
        // above, and could not resume.
        t.Runtime.Scenes.MarkSurvivesLoads(keeper);

        var op = t.Runtime.Scenes.LoadSceneAsync("C");
        waiter.StartRoutine(waiter.Wait(op));
        // AllowActivation is left as it comes, so two ticks are enough: the first brings progress
        // to 0.9, the second activates "C" and also resumes the waiter.
        t.Tick();
        Assert.Equal(0.9f, op.Progress);
        t.Tick();
        Assert.True(op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal("C", t.Runtime.Scenes.ActiveScene.Name);
        Assert.True(waiter.Resumed);
    }

    [Fact]
    public void Objects_marked_to_survive_loads_keep_running_with_their_subtree_across_loads()
    {
        using var t = new TestRuntime(ThreeScenes());
        t.Runtime.Scenes.LoadSceneNow("A");
        var root = t.Create("Keeper");
        var child = t.Create("Child", root);
        var counter = child.AddComponent<Counter>();
        t.Runtime.Scenes.MarkSurvivesLoads(child);     // marking a child keeps its whole root
        t.Tick();

        t.Runtime.Scenes.LoadScene("B");
        t.Tick();
        t.Runtime.Scenes.LoadScene("C");
        t.Tick();

        Assert.Equal("C", t.Runtime.Scenes.ActiveScene.Name);
        Assert.False(counter.Removed);
        // One frame in "A", one in the tick that loads "B" and one in the tick that loads "C": the
        // counter misses no frame during a load.
        Assert.Equal(3, counter.Frames);
        // Only the child was marked, yet the root has moved to the Survivors scene.
        Assert.Same(t.Runtime.Scenes.Survivors, root.Scene);
        Assert.Same(child, t.Runtime.FindObject("Child"));
        Assert.Contains(counter, t.Runtime.FindAll<Counter>());
    }

    [Fact]
    public void File_scene_builds_asleep_and_wakes_on_activation()
    {
        using var t = FixtureContent.Runtime();
        // Builds the scene straight from the source without loading it, so its probe exists but
        // has not been woken.
        var scene = t.Runtime.Scenes.Source.Build("Small", 1);
        var probe = scene.FindByPath("Stage")!.GetComponent<FixtureProbe>()!;
        Assert.False(probe.WasCreated);
        t.Runtime.Scenes.LoadScene(1);
        t.Tick();
        var active = t.Runtime.Scenes.ActiveScene.FindByPath("Stage")!.GetComponent<FixtureProbe>()!;
        Assert.True(active.WasCreated && active.IsActiveAndEnabled);
        Assert.False(probe.WasCreated);               // a build is a fresh copy every time
    }
}
