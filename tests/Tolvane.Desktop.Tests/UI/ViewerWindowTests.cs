using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;

namespace Tolvane.Desktop.Tests.UI;

/// <summary>
/// The Public build as a viewer uses it, in the real player with real X input: clicks that reach only the topmost
/// control, a click shorter than a frame, the keyboard path through the onboarding and the menu, the story and sound
/// keys, the menu's count and its Support button without a browser, a camera that cannot be opened, and the keys help.
/// </summary>
public class ViewerWindowTests
{
    // Tablet window 1280x960 (the onboarding cards' buttons, the settings page's Close button over "Open settings").
    private static readonly (int X, int Y) AllowCamera = (640, 680), OpenSettings = (640, 579), SettingsClose = (640, 575);
    private static readonly (int X, int Y) MenuButton = (80, 50), SupportButton = (1055, 870);

    private static int Count(string text, string fragment) => Regex.Matches(text, Regex.Escape(fragment)).Count;

    /// <summary>Runs the Public build and acts on its window; the run's screenshot is <paramref name="shot"/> in the data folder.</summary>
    private static PlayerRun Play(string shot, Action<string, FakeInput, ulong> act, string? trackerScript = null, string quitAfter = "60",
                                  IEnumerable<string>? extra = null, IDictionary<string, string>? env = null, bool cameraGranted = false)
    {
        var data = PlayerProcess.NewDataDir();
        if (cameraGranted) File.WriteAllText(Path.Combine(data, "camera-permission"), "granted");
        var environment = new Dictionary<string, string>(env ?? new Dictionary<string, string>());
        if (trackerScript != null)
        {
            var script = Path.Combine(data, "script.json");
            File.WriteAllText(script, trackerScript);
            environment["TOLVANE_TRACKER_SCRIPT"] = script;
        }
        var args = new List<string> { "--build", "public", "--data-dir", data, "--content", PlayerProcess.ContentDir,
                                      "--quit-after", quitAfter, "--screenshot", Path.Combine(data, shot) };
        args.AddRange(extra ?? Array.Empty<string>());
        return PlayerProcess.Run(args, needsWindow: false, dataDir: data, environment: environment, whileRunning: dir =>
        {
            PlayerProcess.WaitForLog(dir, "First frame drawn", TimeSpan.FromSeconds(60));
            var window = X11Windows.List().First(w => w.Title == "Tolvane AR").Window;
            using var input = FakeInput.Open();
            act(dir, input, window);
        });
    }

    private static void Click(FakeInput input, ulong window, (int X, int Y) at)
    {
        input.MoveTo(window, at.X, at.Y);
        Thread.Sleep(150);
        input.Click();
    }

    private static void Quit(string dir) => PlayerProcess.SendSignal(PlayerProcess.PidOf(dir), PlayerProcess.SIGTERM);

    [FakeInputFact]
    public void A_tap_shorter_than_a_frame_asks_for_the_camera_and_closing_the_settings_page_does_not_click_what_lies_under_it()
    {
        using var run = Play("refused.png", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "Init Vimo : OnboardingScene", TimeSpan.FromSeconds(60));
            Thread.Sleep(1200);                                    // the title fades in, then the request panel shows
            input.MoveTo(window, AllowCamera.X, AllowCamera.Y);
            Thread.Sleep(150);
            input.Tap();                                           // press and release between two frames
            PlayerProcess.WaitForLog(dir, "Camera permission prompt shown", TimeSpan.FromSeconds(5));
            input.Key("Escape");                                   // the prompt's "Don't allow"
            PlayerProcess.WaitForLog(dir, "Camera permission denied", TimeSpan.FromSeconds(5));
            Thread.Sleep(300);
            Click(input, window, OpenSettings);
            PlayerProcess.WaitForLog(dir, "Permission settings opened", TimeSpan.FromSeconds(5));
            Thread.Sleep(300);
            Click(input, window, SettingsClose);                   // Close lies over "Open settings"
            Thread.Sleep(1000);
            input.MoveTo(window, 20, 940);
            Quit(dir);
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(1, Count(run.LogText, "Camera permission prompt shown"));
        Assert.Equal(1, Count(run.LogText, "Permission settings opened"));
        // Closed: the refused panel shows again, no dark overlay over it.
        var png = PngImage.Load(Path.Combine(run.DataDir, "refused.png"));
        var (r, g, b, _) = png[420, OpenSettings.Y];
        Assert.True(r > 200 && g > 180 && b > 130 && b < 190, $"the Open settings button shows, not dimmed: {(r, g, b)}");
    }

