/*
 * Runs the shipped public and event builds from their loading scene and checks that one hub object
 * serves the whole session. The first test lets loading hand over to the onboarding, checks the
 * hub and its static links on Vimo, then loads the remaining scenes in list order and confirms
 * that the hub was neither rebuilt nor duplicated. The second fills the settings before the start
 * and checks what the progress store read from them. Because Vimo's state is static, the checks
 * rely on the runtime that the current test created.
 */
using Tolvane.App.Commands;
using Tolvane.App.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Gui;
using Tolvane.Engine.Logging;
using Tolvane.Scenes.Tests.Loading;
using Tolvane.TestSupport;

namespace Tolvane.Scenes.Tests.Spine;

/// <summary>The shipped scene lists, hub templates and first scenes of both builds, loaded from content/.</summary>
public class SpineSceneTests
{
    /// <summary>
    /// An empty result means that only Info entries were logged. Comparing the text with "" instead
    /// of counting entries puts the messages themselves into the test failure.
    /// </summary>
    private static string Problems(TestRuntime t) =>
        string.Join("\n", t.Logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message));

    /// <summary>
    /// The two comma lists are matched by index. The controller list starts with an empty item for
    /// Loading, whose controller is not checked, so "Main" at index 2 pairs with
    /// PublicMainMenuScene or EventARCameraScene.
    /// </summary>
    [Theory]
    [InlineData("public", VimoBuildType.Public, "Loading,Onboarding,Main", ",OnboardingScene,PublicMainMenuScene")]
    [InlineData("event", VimoBuildType.Event, "Loading,Onboarding,Main,EventARCamera", ",OnboardingScene,EventARCameraScene,EventARCameraScene")]
    public void Every_listed_scene_loads_and_the_hub_comes_up_once_from_the_builds_template(
        string build, VimoBuildType buildType, string sceneList, string controllers)
    {
        using var shipped = new ShippedLoading(build);
        var t = shipped.T;
        var names = sceneList.Split(',');
        var controllerTypes = controllers.Split(',');
        Assert.Equal(names, t.Runtime.Scenes.Source.SceneNames);
        // A first visit: the onboarding stays on its panels (a viewer who allowed the camera before would go on to
        // the AR scene at once) while this test loads each scene itself.
        Tolvane.Engine.Device.DeviceService.Of(t.Runtime).SetCameraPermission(Tolvane.Engine.Device.CameraPermission.NotDetermined);

        // Scene 0 unpacks the media and hands over to the onboarding.
        shipped.RunUntilScene("Onboarding");
        t.Tick();

        Assert.Equal("", Problems(t));
        Assert.Equal(1, t.Logs.Count("Init Vimo : OnboardingScene"));
        var hub = t.Runtime.FindObject("*Vimo");
        Assert.NotNull(hub);
        Assert.Same(Vimo.instance, hub!.GetComponent<Vimo>());
        Assert.Equal(buildType, Vimo.buildSettings!.buildType);
        Assert.Same(hub.GetComponent<UserData>(), Vimo.userData);
        Assert.Equal(60, t.Clock.TargetFrameRate);

        Assert.Equal(1, t.Logs.Count("Currently running version is 0.1.365.21600"));
        Assert.Same(t.Runtime.FindFirst<QuorinApplication>(), Vimo.quorinApplication);
        var painter = new RecordingGuiPainter();
        t.Runtime.RunGuiPass(painter);
        Assert.Contains(painter.Labels, l => l.Text == "v0.1.365.21600" && l.Rect == new RectF(10, t.Runtime.Screen.Height - 30, 100, 20));

        for (int i = 1; i < names.Length; i++)
        {
            // The loading scene has already brought up names[1], so only later scenes are
            // requested here. The tick lets the requested load take effect before the checks.
            if (i > 1)
            {
                t.Runtime.Scenes.LoadScene(names[i]);
                t.Tick();
            }
            Assert.Equal("", Problems(t));
            Assert.Equal(names[i], t.Runtime.Scenes.ActiveScene.Name);
            Assert.Equal(controllerTypes[i], Vimo.activeScene!.GetType().Name);
            // A controller left over from the previous scene could have the right type, as Main
            // and EventARCamera share one in the event build; its owner's scene tells them apart.
            Assert.Same(t.Runtime.Scenes.ActiveScene, Vimo.activeScene.Owner.Scene);
        }
        // Still one init line after all the loads: a hub created again by a later scene would add
        // another, even if it then removed itself.
        Assert.Equal(1, t.Logs.Entries.Count(e => e.Message.StartsWith("Init Vimo : ")));
        Assert.Single(t.Runtime.FindAll<Vimo>());
        Assert.True(hub.Exists() && Vimo.buildSettings.Exists() && Vimo.userData.Exists() && Vimo.quorinApplication.Exists());
    }

    [Theory]
    [InlineData("public", "Casmer")]
    [InlineData("event", "")]
    public void Shipped_hub_loads_the_progress_store_at_start_reading_subject_keys_in_the_public_build_only(string build, string expectedWatched)
    {
        using var shipped = new ShippedLoading(build);
        var t = shipped.T;
        // The settings go in before the first frame, since the store reads them while starting.
        // The denied count is expected in both builds, the Casmer flag only in the public one.
        t.Settings.SetInt("Casmer", 1);
        t.Settings.SetInt("CameraDeniedAmount", 2);
        shipped.RunUntilScene("Onboarding");
        t.Tick();

        var data = Vimo.GetUserData()!;
        foreach (var subject in Enum.GetValues<PortraitSubject>())
        {
            var record = data.portraits.Of(subject)!;
            Assert.Equal((subject, subject.ToString()), (record.subject, record.nameString));
        }
        // The hub template wires the store's loading to its own start: nothing calls Init by hand here.
        Assert.Equal(2, data.cameraDeniedAmount);
        var watched = Enum.GetValues<PortraitSubject>().Where(s => data.portraits.Of(s)!.watched).Select(s => s.ToString());
        // Dropping empty entries turns the event row's "" into an empty list; a plain split would
        // give one empty name and fail.
        Assert.Equal(expectedWatched.Split(',', StringSplitOptions.RemoveEmptyEntries), watched);
    }
}
