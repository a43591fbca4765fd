using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Tests.UI;

namespace Tolvane.Desktop.Tests.Onboarding;

/// <summary>
/// A first start of the Public build in the real player: the onboarding's camera request panel, and with real
/// X input the permission prompt refused, which brings up the refused panel.
/// </summary>
public class OnboardingWindowTests
{
    // Tablet window 1280x960; the cards span the middle 80 % of the width and 20 %..74 % of the height from the bottom.
    private const int ButtonColumn = 420, CardTop = 250, CardBottom = 768;
    private static readonly (int X, int Y) AllowButton = (640, 680);

    /// <summary>Runs of rows in the button column that are the buttons' gold, top to bottom, as (first row, last row).</summary>
    private static List<(int From, int To)> GoldRuns(PngImage png)
    {
        var runs = new List<(int, int)>();
        int start = -1;
        for (int y = CardTop; y <= CardBottom + 1; y++)
        {
            var (r, g, b, _) = png[ButtonColumn, Math.Min(y, png.Height - 1)];
            bool gold = y <= CardBottom && Math.Abs(r - 0xF3) < 8 && Math.Abs(g - 0xD9) < 8 && Math.Abs(b - 0xA4) < 8;
            if (gold && start < 0) start = y;
            if (!gold && start >= 0) { runs.Add((start, y - 1)); start = -1; }
        }
        return runs;
    }

    /// <summary>Starts a fresh player, waits until the onboarding shows its first panel, acts, then ends it and loads the last frame.</summary>
    private static (PlayerRun Run, PngImage Shot) FirstStart(string shotName, Action<string, ulong>? act = null)
    {
        string? shot = null;
        var run = PlayerProcess.Run(new[] { "--build", "public", "--data-dir", "{data}", "--content", PlayerProcess.ContentDir,
                                            "--quit-after", "60", "--screenshot", "{data}/" + shotName }, whileRunning: data =>
        {
            shot = Path.Combine(data, shotName);
            PlayerProcess.WaitForLog(data, "Init Vimo : OnboardingScene", TimeSpan.FromSeconds(60));
            Thread.Sleep(1500);                             // the title fades in, then the panel shows
            act?.Invoke(data, X11Windows.List().First(w => w.Title == "Tolvane AR").Window);
            PlayerProcess.SendSignal(PlayerProcess.PidOf(data), PlayerProcess.SIGTERM);
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.LogText);
        Assert.DoesNotContain("[warning]", run.LogText);
        return (run, PngImage.Load(shot!));
    }

    [WindowFact]
    public void A_first_start_shows_the_camera_request_panel_with_its_one_button()
    {
        var (run, png) = FirstStart("request.png");
        using var _ = run;
        var runs = GoldRuns(png);
        var button = Assert.Single(runs);
        Assert.InRange((button.From + button.To) / 2, AllowButton.Y - 15, AllowButton.Y + 15);
        Assert.InRange(button.To - button.From, 75, 95);
        var (r, g, b, _) = png[640, CardTop + 20];
        Assert.True(r < 60 && g < 60 && b < 70, $"the card is dark: {(r, g, b)}");
        Assert.DoesNotContain("AR tracker initialised", run.LogText);
    }

    [FakeInputFact]
    public void Refusing_the_camera_prompt_brings_up_the_refused_panel_with_settings_and_retry_buttons()
    {
        var (run, png) = FirstStart("refused.png", (data, window) =>
        {
            using var input = FakeInput.Open();
            input.MoveTo(window, AllowButton.X, AllowButton.Y);
            Thread.Sleep(200);
            input.Click();
            PlayerProcess.WaitForLog(data, "Camera permission prompt shown", TimeSpan.FromSeconds(10));
            input.Chord("Escape");                          // the prompt's "Don't allow"
            PlayerProcess.WaitForLog(data, "Camera permission denied", TimeSpan.FromSeconds(10));
            input.MoveTo(window, 20, 940);                  // off the buttons, so none shows its highlight
            Thread.Sleep(600);
        });
        using var _ = run;
        Assert.Equal(2, GoldRuns(png).Count);
        Assert.True(File.ReadAllText(Path.Combine(run.DataDir, "camera-permission")).Trim() == "denied");
    }
}
