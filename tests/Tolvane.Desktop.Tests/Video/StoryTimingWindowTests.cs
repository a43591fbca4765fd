using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.App.Subtitles;
using Tolvane.Desktop.AR;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Video;
using Tolvane.Engine.Resources;

namespace Tolvane.Desktop.Tests.Video;

/// <summary>
/// A story as the real player shows it, on the shipped video and subtitles: the surface shows the video from its
/// first picture (no speech before its picture), and each line goes up when its cue comes on the video's clock.
/// </summary>
public class StoryTimingWindowTests
{
    private const int MostPicturesMissed = 2;
    private const double MostLineOffsetSeconds = 0.1;

    [WindowFact]
    public void A_story_is_seen_from_its_first_picture_and_its_lines_go_up_at_their_cues()
    {
        var data = PlayerProcess.NewDataDir();
        var script = Path.Combine(data, "tracker.json");
        File.WriteAllText(script, """
            { "scene": "Main", "steps": [ { "at": 0.2, "target": "Torvel", "status": "Tracked", "position": [0, 0, 1.2] } ] }
            """);
        using var run = PlayerProcess.Run(new[] { "--build", "public", "--data-dir", data, "--content", PlayerProcess.ContentDir,
                                                  "--quit-after", "7" },
            dataDir: data, environment: new Dictionary<string, string>
            {
                [ScriptedTrackerModule.Variable] = script,
                [VlcVideoBackend.AudioVariable] = "none",
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.LogText;
        Assert.DoesNotContain("[error]", log);

        var shown = Regex.Match(log, @"Video 'media/video/Torvel\.mp4' on screen from its picture (\d+)");
        Assert.True(shown.Success, "the surface showed a picture of Torvel's video:\n" + log);
        Assert.True(int.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture) <= MostPicturesMissed, shown.Value);

        var cues = Cues(Path.Combine(PlayerProcess.ContentDir, "media", "subtitles", "Torvel.srt"));
        var put = Regex.Matches(log, @"Subtitle ""(.*)"" shown at (-?[\d.]+) s of video 'media/video/Torvel\.mp4'");
        // The first two cues come within the run: at 0.4 s and 3.4 s of the video.
        Assert.True(put.Count >= 2, "two lines went up:\n" + log);
        foreach (Match m in put)
        {
            string text = m.Groups[1].Value;
            Assert.True(cues.TryGetValue(text, out double cue), $"\"{text}\" is one of the story's lines");
            double at = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.True(Math.Abs(at - cue) <= MostLineOffsetSeconds, $"\"{text}\" went up at {at:0.000} s of video, its cue is at {cue:0.000} s");
        }
    }

    // Each cue's text (its lines joined as the log joins them) and start, in seconds, read by the player's own parser.
    private static Dictionary<string, double> Cues(string srt)
    {
        var cues = new Dictionary<string, double>();
        var parser = new SRTParser(new TextAsset(Path.GetFileName(srt), File.ReadAllText(srt), srt), new Tolvane.Engine.Logging.Log());
        // A lookup just past a cue's end drops that cue; the next one is then the first left.
        while (parser.Upcoming is { } cue)
        {
            cues[cue.Text.ReplaceLineEndings(" / ")] = cue.From;
            parser.GetForTime(MathF.BitIncrement((float)cue.To));
        }
        return cues;
    }
}
