using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Platform;

namespace Tolvane.Desktop.Tests.Camera;

/// <summary>
/// The real player with its gallery camera and the visitor standing still while a story plays: the camera picture
/// is scaled to the window when it changes, not in every frame.
/// </summary>
public class GalleryBackdropWindowTests
{
    [WindowFact]
    public void A_still_camera_picture_is_scaled_to_the_window_once_not_every_frame()
    {
        var data = PlayerProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, Tolvane.Desktop.Platform.CameraPermissionFile.FileName), "granted");
        using var run = PlayerProcess.Run(new[] { "--build", "public", "--data-dir", data, "--content", PlayerProcess.ContentDir,
                                                  "--quit-after", "8" },
            dataDir: data, environment: new Dictionary<string, string> { ["TOLVANE_AUDIO"] = "none" });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Trackable Torvel found", run.LogText);

        var frames = Regex.Match(run.LogText, @"Ran (\d+) frames");
        var camera = Regex.Match(run.LogText, @"Gallery camera: (\d+) pictures rendered, scaled to the frame (\d+) times");
        Assert.True(frames.Success && camera.Success, run.LogText);
        int ran = int.Parse(frames.Groups[1].Value), scalings = int.Parse(camera.Groups[2].Value);
        Assert.InRange(scalings, 1, ran / 10);
    }
}
