using Tolvane.Desktop.Tests.Support;
using Tolvane.Settings.Sqlite;
using Tolvane.TestSupport;
using Tolvane.Desktop.Platform;

namespace Tolvane.Desktop.Tests;

/// <summary>The Public build's watched flag must outlive any ending of the player, not only a clean quit.</summary>
public class ProgressSurvivalTests
{
    public enum Ending { Killed, DisplayGone }

    [WindowTheory]
    [InlineData(Ending.Killed)]
    [InlineData(Ending.DisplayGone)]
    public void A_portrait_found_is_still_watched_after_the_player_is_killed_or_loses_its_display(Ending ending)
    {
        if (!PrivateDisplay.Available) return;
        using var display = PrivateDisplay.Start();
        var data = PlayerProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, Tolvane.Desktop.Platform.CameraPermissionFile.FileName), "granted");
        using var run = PlayerProcess.Run(new[] { "--build", "public", "--data-dir", "{data}", "--content", PlayerProcess.ContentDir, "--quit-after", "80" },
            needsWindow: false, dataDir: data, environment: new Dictionary<string, string> { ["DISPLAY"] = display.Name },
            whileRunning: d =>
            {
                if (ending == Ending.Killed)
                {
                    // Half a second after the portrait is found, its story just begun.
                    PlayerProcess.WaitForLog(d, "Trackable Torvel found", TimeSpan.FromSeconds(60));
                    Thread.Sleep(500);
                    PlayerProcess.SendSignal(PlayerProcess.PidOf(d), 9);
                }
                else
                {
                    // Once the story shows, the display server goes away (X connection broken).
                    PlayerProcess.WaitForLog(d, "Trackable Torvel found", TimeSpan.FromSeconds(60));
                    Thread.Sleep(1500);
                    display.Kill();
                }
            });

        Assert.NotEqual(0, run.ExitCode);
        Assert.DoesNotContain("Quitting (", run.LogText); // no clean quit saved it
        // What the next start reads.
        using var store = new SqliteSettingsStore(data);
        Assert.True(store.IsPersistent);
        Assert.True(store.GetInt("Torvel") == 1, run.LogText);
    }
}
