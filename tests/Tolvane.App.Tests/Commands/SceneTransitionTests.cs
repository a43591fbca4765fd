/*
 * Follows scene changes frame by frame for the transition command and the loading screen. Scenes
 * builds a runtime with "Start" active, a test triggers something, and the active scene's name is
 * read before and after the next tick, because a requested load is carried out only in the
 * following frame. Background loads take longer: a frame of waiting, a held load, then activation.
 * Error counts and log lines show whether a request was refused, ignored or never made.
 */
using Tolvane.App.Commands;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.AR;
using Tolvane.TestSupport;
using static Tolvane.App.Commands.LoadingScreen;
using static Tolvane.App.Commands.TransitionSceneCmd;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Scenes;

namespace Tolvane.App.Tests.Commands;

/// <summary>The scene transition command and the loading screen, on scenes "Start" (0), "Next" (1) and "Other" (2).</summary>
public class SceneTransitionTests
{
    /// <summary>
    /// The callback adds components while "Start" is being built. They exist when this returns but
    /// do not start until the test's first tick.
    /// </summary>
    private static TestRuntime Scenes(Action<Scene>? start = null)
    {
        var t = AppTest.NewRuntime(new CodeSceneSource()
            .Add("Start", s => { s.CreateObject("Marker"); start?.Invoke(s); })
            .Add("Next", s => s.CreateObject("Marker"))
            .Add("Other", s => s.CreateObject("Marker")));
        t.Runtime.Scenes.LoadSceneNow(0);
        return t;
    }

    private static string Active(TestRuntime t) => t.Runtime.Scenes.ActiveScene.Name;

    /// <summary>
    /// Counts the error level alone, so a request that is ignored with a milder log entry still
    /// leaves this at zero.
    /// </summary>
    private static int Errors(TestRuntime t) => t.Logs.Entries.Count(e => e.Level == LogLevel.Error);

    [Theory]
    [InlineData(LoadSceneMode.Name, "Next", 2, "Next", 0)]
    [InlineData(LoadSceneMode.Number, "Next", 2, "Other", 0)]
    // No name: nothing is loaded and nothing is reported.
    [InlineData(LoadSceneMode.Name, null, 1, "Start", 0)]
    // An empty or unknown name, or a number outside the list, goes to the scene manager, which refuses it.
    [InlineData(LoadSceneMode.Name, "", 1, "Start", 1)]
    [InlineData(LoadSceneMode.Name, "Missing", 1, "Start", 1)]
    [InlineData(LoadSceneMode.Number, "Next", 7, "Start", 1)]
    [InlineData(LoadSceneMode.Number, "Next", -1, "Start", 1)]
    public void Trigger_requests_the_load_for_the_next_frame_and_always_deactivates(
        LoadSceneMode mode, string? name, int index, string expectedScene, int errors)
    {
        // Each case runs with and without destruction, in a fresh runtime, since the scene change
        // of one pass would spoil the next.
        foreach (bool destroy in new[] { false, true })
        {
            using var t = Scenes();
            var cmd = t.Create("Cmd").AddComponent<TransitionSceneCmd>();
            cmd.loadSceneUsing = mode;
            cmd.newSceneName = name;
            cmd.newSceneIndex = index;
            cmd.destroyOnExecute = destroy;
            t.Tick();

            cmd.Trigger();
            Assert.Equal("Start", Active(t));
            t.Tick();

            Assert.Equal(expectedScene, Active(t));
            Assert.Equal(errors, Errors(t));
            // Meaningful only if the scene stayed: a successful load removes the command together
            // with its scene, whatever destroyOnExecute says.
            if (expectedScene == "Start") Assert.Equal(!destroy, cmd.Exists());
        }
    }

    [Fact]
    public void An_auto_executing_command_loads_when_it_starts()
    {
        using var t = Scenes(s =>
        {
            var cmd = s.CreateObject("Cmd").AddComponent<TransitionSceneCmd>();
            cmd.autoExecute = true;
            cmd.newSceneName = "Other";
        });
        // The command starts in this frame and asks for the load; the scene itself changes in the
        // next one.
        t.Tick();
        Assert.Equal("Start", Active(t));
        t.Tick();
        Assert.Equal("Other", Active(t));
    }

