/*
 * Tests the phone or tablet choice made through the Android bridge, and the two components that
 * steer screen orientation. The helper Selector prepares the runtime's device, builds a UISelector
 * while its object is inactive and then activates it, which runs the check once; tests read back
 * the active variants, the device orientation, the log and the bridge's record of calls.
 * DeviceService and AndroidBridge are fetched per runtime with Of, so a test and the component it
 * builds see the same state. Device state has to be set before the selector is activated if its
 * first check is to notice it.
 */
using Tolvane.App.UI;
using Tolvane.Engine.Core;
using Tolvane.Engine.Device.Android;
using Tolvane.Engine.Device;
using Tolvane.Engine.Logging;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.UI;

public class DeviceClassTests
{
    private sealed class Sets
    {
        public required SceneObject Phone;
        public required SceneObject Tablet;
        public required UISelector Selector;
    }

    private static Sets Selector(TestRuntime t, Action<DeviceService>? device = null, bool withObjects = true)
    {
        var d = DeviceService.Of(t.Runtime);
        device?.Invoke(d);
        var phone = t.Create("PhoneUI");
        var tablet = t.Create("TabletUI");
        var obj = t.Create("Selector");
        // While inactive, the component does not run its creation check, so the two lists can be
        // filled first. Activating the object below starts the check with everything in place.
        obj.SetActive(false);
        var selector = obj.AddComponent<UISelector>();
        if (withObjects)
        {
            selector.mobileUI = new SceneObject?[] { phone };
            selector.ipadUI = new SceneObject?[] { tablet };
        }
        obj.SetActive(true);
        return new Sets { Phone = phone, Tablet = tablet, Selector = selector };
    }

    [Theory]
    [InlineData(1080, 1920, "False, False, True")]
    [InlineData(1536, 2048, "True, False, False")]
    [InlineData(1080, 2160, "False, False, False")]
    [InlineData(1920, 1080, "False, False, False")]
    [InlineData(2048, 1536, "False, False, False")]
    [InlineData(3, 4, "True, True, True")]     // 4.5 rounds to 4 and 2.67 to 3: 2:3 passes too
    [InlineData(3, 5, "False, False, True")]
    [InlineData(1080, 1918, "False, False, True")]
    [InlineData(1080, 1922, "False, False, True")]
    [InlineData(1080, 1917, "False, False, False")]
    [InlineData(1080, 1923, "False, False, False")]
    public void Creation_logs_the_three_aspect_ratio_tests_of_the_screen(int width, int height, string results)
    {
        using var t = new TestRuntime();
        Selector(t, d =>
        {
            t.Runtime.Screen.Width = width;
            t.Runtime.Screen.Height = height;
        });
        // The flags stand for width to height of 3:4, 2:3 and 9:16, tested in portrait order, so
        // 1920 x 1080 fails them all. A little slack is allowed: at width 1080 the heights 1918
        // and 1922 still pass as 9:16, while 1917 and 1923 do not.
        Assert.Equal(1, t.Logs.Count("Awake: " + results));
        Assert.Equal(60, t.Clock.TargetFrameRate);
    }

    [Theory]
    // phone: naturally portrait
    [InlineData("phone", ScreenOrientation.Portrait, 0, false)]
    [InlineData("phone", ScreenOrientation.LandscapeLeft, 1, false)]
    [InlineData("phone", ScreenOrientation.PortraitUpsideDown, 2, false)]
    [InlineData("phone", ScreenOrientation.LandscapeRight, 3, false)]
    // tablet: naturally landscape
    [InlineData("tablet", ScreenOrientation.LandscapeLeft, 0, true)]
    [InlineData("tablet", ScreenOrientation.PortraitUpsideDown, 1, true)]
    [InlineData("tablet", ScreenOrientation.LandscapeRight, 2, true)]
    [InlineData("tablet", ScreenOrientation.Portrait, 3, true)]
    public void The_device_class_follows_its_unrotated_orientation_and_sets_variant_and_orientation(
        string profile, ScreenOrientation layout, int rotation, bool tablet)
    {
        using var t = new TestRuntime();
        var s = Selector(t, d =>
        {
            d.UseProfile(profile);
            d.Orientation = layout;
            // Checked inside the callback because the selector sets its own orientation on
            // activation, after which the rotation could be another.
            Assert.Equal(rotation, d.DisplayRotation);
        });
        Assert.Equal((!tablet, tablet), (s.Phone.ActiveSelf, s.Tablet.ActiveSelf));
        var device = DeviceService.Of(t.Runtime);
        Assert.Equal(tablet ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait, device.Orientation);
        var bridge = AndroidBridge.Of(t.Runtime);
        Assert.Contains(bridge.Released, r => r.ClassName == AndroidBridge.ActivityClass);
    }

