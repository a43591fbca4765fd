using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Platform;

namespace Tolvane.Desktop.Tests.Gallery;

public class GalleryPlayerTests
{
    // The real player with its default camera: once the application has initialised the tracker and the AR scene's
    // camera is on, the Event visitor stands before the tutorial card, the tracker finds it in the gallery's pixels
    // and the AR layer draws the tutorial's content where the card hangs (1.7 m ahead).
    [WindowFact]
    public void The_event_build_finds_the_tutorial_card_the_gallery_starts_in_front_of()
    {
        var data = PlayerProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, Tolvane.Desktop.Platform.CameraPermissionFile.FileName), "granted");
        using var run = PlayerProcess.Run(new[] { "--build", "event", "--data-dir", "{data}", "--content", PlayerProcess.ContentDir,
                                                  "--quit-after", "60", "--screenshot", "{data}/shots/gallery.png" }, dataDir: data,
            whileRunning: d =>
            {
                PlayerProcess.WaitForLog(d, "AR content of target 'Tutorial' shown", TimeSpan.FromSeconds(40));
                // A moment more, so the screenshot shows the video over the picture.
                Thread.Sleep(1500);
                PlayerProcess.SendSignal(PlayerProcess.PidOf(d), PlayerProcess.SIGTERM);
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.LogText;
        Assert.Contains("Camera: virtual gallery", log);
        Assert.Contains("Tracker targets: 17 loaded", log);
        var shown = Regex.Match(log, @"AR content of target 'Tutorial' shown at (\d+\.\d+) m");
        Assert.True(shown.Success, log);
        Assert.InRange(double.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture), 1.63, 1.73);
        Assert.Matches(@"Tracker stopped after [1-9]\d* frames", log);
        Assert.DoesNotContain("[error]", log);
    }
}
