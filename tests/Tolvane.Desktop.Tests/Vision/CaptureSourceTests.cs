/*
 * Checks how a camera choice is parsed from text and how a capture source delivers frames from a
 * video file. The parsing tests need only the text, while the clip test writes a short video into
 * the cache of the shared target set, opens it and passes each frame taken to a tracker built from
 * the same set's library. A source is opened first, then asked to capture, and a frame is taken
 * only when that succeeds.
 */
using OpenCvSharp;
using Tolvane.Desktop.Camera;
using Tolvane.Desktop.Vision;
using Tolvane.Vision;
using Tolvane.Vision.Tests;
using static Tolvane.Vision.Tests.SyntheticViews;

namespace Tolvane.Desktop.Tests.Vision;

public class CaptureSourceTests : IClassFixture<TargetSet>
{
    private readonly TargetSet set;
    public CaptureSourceTests(TargetSet set) { this.set = set; }

    [Theory]
    [InlineData("gallery", CameraKind.Gallery, 0, null)]
    [InlineData("webcam", CameraKind.Webcam, 0, null)]
    [InlineData("webcam:2", CameraKind.Webcam, 2, null)]
    [InlineData("clips/hall.mp4", CameraKind.VideoFile, 0, "clips/hall.mp4")]
    public void Reads_the_camera_choice(string text, CameraKind kind, int index, string? file)
    {
        Assert.Equal(new CameraChoice(kind, index, file), CameraChoice.Parse(text, out var error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData("webcam:")]
    [InlineData("webcam:x")]
    [InlineData("webcam:-1")]
    public void A_bad_webcam_index_is_refused(string text)
    {
        Assert.Null(CameraChoice.Parse(text, out var error));
        Assert.Contains("webcam:N", error);
    }

    // A clip of a portrait over noise, read on the source's own thread, paced and looped, gives the tracker
    // frames in which it finds the portrait.
    [Fact]
    public void A_video_file_feeds_the_tracker_and_loops()
    {
        string file = Path.Combine(set.Cache, "clip.avi");
        using var target = set.Image("Harvok");
        // The writer has its own block so that it is disposed, and the clip finished on disk,
        // before the source opens the file.
        using (var writer = new VideoWriter(file, FourCC.MJPG, 30, new Size(Width, Height)))
        {
            Assert.True(writer.IsOpened());
            for (int i = 0; i < 6; i++)
            {
                using var frame = Background(i);
                Draw(frame, target, PoseAt(1.7f, i * 2, 0, 0.01f * i));
                writer.Write(frame);
            }
        }
        using var t = new Tolvane.TestSupport.TestRuntime();
        using var source = new CaptureSource(CameraChoice.Parse(file, out _)!, t.Runtime.Log);
        Assert.True(source.Open());
        using var tracker = new PortraitTracker(set.Library);
        int found = 0, frames = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (frames < 15 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            // A false capture leaves the frame null, so the loop sleeps 5 ms and retries without
            // counting it; the ten-second limit turns a stalled source into a failed count instead
            // of a hang.
            using var frame = source.Capture(640, 480, 60, watch.Elapsed.TotalSeconds, forTracker: true) ? source.TakeFrame() : null;
            if (frame == null) { Thread.Sleep(5); continue; }
            using var gray = PortraitTracker.ToWorkFrame(frame.Image, frame.BottomUp, 640);
            // The var pattern matches whatever the status is and only names it; the test is the
            // numeric comparison, which depends on the order of the enum's values.
            if (tracker.Process(gray, frame.Time, 60).StatusOf("Harvok") is var s && (int)s >= 2) found++;
            frames++;
        }
        // Fifteen frames of a six-frame clip: it looped, at about its own pace.
        Assert.Equal(15, frames);
        // Fifteen frames at 30 a second last about 0.5 s, so 0.3 s leaves slack yet catches frames
        // handed over unpaced.
        Assert.True(watch.Elapsed > TimeSpan.FromSeconds(0.3), $"{watch.Elapsed.TotalSeconds:0.00} s");
        Assert.Equal(15, found);
        Assert.Contains("opened at 640x480", string.Join("\n", t.Logs.Messages));
    }

    [Fact]
    public void A_missing_video_file_is_reported_and_gives_no_frames()
    {
        using var t = new Tolvane.TestSupport.TestRuntime();
        using var source = new CaptureSource(new CameraChoice(CameraKind.VideoFile, File: "/nonexistent/clip.mp4"), t.Runtime.Log);
        Assert.False(source.Open());
        // After a failed open, both calls must still return quietly, with false and null.
        Assert.False(source.Capture(640, 480, 60, 0, forTracker: true));
        Assert.Null(source.TakeFrame());
        Assert.True(t.Logs.Contains("Camera video file /nonexistent/clip.mp4 does not exist"));
    }
}
