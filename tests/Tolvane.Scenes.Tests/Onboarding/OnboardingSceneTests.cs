/*
 * Loads the shipped Onboarding scene of the public or event build, drives it by button presses,
 * permission answers and app focus changes, and checks where the viewer ends up. Shipped prepares
 * a runtime with the wanted stored refusals and camera permission, loads the scene and runs one
 * frame; a test then advances time and reads the result through Panels, Scene, the saved settings
 * and the log. Stored state has to be in place before the scene loads, because the scene chooses
 * its first panel from it. One test starts at scene 0 through ShippedLoading instead, so that the
 * refusals pass through the loading scenes first. The later tests follow the viewer on into Main.
 */
using Tolvane.App.Core;
using Tolvane.App.Onboarding;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Device;
using Tolvane.Engine.Events;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.TestSupport;

namespace Tolvane.Scenes.Tests.Onboarding;

/// <summary>The shipped onboarding scenes of both builds, loaded from content/ and driven through their wiring.</summary>
public class OnboardingSceneTests
{
    private const string Request = "Canvas/CameraRequest", Refused = "Canvas/CameraRefused", Fade = "Canvas/Fade";

    /// <summary>
    /// Owns one runtime for the length of a test; the using declaration in the test disposes of it
    /// even when an assertion fails.
    /// </summary>
    private sealed class Shipped : IDisposable
    {
        /// <summary>
        /// A negative refusals leaves CameraDeniedAmount unset, whereas 0 stores a zero, so the two
        /// cases of a viewer without refusals can be told apart. The permission is touched only
        /// when authorised is true.
        /// </summary>
        public Shipped(string build, int refusals = -1, bool authorised = false)
        {
            // Vimo is reached through static members, so its state outlives a single runtime and
            // has to be reset before the next one is built.
            Vimo.ResetForTests();
            var content = ContentFolder.Locate() ?? throw new DirectoryNotFoundException("content folder not found");
            T = new TestRuntime(new FileSceneSource(content, build));
            T.Runtime.Identity = Tolvane.TestSupport.TestIdentity.For(build);
            T.Runtime.Resources = new FileResourceSource(content, build, log: T.Runtime.Log);
            // Settings and permission are written before LoadScene, so the scene finds them from
            // its first frame on.
            if (refusals >= 0) T.Settings.SetInt("CameraDeniedAmount", refusals);
            if (authorised) Device.SetCameraPermission(CameraPermission.Granted);
            T.Runtime.Scenes.LoadScene("Onboarding");
            // Only one frame is run here, which leaves the title still fading in when the test
            // takes over.
            T.Tick();
        }

        public TestRuntime T { get; }
        public DeviceService Device => DeviceService.Of(T.Runtime);
        public string Scene => T.Runtime.Scenes.ActiveScene.Name;
        public SceneObject? Find(string path) => T.Runtime.Scenes.ActiveScene.FindByPath(path);
        /// <summary>
        /// ActiveInHierarchy also demands active parents, so a button in a hidden panel counts as
        /// not shown; a path that finds nothing gives false too.
        /// </summary>
        public bool Shown(string path) => Find(path) is { } o && o.ActiveInHierarchy;

        /// <summary>Which of request, refused and fade panels show, e.g. "010".</summary>
        public string Panels => string.Concat(new[] { Request, Refused, Fade }.Select(p => Shown(p) ? '1' : '0'));

        /// <summary>Presses a button the way the keyboard does (a submit to the button itself).</summary>
        public void Press(string path)
        {
            // The submit goes straight to the object and not through a screen position, so
            // visibility has to be asserted separately.
            Assert.True(Shown(path), $"{path} is not on screen");
            Assert.True(InputRouter.Send(Find(path), UIEventKind.Submit, InputRouter.NewRecord(Find(path)?.Runtime)));
        }

        /// <summary>
        /// Joins the messages of all entries above or below Info level. Tests compare it with an
        /// empty string, so a failing test prints the messages themselves.
        /// </summary>
        public string Problems => string.Join("\n", T.Logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));

