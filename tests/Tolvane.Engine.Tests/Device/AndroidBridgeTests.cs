/*
 * Drives AndroidBridge, which answers Java-style calls made by class and member name, and checks
 * the effect on the DeviceService of the same runtime. OpenAppSettings is the shared call
 * sequence: one test compares its full record and its releases, another breaks it at chosen
 * members. The remaining tests read rotation and orientation while the device turns, and check the
 * errors for bad names, released references and foreign packages. Bridge objects hold references
 * that must be disposed, so several tests end by looking at Released and OpenReferences.
 */
using Tolvane.Engine.Device.Android;
using Tolvane.Engine.Device;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Device;

public class AndroidBridgeTests
{
    /// <summary>Opens the application-details settings page the way the permission command does.</summary>
    private static void OpenAppSettings(AndroidBridge bridge)
    {
        // The using declarations release in reverse order when the method ends, also when a call
        // throws: intent, uri, uriClass, activity, player. The package name is a plain string and
        // needs no release.
        using var player = bridge.GetClass(AndroidBridge.PlayerClass);
        using var activity = player.GetStatic<BridgeObject>("currentActivity");
        var package = activity.Call<string>("getPackageName");
        using var uriClass = bridge.GetClass("android.net.Uri");
        using var uri = uriClass.CallStatic<BridgeObject>("fromParts", "package", package, null);
        using var intent = bridge.New("android.content.Intent", "android.settings.APPLICATION_DETAILS_SETTINGS", uri);
        intent.Call("addCategory", "android.intent.category.DEFAULT");
        intent.Call("setFlags", 0x10000000);
        activity.Call("startActivity", intent);
    }

    [Fact]
    public void Application_settings_sequence_is_recorded_released_in_reverse_and_opens_the_settings_panel()
    {
        using var t = new TestRuntime();
        // The identity decides what getPackageName returns, so it is set before the sequence runs;
        // the expected lines below contain org.tolvane.event.
        t.Runtime.Identity = Tolvane.TestSupport.TestIdentity.For("event");
        var bridge = AndroidBridge.Of(t.Runtime);
        var device = DeviceService.Of(t.Runtime);
        int panels = 0;
        device.SettingsPanelRequested += () => panels++;
        OpenAppSettings(bridge);
        Assert.Equal(1, panels);
        // Calls also records releases, which are filtered out here and checked separately below.
        // The flags appear in decimal: 0x10000000 is 268435456.
        Assert.Equal(new[]
        {
            "class com.tolvane.player.TolvanePlayer",
            "static field com.tolvane.player.TolvanePlayer.currentActivity",
            "call android.app.Activity.getPackageName()",
            "class android.net.Uri",
            "static call android.net.Uri.fromParts(\"package\", \"org.tolvane.event\", null)",
            "new android.content.Intent(\"android.settings.APPLICATION_DETAILS_SETTINGS\", package:org.tolvane.event)",
            "call android.content.Intent.addCategory(\"android.intent.category.DEFAULT\")",
            "call android.content.Intent.setFlags(268435456)",
            "call android.app.Activity.startActivity(intent android.settings.APPLICATION_DETAILS_SETTINGS package:org.tolvane.event)",
        }, bridge.Calls.Where(c => c.Kind != "release").Select(c => c.ToString()));
        // Five references were taken, and they come back last taken first. The uri is described by
        // its content, package:org.tolvane.event, not by its class.
        Assert.Equal(new[]
        {
            "intent android.settings.APPLICATION_DETAILS_SETTINGS package:org.tolvane.event",
            "package:org.tolvane.event", "class android.net.Uri", "activity", "class com.tolvane.player.TolvanePlayer",
        }, bridge.Released.Select(r => r.Describe));
        Assert.Equal(0, bridge.OpenReferences);
    }

