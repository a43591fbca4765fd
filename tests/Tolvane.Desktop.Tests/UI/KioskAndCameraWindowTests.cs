/*
 * Starts the real player with a screenshot path and a fresh or reused data folder, steers it with
 * fake X input, and judges it by exit code, log text and single pixels of the saved picture. Play
 * starts the player and hands the test's callback the data folder, an open input connection and
 * the window id. Callbacks step forward by waiting for log lines, with short sleeps where the
 * screen needs time to settle. Assertions on the finished run follow once Play has returned.
 */
using Tolvane.Desktop.Tests.Support;

namespace Tolvane.Desktop.Tests.UI;

/// <summary>
/// With real X input: the Event build as a kiosk (Escape keeps it running, the staff chord quits it), the way to the
/// menu without the camera and back to the camera request, and the camera card and problem card.
/// </summary>
public class KioskAndCameraWindowTests
{
    // Tablet window 1280x960: the onboarding's Allow camera and See the collection, the menu's Allow the camera,
    // the camera problem card's Choose a camera, the camera card's Virtual gallery.
    private static readonly (int X, int Y) AllowCamera = (640, 680), SeeCollection = (640, 826), MenuAllowCamera = (353, 878);
    /// <summary>
    /// These are fixed pixels from the window's top-left corner and do not scale, so a change of
    /// window size or card layout moves the buttons away from them. ChooseCamera is also sampled as
    /// a pixel in the stalled-camera test.
    /// </summary>
    private static readonly (int X, int Y) ChooseCamera = (494, 542), GalleryChoice = (640, 448);

    /// <summary>
    /// Builds the command line, then runs the callback against the live window. The build decides
    /// which title is looked up: "event" gives "Tolvane Event", anything else "Tolvane AR". A
    /// callback normally ends the player itself; the --quit-after 60 argument bounds a run in which
    /// it does not. Arguments in extra go last.
    /// </summary>
    private static PlayerRun Play(string build, string data, string shot, Action<string, FakeInput, ulong> act, params string[] extra)
    {
        var args = new List<string> { "--build", build, "--data-dir", data, "--content", PlayerProcess.ContentDir,
                                      "--quit-after", "60", "--screenshot", Path.Combine(data, shot) };
        args.AddRange(extra);
        string title = build == "event" ? "Tolvane Event" : "Tolvane AR";
        return PlayerProcess.Run(args, needsWindow: false, dataDir: data, whileRunning: dir =>
        {
            PlayerProcess.WaitForLog(dir, "First frame drawn", TimeSpan.FromSeconds(60));
            // First throws when no window has the title, so this lookup has to come after the wait
            // for the first frame.
            var window = X11Windows.List().First(w => w.Title == title).Window;
            using var input = FakeInput.Open();
            act(dir, input, window);
        });
    }

