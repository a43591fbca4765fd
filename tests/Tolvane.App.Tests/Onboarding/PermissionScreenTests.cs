/*
 * Drives PermissionScreen through an OnboardingFixture, whose arguments fix the build, the camera
 * permission and the stored refusals before the scene starts. The screen's main decision has three
 * results: go on to the build's AR scene if the camera is allowed, otherwise show the request
 * panel when no refusal is counted, or the refused panel when one is. The tests cover that
 * decision, the answers to the request, the end of onboarding and the new check when the viewer
 * returns to the app. Scene loads finish in later ticks, so panels are read straight after a call
 * and the active scene only after more ticks.
 */
using Tolvane.App.Core;
using Tolvane.App.Onboarding;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Device;
using Tolvane.Engine.Events;

namespace Tolvane.App.Tests.Onboarding;

public class PermissionScreenTests
{
    /// <summary>
    /// Authorisation comes before the count: with 3 refusals and the camera allowed, EventAR still
    /// loads. Both panels start active, so "11" means that none was chosen; in those rows the whole
    /// canvas is hidden instead.
    /// </summary>
    [Theory]
    // authorised, stored refusals (null = none stored), build, expected panels, canvas shown, scene loaded
    [InlineData(false, null, VimoBuildType.Public, "10", true, "Onboarding")]
    [InlineData(false, 0, VimoBuildType.Event, "10", true, "Onboarding")]
    [InlineData(false, 1, VimoBuildType.Public, "01", true, "Onboarding")]
    [InlineData(false, 7, VimoBuildType.Event, "01", true, "Onboarding")]
    [InlineData(false, -2, VimoBuildType.Public, "01", true, "Onboarding")]    // a plain zero test: any other count
    [InlineData(true, 0, VimoBuildType.Public, "11", false, "PublicAR")]
    [InlineData(true, 3, VimoBuildType.Event, "11", false, "EventAR")]
    public void Camera_request_screen_follows_authorisation_and_refusal_count(
        bool authorised, int? refusals, VimoBuildType build, string panels, bool canvasShown, string scene)
    {
        using var f = new OnboardingFixture(build, authorised, refusals);

        f.Screen.ShowCameraRequestScreen();
        var tracker = ARTracker.Of(f.T.Runtime);
        Assert.Equal(authorised, tracker.IsInitialised);
        Assert.Equal(panels, f.Panels);
        Assert.Equal(canvasShown, f.Canvas.ActiveSelf);
        // An answer is awaited only behind the refused panel. A missing count is taken as zero, so
        // null expects false, while -2 without authorisation expects true.
        Assert.Equal((refusals ?? 0) != 0 && !authorised, f.Screen.CameraAnswerPending);

        f.T.Run(0.2);
        Assert.Equal(scene, f.T.Runtime.Scenes.ActiveScene.Name);
    }

    [Theory]
    // authorised, stored refusals
    [InlineData(true, 0)]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    [InlineData(false, 2)]
    public void ContinueIfCameraAllowed_loads_a_returning_viewers_scene_once_and_leaves_the_panels_to_the_later_decision(bool authorised, int refusals)
    {
        using var f = new OnboardingFixture(VimoBuildType.Public, authorised, refusals);
        var loads = new List<string>();
        // Subscribed after the fixture has loaded its own scene, so the list holds only loads
        // caused by the calls below.
        f.T.Runtime.Scenes.SceneLoaded += s => loads.Add(s.Name);

        f.Screen.ContinueIfCameraAllowed();
        Assert.Equal(authorised, ARTracker.Of(f.T.Runtime).IsInitialised);
        Assert.Equal(!authorised, f.Canvas.ActiveSelf);
        Assert.Equal("11", f.Panels);                  // no panel is decided here

        // The title's fade ends later and asks again: the viewer who went on is not sent a second load.
        f.Screen.ShowCameraRequestScreen();
        f.T.Run(0.2);
        // Two calls, yet one entry when the camera is allowed: the second sees that the viewer has
        // already been sent on.
        Assert.Equal(authorised ? new[] { "PublicAR" } : Array.Empty<string>(), loads);
        if (!authorised) Assert.Equal(refusals == 0 ? "10" : "01", f.Panels);
        // Both entry points may ask for the tracker, but it is initialised a single time.
        Assert.Equal(authorised ? 1 : 0, f.T.Logs.Count("AR tracker initialised"));
    }

    [Theory]
    // panel list ("-" = a missing entry), index, active panels afterwards (both start shown)
    [InlineData("RF", 0, "10")]
    [InlineData("RF", 1, "01")]
    [InlineData("RF", 2, "11")]      // past the list: nothing changes
    [InlineData("RF", 9, "11")]
    [InlineData("RF", -1, "00")]     // negative: every panel hidden
    [InlineData("R-F", 2, "01")]     // a missing entry keeps its index
    [InlineData("-F", 0, "10")]      // a panel not in the list is left alone
    public void SetActiveScreen_shows_one_panel_ignores_indexes_past_the_list_and_skips_missing_entries(string list, int number, string panels)
    {
        using var f = new OnboardingFixture();
        // Each letter becomes one list entry and any other character a null. "R-F" gives request,
        // null, refused, so index 2 shows the refused panel and hides the request panel: "01".
        // With "-F", index 0 picks the null, hides the refused panel and never touches the
        // unlisted request panel: "10".
        f.Screen.screens = list.Select(c => c switch { 'R' => f.Request, 'F' => f.Refused, _ => (SceneObject?)null }).ToList();
        f.Screen.SetActiveScreen(number);
        Assert.Equal(panels, f.Panels);
    }

