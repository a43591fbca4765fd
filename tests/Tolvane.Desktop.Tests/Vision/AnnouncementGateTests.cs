using OpenCvSharp;
using Tolvane.Desktop.Vision;
using Tolvane.Vision;
using Tolvane.Engine.AR;

namespace Tolvane.Desktop.Tests.Vision;

/// <summary>
/// Which recognised pictures reach the application: fed with tracker results of a 640×480 frame at 30 frames a
/// second, in which pictures are axis-aligned boxes given by centre and height (portrait 3:4).
/// </summary>
public class AnnouncementGateTests
{
    private static readonly Size Frame = new(640, 480);
    private const double Dt = 1 / 30.0;

    private sealed class Feed
    {
        public readonly AnnouncementGate Gate = new();
        private long frame;
        public double Time;

        /// <summary>One tracker result in which each named picture is seen at its box.</summary>
        public void Step(params (string Name, float X, float Y, float Height, SightingStatus Status)[] seen)
        {
            Time += Dt;
            var sightings = seen.ToDictionary(s => s.Name, s =>
                new TargetSighting(s.Status, PicturePose.Identity, Box(s.X, s.Y, s.Height), 40));
            Gate.Update(new TrackerResult(Time, ++frame, sightings, Frame));
        }

        public void Hold(double seconds, params (string, float, float, float, SightingStatus)[] seen)
        {
            for (double t = 0; t < seconds - 1e-9; t += Dt) Step(seen);
        }
    }

    private static Point2f[] Box(float x, float y, float height)
    {
        float w = height * 0.75f / 2, h = height / 2;
        return new[] { new Point2f(x - w, y - h), new Point2f(x + w, y - h), new Point2f(x + w, y + h), new Point2f(x - w, y + h) };
    }

    private const SightingStatus Tracked = SightingStatus.Tracked;

    [Theory]
    // well in view and still: announced once the moment has passed
    [InlineData(320, 240, 200, 0, true)]
    // the picture's right quarter is outside the frame: a glimpse at the edge
    [InlineData(600, 240, 200, 0, false)]
    // a little over 90 % inside still counts
    [InlineData(575, 240, 200, 0, true)]
    // too small: under a quarter of the frame's height (seen from too far)
    [InlineData(320, 240, 110, 0, false)]
    // swept past while turning: 12 px a frame (a 90°/s turn moves a picture about 25)
    [InlineData(120, 240, 200, 12, false)]
    // a slight sway of the hand is still steady
    [InlineData(316, 240, 200, 0.3f, true)]
    public void A_picture_is_announced_only_when_well_in_view_and_steady(float x, float y, float height, float pxPerFrame, bool announced)
    {
        var feed = new Feed();
        for (int i = 0; i < 45; i++) feed.Step(("Torvel", x + i * pxPerFrame, y, height, Tracked));
        Assert.Equal(announced, feed.Gate.IsAnnounced("Torvel"));
    }

    // What a recognised picture that is not announced lacks, as the visitor is told to mend it.
    [Theory]
    [InlineData(320, 240, 200, 0, 0, ViewLack.None)]           // well in view: announced
    [InlineData(320, 240, 100, 0, 0, ViewLack.TooFar)]         // too small
    [InlineData(320, 240, 560, 0, 0, ViewLack.TooClose)]       // larger than the frame
    [InlineData(600, 240, 200, 0, 0, ViewLack.None)]           // at the edge but small enough to fit: the searching hint
    [InlineData(200, 240, 200, 6, 0, ViewLack.NotSteady)]      // well in view, moving about
    [InlineData(160, 240, 100, 0, 480, ViewLack.Several)]      // two in view, neither well nor in the middle
    [InlineData(330, 240, 100, 0, 560, ViewLack.TooFar)]       // two in view, the one in the middle too small
    public void What_keeps_a_recognised_picture_from_being_announced_is_named(float x, float y, float height, float pxPerFrame,
                                                                          float secondX, ViewLack lack)
    {
        var feed = new Feed();
        for (int i = 0; i < 45; i++)
        {
            var first = ("Torvel", x + i * pxPerFrame, y, height, Tracked);
            if (secondX > 0) feed.Step(first, ("Quisma", secondX, y, height, Tracked));
            else feed.Step(first);
            // A lack is named only once it has lasted a moment.
            if (i < 12) Assert.Equal(ViewLack.None, feed.Gate.Lacking);
        }
        Assert.Equal(lack, feed.Gate.Lacking);
        // Gone from the view, nothing is lacking any more.
        feed.Step();
        Assert.Equal(ViewLack.None, feed.Gate.Lacking);
    }