    [Fact]
    public void Display_rotation_and_configuration_orientation_are_read_live_from_the_device()
    {
        using var t = new TestRuntime();
        var bridge = AndroidBridge.Of(t.Runtime);
        var device = DeviceService.Of(t.Runtime);
        // Declared outside the using block because they are read after activity, player and
        // resources have been released; an object obtained from a reference must outlive that
        // reference.
        BridgeObject windowManager, config;
        using (var player = bridge.GetClass(AndroidBridge.PlayerClass))
        using (var activity = player.GetStatic<BridgeObject>("currentActivity"))
        {
            windowManager = activity.Call<BridgeObject>("getSystemService", "window");
            using var resources = activity.Call<BridgeObject>("getResources");
            config = resources.Call<BridgeObject>("getConfiguration");
        }
        // Fetches a new display for each reading and releases it at once, whereas config stays the
        // same object throughout, so its orientation has to change underneath it.
        int Rotation() { using var display = windowManager.Call<BridgeObject>("getDefaultDisplay"); return display.Call<int>("getRotation"); }

        Assert.Equal((0, 2), (Rotation(), config.Get<int>("orientation")));      // tablet, natural landscape
        device.RotateRight();
        Assert.Equal((3, 1), (Rotation(), config.Get<int>("orientation")));
        // Switching the profile drops the tablet's right turn: the phone starts at rotation 0 in
        // portrait (1), and one left turn then gives rotation 1 and landscape (2).
        device.UseProfile("phone");
        Assert.Equal((0, 1), (Rotation(), config.Get<int>("orientation")));
        device.RotateLeft();
        Assert.Equal((1, 2), (Rotation(), config.Get<int>("orientation")));
    }

    /// <summary>
    /// The number is how many references exist when the named member fails. At currentActivity only
    /// the player class is held (1), at getPackageName the activity too (2), at fromParts the Uri
    /// class as well (3). FailOn takes a bare member name or one qualified by its class.
    /// </summary>
    [Theory]
    [InlineData("getPackageName", 2)]
    [InlineData("android.net.Uri.fromParts", 3)]
    [InlineData("currentActivity", 1)]
    public void A_failing_call_raises_a_bridge_error_and_the_references_taken_so_far_can_be_released(string member, int taken)
    {
        using var t = new TestRuntime();
        var bridge = AndroidBridge.Of(t.Runtime);
        bridge.FailOn(member);
        // By the time Assert.Throws returns, the exception has left OpenAppSettings and its using
        // declarations have released what they held.
        Assert.Throws<BridgeException>(() => OpenAppSettings(bridge));
        Assert.Equal(taken, bridge.Released.Count);
        Assert.Equal(0, bridge.OpenReferences);
        // All three failures come before startActivity, so no settings panel may have been
        // requested.
        Assert.Equal(0, DeviceService.Of(t.Runtime).SettingsPanelRequests);
    }

    [Fact]
    public void Unknown_names_released_references_and_other_packages_fail_like_java()
    {
        using var t = new TestRuntime();
        var bridge = AndroidBridge.Of(t.Runtime);
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<BridgeException>(() => bridge.GetClass("android.os.Nothing")).JavaException);
        var player = bridge.GetClass(AndroidBridge.PlayerClass);
        var activity = player.GetStatic<BridgeObject>("currentActivity");
        Assert.Throws<BridgeException>(() => activity.Call<int>("getNothing"));
        Assert.Throws<BridgeException>(() => player.GetStatic<int>("nothing"));
        Assert.Throws<BridgeException>(() => activity.Call<int>("getPackageName"));   // a string is no int
        using var uriClass = bridge.GetClass(AndroidBridge.UriClass);
        // This uri names a package other than the running one, so building the intent succeeds and
        // only startActivity fails.
        using var other = uriClass.CallStatic<BridgeObject>("fromParts", "package", "org.someone.else", null);
        using var intent = bridge.New(AndroidBridge.IntentClass, AndroidBridge.ApplicationDetailsSettings, other);
        Assert.Equal("android.content.ActivityNotFoundException", Assert.Throws<BridgeException>(() => activity.Call("startActivity", intent)).JavaException);
        activity.Dispose();
        activity.Dispose();                                       // a second release does nothing
        Assert.Throws<BridgeException>(() => activity.Call<string>("getPackageName"));
        // Two Dispose calls must leave one entry for activity in Released, so the release is not
        // recorded twice.
        Assert.Single(bridge.Released, r => r == activity);
    }
}