    public static TheoryData<string, string> Presets => new()
    {
        { nameof(TransitionSceneCmd.SetSceneHarbour), "AR Content_Harbour" },
        { nameof(TransitionSceneCmd.SetSceneLighthouse), "AR Content_Lighthouse" },
        { nameof(TransitionSceneCmd.SetSceneMarket), "AR Content_Market" },
        { nameof(TransitionSceneCmd.SetSceneOrchard), "AR Content_Orchard" },
        { nameof(TransitionSceneCmd.SetSceneQuarry), "AR Content_Quarry" },
        { nameof(TransitionSceneCmd.SetSceneWorkshop), "AR Content_Workshop" },
        { nameof(TransitionSceneCmd.SetScenePanorama), "360 Content_Panorama" },
    };

    /// <summary>
    /// The scenes named by the presets are not in this runtime's list. Number mode is set on
    /// purpose, so the later trigger can succeed only by ignoring the name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presets))]
    public void A_preset_only_sets_the_name_and_a_number_trigger_ignores_it(string preset, string sceneName)
    {
        using var t = Scenes();
        var cmd = t.Create("Cmd").AddComponent<TransitionSceneCmd>();
        cmd.loadSceneUsing = LoadSceneMode.Number;
        cmd.newSceneIndex = 1;
        t.Tick();

        // The empty type list picks the overload without parameters, and the lookup fails loudly
        // if there is none.
        typeof(TransitionSceneCmd).GetMethod(preset, Type.EmptyTypes)!.Invoke(cmd, null);
        Assert.Equal((sceneName, LoadSceneMode.Number), (cmd.newSceneName, cmd.loadSceneUsing));
        // A frame passes with no scene change, which shows that the preset did not request a load
        // by itself.
        t.Tick();
        Assert.Equal("Start", Active(t));

        cmd.Trigger();
        t.Tick();
        Assert.Equal("Next", Active(t));
    }

    [Fact]
    public void Background_load_waits_a_frame_starts_the_tracker_holds_at_0_9_and_then_replaces_the_scene()
    {
        using var t = Scenes();
        var cmd = t.Create("Cmd").AddComponent<TransitionSceneCmd>();
        cmd.destroyOnExecute = true;
        t.Tick();
        var tracker = ARTracker.Of(t.Runtime);

        cmd.LoadARScene("Next");
        // The routine waits a frame before it begins, so right after the call there is neither a
        // load operation nor a started tracker.
        Assert.Null(cmd.BackgroundLoad);
        Assert.False(tracker.IsInitialised);

        t.Tick(); // the routine begins the held-back load and starts the tracker
        var op = cmd.BackgroundLoad!;
        Assert.Equal(("Next", false, true), (op.SceneName, op.AllowActivation, tracker.IsInitialised));

        t.Tick(); // the scene is built and held at 0.9; the routine lets it through
        // Activation has been allowed, yet the old scene is still active: the switch happens in
        // the next frame.
        Assert.Equal(("Start", 0.9f, true), (Active(t), op.Progress, op.AllowActivation));

        t.Tick();
        Assert.Equal(("Next", true), (Active(t), op.IsDone));
        // The background load does not deactivate the command; the scene load took it away.
        Assert.True(cmd.IsDestroyed);
        Assert.Equal(0, Errors(t));
    }

    [Fact]
    public void A_second_background_load_while_one_is_under_way_is_ignored_and_the_first_completes()
    {
        using var t = Scenes();
        var cmd = t.Create("Cmd").AddComponent<TransitionSceneCmd>();
        t.Tick();

        cmd.LoadARScene("Next");
        cmd.LoadARScene("Other"); // still in the frame wait before the load begins
        t.Tick();
        cmd.LoadARScene("Other"); // the load is under way
        t.Run(0.2);

        Assert.Equal("Next", Active(t));
        // Both refusals are logged, the one made during the frame wait and the one made during the
        // load, so the guard must cover the whole time from the call to the end.
        Assert.Equal(2, t.Logs.Entries.Count(e => e.Message.StartsWith("LoadARScene(\"Other\") ignored")));
        Assert.Equal(0, Errors(t));
    }

    [Fact]
    public void A_background_load_of_an_unknown_scene_ends_with_the_scene_kept_and_a_later_one_works()
    {
        using var t = Scenes();
        var cmd = t.Create("Cmd").AddComponent<TransitionSceneCmd>();
        t.Tick();

        cmd.LoadARScene("Missing");
        t.Run(0.2);
        Assert.Equal("Start", Active(t));
        // The operation stays readable after the failure and carries its error. The failed load
        // must also end the "under way" state, or the next call would be ignored.
        Assert.NotNull(cmd.BackgroundLoad!.Error);

        cmd.LoadARScene("Other");
        t.Run(0.2);
        Assert.Equal("Other", Active(t));
    }