    /// <summary>
    /// A display turned by 0 or 180 degrees shows its natural orientation, and one turned by 90 or
    /// 270 the opposite; natural landscape means tablet. Rotation 1 with orientation 1 is portrait
    /// after a quarter turn, so landscape by nature: tablet. Orientation 0 is undefined and counts
    /// as phone at every rotation.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, 2, true)]
    [InlineData(1, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(2, 0, false)]
    [InlineData(2, 1, false)]
    [InlineData(2, 2, true)]
    [InlineData(3, 0, false)]
    [InlineData(3, 1, true)]
    [InlineData(3, 2, false)]
    public void Every_rotation_and_orientation_pair_decides_tablet_or_phone(int rotation, int orientation, bool tablet) =>
        Assert.Equal(tablet, UISelector.IsTablet(rotation, orientation));

    [Fact]
    public void The_android_codes_are_androids_own()
    {
        // IsTablet takes plain integers, so these constants have to equal the values in Android's
        // Configuration and Surface classes.
        Assert.Equal((0, 1, 2), (UISelector.ORIENTATION_UNDEFINED, UISelector.ORIENTATION_PORTRAIT, UISelector.ORIENTATION_LANDSCAPE));
        Assert.Equal((0, 1, 2, 3), (UISelector.ROTATION_0, UISelector.ROTATION_90, UISelector.ROTATION_180, UISelector.ROTATION_270));
    }

    [Fact]
    public void The_android_objects_are_fetched_once_and_rotation_and_orientation_read_on_every_call()
    {
        using var t = new TestRuntime();
        var s = Selector(t, d => d.UseProfile("phone"));
        var bridge = AndroidBridge.Of(t.Runtime);
        Assert.False(s.Selector.checkTablet());
        // Changing the profile between two calls would go unnoticed if rotation or orientation
        // were kept from the first.
        DeviceService.Of(t.Runtime).UseProfile("tablet");
        Assert.True(s.Selector.checkTablet());
        Assert.Equal(1, bridge.Calls.Count(c => c.Member == "currentActivity"));
        // Three reads: one at creation and one for each checkTablet call.
        Assert.Equal(3, bridge.Calls.Count(c => c.Member == "getRotation"));
        Assert.Equal(3, bridge.Calls.Count(c => c.Member == "orientation"));
    }

    [Fact]
    public void A_failing_bridge_call_leaves_the_variants_and_the_orientation_and_the_next_check_fetches_again()
    {
        using var t = new TestRuntime();
        var device = DeviceService.Of(t.Runtime);
        device.UseProfile("tablet");
        // The failure is armed before the selector exists, so it hits the check made at creation,
        // where the error is logged and not thrown.
        AndroidBridge.Of(t.Runtime).FailOn("getConfiguration");
        var s = Selector(t);
        Assert.True(s.Phone.ActiveSelf && s.Tablet.ActiveSelf);
        Assert.Equal(ScreenOrientation.AutoRotation, device.Orientation);
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("getConfiguration"));
        var bridge = AndroidBridge.Of(t.Runtime);
        Assert.Single(bridge.Released, r => r.ClassName == AndroidBridge.ActivityClass);
        // A direct call lets the exception through, unlike creation. The activity is released on
        // this way out as well, which brings the count to 2.
        Assert.Throws<BridgeException>(() => s.Selector.checkTablet());
        Assert.Equal(2, bridge.Released.Count(r => r.ClassName == AndroidBridge.ActivityClass));

        bridge.ClearFailures();
        Assert.True(s.Selector.checkTablet());
        // Creation, the throwing call and the successful one fetched the activity once each:
        // objects from a failed check are not kept.
        Assert.Equal(3, bridge.Calls.Count(c => c.Member == "currentActivity"));
    }