    [FakeInputFact]
    public void The_keyboard_alone_leads_through_the_onboarding_into_the_menu_and_out_of_the_application()
    {
        using var run = Play("keys.png", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "Init Vimo : OnboardingScene", TimeSpan.FromSeconds(60));
            Thread.Sleep(1200);
            input.Key("Tab");                                      // the focus goes to "Allow camera"
            input.Key("Return");
            PlayerProcess.WaitForLog(dir, "Camera permission prompt shown", TimeSpan.FromSeconds(5));
            input.Key("Return");                                   // the prompt's first button, "Allow"
            PlayerProcess.WaitForLog(dir, "AR tracker initialised", TimeSpan.FromSeconds(20));
            Thread.Sleep(500);
            input.Key("Tab");                                      // the Menu button
            input.Key("space");
            Thread.Sleep(400);
            input.Key("Escape");                                   // closes the menu
            Thread.Sleep(400);
            input.Key("Escape");                                   // nothing left to close: the quit question
            Thread.Sleep(400);
            input.Key("Tab");                                      // from "Stay" to "Quit"
            input.Key("Return");
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Camera permission granted", run.LogText);
        Assert.Contains("Quitting (quit requested)", run.LogText);
        // The gallery's first view brings its walking hint, once.
        Assert.Equal(1, Count(run.LogText, "Gallery hint shown"));
    }