    [Fact]
    public void It_takes_the_steady_moment_and_then_follows_the_picture_through_the_edges_until_it_is_lost()
    {
        var feed = new Feed();
        var seen = new TargetSighting(Tracked, PicturePose.Identity, Box(320, 240, 200), 40);
        Assert.False(feed.Gate.Waiting);
        feed.Hold(0.25, ("Torvel", 320, 240, 200, SightingStatus.Detected));
        Assert.False(feed.Gate.IsAnnounced("Torvel"));
        // Counting towards its announcement: the camera's pictures must keep coming.
        Assert.True(feed.Gate.Waiting);
        Assert.Equal(TargetStatus.NotFound, feed.Gate.StatusOf("Torvel", seen).Status);
        feed.Hold(0.15, ("Torvel", 320, 240, 200, Tracked));
        Assert.True(feed.Gate.IsAnnounced("Torvel"));
        Assert.False(feed.Gate.Waiting);

        // Once announced, a first sight and a held pose are the same "found" to the application.
        Assert.Equal((TargetStatus.Tracked, false), feed.Gate.StatusOf("Torvel", seen with { Status = SightingStatus.Detected }));
        Assert.Equal((TargetStatus.Tracked, true), feed.Gate.StatusOf("Torvel", seen with { Status = SightingStatus.ExtendedTracked }));
        Assert.Equal((TargetStatus.Limited, false), feed.Gate.StatusOf("Torvel", seen with { Status = SightingStatus.Limited }));

        // Half out of the frame, and held: still followed.
        feed.Hold(0.5, ("Torvel", 620, 240, 200, Tracked));
        feed.Hold(0.5, ("Torvel", 700, 240, 200, SightingStatus.ExtendedTracked));
        Assert.True(feed.Gate.IsAnnounced("Torvel"));

        // Gone from the tracker's report: it has to qualify again.
        feed.Step();
        Assert.False(feed.Gate.IsAnnounced("Torvel"));
        feed.Hold(0.15, ("Torvel", 320, 240, 200, Tracked));
        Assert.False(feed.Gate.IsAnnounced("Torvel"));
    }

    [Fact]
    public void Of_several_in_view_only_the_one_nearest_the_middle_is_announced_and_the_next_when_it_leaves()
    {
        var feed = new Feed();
        feed.Hold(1, ("Quisma", 190, 240, 200, Tracked), ("Torvel", 350, 240, 200, Tracked));
        Assert.True(feed.Gate.IsAnnounced("Torvel"));
        Assert.False(feed.Gate.IsAnnounced("Quisma"));

        // Torvel turns out of view; Quisma, now the one faced, is announced after its own steady moment.
        feed.Hold(0.1, ("Quisma", 190, 240, 200, Tracked));
        Assert.False(feed.Gate.IsAnnounced("Torvel"));
        Assert.True(feed.Gate.IsAnnounced("Quisma"));
    }

    [Fact]
    public void A_held_or_limited_sighting_never_qualifies_and_a_result_taken_twice_counts_once()
    {
        var feed = new Feed();
        feed.Hold(1, ("Torvel", 320, 240, 200, SightingStatus.ExtendedTracked));
        feed.Hold(1, ("Torvel", 320, 240, 200, SightingStatus.Limited));
        Assert.False(feed.Gate.IsAnnounced("Torvel"));

        var gate = new AnnouncementGate();
        var once = new TrackerResult(1.0, 7, new Dictionary<string, TargetSighting>
            { ["Torvel"] = new(Tracked, PicturePose.Identity, Box(320, 240, 200), 40) }, Frame);
        for (int i = 0; i < 60; i++) gate.Update(once);   // the same frame, seen again by the next engine frames
        Assert.False(gate.IsAnnounced("Torvel"));
    }
}
