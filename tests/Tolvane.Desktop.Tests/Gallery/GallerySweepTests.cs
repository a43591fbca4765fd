using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Settings.Sqlite;
using static Tolvane.Desktop.Tests.Gallery.GalleryVisits;

namespace Tolvane.Desktop.Tests.Gallery;

/// <summary>
/// A sweep past the gallery's north wall, in the real player with the real tracker: it starts no story and marks
/// nothing watched.
/// </summary>
public class GallerySweepTests
{
    [WindowFact]
    public void Sweeping_past_the_north_wall_starts_no_story_and_marks_nothing_watched()
    {
        // How far a sweep turns between two pictures depends on the player's frame rate: no other player beside it.
        using var alone = PlayerSlots.Alone();
        // In front of the north wall, looking east: the visitor holds Q to turn left past the wall's portraits at
        // 90° a second, then E to turn back. Without a display shared with the player, the walk makes the turns.
        bool keys = UI.FakeInput.UnavailableReason == null;
        string turns = keys ? "" : """
              , { "at": 2, "glide": 1.9, "position": [0, -1.9], "yaw": -85 },
              { "at": 4.5, "glide": 1.9, "position": [0, -1.9], "yaw": 85 }
            """;
        using var run = Walk("public", $$"""
            { "steps": [ { "at": 0, "position": [0, -1.9], "yaw": 85 } {{turns}} ] }
            """, "never", keys ? 20 : 12, meanwhile: d =>
            {
                if (!keys) return;
                PlayerProcess.WaitForLog(d, "Tracker targets:", TimeSpan.FromSeconds(30));
                Thread.Sleep(1500);
                var window = X11Windows.List().First(w => w.Title == "Tolvane AR").Window;
                using var input = UI.FakeInput.Open();
                input.MoveTo(window, 640, 480);
                input.Hold("q", TimeSpan.FromSeconds(1.9));
                Thread.Sleep(600);
                input.Hold("e", TimeSpan.FromSeconds(1.9));
                Thread.Sleep(2500);
                PlayerProcess.SendSignal(PlayerProcess.PidOf(d), PlayerProcess.SIGTERM);
            });
        var log = run.LogText;
        var seen = Regex.Match(log, @"Pictures recognised: ([^;]*); announced: (.*)");
        Assert.True(seen.Success, log);
        Assert.True(seen.Groups[1].Value.Split(", ").Length >= 3, "the tracker recognised the pictures swept past: " + seen.Value);
        Assert.Equal("none", seen.Groups[2].Value.Trim());
        Assert.Empty(Stories(log));
        Assert.DoesNotContain("Trackable", log);
        Assert.Empty(Watched(run.DataDir));
    }
}