    /// <summary>
    /// Says which LoadLevel overload is called once the frames have run. The one without arguments
    /// follows the load mode and logs a line; those taking a name or number load directly and log
    /// nothing.
    /// </summary>
    public enum Ask { Nothing, LoadLevel, ByName, ByNumber }

    [Theory]
    // mode, style, delay, frame intervals, a call after the frames, the scene afterwards, the log lines
    [InlineData(LoadMode.sceneName, LoadStyle.loadOnStart, 0f, "0.125", Ask.Nothing, "Next", "Load level...")]
    [InlineData(LoadMode.sceneNo, LoadStyle.loadOnStart, 0f, "0.125", Ask.Nothing, "Other", "Load level...|2")]
    // A delay counts raw frame intervals and must be passed strictly.
    [InlineData(LoadMode.sceneName, LoadStyle.loadDelayed, 0.5f, "0.125,0.125,0.125,0.125", Ask.Nothing, "Start", "")]
    [InlineData(LoadMode.sceneName, LoadStyle.loadDelayed, 0.5f, "0.125,0.125,0.125,0.125,0.125", Ask.Nothing, "Next", "Load level...")]
    // A zero delay asks in the first frame with a non-zero interval.
    [InlineData(LoadMode.sceneName, LoadStyle.loadDelayed, 0f, "0,0", Ask.Nothing, "Start", "")]
    [InlineData(LoadMode.sceneNo, LoadStyle.loadDelayed, 0f, "0,0.125", Ask.Nothing, "Other", "Load level...|2")]
    // Manual: only a call loads.
    [InlineData(LoadMode.sceneName, LoadStyle.manual, 0f, "0.5,0.5,0.5", Ask.Nothing, "Start", "")]
    [InlineData(LoadMode.sceneName, LoadStyle.manual, 0f, "0.125", Ask.LoadLevel, "Next", "Load level...")]
    [InlineData(LoadMode.sceneName, LoadStyle.manual, 0f, "0.125", Ask.ByName, "Other", "")]
    [InlineData(LoadMode.sceneName, LoadStyle.manual, 0f, "0.125", Ask.ByNumber, "Next", "")]
    public void Loading_screen_loads_by_its_style_and_mode(LoadMode mode, LoadStyle style, float delay, string intervals,
        Ask ask, string expectedScene, string expectedLog)
    {
        using var t = Scenes(s =>
        {
            // Name and number point to different scenes, "Next" and "Other", so the scene reached
            // tells which of the two was used.
            var screen = s.CreateObject("Loading").AddComponent<LoadingScreen>();
            (screen.sceneName, screen.sceneNumber, screen.loadMode, screen.loadStyle, screen.loadDelay) = ("Next", 2, mode, style, delay);
        });
        // Starts from a different rate, so the 60 checked in the loop must have been set by the
        // loading screen, and from its first frame on.
        t.Clock.TargetFrameRate = 30;
        var screen = t.Runtime.FindFirst<LoadingScreen>()!;
        foreach (var dt in intervals.Split(',').Select(double.Parse))
        {
            t.Tick(dt);
            Assert.Equal(60, t.Clock.TargetFrameRate);
        }
        switch (ask)
        {
            case Ask.LoadLevel: screen.LoadLevel(); break;
            case Ask.ByName: screen.LoadLevel("Other"); break;
            case Ask.ByNumber: screen.LoadLevel(1); break;
        }
        t.Tick(0); // a pending load happens; a zero interval adds nothing to a delay



        Assert.Equal(expectedScene, Active(t));
        // Compares the entire log, so an unexpected extra line fails the case; number mode adds a
        // second line with the scene number.
        Assert.Equal(expectedLog, string.Join("|", t.Logs.Messages));
    }

    [Fact]
    public void A_delayed_loading_screen_with_an_unknown_scene_asks_again_in_every_frame()
    {
        using var t = Scenes(s =>
        {
            var screen = s.CreateObject("Loading").AddComponent<LoadingScreen>();
            (screen.sceneName, screen.loadStyle, screen.loadDelay) = ("Missing", LoadStyle.loadDelayed, 0.25f);
        });
        // The intervals add up to 0.125, 0.25 and 0.375. The second only equals the delay, so the
        // third frame is the first to pass it.
        for (int i = 0; i < 6; i++) t.Tick(0.125);

        // Asked in frames 3 to 6; each request fails at the start of the following frame.
        Assert.Equal("Start", Active(t));
        Assert.Equal(4, t.Logs.Count("Load level..."));
        // One fewer than the requests, because the one made in frame 6 is still pending when the
        // loop ends.
        Assert.Equal(3, Errors(t));
    }
}
