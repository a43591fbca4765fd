using OpenCvSharp;
using Tolvane.Vision;
using static Tolvane.Vision.Tests.SyntheticViews;

namespace Tolvane.Vision.Tests;

/// <summary>
/// A visitor walks up to a portrait (or back from it) while it is followed, and stands: the outline stays on the
/// picture however near, also when the picture overflows the frame.
/// </summary>
public class TrackerCloseRangeTests : IClassFixture<TargetSet>
{
    private readonly TargetSet set;
    public TrackerCloseRangeTests(TargetSet set) { this.set = set; }

    // The printed portraits are 0.6 m wide; the unit target is 1 wide.
    private const float PrintWidth = 0.6f;

    // From 1.5 m to the distance, over 1.5 s at 30 frames a second, then 1 s standing there (the outline is judged
    // over the last half second).
    [Theory]
    [InlineData("Torvel", 0.5f)]
    [InlineData("Torvel", 0.6f)]
    [InlineData("Quisma", 0.6f)]
    [InlineData("Orlind", 0.8f)]
    [InlineData("Pelrin", 2.5f)]
    [InlineData("Torvel", 4.0f)]
    public void The_outline_stays_on_the_picture_after_walking_to_it(string name, float metres)
    {
        using var target = set.Image(name);
        using var tracker = new PortraitTracker(set.Library);
        const double dt = 1 / 30.0;
        double worst = 0;
        for (int i = 0; i < 75; i++)
        {
            float d = (1.5f + (metres - 1.5f) * Math.Min(1, i / 45f)) / PrintWidth;
            using var frame = Background(9);
            // A little sway of the hand as the visitor walks, none once standing.
            float sway = i < 45 ? 1 : 0;
            var corners = Draw(frame, target, PoseAt(d, sway * 2 * MathF.Sin(i * 0.3f), sway * 1.5f * MathF.Sin(i * 0.23f), sway * 0.01f * MathF.Sin(i * 0.17f)));
            ViewDamage.Noise(frame, 2, i);
            using var gray = Grey(frame);
            var r = tracker.Process(gray, i * dt, Fov);
            if (i < 60) continue;
            Assert.True(r.Sightings.TryGetValue(name, out var seen) && seen.Status.IsFound(), $"frame {i}: {name} not followed at {metres} m");
            for (int c = 0; c < 4; c++) worst = Math.Max(worst, Distance(seen.Corners[c], corners[c]));
        }
        // A pixel and a half of the working frame is three on a screen twice its size.
        Assert.True(worst <= 1.5, $"a corner {worst:0.0} px off the picture's at {metres} m");
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