    [Fact]
    public void With_empty_variant_lists_only_the_orientation_changes()
    {
        using var t = new TestRuntime();
        var s = Selector(t, d => d.UseProfile("phone"), withObjects: false);
        // Both objects stay active because neither was put in a list, while the orientation is
        // still set.
        Assert.True(s.Phone.ActiveSelf && s.Tablet.ActiveSelf);
        Assert.Equal(ScreenOrientation.Portrait, DeviceService.Of(t.Runtime).Orientation);
    }

    /// <summary>
    /// Counts the switches, so that a canvas turned off and back on does not pass for one left
    /// alone; ActiveSelf could not tell the two apart.
    /// </summary>
    private sealed class SwitchCounter : Component
    {
        public int On, Off;
        protected override void OnSwitchedOn() => On++;
        protected override void OnSwitchedOff() => Off++;
    }

    [Fact]
    public void Orientation_control_allows_portrait_and_landscape_left_and_switches_canvases_only_on_a_change()
    {
        using var t = new TestRuntime();
        var device = DeviceService.Of(t.Runtime);
        device.UseProfile("phone");
        var portrait = t.Create("Portrait");
        var landscape = t.Create("Landscape");
        var p = portrait.AddComponent<SwitchCounter>();
        var l = landscape.AddComponent<SwitchCounter>();
        var control = t.Create("Control").AddComponent<ScreenOrientationControl>();
        control.canvasPortrait = portrait;
        control.canvasLandscape = landscape;
        t.Tick();
        Assert.Equal(ScreenOrientation.AutoRotation, device.Orientation);
        Assert.Equal((true, true, false, false),
            (device.AutorotateToPortrait, device.AutorotateToLandscapeLeft, device.AutorotateToLandscapeRight, device.AutorotateToPortraitUpsideDown));
        Assert.Equal((true, false), (portrait.ActiveSelf, landscape.ActiveSelf));

        // Landscape right is not among the allowed directions, so the layout keeps portrait and no
        // canvas is switched.
        device.DeviceOrientation = DeviceOrientation.LandscapeRight;
        t.Run(0.1);
        Assert.Equal((true, false), (portrait.ActiveSelf, landscape.ActiveSelf));
        Assert.Equal(ScreenOrientation.Portrait, device.Layout);

        device.DeviceOrientation = DeviceOrientation.LandscapeLeft;
        t.Run(0.1);
        Assert.Equal((false, true), (portrait.ActiveSelf, landscape.ActiveSelf));
        Assert.Equal(ScreenOrientation.LandscapeLeft, device.Layout);
        Assert.Equal((2, 1), (l.On, l.Off)); // on when created, off in the first frame, on again now

        device.DeviceOrientation = DeviceOrientation.Portrait;
        t.Run(0.1);
        Assert.Equal((true, false), (portrait.ActiveSelf, landscape.ActiveSelf));
        Assert.Equal((2, 1), (p.On, p.Off));
        Assert.Equal((2, 2), (l.On, l.Off));

        device.DeviceOrientation = DeviceOrientation.FaceUp;
        t.Run(0.1);
        Assert.Equal((true, false), (portrait.ActiveSelf, landscape.ActiveSelf));
    }

    [Fact]
    public void Screen_rotation_forces_its_orientation_while_enabled_and_reverts_when_disabled()
    {
        using var t = new TestRuntime();
        var device = DeviceService.Of(t.Runtime);
        var rotation = t.Create("Panel").AddComponent<ScreenRotation>();
        // Adding the component to an active object enables it at once, and that already forces the
        // default target.
        Assert.Equal(ScreenOrientation.LandscapeLeft, device.Orientation);
        rotation.Enabled = false;
        Assert.Equal(ScreenOrientation.Portrait, device.Orientation);
        // Both fields are changed while the component is disabled, so the new target applies on
        // the next enabling and the new fallback on the next disabling.
        rotation.revertToOrientation = ScreenOrientation.LandscapeRight;
        rotation.targetOrientation = ScreenOrientation.PortraitUpsideDown;
        rotation.Enabled = true;
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, device.Orientation);
        // Deactivating the owner counts as disabling, so it reverts too.
        rotation.Owner.SetActive(false);
        Assert.Equal(ScreenOrientation.LandscapeRight, device.Orientation);
    }
}
