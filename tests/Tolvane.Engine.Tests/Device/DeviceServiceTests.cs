/*
 * Checks DeviceService, the simulated device of a runtime: how it is held, which layout and screen
 * size follow, the camera permission prompt, opening of web addresses and quitting. A profile such
 * as tablet or phone sets the natural position, turns change how the device is held, and the
 * orientation setting decides whether the layout follows. Each test takes the service from a new
 * TestRuntime, so turns, permissions and profile do not carry over.
 */
using Tolvane.Engine.Device;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Device;

public class DeviceServiceTests
{
    /// <summary>
    /// Display rotation counts quarter turns of the layout from the profile's natural position,
    /// modulo 4: a left turn adds one and a right turn takes one away, so "R" gives 3 and "LLRRR"
    /// also ends at 3. Configuration orientation is 1 for portrait and 2 for landscape layouts.
    /// With a fixed setting the layout ignores how the device is held: the tablet turned "R" but
    /// set to LandscapeLeft keeps rotation 0 and 1280 × 960.
    /// </summary>
    public static TheoryData<string, string, ScreenOrientation, DeviceOrientation, ScreenOrientation, int, int, int, int> Turns => new()
    {
        // profile, turns (L = left, R = right), setting → device held, layout, display rotation, configuration orientation, screen w × h
        { "tablet", "", ScreenOrientation.AutoRotation, DeviceOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft, 0, 2, 1280, 960 },
        { "tablet", "R", ScreenOrientation.AutoRotation, DeviceOrientation.Portrait, ScreenOrientation.Portrait, 3, 1, 960, 1280 },
        { "tablet", "L", ScreenOrientation.AutoRotation, DeviceOrientation.PortraitUpsideDown, ScreenOrientation.PortraitUpsideDown, 1, 1, 960, 1280 },
        { "tablet", "LL", ScreenOrientation.AutoRotation, DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeRight, 2, 2, 1280, 960 },
        { "tablet", "R", ScreenOrientation.LandscapeLeft, DeviceOrientation.Portrait, ScreenOrientation.LandscapeLeft, 0, 2, 1280, 960 },
        { "tablet", "", ScreenOrientation.Portrait, DeviceOrientation.LandscapeLeft, ScreenOrientation.Portrait, 3, 1, 960, 1280 },
        { "phone", "", ScreenOrientation.AutoRotation, DeviceOrientation.Portrait, ScreenOrientation.Portrait, 0, 1, 540, 960 },
        { "phone", "L", ScreenOrientation.AutoRotation, DeviceOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft, 1, 2, 960, 540 },
        { "phone", "R", ScreenOrientation.AutoRotation, DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeRight, 3, 2, 960, 540 },
        { "phone", "LLRRR", ScreenOrientation.AutoRotation, DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeRight, 3, 2, 960, 540 },
        { "phone", "L", ScreenOrientation.Portrait, DeviceOrientation.LandscapeLeft, ScreenOrientation.Portrait, 0, 1, 540, 960 },
        { "phone", "", ScreenOrientation.LandscapeLeft, DeviceOrientation.Portrait, ScreenOrientation.LandscapeLeft, 1, 2, 960, 540 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Profile_turns_and_orientation_setting_give_the_layout_rotation_and_screen(string profile, string turns, ScreenOrientation setting,
        DeviceOrientation held, ScreenOrientation layout, int rotation, int configuration, int width, int height)
    {
        using var t = new TestRuntime();
        var d = DeviceService.Of(t.Runtime);
        Assert.True(d.UseProfile(profile));
        foreach (var c in turns) if (c == 'L') d.RotateLeft(); else d.RotateRight();
        // Set after the turns, so the setting has to take effect on a device that is already
        // turned, without another turn to trigger it.
        d.Orientation = setting;
        Assert.Equal((held, layout, rotation, configuration), (d.DeviceOrientation, d.Layout, d.DisplayRotation, d.ConfigurationOrientation));
        Assert.Equal((width, height), (t.Runtime.Screen.Width, t.Runtime.Screen.Height));
    }

    [Fact]
    public void Auto_rotation_follows_the_device_only_into_allowed_orientations()
    {
        using var t = new TestRuntime();
        var d = DeviceService.Of(t.Runtime);
        Assert.Equal("tablet", d.Profile.Name);                  // the default device
        // Profile names are matched without regard to case; the last assertion reads the name back
        // as "phone".
        d.UseProfile("PHONE");
        d.Orientation = ScreenOrientation.AutoRotation;
        d.AutorotateToLandscapeRight = false;
        d.AutorotateToPortraitUpsideDown = false;
        int changes = 0;
        // Subscribed after the profile and settings are in place, so only changes caused by the
        // movements below are counted.
        d.LayoutChanged += () => changes++;
        d.RotateRight();                                          // landscape right: not allowed, layout stays portrait
        Assert.Equal((DeviceOrientation.LandscapeRight, ScreenOrientation.Portrait), (d.DeviceOrientation, d.Layout));
        // The first left turn only brings the device back to portrait, where the layout already
        // is; the second reaches landscape left and makes the first counted change.
        d.RotateLeft();
        d.RotateLeft();                                           // landscape left: allowed
        Assert.Equal(ScreenOrientation.LandscapeLeft, d.Layout);
        d.DeviceOrientation = DeviceOrientation.FaceUp;           // flat: the layout keeps its last orientation
        Assert.Equal(ScreenOrientation.LandscapeLeft, d.Layout);
        d.RotateRight();                                          // turning from flat goes on from the last upright orientation
        Assert.Equal(DeviceOrientation.Portrait, d.DeviceOrientation);
        // The two changes are portrait to landscape left and back to portrait. The disallowed
        // landscape right and the flat position raise nothing.
        Assert.Equal(2, changes);
        // An unknown profile name returns false and leaves the current profile in place.
        Assert.False(d.UseProfile("watch"));
        Assert.Equal("phone", d.Profile.Name);
    }

    [Fact]
    public void Camera_permission_prompt_answers_every_waiting_request_once()
    {
        using var t = new TestRuntime();
        var d = DeviceService.Of(t.Runtime);
        int shown = 0;
        var answers = new List<bool>();
        d.PermissionPromptShown += () => shown++;
        Assert.Equal(CameraPermission.NotDetermined, d.CameraPermission);
        // Both requests wait on a single prompt: it is shown once, and the one answer reaches both
        // callbacks.
        d.RequestCameraPermission(answers.Add);
        d.RequestCameraPermission(answers.Add);
        Assert.Equal(1, shown);
        Assert.True(d.PermissionPromptOpen);
        d.AnswerPermissionPrompt(false);
        Assert.Equal(new[] { false, false }, answers);
        Assert.False(d.CameraAuthorized);
        // A refusal is not final: a new request opens the prompt again, which makes the second
        // showing counted below.
        d.RequestCameraPermission(answers.Add);
        d.AnswerPermissionPrompt(true);
        d.AnswerPermissionPrompt(false);                          // no prompt open: ignored
        d.RequestCameraPermission(answers.Add);                   // granted: answered without a prompt
        // The two refusals come from the first prompt, the first true from the second prompt, and
        // the last true straight from the permission already granted.
        Assert.Equal(new[] { false, false, true, true }, answers);
        Assert.Equal(2, shown);
        Assert.True(d.CameraAuthorized);
    }

    /// <summary>
    /// Stands in for the real opener, so no browser starts, and keeps the normalised form of each
    /// address that gets through.
    /// </summary>
    private sealed class Opener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(Uri url) => Opened.Add(url.AbsoluteUri);
    }

    /// <summary>
    /// Accepted are http and https addresses with a host, whatever the case of the scheme. The
    /// refused rows cover other schemes, a missing scheme, a missing host, a leading space or
    /// hyphen, a line break inside and the empty string.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/help", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://Example.org/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("https://", false)]
    [InlineData(" https://example.org", false)]
    [InlineData("https://example.org/\n--new-window", false)]
    [InlineData("-https://example.org", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_opened(string url, bool opened)
    {
        using var t = new TestRuntime();
        var d = DeviceService.Of(t.Runtime);
        var opener = new Opener();
        d.UrlOpener = opener;
        Assert.Equal(opened, d.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
        // A refusal must be visible in the log as well as in the false result.
        if (!opened) Assert.Contains(t.Logs.Entries, e => e.Message.StartsWith("Refused to open"));
    }

    [Fact]
    public void Quit_asks_the_runtime_to_end()
    {
        using var t = new TestRuntime();
        // Quit only raises the request flag on the runtime; the test goes on running and can read
        // it.
        DeviceService.Of(t.Runtime).Quit();
        Assert.True(t.Runtime.QuitRequested);
    }
}
