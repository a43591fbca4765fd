/*
 * Starts the player as a phone with a one-element scene, then sends it a real click and a key
 * chord. The click must run the cover's trigger, which hides the cover, and the chord must turn
 * the device. The log proves the turn and the final screenshot proves both.
 */
using Tolvane.Desktop.Tests.Support;

namespace Tolvane.Desktop.Tests.UI;

/// <summary>Mouse and keyboard reach the engine: a click on a UI element fires its trigger, Ctrl+Left turns the device.</summary>
public class UIInputWindowTests
{
    // On the phone's 540x960 screen: a red cover at the top-left quarter whose click hides it.
    private const string Scene = """
    { "objects": [
      { "name": "Router", "components": [ { "type": "InputRouter" } ] },
      { "name": "Canvas", "components": [ { "type": "UICanvas", "ReferenceResolution": [540, 960], "MatchWidthOrHeight": 0 } ],
        "children": [
          { "name": "Cover", "components": [
              { "type": "UIRect", "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "SizeDelta": [200, 200] },
              { "type": "UIImage", "Color": "#C02020" },
              { "type": "UIEventTrigger", "Entries": [
                  { "Kind": "PointerClick", "Callback": [ { "target": "Canvas/Cover", "component": "SceneObject", "method": "SetActive", "arg": false } ] } ] } ] }
        ] }
    ] }
    """;

    [FakeInputFact]
    public void A_click_reaches_the_element_under_the_pointer_and_ctrl_left_turns_the_device()
    {
        var content = Path.Combine(PlayerProcess.NewDataDir(), "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes", "public"));
        File.WriteAllText(Path.Combine(content, "scenes", "public", "scenes.json"), """{ "scenes": ["UI"] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "public", "UI.json"), Scene);
        var data = PlayerProcess.NewDataDir();
        var shot = Path.Combine(data, "input.png");
        // The player ends by itself through --quit-after, so the whole input sequence has to fit
        // into that time.
        using var run = PlayerProcess.Run(
            new[] { "--device", "phone", "--data-dir", data, "--content", content, "--quit-after", "4", "--screenshot", shot },
            needsWindow: false, dataDir: data, whileRunning: dir =>
            {
                PlayerProcess.WaitForLog(dir, "First frame drawn", TimeSpan.FromSeconds(60));
                // First throws when no window has this title, which fails the test before any
                // input is sent.
                var window = X11Windows.List().First(w => w.Title == "Tolvane AR").Window;
                using var input = FakeInput.Open();
                input.MoveTo(window, 300, 700);                    // off the cover first, so the press is a fresh enter
                Thread.Sleep(200);
                input.MoveTo(window, 100, 100);                    // the cover: top-left in window pixels
                Thread.Sleep(200);
                input.Click();
                // Gives the player time to handle the click while the pointer is still over the
                // cover.
                Thread.Sleep(300);
                input.MoveTo(window, 300, 700);
                input.Chord("Control_L", "Left");
                // Waits for the turn, so a chord that never arrives fails here and not later at
                // the screenshot's size.
                PlayerProcess.WaitForLog(dir, "Device turned", TimeSpan.FromSeconds(10));
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Device turned: held LandscapeLeft, screen LandscapeLeft 960x540", run.LogText);
        var png = PngImage.Load(shot);
        // Width and height have swapped from 540x960, so the turn reached the drawn picture as
        // well as the log.
        Assert.Equal((960, 540), (png.Width, png.Height));
        // The canvas scales with the width, so after the turn a visible cover would be about 200 *
        // 960 / 540 = 355 pixels wide at the top left. This point would still lie on it, and a
        // dark pixel therefore means hidden, not moved away.
        var p = png[100, 100];
        Assert.True(p.R < 40 && p.G < 40 && p.B < 40, $"the clicked cover is hidden: {p}");
    }
}