    [FakeInputFact]
    public void F11_fills_the_monitor_and_a_resized_window_shows_the_device_screen_letterboxed_at_its_aspect()
    {
        using var full = Play("full.png", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "Searching hint shown", TimeSpan.FromSeconds(30));
            input.Key("F11");
            PlayerProcess.WaitForLog(dir, "Window resized to 1920x1080 by the viewer", TimeSpan.FromSeconds(5));
            Thread.Sleep(400);
            Quit(dir);
        }, trackerScript: """{ "scene": "Main", "steps": [] }""");
        Assert.True(full.ExitCode == 0, full.ToString());
        Assert.Contains("Fullscreen on (F11)", full.LogText);
        var shot = PngImage.Load(Path.Combine(full.DataDir, "full.png"));
        Assert.Equal((1920, 1080), (shot.Width, shot.Height));
        // The 1280×960 screen fills the height (scaled by 1.125 to 1440×1080), between black bars 240 px wide.
        var place = Tolvane.Desktop.Drawing.LetterboxFrame.Place(1280, 960, 1920, 1080);
        Assert.Equal((240f, 0f, 1440f, 1080f), (place.X, place.Y, place.Width, place.Height));
        foreach (var x in new[] { 20, 1900 })
        {
            var bar = shot[x, 540];
            Assert.True(bar.R < 10 && bar.G < 10 && bar.B < 10, $"black bar at x={x}: {bar}");
        }
        // The menu button keeps its place at the top left of the screen, now scaled into the window.
        var menu = shot[240 + 45, 90];
        Assert.True(menu.R > 230 && menu.G > 200, $"the Menu button is at the top left of the screen: {menu}");

        using var resized = Play("resized.png", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "Searching hint shown", TimeSpan.FromSeconds(30));
            input.Resize(window, 900, 700);
            PlayerProcess.WaitForLog(dir, "Window resized to 900x700 by the viewer", TimeSpan.FromSeconds(5));
            Thread.Sleep(400);
            Quit(dir);
        }, trackerScript: """{ "scene": "Main", "steps": [] }""");
        Assert.True(resized.ExitCode == 0, resized.ToString());
        var small = PngImage.Load(Path.Combine(resized.DataDir, "resized.png"));
        Assert.Equal((900, 700), (small.Width, small.Height));
        // 900×700 is taller than 4:3: the screen is 900×675 with bars of 12 px above and below.
        var top = small[450, 4];
        Assert.True(top.R < 10 && top.G < 10 && top.B < 10, $"black bar above: {top}");
        var button = small[35, 12 + 40];
        Assert.True(button.R > 230 && button.G > 200, $"the Menu button in the scaled screen: {button}");
    }

    private const string TorvelInView = """
        { "scene": "Main", "steps": [ { "at": 0.3, "target": "Torvel", "status": "Tracked", "position": [0, 0, 1.2] } ] }
        """;

    [FakeInputFact]
    public void Space_pauses_and_resumes_the_story_m_mutes_and_the_volume_keys_are_kept_in_the_settings()
    {
        using var run = Play("story.png", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "Trackable Torvel found", TimeSpan.FromSeconds(30));
            Thread.Sleep(2000);                                    // the surface shows after 1.25 s
            input.MoveTo(window, 640, 900);
            input.Key("space");
            PlayerProcess.WaitForLog(dir, "Story paused (Space)", TimeSpan.FromSeconds(5));
            input.Key("space");
            PlayerProcess.WaitForLog(dir, "Story resumed (Space)", TimeSpan.FromSeconds(5));
            input.Key("minus");
            input.Key("minus");
            input.Key("m");
            PlayerProcess.WaitForLog(dir, "Sound: volume 80, muted", TimeSpan.FromSeconds(5));
            input.Key("F1");
            Thread.Sleep(500);
            Quit(dir);
        }, trackerScript: TorvelInView);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Sound: volume 90", run.LogText);
        Assert.DoesNotContain("[error]", run.LogText);
        // The help panel is over the view: a light card in the middle.
        var png = PngImage.Load(Path.Combine(run.DataDir, "story.png"));
        var (r, g, b, _) = png[640, 300];
        Assert.True(r > 240 && g > 240 && b > 240, $"the keys help shows: {(r, g, b)}");
    }

    [FakeInputFact]
    public void The_menu_counts_the_watched_portraits_and_shows_the_support_address_when_no_browser_opens_it()
    {
        // Its clicks and the opener's answer are timed in seconds of the player's run: no other player beside it.
        using var alone = Support.PlayerSlots.Alone();
        using var run = Play("menu.png", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "Trackable Torvel found", TimeSpan.FromSeconds(30));
            Thread.Sleep(1800);
            Click(input, window, MenuButton);
            Thread.Sleep(800);
            Click(input, window, SupportButton);
            PlayerProcess.WaitForLog(dir, "the address is shown and copied to the clipboard", TimeSpan.FromSeconds(10));
            input.MoveTo(window, 20, 940);
            Thread.Sleep(400);
            Quit(dir);
        }, trackerScript: TorvelInView, env: new Dictionary<string, string> { ["TOLVANE_URL_OPENER"] = "false" });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Opening https://www.tolvane-support.org/", run.LogText);
        // Searching until Torvel is found, and not after.
        int shown = run.LogText.IndexOf("Searching hint shown", StringComparison.Ordinal);
        int found = run.LogText.IndexOf("Trackable Torvel found", StringComparison.Ordinal);
        int hidden = run.LogText.IndexOf("Searching hint hidden", StringComparison.Ordinal);
        Assert.True(shown >= 0 && shown < found && found < hidden, run.LogText);
        Assert.Equal(1, Count(run.LogText, "Searching hint shown"));
        // The address panel: a light card in the middle of the dimmed menu.
        var png = PngImage.Load(Path.Combine(run.DataDir, "menu.png"));
        var (r, g, b, _) = png[640, 380];
        Assert.True(r > 240 && g > 240 && b > 240, $"the address panel shows: {(r, g, b)}");
    }

    [FakeInputFact]
    public void A_camera_that_cannot_be_opened_is_explained_on_screen_and_the_menu_still_opens()
    {
        using var run = Play("nocamera.png", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "No camera images", TimeSpan.FromSeconds(40));
            Thread.Sleep(500);
            Quit(dir);
        }, extra: new[] { "--camera", "webcam:9" }, cameraGranted: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Searching hint shown", run.LogText);
        var png = PngImage.Load(Path.Combine(run.DataDir, "nocamera.png"));
        var (r, g, b, _) = png[640, 470];
        Assert.True(r < 40 && g < 40 && b < 45, $"the dark problem card is in the middle: {(r, g, b)}");
        var menu = png[40, 80];
        Assert.True(menu.R > 230 && menu.G > 200, $"the Menu button is there: {menu}");

        // The menu opens over the card.
        using var opened = Play("nocamera-menu.png", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "No camera images", TimeSpan.FromSeconds(40));
            Click(input, window, MenuButton);
            Thread.Sleep(800);
            input.MoveTo(window, 20, 500);
            Thread.Sleep(300);
            Quit(dir);
        }, extra: new[] { "--camera", "webcam:9" }, cameraGranted: true);
        Assert.True(opened.ExitCode == 0, opened.ToString());
        var camera = PngImage.Load(Path.Combine(opened.DataDir, "nocamera-menu.png"))[120, 870];
        Assert.True(camera.R > 230 && camera.G > 200 && camera.B < 190, $"the menu's Open the camera button shows: {camera}");
    }
}