    private static string Granted()
    {
        // With this file in place the run goes to the camera without the permission prompt; the
        // refused-panel test passes a bare data folder instead, to get the prompt.
        var data = PlayerProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, "camera-permission"), "granted");
        return data;
    }

    private static void Click(FakeInput input, ulong window, (int X, int Y) at)
    {
        // The pause gives the player time to take in the new pointer position before the button
        // goes down there.
        input.MoveTo(window, at.X, at.Y);
        Thread.Sleep(150);
        input.Click();
    }

    // The log as far as the running player has written it.
    private static string LogNow(string dir)
    {
        // The player still has the log open for writing, so the file is opened with
        // FileShare.ReadWrite; a stricter share mode could clash with that writer.
        using var stream = new FileStream(Path.Combine(dir, Program.LogFileName), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Ends a run from outside through the process id found for its data folder. The tests then
    /// expect exit code 0 and a written screenshot, so the player has to shut down in order on
    /// SIGTERM.
    /// </summary>
    private static void Quit(string dir) => PlayerProcess.SendSignal(PlayerProcess.PidOf(dir), PlayerProcess.SIGTERM);

    /// <summary>
    /// Presses the chord with q last and lets q go first, so the chord is complete from q's press
    /// to q's release. That span is howLong plus the 60 ms pause after the last press: 0.8 s gives
    /// about 0.86 s, below the two-second limit, and 2.6 s gives about 2.66 s, above it.
    /// </summary>
    private static void HoldChord(FakeInput input, TimeSpan howLong)
    {
        foreach (var k in new[] { "Control_L", "Alt_L", "q" }) { input.KeyDown(k); Thread.Sleep(60); }
        Thread.Sleep(howLong);
        foreach (var k in new[] { "q", "Alt_L", "Control_L" }) { input.KeyUp(k); Thread.Sleep(60); }
    }

    [FakeInputFact]
    public void Escape_keeps_the_event_kiosk_running_a_short_chord_does_nothing_and_the_chord_held_two_seconds_quits()
    {
        bool aliveAfterEscape = false, aliveAfterShortChord = false;
        using var run = Play("event", Granted(), "kiosk.png", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "AR tracker initialised", TimeSpan.FromSeconds(30));
            Thread.Sleep(500);
            // Puts the pointer inside the window first: without a window manager, X sends keys to
            // the window under the pointer unless some window has taken the focus.
            input.MoveTo(window, 640, 480);
            input.Key("Escape");
            Thread.Sleep(300);
            input.Key("Escape");
            PlayerProcess.WaitForLog(dir, "Kiosk: Escape does not quit", TimeSpan.FromSeconds(5));
            Thread.Sleep(500);
            // The state is read while the player runs, because the final log will contain
            // "Quitting" anyway once the long chord has worked.
            aliveAfterEscape = !LogNow(dir).Contains("Quitting");
            HoldChord(input, TimeSpan.FromSeconds(0.8));
            PlayerProcess.WaitForLog(dir, "Kiosk: the quit chord was let go before it counted", TimeSpan.FromSeconds(5));
            Thread.Sleep(300);
            aliveAfterShortChord = !LogNow(dir).Contains("Quitting");
            // No Quit follows: this chord itself has to end the player, which the log lines
            // checked below confirm.
            HoldChord(input, TimeSpan.FromSeconds(2.6));
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(aliveAfterEscape, run.LogText);
        Assert.True(aliveAfterShortChord, run.LogText);
        Assert.Contains("Kiosk mode: the visitor cannot quit", run.LogText);
        Assert.Contains("Kiosk: staff quit (Ctrl+Alt+Q held 2 s)", run.LogText);
        Assert.Contains("Quitting (quit requested)", run.LogText);
        // No quit question came up over the view: its light card would be in the middle.
        var (r, g, b, _) = PngImage.Load(Path.Combine(run.DataDir, "kiosk.png"))[640, 200];
        // Fails only when all three channels exceed 240, so a bright but coloured camera picture
        // at this point still passes.
        Assert.False(r > 240 && g > 240 && b > 240, $"no quit question: {(r, g, b)}");
    }

    [FakeInputFact]
    public void The_refused_panel_leads_to_the_menu_and_the_menu_asks_for_the_camera_again()
    {
        // The data folder holds no permission file, so the run begins with the onboarding and its
        // question.
        using var run = Play("public", PlayerProcess.NewDataDir(), "menu.png", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "Init Vimo : OnboardingScene", TimeSpan.FromSeconds(60));
            Thread.Sleep(1200);
            Click(input, window, AllowCamera);
            PlayerProcess.WaitForLog(dir, "Camera permission prompt shown", TimeSpan.FromSeconds(5));
            input.Key("Escape");                                   // the prompt's "Don't allow"
            PlayerProcess.WaitForLog(dir, "Camera permission denied", TimeSpan.FromSeconds(5));
            Thread.Sleep(400);
            Click(input, window, SeeCollection);
            PlayerProcess.WaitForLog(dir, "Camera not allowed: the menu works without it", TimeSpan.FromSeconds(10));
            Thread.Sleep(800);
            Click(input, window, MenuAllowCamera);
            PlayerProcess.WaitForLog(dir, "Camera permission prompt shown", TimeSpan.FromSeconds(5));
            Thread.Sleep(400);
            // Parks the pointer in the lower-left corner, away from the prompt and from both
            // pixels sampled below.
            input.MoveTo(window, 20, 940);
            Thread.Sleep(300);
            Quit(dir);
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Going on without the camera", run.LogText);
        // Splitting on the line yields one part more than its occurrences: two prompts cut the log
        // into three parts, and 3 - 1 = 2. This proves that the menu's button raised a second
        // prompt.
        Assert.Equal(2, run.LogText.Split("Camera permission prompt shown").Length - 1);
        Assert.DoesNotContain("[error]", run.LogText);
        // The prompt over the open menu: its light card in the middle, the menu's tiles dimmed around it.
        var png = PngImage.Load(Path.Combine(run.DataDir, "menu.png"));
        var (r, g, b, _) = png[640, 430];
        Assert.True(r > 240 && g > 240 && b > 240, $"the permission prompt shows: {(r, g, b)}");
        var tile = png[180, 300];
        // Dark red and green are enough to show the dimming; blue is left out of the test but
        // printed on failure.
        Assert.True(tile.R < 60 && tile.G < 60, $"the menu lies under the prompt: {tile}");
    }

    [FakeInputFact]
    public void Without_a_webcam_the_camera_card_lists_what_there_is_and_the_gallery_chosen_there_is_kept_for_the_next_start()
    {
        // The card's expected count comes from the machine itself, as the number of /dev/video*
        // entries, or 0 without a /dev folder. Webcam 9 is asked for in the first two runs and
        // must give no pictures there.
        int webcams = Directory.Exists("/dev") ? Directory.GetFileSystemEntries("/dev", "video*").Length : 0;
        var data = Granted();
        // The runs share one data folder, left in place until the last run is done with it.
        var card = Play("public", data, "card.png", (dir, input, window) =>
               {
                   PlayerProcess.WaitForLog(dir, "No camera images", TimeSpan.FromSeconds(40));
                   Thread.Sleep(500);
                   Click(input, window, ChooseCamera);
                   PlayerProcess.WaitForLog(dir, "Camera card shown", TimeSpan.FromSeconds(5));
                   Thread.Sleep(400);
                   Quit(dir);
               }, "--camera", "webcam:9");
        {
            Assert.True(card.ExitCode == 0, card.ToString());
            Assert.Contains($"Camera card shown: {webcams} webcam(s) found, webcam 9 in use", card.LogText);
            // The card: light, in the middle, over the dark problem card.
            var (r, g, b, _) = PngImage.Load(Path.Combine(card.DataDir, "card.png"))[640, 330];
            Assert.True(r > 240 && g > 240 && b > 240, $"the camera card shows: {(r, g, b)}");
        }

        // The folder is reused, so the earlier log still holds "No camera images" and "Camera card
        // shown". Left in place, it could satisfy the next run's waits before that run had written
        // anything.
        File.Delete(Path.Combine(data, Program.LogFileName));
        var chosen = Play("public", data, "chosen.png", (dir, input, window) =>
               {
                   PlayerProcess.WaitForLog(dir, "No camera images", TimeSpan.FromSeconds(40));
                   Thread.Sleep(500);
                   // The second run opens the card with the c key where the first clicked the
                   // problem card's button, so both ways in are covered.
                   input.Key("c");
                   PlayerProcess.WaitForLog(dir, "Camera card shown", TimeSpan.FromSeconds(5));
                   Thread.Sleep(400);
                   Click(input, window, GalleryChoice);
                   PlayerProcess.WaitForLog(dir, "Searching hint shown", TimeSpan.FromSeconds(20));
                   Quit(dir);
               }, "--camera", "webcam:9");
        {
            Assert.True(chosen.ExitCode == 0, chosen.ToString());
            Assert.Contains("Camera chosen: virtual gallery", chosen.LogText);
            Assert.Equal("gallery", File.ReadAllText(Path.Combine(data, "camera-choice")));
        }

        File.Delete(Path.Combine(data, Program.LogFileName));
        // Runs without --camera, so the gallery can only come from what the previous run stored in
        // the shared folder. It takes no input and ends through --quit-after. Being the last user
        // of the folder, it is the run held in a using.
        using var next = PlayerProcess.Run(new[] { "--build", "public", "--data-dir", data, "--content", PlayerProcess.ContentDir, "--quit-after", "6" },
                                           needsWindow: true, dataDir: data);
        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Contains("Camera: virtual gallery", next.LogText);
        Assert.DoesNotContain("No camera images", next.LogText);
    }

    [FakeInputFact]
    public void A_camera_that_opens_but_gives_no_picture_is_reported_on_screen_after_three_seconds()
    {
        var data = Granted();
        // A video whose header is whole but whose pictures are cut off: it opens, and no picture ever comes.
        var cut = Path.Combine(data, "cut.mp4");
        var whole = File.ReadAllBytes(Path.Combine(PlayerProcess.ContentDir, "media", "video", "Torvel.mp4"));
        // The length belongs to this one video: a re-encoded file may have its header end
        // elsewhere and need another cut. A file shorter than 6700 bytes makes the slice throw.
        File.WriteAllBytes(cut, whole[..6700]);
        using var run = Play("public", data, "stall.png", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "opened but has given no picture for 3 s", TimeSpan.FromSeconds(40));
            Thread.Sleep(500);
            Quit(dir);
        }, "--camera", cut);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"Camera: video file {cut} opened", run.LogText);
        var png = PngImage.Load(Path.Combine(run.DataDir, "stall.png"));
        var (r, g, b, _) = png[640, 470];
        Assert.True(r < 40 && g < 40 && b < 45, $"the dark problem card is in the middle: {(r, g, b)}");
        // Samples the spot the other test clicks, so a moved button shows up here as a wrong
        // colour.
        var button = png[ChooseCamera.X, ChooseCamera.Y];
        Assert.True(button.R > 230 && button.G > 200, $"its Choose a camera button: {button}");
    }
}
