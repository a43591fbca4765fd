using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Tests.UI;
using Tolvane.Desktop.Platform;

namespace Tolvane.Desktop.Tests.Camera;

/// <summary>
/// The real player with its gallery camera, the visitor walking sideways past the portrait they start in front of:
/// the video surface is drawn over the picture it was measured on, so in the frame on screen it sits inside the
/// portrait's dark frame, centred, instead of sliding behind or ahead of it.
/// </summary>
public class PoseImageWindowTests
{
    private static readonly (int R, int G, int B) FrameColour = (52, 38, 28);   // the gallery's picture frames

    [FakeInputFact]
    public void While_walking_sideways_the_surface_stays_on_the_picture_it_was_measured_on()
    {
        // The surface must follow the picture frame by frame while the visitor walks: no other player beside it.
        using var alone = PlayerSlots.Alone();
        var data = PlayerProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, Tolvane.Desktop.Platform.CameraPermissionFile.FileName), "granted");
        var shot = Path.Combine(data, "shots", "walking.png");
        using var run = PlayerProcess.Run(new[] { "--build", "public", "--data-dir", data, "--content", PlayerProcess.ContentDir,
                                                  "--quit-after", "60", "--screenshot", shot },
            needsWindow: false, dataDir: data, environment: new Dictionary<string, string> { ["TOLVANE_AUDIO"] = "none" },
            whileRunning: d =>
            {
                PlayerProcess.WaitForLog(d, "Video 'media/video/Torvel.mp4' on screen", TimeSpan.FromSeconds(60));
                var window = X11Windows.List().First(w => w.Title == "Tolvane AR").Window;
                using var input = FakeInput.Open();
                input.MoveTo(window, 640, 900);
                Thread.Sleep(300);
                // Walk right (1.6 m/s) for half a second, and quit while still walking: the screenshot is that frame.
                input.KeyDown("d");
                Thread.Sleep(500);
                PlayerProcess.SendSignal(PlayerProcess.PidOf(d), PlayerProcess.SIGTERM);
                Thread.Sleep(400);
                input.KeyUp("d");
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.LogText);
        var png = PngImage.Load(shot);

        // On rows through the picture's middle band (away from the video's name and marks), the frame's dark edges
        // and the surface's edges inside them: their centres agree.
        var offsets = new List<double>();
        var widths = new List<int>();
        foreach (int y in new[] { png.Height / 2 - 60, png.Height / 2 - 20, png.Height / 2 + 20, png.Height / 2 + 60 })
        {
            // The longest run of the surface's colour, then outwards: the surface's last pixels before the frame's
            // dark band, and the far side of the band.
            int seed = -1, best = 0;
            for (int x = 0, length = 0; x < png.Width; x++)
            {
                length = IsSurface(png[x, y]) ? length + 1 : 0;
                if (length > best) { best = length; seed = x; }
            }
            if (best < 20) continue;
            int innerLeft = seed;
            while (innerLeft > 0 && !IsFrame(png[innerLeft - 1, y])) innerLeft--;
            int innerRight = seed;
            while (innerRight < png.Width - 1 && !IsFrame(png[innerRight + 1, y])) innerRight++;
            int outerLeft = innerLeft;
            while (outerLeft > 0 && IsFrame(png[outerLeft - 1, y])) outerLeft--;
            int outerRight = innerRight;
            while (outerRight < png.Width - 1 && IsFrame(png[outerRight + 1, y])) outerRight++;
            if (outerLeft == innerLeft || outerRight == innerRight) continue;   // no frame band on one side
            int surfaceLeft = Enumerable.Range(innerLeft, innerRight - innerLeft + 1).First(x => IsSurface(png[x, y]));
            int surfaceRight = Enumerable.Range(innerLeft, innerRight - innerLeft + 1).Last(x => IsSurface(png[x, y]));
            offsets.Add((surfaceLeft + surfaceRight) / 2.0 - (outerLeft + outerRight) / 2.0);
            widths.Add(surfaceRight - surfaceLeft);
        }
        Assert.True(offsets.Count >= 2, $"the portrait's frame and the surface were not found on the rows of {shot}");
        // The surface is 0.6 m of the frame's 0.7 m; seen from 1.7 m the slide of a picture behind would be ~50 px.
        Assert.True(offsets.All(o => Math.Abs(o) <= 3), $"surface centre off the frame's by {string.Join(", ", offsets)} px in {shot}");
        Assert.All(widths, w => Assert.InRange(w, 200, 420));
    }

    private static bool IsFrame((byte R, byte G, byte B, byte A) p) =>
        Math.Abs(p.R - FrameColour.R) + Math.Abs(p.G - FrameColour.G) + Math.Abs(p.B - FrameColour.B) < 40;

    // Torvel's video: a flat red background (157, 71, 70), not the skin of the next portrait coming into view.
    private static bool IsSurface((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 157) + Math.Abs(p.G - 71) + Math.Abs(p.B - 70) < 60;
}
