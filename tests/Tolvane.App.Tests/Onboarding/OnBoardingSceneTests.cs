/*
 * Runs OnBoardingScene in a runtime made of two code-built scenes: Intro, which holds the
 * component and its two panels, and Gallery, the scene it is told to load. Start writes the stored
 * refusal count before Intro loads, because the component reads it once at start, and then ticks
 * so that the component has started. The tests call the component's methods directly and read the
 * result from the settings store, the panels and the active scene. Whoever calls Start owns the
 * returned runtime and disposes it.
 */
using Tolvane.App.Onboarding;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Scenes;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Onboarding;

/// <summary>The generic onboarding sequence: its own refusal count and one configurable scene.</summary>
public class OnBoardingSceneTests
{
    /// <summary>
    /// A negative value leaves the key unwritten, so -1 plays a first run, while 0 stores a real
    /// zero.
    /// </summary>
    private static (TestRuntime T, OnBoardingScene Screen, SceneObject[] Panels) Start(int stored = -1)
    {
        var t = AppTest.NewRuntime(new CodeSceneSource()
            .Add("Intro", scene =>
            {
                var screen = scene.CreateObject("Onboarding").AddComponent<OnBoardingScene>();
                screen.screens = new List<SceneObject?> { scene.CreateObject("First"), scene.CreateObject("Second") };
                screen.sceneToLoad = "Gallery";
            })
            .Add("Gallery", s => s.CreateObject("Art")));
        if (stored >= 0) t.Settings.SetInt("CameraDeniedAmount", stored);
        t.Runtime.Scenes.LoadSceneNow("Intro");
        t.Tick();
        var screen = t.Runtime.FindFirst<OnBoardingScene>()!;
        return (t, screen, screen.screens.Select(s => s!).ToArray());
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    public void A_refusal_counts_on_from_the_value_read_at_start_stores_it_and_shows_the_second_panel(int stored, int expected)
    {
        var (t, screen, panels) = Start(stored);
        using var _ = t;
        // An absent count reads as zero, hence the Math.Max for the -1 row.
        Assert.Equal(Math.Max(stored, 0), screen.CameraDeniedAmount);
        Assert.Equal(60, t.Clock.TargetFrameRate);

        t.Settings.SetInt("CameraDeniedAmount", 40);      // stored since by someone else: overwritten
        screen.CameraRequestFailed();

        // The count goes on from the value in memory: with 4 read at start and 40 stored since, 5
        // is written, not 41.
        Assert.Equal(expected, t.Settings.Saved["CameraDeniedAmount"]);
        Assert.Equal(new[] { false, true }, panels.Select(p => p.ActiveSelf));
    }

    [Theory]
    [InlineData(nameof(OnBoardingScene.CameraRequestSuccess), "CameraPermissionComplete")]
    [InlineData(nameof(OnBoardingScene.LoadARCamera), "OnBoardingComplete")]
    public void Success_and_the_end_of_onboarding_store_their_flag_and_load_the_configured_scene(string operation, string key)
    {
        var (t, screen, _) = Start();
        using var _t = t;
        if (operation == nameof(OnBoardingScene.CameraRequestSuccess)) screen.CameraRequestSuccess();
        else screen.LoadARCamera();

        Assert.Equal(1, t.Settings.Saved[key]);
        // Passes only if exactly one of the two keys exists, so each operation must leave the
        // other's flag alone.
        Assert.Single(new[] { "CameraPermissionComplete", "OnBoardingComplete" }, k => t.Settings.HasKey(k));
        Assert.True(ARTracker.Of(t.Runtime).IsInitialised);
        t.Tick();
        t.Tick();
        Assert.Equal("Gallery", t.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void ShowCameraRequestScreen_changes_nothing()
    {
        var (t, screen, panels) = Start(3);
        using var _ = t;
        // Taken after Start, so that only saves made from here on can alter it.
        int saves = t.Settings.SaveCount;
        screen.ShowCameraRequestScreen();
        t.Run(0.5);
        // Both panels are created active, so two trues mean that neither was touched.
        Assert.Equal(new[] { true, true }, panels.Select(p => p.ActiveSelf));
        Assert.Equal(saves, t.Settings.SaveCount);
        Assert.Equal("Intro", t.Runtime.Scenes.ActiveScene.Name);
    }
}
