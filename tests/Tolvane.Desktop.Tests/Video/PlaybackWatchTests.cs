using System.Numerics;
using Tolvane.App.Subtitles;
using Tolvane.Desktop.Hosting;
using Tolvane.Desktop.Video;
using Tolvane.Engine.AR;
using Tolvane.Engine.Media;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Desktop.Tests.Video;

/// <summary>
/// The watch on what a viewer is shown, headless on the engine clock: a portrait target with a video surface that
/// is shown a while after its video started, and a subtitle displayer whose slot gets lines.
/// </summary>
public class PlaybackWatchTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestRuntime T = new();
        public readonly ScriptedTracker Tracker;
        public readonly VideoPlayer Video;
        public readonly MeshRenderer Surface;
        public readonly UIText Line;
        public readonly PlaybackWatch Watch = new();
        public readonly PlayerHost Host;
        public readonly FrameStatsLog Frames;
        private long frame;

        public Rig(string? frameLog = null)
        {
            ClockVideoBackend.Install(T.Runtime, 30);
            Tracker = ScriptedTracker.Install(T.Runtime);
            var portrait = T.Create("Torvel");
            portrait.AddComponent<ImageTarget>().TargetName = "Torvel";
            var surfaceObject = T.Create("Video", portrait);
            Surface = surfaceObject.AddComponent<MeshRenderer>();
            Surface.Enabled = false;
            Video = surfaceObject.AddComponent<VideoPlayer>();
            Video.Url = "media/video/Torvel.mp4";
            Video.TargetRenderer = Surface;
            var subtitles = T.Create("Subtitles").AddComponent<SubtitleDisplayer>();
            Line = T.Create("TextA").AddComponent<UIText>();
            subtitles.TextA = Line;
            subtitles.TextB = T.Create("TextB").AddComponent<UIText>();
            Host = new PlayerHost(new PlayerOptions(), BuildProfile.Public, T.Runtime, null);
            Frames = new FrameStatsLog(frameLog, Watch, T.Runtime.Log);
        }

        /// <summary>Engine frames of 1/60 s, each seen by the watch (and the frame log) as if it reached the screen.</summary>
        public void Run(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
            {
                T.Tick();
                var sample = new FrameSample(++frame, System.Diagnostics.Stopwatch.GetTimestamp(), 16.667, 1.5, 2.5, 3.5);
                Watch.AfterFrame(Host, sample);
                Frames.Log?.AfterFrame(Host, sample);
            }
        }

        public void Dispose()
        {
            Frames.Log?.Dispose();
            T.Dispose();
        }
    }

    /// <summary>The frame log wired as the player wires it, when a path is given.</summary>
    private sealed class FrameStatsLog
    {
        public FrameStatsLog(string? path, PlaybackWatch watch, Tolvane.Engine.Logging.Log log)
        {
            if (path != null) Log = new FrameLog(path, () => watch.OnScreen is { } v ? (v.PictureNumber, v.PictureTime) : null, log);
        }
        public FrameLog? Log { get; }
    }

    [Fact]
    public void Tells_which_picture_a_surface_first_shows_and_when_lines_go_up_on_the_videos_clock()
    {
        using var rig = new Rig();
        rig.Tracker.Set("Torvel", TargetStatus.Tracked, new TargetPose(new Vector3(0, 0, 1.2f), Quaternion.Identity));
        rig.Video.Play();
        rig.Run(1.0);
        Assert.Null(rig.Watch.OnScreen);                       // playing, but its surface is not shown yet
        rig.Surface.Enabled = true;
        rig.Run(0.1);
        Assert.Same(rig.Video, rig.Watch.OnScreen);
        var shown = rig.T.Logs.Messages.Single(m => m.StartsWith("Video 'media/video/Torvel.mp4' on screen", StringComparison.Ordinal));
        // One second in at 25 pictures a second: picture 25 (or the next, by the frame it was noticed in).
        Assert.Matches(@"on screen from its picture 2[56] \(1\.0[0-4]0 s into the video\)", shown);

        rig.Line.Text = "This is Torvel.";
        rig.Run(0.05);
        // Shown 1.1 s after the video started: its picture then is the 27th or 28th (1.08 s or 1.12 s).
        Assert.Contains(rig.T.Logs.Messages, m => System.Text.RegularExpressions.Regex.IsMatch(m,
            @"^Subtitle ""This is Torvel\."" shown at 1\.(08|12)0 s of video 'media/video/Torvel\.mp4'$"));
        // Emptied and hidden, then shown again: a line each time it goes up, and a surface each time it appears.
        rig.Line.Text = "";
        rig.Surface.Enabled = false;
        rig.Run(0.1);
        Assert.Null(rig.Watch.OnScreen);
        rig.Surface.Enabled = true;
        rig.Line.Text = "This is Torvel.";
        rig.Run(0.1);
        Assert.Equal(2, rig.T.Logs.Messages.Count(m => m.StartsWith("Video 'media/video/Torvel.mp4' on screen", StringComparison.Ordinal)));
        Assert.Equal(2, rig.T.Logs.Messages.Count(m => m.StartsWith("Subtitle \"This is Torvel.\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_surface_shown_before_any_picture_and_a_target_not_seen_are_told_apart()
    {
        using var rig = new Rig();
        rig.Surface.Enabled = true;
        rig.Video.Play();
        rig.Run(0.5);
        Assert.Null(rig.Watch.OnScreen);                       // the target is not found: nothing is on screen
        Assert.DoesNotContain(rig.T.Logs.Messages, m => m.Contains("on screen", StringComparison.Ordinal));

        rig.Video.Stop();
        rig.Run(0.1);
        rig.Tracker.Set("Torvel", TargetStatus.Tracked, new TargetPose(new Vector3(0, 0, 1.2f), Quaternion.Identity));
        rig.Run(0.1);
        Assert.Contains("Video 'media/video/Torvel.mp4' on screen before its first picture", rig.T.Logs.Messages);
    }

    [Fact]
    public void The_frame_log_has_a_line_per_frame_with_the_picture_on_screen()
    {
        var path = Path.Combine(Path.GetTempPath(), "tolvane-frames-" + Guid.NewGuid().ToString("N")[..8] + ".csv");
        try
        {
            using (var rig = new Rig(path))
            {
                rig.Tracker.Set("Torvel", TargetStatus.Tracked, new TargetPose(new Vector3(0, 0, 1.2f), Quaternion.Identity));
                rig.Run(0.5);
                rig.Surface.Enabled = true;
                rig.Video.Play();
                rig.Run(0.5);
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(FrameLog.Header, lines[0]);
            Assert.Equal(61, lines.Length);
            var first = lines[1].Split(',');
            Assert.Equal(new[] { "1", "16.667", "1.500", "2.500", "3.500", "-1", "", "1.00000" }, first.Where((_, i) => i != 1));
            var last = lines[^1].Split(',');
            Assert.Equal("60", last[0]);
            Assert.InRange(long.Parse(last[6]), 10, 13);          // half a second in at 25 pictures a second
            Assert.Equal(long.Parse(last[6]) / 25.0, double.Parse(last[7], System.Globalization.CultureInfo.InvariantCulture), 4);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_frame_log_that_cannot_be_written_is_reported_and_the_frames_go_on()
    {
        using var rig = new Rig("/proc/no-such-folder/frames.csv");
        rig.Run(0.1);
        Assert.Contains(rig.T.Logs.Messages, m => m.StartsWith("The frame log /proc/no-such-folder/frames.csv cannot be written", StringComparison.Ordinal));
    }
}
