/*
 * Covers two commands fired by Trigger: one asks for the camera, the other opens the app's
 * settings page. The camera tests bind the command's events to an Outcomes component on the same
 * object, then answer the device's prompt or write the command's fields by hand, and tick so that
 * waiting requests can finish. The settings tests run against AndroidBridge, which logs calls and
 * releases, counts open references and can be told to fail at a named member. Both groups check
 * that destroyOnExecute removes the command once it has finished.
 */
using Tolvane.App.Onboarding;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Device.Android;
using Tolvane.Engine.Device;
using Tolvane.Engine.Scenes;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Onboarding;

public class PermissionCommandTests
{
    /// <summary>Counts the outcome events of a command wired the way scene files wire them.</summary>
    private sealed class Outcomes : Component
    {
        /// <summary>
        /// A list and not a flag, so that a repeated or mixed outcome shows up in All.
        /// </summary>
        public readonly List<string> Seen = new();
        public void Success() => Seen.Add("success");
        public void Failure() => Seen.Add("failure");
        public string All => string.Join(",", Seen);
    }

    /// <summary>
    /// The callbacks are bound by method name, and the closing tick lets the components start
    /// before a test triggers anything.
    /// </summary>
    private static (TestRuntime T, RequestCameraCmd Cmd, Outcomes Out) Camera(bool destroyOnExecute = false)
    {
        var t = AppTest.NewRuntime();
        var obj = t.Create("Permissions");
        var outcomes = obj.AddComponent<Outcomes>();
        var cmd = obj.AddComponent<RequestCameraCmd>();
        cmd.destroyOnExecute = destroyOnExecute;
        cmd.onSuccess.AddCallback(SceneCallback.Bind(outcomes, nameof(Outcomes.Success)));
        cmd.onFailure.AddCallback(SceneCallback.Bind(outcomes, nameof(Outcomes.Failure)));
        t.Tick();
        return (t, cmd, outcomes);
    }

    [Theory]
    // triggers before the answer, prompt answer, expected events
    [InlineData(1, true, "success")]
    [InlineData(1, false, "failure")]
    [InlineData(2, true, "success,success")]
    [InlineData(2, false, "failure,failure")]
    public void Camera_request_waits_for_the_prompts_answer_and_raises_the_matching_event_once_per_trigger(int triggers, bool granted, string expected)
    {
        var (t, cmd, outcomes) = Camera();
        using var _ = t;
        var device = DeviceService.Of(t.Runtime);
        // Each trigger starts its own wait on the same prompt, so with two triggers a single
        // answer yields "success,success".
        for (int i = 0; i < triggers; i++) cmd.Trigger();

        Assert.True(device.PermissionPromptOpen);
        Assert.True(cmd.requestPending);
        // Half a second without an answer must raise nothing: the wait has no short timeout that
        // would count as a refusal.
        t.Run(0.5);
        Assert.Equal("", outcomes.All);

        device.AnswerPermissionPrompt(granted);
        Assert.False(cmd.requestPending);
        Assert.Equal(granted, cmd.permissionGranted);
        Assert.Equal("", outcomes.All);          // the routines see the answer at their next step
        t.Tick();
        Assert.Equal(expected, outcomes.All);
    }

    [Theory]
    [InlineData(false, "failure")]
    [InlineData(true, "success")]
    public void Whoever_clears_the_pending_flag_decides_the_outcome_through_permissionGranted(bool granted, string expected)
    {
        var (t, cmd, outcomes) = Camera();
        using var _ = t;
        cmd.Trigger();
        t.Tick();
        // The prompt is never answered here. Both fields are written before the same tick, so the
        // waiting routine sees them together and picks the event from permissionGranted alone.
        cmd.permissionGranted = granted;
        cmd.requestPending = false;
        t.Tick();
        Assert.Equal(expected, outcomes.All);
    }