    [Fact]
    public void Each_refusal_is_counted_stored_and_saved_and_a_later_visit_starts_on_the_refused_panel()
    {
        // The block disposes the first runtime before the next fixture creates another.
        using (var f = new OnboardingFixture())
        {
            f.Screen.ShowCameraRequestScreen();
            Assert.Equal("10", f.Panels);
            for (int n = 1; n <= 2; n++)
            {
                f.Screen.CameraRequestFailed();
                Assert.Equal(n, f.Progress.cameraDeniedAmount);
                Assert.Equal(n, f.T.Settings.Saved["CameraDeniedAmount"]);
                Assert.Equal("01", f.Panels);
            }
            // A refusal does not end the wait; the screen goes on checking the camera when the
            // viewer returns.
            Assert.True(f.Screen.CameraAnswerPending);
        }

        // Plays a restart in a new runtime, given the count of 2 that the first visit stored.
        using var restarted = new OnboardingFixture(refusals: 2);
        restarted.Screen.ShowCameraRequestScreen();
        Assert.Equal("01", restarted.Panels);
    }

    [Fact]
    public void Success_notes_the_grant_in_memory_only_and_sends_the_fade_panel_one_pointer_down()
    {
        using var f = new OnboardingFixture();
        // Read after the fixture's setup, so the comparison below covers the success call alone.
        int saves = f.T.Settings.SaveCount;

        f.Screen.CameraRequestSuccess();

        Assert.True(f.Progress.cameraPermissionGranted);
        Assert.True(f.Fade.ActiveSelf);
        // No tick has run, so the panel was shown and the event delivered inside the call. A
        // second event would make the text "PointerDown,PointerDown".
        Assert.Equal("PointerDown", f.FadeProbe.Kinds);
        Assert.Equal(saves, f.T.Settings.SaveCount);
        // A grant is not the end of onboarding: neither completion key may appear until
        // LoadARCamera writes them.
        Assert.False(f.T.Settings.HasKey("OnboardingCompleted"));
        Assert.False(f.T.Settings.HasKey("OnBoardingComplete"));
        Assert.False(f.T.Settings.HasKey("CameraPermissionComplete"));
    }

    [Theory]
    [InlineData(VimoBuildType.Public, "PublicAR")]
    [InlineData(VimoBuildType.Event, "EventAR")]
    public void LoadARCamera_records_completion_under_both_keys_and_loads_the_builds_scene_without_waiting(VimoBuildType build, string scene)
    {
        using var f = new OnboardingFixture(build);

        f.Screen.LoadARCamera();

        Assert.True(f.Progress.onboardingCompleted);
        // Two separate keys with different spellings, each stored as 1. Dropping or merging either
        // one fails here.
        Assert.Equal(1, f.T.Settings.Saved["OnboardingCompleted"]);
        Assert.Equal(1, f.T.Settings.Saved["OnBoardingComplete"]);
        Assert.True(ARTracker.Of(f.T.Runtime).IsInitialised);
        // The call returns with the old scene still active; the load completes during the ticks
        // that follow.
        Assert.Equal("Onboarding", f.T.Runtime.Scenes.ActiveScene.Name);
        f.T.Tick();
        f.T.Tick();
        Assert.Equal(scene, f.T.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void LoadARCamera_during_the_screens_own_load_starts_a_second_load_of_the_same_scene()
    {
        using var f = new OnboardingFixture(authorised: true);
        var loads = new List<string>();
        f.T.Runtime.Scenes.SceneLoaded += s => loads.Add(s.Name);
        f.Screen.ShowCameraRequestScreen();
        // Unlike a repeated ShowCameraRequestScreen, this call does not look for a load already
        // under way, so the scene arrives twice while the tracker is still initialised once.
        f.Screen.LoadARCamera();
        f.T.Run(0.2);
        Assert.Equal(new[] { "PublicAR", "PublicAR" }, loads);
        Assert.Equal(1, f.T.Logs.Count("AR tracker initialised"));
    }

    [Theory]
    // how the viewer comes back, camera allowed meanwhile, expect the fade
    [InlineData("focus", true, true)]
    [InlineData("resume", true, true)]
    [InlineData("focus", false, false)]
    public void Coming_back_while_the_refused_panel_waits_checks_the_camera_again(string how, bool allowed, bool fades)
    {
        using var f = new OnboardingFixture(refusals: 1);
        f.Screen.ShowCameraRequestScreen();
        // Changing the permission alone has no effect on the screen; it is looked up again only
        // when the app returns.
        if (allowed) f.Device.SetCameraPermission(CameraPermission.Granted);

        // Each way sends the leaving signal and then the returning one, as a real trip to the
        // settings page would.
        if (how == "focus") { f.T.Runtime.SendAppFocused(false); f.T.Runtime.SendAppFocused(true); }
        else { f.T.Runtime.SendAppPaused(true); f.T.Runtime.SendAppPaused(false); }

        Assert.Equal(fades, f.Fade.ActiveSelf);
        Assert.Equal(fades ? "PointerDown" : "", f.FadeProbe.Kinds);
        Assert.Equal(!fades, f.Screen.CameraAnswerPending);
        // In the allowed rows the wait is over, so the count stays at 1. In the refused row the
        // screen still waits and checks again, but the camera is still not allowed, so it stays at
        // 0.
        f.T.Runtime.SendAppFocused(true);       // once answered, a later return changes nothing
        Assert.Equal(fades ? 1 : 0, f.FadeProbe.Events.Count);
    }
}
