using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Tests.UI;

namespace Tolvane.Desktop.Tests.Drawing;

/// <summary>F3 in the real player: the frame-time overlay comes up over the story, with its graph and figures.</summary>
public class FrameTimeOverlayWindowTests
{
    [FakeInputFact]
    public void F3_shows_the_frame_time_overlay_over_the_story()
    {
        var data = PlayerProcess.NewDataDir();
        var script = Path.Combine(data, "tracker.json");
        File.WriteAllText(script, """
            { "scene": "Main", "steps": [ { "at": 0, "target": "Torvel", "status": "Tracked", "position": [0, 0, 1.2], "rotation": [0, 0, 0] } ] }
            """);
        // The same story without the overlay, in a data folder of its own (the player's log goes on from run to run).
        var plainData = PlayerProcess.NewDataDir();
        var plain = Path.Combine(plainData, "shots", "plain.png");
        var shot = Path.Combine(data, "shots", "overlay.png");
        var env = new Dictionary<string, string> { [Tolvane.Desktop.AR.ScriptedTrackerModule.Variable] = script, ["TOLVANE_AUDIO"] = "none" };
        using (var before = PlayerProcess.Run(new[] { "--build", "public", "--data-dir", plainData, "--content", PlayerProcess.ContentDir,
                                                       "--quit-after", "2", "--screenshot", plain }, needsWindow: false, dataDir: plainData, environment: env))
        {
            Assert.True(before.ExitCode == 0, before.ToString());
            File.Copy(plain, Path.Combine(data, "plain.png"));
            plain = Path.Combine(data, "plain.png");
        }
        var frames = Path.Combine(data, "frames.csv");
        using var run = PlayerProcess.Run(new[] { "--build", "public", "--data-dir", data, "--content", PlayerProcess.ContentDir,
                                                  "--quit-after", "60", "--screenshot", shot, "--frame-log", frames },
            needsWindow: false, dataDir: data, environment: env, whileRunning: d =>
            {
                PlayerProcess.WaitForLog(d, "Video 'media/video/Torvel.mp4' on screen", TimeSpan.FromSeconds(60));
                var window = X11Windows.List().First(w => w.Title == "Tolvane AR").Window;
                using var input = FakeInput.Open();
                input.MoveTo(window, 640, 900);
                Thread.Sleep(200);
                input.Chord("F3");
                Thread.Sleep(3000);   // long enough for the graph to fill with a few seconds of frames
                PlayerProcess.SendSignal(PlayerProcess.PidOf(d), PlayerProcess.SIGTERM);
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.LogText);

        // The panel sits at the top left, over the menu button: darker there than without it, with coloured bars.
        var with = PngImage.Load(shot);
        var without = PngImage.Load(plain);
        int Brightness((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;
        Assert.True(Brightness(with[60, 40]) < Brightness(without[60, 40]) - 150, "the overlay's panel does not cover the menu button");
        int bars = 0;
        for (int x = 20; x < 500; x++)
            for (int y = 20; y < 136; y++)
                // the engine (blue) or drawing (green) part of each bar; a quiet frame's engine part is under a pixel
                if (with[x, y] is var p && p.R < 140 && (p.B > 200 || (p.G > 200 && p.B < 160))) { bars++; break; }
        Assert.True(bars > 30, $"only {bars} columns of the graph show a frame's engine or drawing time");
        // The frame log has a line per frame: more than a second's worth at about 60 a second.
        var lines = File.ReadAllLines(frames);
        Assert.Equal(Tolvane.Desktop.Hosting.FrameLog.Header, lines[0]);
        Assert.True(lines.Length > 90, $"{lines.Length} lines");
    }
}