    [Fact]
    public void An_allowed_camera_answers_inside_the_trigger()
    {
        var (t, cmd, outcomes) = Camera();
        using var _ = t;
        DeviceService.Of(t.Runtime).SetCameraPermission(CameraPermission.Granted);
        cmd.Trigger();
        // No tick lies between the trigger and this check, so the event was raised within the
        // call, without a prompt.
        Assert.Equal("success", outcomes.All);
        Assert.False(DeviceService.Of(t.Runtime).PermissionPromptOpen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_destroyOnExecute_the_command_is_gone_after_its_outcome_otherwise_it_can_ask_again(bool destroyOnExecute)
    {
        var (t, cmd, outcomes) = Camera(destroyOnExecute);
        using var _ = t;
        var device = DeviceService.Of(t.Runtime);
        cmd.Trigger();
        device.AnswerPermissionPrompt(false);
        t.Tick();
        Assert.Equal("failure", outcomes.All);
        Assert.Equal(destroyOnExecute, cmd.IsDestroyed);
        // Only the command component is destroyed; the object that carries it and its other
        // components stay.
        Assert.True(outcomes.Owner.Exists());
        if (destroyOnExecute) return;

        // The earlier refusal does not settle later requests: this trigger sets the pending flag
        // again and gets an answer of its own.
        cmd.Trigger();
        Assert.True(cmd.requestPending);
        device.AnswerPermissionPrompt(true);
        t.Tick();
        Assert.Equal("failure,success", outcomes.All);
    }

    /// <summary>
    /// The bridge calls in the order they must happen, compared as text with the release entries
    /// filtered out. The package name goes into fromParts, and the resulting package URI shows
    /// again in the text of the intent and of the final call.
    /// </summary>
    private static readonly string[] SettingsPageSteps =
    {
        "class com.tolvane.player.TolvanePlayer",
        "static field com.tolvane.player.TolvanePlayer.currentActivity",
        "call android.app.Activity.getPackageName()",
        "class android.net.Uri",
        "static call android.net.Uri.fromParts(\"package\", \"org.tolvane.ar\", null)",
        "new android.content.Intent(\"android.settings.APPLICATION_DETAILS_SETTINGS\", package:org.tolvane.ar)",
        "call android.content.Intent.addCategory(\"android.intent.category.DEFAULT\")",
        "call android.content.Intent.setFlags(268435456)",
        "call android.app.Activity.startActivity(intent android.settings.APPLICATION_DETAILS_SETTINGS package:org.tolvane.ar)",
    };

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Settings_page_opens_through_the_bridge_and_every_reference_is_released_in_reverse(bool destroyOnExecute, bool autoExecute)
    {
        using var t = AppTest.NewRuntime();
        var bridge = AndroidBridge.Of(t.Runtime);
        var cmd = t.Create("Settings").AddComponent<OpenAppPermissionsCmd>();
        cmd.destroyOnExecute = destroyOnExecute;
        cmd.autoExecute = autoExecute;
        t.Tick();                                  // starts the command: opens the page when autoExecute
        if (!autoExecute) cmd.Trigger();
        t.Tick();

        // One request in every row, so a command that executes on its own at start does so once.
        Assert.Equal(1, DeviceService.Of(t.Runtime).SettingsPanelRequests);
        Assert.Equal(SettingsPageSteps, bridge.Calls.Where(c => c.Kind != "release").Select(c => c.ToString()));
        // Last taken, first released. The references are taken as player class, activity, Uri
        // class, Uri object, intent, and this list is that order reversed.
        Assert.Equal(new[] { "android.content.Intent", "android.net.Uri", "android.net.Uri", "android.app.Activity", "com.tolvane.player.TolvanePlayer" },
            bridge.Released.Select(r => r.ClassName));
        // Tells the two Uri entries apart: the object is released first, then the class it was
        // made from.
        Assert.Equal(new[] { false, false, true, false, true }, bridge.Released.Select(r => r is BridgeClass));
        Assert.Equal(0, bridge.OpenReferences);
        Assert.Equal(destroyOnExecute, cmd.IsDestroyed);
    }

    /// <summary>
    /// The count is the number of references held when the member fails. Reading currentActivity
    /// fails with just the player class held, so 1; fromParts fails with the player class, the
    /// activity and the Uri class, so 3. The three calls after the intent's creation add none, so
    /// they stay at 5.
    /// </summary>
    [Theory]
    // failing member, references taken before it fails
    [InlineData("currentActivity", 1)]
    [InlineData("getPackageName", 2)]
    [InlineData("fromParts", 3)]
    [InlineData("<init>", 4)]
    [InlineData("addCategory", 5)]
    [InlineData("setFlags", 5)]
    [InlineData("startActivity", 5)]
    public void A_failing_bridge_call_reaches_the_caller_after_the_references_so_far_are_released_and_the_command_stays(string member, int taken)
    {
        using var t = AppTest.NewRuntime();
        var bridge = AndroidBridge.Of(t.Runtime);
        bridge.FailOn(member);
        var cmd = t.Create("Settings").AddComponent<OpenAppPermissionsCmd>();
        cmd.destroyOnExecute = true;

        // The exception leaves Trigger itself, so a caller has to be ready for it.
        Assert.Throws<BridgeException>(cmd.Trigger);
        t.Tick();

        Assert.Equal(taken, bridge.Released.Count);
        Assert.Equal(0, bridge.OpenReferences);
        // It stays although destroyOnExecute is set, because the failure ends the run before the
        // command is destroyed.
        Assert.False(cmd.IsDestroyed);
        Assert.Equal(0, DeviceService.Of(t.Runtime).SettingsPanelRequests);
    }
}
