using OpenCvSharp;
using Tolvane.Vision;
using static Tolvane.Vision.Tests.SyntheticViews;

namespace Tolvane.Vision.Tests;

/// <summary>
/// Views a real camera gives that a clean drawing does not: a dark or flat tone curve, a dim picture beside a bright
/// busy wall, and a picture carried out of the frame.
/// </summary>
public class TrackerHardViewTests : IClassFixture<TargetSet>
{
    private readonly TargetSet set;
    public TrackerHardViewTests(TargetSet set) { this.set = set; }

    public enum Tone { Darkened, Flattened }

    // A view through a dark or flat tone curve (an underexposed camera, a dim room): found, and its outline as exact.
    [Theory]
    [InlineData("Torvel", Tone.Darkened)]
    [InlineData("Quisma", Tone.Darkened)]
    [InlineData("Orlind", Tone.Flattened)]
    [InlineData("Pelrin", Tone.Flattened)]
    public void Finds_a_picture_through_a_dark_or_flat_tone_curve(string name, Tone tone)
    {
        using var frame = Background(name.Length + 40);
        using var target = set.Image(name);
        var corners = Draw(frame, target, PoseAt(1.9f, 20, -10, 0.1f));
        ViewDamage.Blur(frame, 0.8);
        if (tone == Tone.Darkened) { ViewDamage.Exposure(frame, 0.55, 0); ViewDamage.Tone(frame, 1.6); }
        else ViewDamage.Tone(frame, 1.3, 0.35, 90);
        ViewDamage.Noise(frame, 2.5, 5);
        using var gray = Grey(frame);
        using var tracker = new PortraitTracker(set.Library);

        var result = tracker.Process(gray, 0, Fov);

        Assert.True(result.Sightings.TryGetValue(name, out var seen), $"not found; seen: {string.Join(", ", result.Sightings.Keys)}");
        Assert.Single(result.Sightings);
        for (int i = 0; i < 4; i++) Assert.True(Distance(seen.Corners[i], corners[i]) < 2, $"corner {i}: {seen.Corners[i]} vs {corners[i]}");
    }

    // The look at the true outline of a view through a steep tone curve (deep shadows, a flattened middle): the view
    // correlates with its picture as clearly as a fit that stands unrefined must, and another picture's look at the
    // same place is still not accepted.
    [Theory]
    [InlineData("Velhat", "Harvok", 2.5, 1.0)]
    [InlineData("Casmer", "Drunel", 2.2, 0.6)]
    public void Judges_the_look_of_a_view_through_a_steep_tone_curve(string name, string other, double exponent, double contrast)
    {
        using var frame = Background(name.Length + 70);
        using var image = set.Image(name);
        var corners = Draw(frame, image, PoseAt(2.4f, 25, 10));
        ViewDamage.Tone(frame, exponent, contrast, 100);
        ViewDamage.Noise(frame, 1, 9);
        using var gray = Grey(frame);
        Appearance LookOf(string shown)
        {
            var target = set.Library.Find(shown)!;
            using var h = Cv2.GetPerspectiveTransform(TargetModel.ImageCorners(target.Width, target.Height), corners);
            return Appearance.Measure(target, gray, h, corners)!.Value;
        }
        var own = LookOf(name);
        Assert.True(own.Accepted && own.Correlation >= PortraitTracker.MinRoughCorrelation, $"{name}: {own}");
        var rival = LookOf(other);
        Assert.False(rival.Accepted, $"{other} at {name}'s place: {rival}");
    }

    // A dim, flat picture hangs beside a bright wall full of hard-edged shapes: the wall's corners are far stronger,
    // and still the picture keeps enough of the frame's keypoints to be found.
    [Theory]
    [InlineData("Torvel")]
    [InlineData("Ombry")]
    public void Finds_a_dim_picture_beside_a_busy_bright_wall(string name)
    {
        // A plain grey wall; on its left three fifths a busy, bright poster full of hard-edged shapes.
        using var frame = new Mat(Height, Width, MatType.CV_8UC3, Scalar.All(118));
        using (var wall = new Mat(frame, new Rect(0, 0, 380, Height)))
        using (var poster = Background(61))
        {
            new Mat(poster, new Rect(0, 0, 380, Height)).CopyTo(wall);
            ViewDamage.Clutter(wall, 62, 300);
            ViewDamage.Clutter(wall, 63, 300);
        }
        using var target = set.Image(name);
        using var dim = new Mat();
        target.ConvertTo(dim, target.Type(), 0.4, 60);
        var corners = Draw(frame, dim, PoseAt(2.6f, -10, 0, 1.0f));
        ViewDamage.Noise(frame, 2, 64);
        using var gray = Grey(frame);
        using var tracker = new PortraitTracker(set.Library);

        var result = tracker.Process(gray, 0, Fov);

        Assert.True(result.Sightings.TryGetValue(name, out var seen), $"not found; seen: {string.Join(", ", result.Sightings.Keys)}");
        for (int i = 0; i < 4; i++) Assert.True(Distance(seen.Corners[i], corners[i]) < 2, $"corner {i}: {seen.Corners[i]} vs {corners[i]}");
    }

    // A picture swept out of the view by a pan: from the frame where its outline has wholly left the frame on, it is
    // not reported found, not even as held.
    [Fact]
    public void A_picture_carried_out_of_the_frame_is_not_reported_found()
    {
        using var target = set.Image("Pelrin");
        using var tracker = new PortraitTracker(set.Library);
        const double dt = 1 / 30.0;
        int followed = 0, outside = 0;
        for (int i = 0; i < 40; i++)
        {
            using var frame = Background(3);
            // 2.4 m/s sideways at 1.8 m: some 18 px a frame, out of the right edge after about a second.
            var corners = Draw(frame, target, PoseAt(1.8f, 0, 0, 0.08f * i));
            using var gray = Grey(frame);
            var status = tracker.Process(gray, i * dt, Fov).StatusOf("Pelrin");
            if (PortraitTracker.WhollyOutside(corners, new Size(Width, Height)))
            {
                outside++;
                Assert.False(status.IsFound(), $"frame {i}: the picture is wholly outside the frame, and reported {status}");
            }
            else if (status.IsFound()) followed++;
        }
        Assert.True(outside >= 5, $"only {outside} frames with the picture out of view");
        Assert.True(followed >= 15, $"followed in only {followed} frames");
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