        public void Dispose() => T.Dispose();
    }

    [Theory]
    // build, stored refusals (-1 none), camera allowed, panels after the title fades in, scene then
    [InlineData("public", -1, false, "100", "Onboarding")]
    [InlineData("event", 0, false, "100", "Onboarding")]
    [InlineData("public", 2, false, "010", "Onboarding")]
    [InlineData("event", 1, false, "010", "Onboarding")]
    [InlineData("public", 0, true, "000", "Main")]
    [InlineData("event", 4, true, "000", "Main")]
    public void The_first_panel_follows_the_camera_and_the_stored_refusals(string build, int refusals, bool authorised, string panels, string scene)
    {
        using var s = new Shipped(build, refusals, authorised);
        // All three panels are hidden after the constructor's single frame.
        Assert.Equal("000", s.Panels);               // nothing is decided before the title has faded in

        // One second outlasts the title's fade of 0.6 s, after which a panel or the next scene is
        // chosen.
        s.T.Run(1);

        Assert.Equal(panels, s.Panels);
        Assert.Equal(scene, s.Scene);
        // The tracker may start only for a viewer who has allowed the camera; in the rows above
        // those are just the ones that reach Main.
        Assert.Equal(authorised, ARTracker.Of(s.T.Runtime).IsInitialised);
        Assert.Equal("", s.Problems);
    }

    [Theory]
    [InlineData("public")]
    [InlineData("event")]
    public void A_viewer_who_allowed_the_camera_before_reaches_the_AR_scene_before_the_title_is_in_and_loads_it_once(string build)
    {
        using var s = new Shipped(build, refusals: 0, authorised: true);
        var loads = new List<string>();
        // Subscribed after Shipped has loaded Onboarding, so the list holds only what is loaded
        // from here on.
        s.T.Runtime.Scenes.SceneLoaded += scene => loads.Add(scene.Name);

        s.T.RunUntil(() => s.Scene == "Main", maxSeconds: 0.3);   // the title's fade takes 0.6 s
        Assert.Equal("Main", s.Scene);
        // Running on past the end of the fade would reveal a second load triggered by the title,
        // as another "Main" in the list.
        s.T.Run(1);
        Assert.Equal(new[] { "Main" }, loads);
        Assert.Equal(1, s.T.Logs.Count("AR tracker initialised"));
        Assert.Equal("", s.Problems);
    }

    [Theory]
    // build, stored refusals, camera allowed, scene reached, refused panel shown
    [InlineData("public", 1, false, "Onboarding", true)]
    [InlineData("event", 0, false, "Onboarding", false)]
    [InlineData("public", 3, true, "Main", false)]
    public void From_scene_0_the_onboarding_reads_the_refusals_the_hub_loaded_and_decides_once_the_title_is_in(
        string build, int refusals, bool authorised, string scene, bool refusedShown)
    {
        using var shipped = new Tolvane.Scenes.Tests.Loading.ShippedLoading(build);
        // Written once the harness exists but before the run to Onboarding, so the loading scenes
        // can still read the value on their way.
        shipped.T.Settings.SetInt("CameraDeniedAmount", refusals);
        if (authorised) DeviceService.Of(shipped.T.Runtime).SetCameraPermission(CameraPermission.Granted);
        shipped.RunUntilScene("Onboarding");

        shipped.T.Run(1);

        Assert.Equal(scene, shipped.T.Runtime.Scenes.ActiveScene.Name);
        // The two panels belong to Onboarding and are looked up only when the viewer has stayed
        // there. Exactly one of them must be active.
        if (scene == "Onboarding")
        {
            var active = shipped.T.Runtime.Scenes.ActiveScene;
            Assert.Equal(refusedShown, active.FindByPath(Refused)!.ActiveSelf);
            Assert.Equal(!refusedShown, active.FindByPath(Request)!.ActiveSelf);
        }
        Assert.Equal("", shipped.Problems());
    }

    [Theory]
    [InlineData("public", "PublicMainMenuScene")]
    [InlineData("event", "EventARCameraScene")]
    public void Refusing_then_allowing_the_camera_counts_the_refusal_fades_out_and_opens_the_AR_scene(string build, string controller)
    {
        using var s = new Shipped(build);
        s.T.Run(1);
        s.Press($"{Request}/AllowButton");
        Assert.True(s.Device.PermissionPromptOpen);

        s.Device.AnswerPermissionPrompt(false);
        s.T.Tick();
        Assert.Equal("010", s.Panels);
        // The count starts unset and becomes 1 both in the saved settings and in the user data
        // held in memory; the two must agree.
        Assert.Equal(1, s.T.Settings.Saved["CameraDeniedAmount"]);
        Assert.Equal(1, Vimo.userData!.cameraDeniedAmount);

        s.Press($"{Refused}/RetryButton");
        s.Device.AnswerPermissionPrompt(true);
        s.T.Tick();
        // The refused panel stays up while the fade covers it. The permission is already noted in
        // the user data, but OnBoardingComplete is not stored until some time between this frame
        // and the arrival in Main.
        Assert.Equal("011", s.Panels);
        Assert.True(Vimo.userData.cameraPermissionGranted);
        Assert.False(s.T.Settings.HasKey("OnBoardingComplete"));

        s.T.RunUntil(() => s.Scene == "Main", maxSeconds: 3);
        // These are two distinct keys, OnboardingCompleted and OnBoardingComplete, which differ in
        // spelling; both must end up as 1.
        Assert.Equal(1, s.T.Settings.Saved["OnboardingCompleted"]);
        Assert.Equal(1, s.T.Settings.Saved["OnBoardingComplete"]);
        // Both builds call their scene "Main", so only the controller's type shows that the right
        // build's scene was opened.
        Assert.Equal(controller, Vimo.activeScene!.GetType().Name);
        Assert.True(ARTracker.Of(s.T.Runtime).IsInitialised);
        Assert.Equal("", s.Problems);
    }

    [Fact]
    public void Allowing_the_camera_on_the_settings_page_carries_on_when_the_viewer_comes_back()
    {
        using var s = new Shipped("public", refusals: 1);
        s.T.Run(1);
        s.Press($"{Refused}/SettingsButton");
        Assert.Equal(1, s.Device.SettingsPanelRequests);
        // Opening the settings page must leave no bridge reference open behind it.
        Assert.Equal(0, AndroidBridgeOpenReferences(s));

        // The permission changes while the app is out of focus, as it does on a settings page. No
        // frame is run after focus returns, so the fade must already be showing when
        // SendAppFocused comes back.
        s.T.Runtime.SendAppFocused(false);
        s.Device.SetCameraPermission(CameraPermission.Granted);
        s.T.Runtime.SendAppFocused(true);

        Assert.Equal("011", s.Panels);
        s.T.RunUntil(() => s.Scene == "Main", maxSeconds: 3);
        Assert.Equal("", s.Problems);
    }

    [Fact]
    public void Without_the_camera_the_refused_panel_leads_to_the_menu_which_asks_for_the_camera_again()
    {
        using var s = new Shipped("public", refusals: 1);
        s.T.Run(1);
        s.Press($"{Refused}/CollectionButton");
        s.T.RunUntil(() => s.Scene == "Main", maxSeconds: 3);
        s.T.Tick();

        // The menu is open with the collection and Support; the AR camera is off; the camera request is one press away.
        string Shown() => string.Concat(new[] { "Menu/Panel", "Menu/Panel/Grid", "Menu/Panel/SupportButton", "Menu/Panel/CameraButton",
                                                "Menu/Panel/AllowCameraButton", "Menu/CameraOffNote", "ARCamera" }.Select(p => s.Shown(p) ? '1' : '0'));
        // Read in the order of the array: panel, grid and support button are shown, CameraButton
        // is not, AllowCameraButton is, and both the note and the AR camera are off.
        Assert.Equal("1110100", Shown());                  // the note over the empty view waits for the menu to close
        // Reaching Main without the camera does not count as completed onboarding.
        Assert.False(s.T.Settings.HasKey("OnboardingCompleted"));

        s.Press("Menu/Panel/AllowCameraButton");
        Assert.True(s.Device.PermissionPromptOpen);
        s.Device.AnswerPermissionPrompt(false);
        s.T.Run(0.1);
        Assert.Equal("1110100", Shown());
        // One stored refusal plus the one just given makes 2, so a refusal in the menu adds to the
        // same count as one in the onboarding.
        Assert.Equal(2, s.T.Settings.Saved["CameraDeniedAmount"]);
        InputState.Of(s.T.Runtime).TapKey(InputKey.Escape);
        s.T.Tick();
        s.T.Tick();
        Assert.Equal("0000010", Shown());                  // Escape: the empty view says why it is empty
        s.Press("Menu/MenuButton");
        s.T.Tick();

        s.Press("Menu/Panel/AllowCameraButton");
        s.Device.AnswerPermissionPrompt(true);
        s.T.Run(0.1);
        Assert.Equal("0000001", Shown());                  // the menu makes way for the camera's view
        Assert.True(s.Shown("Menu/MenuButton"));
        // ActiveSelf is used because the closed panel hides both buttons; their own flags still
        // tell which one the menu will offer when it is next opened.
        Assert.True(s.Find("Menu/Panel/CameraButton")!.ActiveSelf && !s.Find("Menu/Panel/AllowCameraButton")!.ActiveSelf);
        Assert.True(ARTracker.Of(s.T.Runtime).Camera is { IsOn: true });
        Assert.Equal("", s.Problems);
    }

    [Fact]
    public void The_event_builds_refused_panel_has_no_way_to_a_menu()
    {
        using var s = new Shipped("event", refusals: 1);
        s.T.Run(1);
        Assert.Equal("010", s.Panels);
        // The refused panel itself is up, as asserted above, so a hidden button here is due to the
        // button and not to its parent.
        Assert.False(s.Shown($"{Refused}/CollectionButton"));
        Assert.True(s.Shown($"{Refused}/RetryButton"));
    }

    private static int AndroidBridgeOpenReferences(Shipped s) => Tolvane.Engine.Device.Android.AndroidBridge.Of(s.T.Runtime).OpenReferences;
}
