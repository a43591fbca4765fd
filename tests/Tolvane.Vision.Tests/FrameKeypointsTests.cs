using OpenCvSharp;
using Tolvane.Vision;
using static Tolvane.Vision.Tests.SyntheticViews;

namespace Tolvane.Vision.Tests;

/// <summary>
/// The frame's keypoints: strong corners where the view has them, the faint ones only when it has too few, and
/// corners of their own for the parts of the frame that the strongest corners leave bare.
/// </summary>
public class FrameKeypointsTests : IClassFixture<TargetSet>
{
    private readonly TargetSet set;
    public FrameKeypointsTests(TargetSet set) { this.set = set; }

    private const int Budget = 800;

    private Mat View(double blur, double gain, double noise)
    {
        using var frame = Background(31);
        ViewDamage.Clutter(frame, 31);
        using var target = set.Image("Torvel");
        Draw(frame, target, PoseAt(2.0f, 15, 5));
        ViewDamage.Blur(frame, blur);
        ViewDamage.Exposure(frame, gain, 128 * (1 - gain));
        ViewDamage.Noise(frame, noise, 32);
        return Grey(frame);
    }

    private static ORB Orb(int threshold) => ORB.Create(Budget, 1.2f, 9, 31, 1, 2, ORBScoreType.Harris, 31, threshold);

    // A clear view has strong corners enough to fill the budget; a dim, blurred one does not, and then it gets all
    // the faint corners the low threshold finds rather than the few strong ones.
    [Theory]
    [InlineData(0.0, 1.0, 3.0, false)]
    [InlineData(2.0, 0.35, 2.0, true)]
    public void Takes_strong_corners_or_else_faint_ones(double blur, double gain, double noise, bool fallsBack)
    {
        using var gray = View(blur, gain, noise);
        using var keypoints = new FrameKeypoints(Budget);
        using var descriptors = new Mat();
        var found = keypoints.Find(gray, descriptors);
        using var strong = Orb(FrameKeypoints.StrongThreshold);
        using var weak = Orb(FrameKeypoints.WeakThreshold);
        int strongCount = strong.Detect(gray).Length, weakCount = weak.Detect(gray).Length;
        Assert.Equal(fallsBack, keypoints.LastFellBack);
        if (fallsBack)
        {
            Assert.True(weakCount > strongCount, $"{weakCount} faint, {strongCount} strong");
            Assert.Equal(weakCount, found.Length);
        }
        else Assert.True(found.Length >= FrameKeypoints.FilledShare * Budget, $"{found.Length} keypoints");
        Assert.Equal(found.Length, descriptors.Rows);
        Assert.Equal(32, descriptors.Cols);
    }

    // Where strong corners are plenty, the high threshold keeps much the same points as the low one would.
    [Fact]
    public void Strong_corners_are_mostly_the_ones_a_low_threshold_keeps()
    {
        using var gray = View(0, 1.0, 3.0);
        using var keypoints = new FrameKeypoints(Budget, spread: false);
        using var descriptors = new Mat();
        var found = keypoints.Find(gray, descriptors);
        using var low = Orb(FrameKeypoints.WeakThreshold);
        var reference = low.Detect(gray);
        var places = found.Select(k => (k.Octave, (int)MathF.Round(k.Pt.X), (int)MathF.Round(k.Pt.Y))).ToHashSet();
        int shared = reference.Count(k => places.Contains((k.Octave, (int)MathF.Round(k.Pt.X), (int)MathF.Round(k.Pt.Y))));
        Assert.True(shared >= 0.8 * reference.Length, $"{shared} of {reference.Length} shared");
    }

    // A dim picture on a plain wall, a busy poster of hundreds of hard-edged shapes beside it: the poster's corners
    // are all stronger, and still the picture gets many times the keypoints the strongest corners alone would leave it.
    [Fact]
    public void A_dim_picture_beside_a_busy_wall_keeps_its_share_of_the_keypoints()
    {
        using var frame = new Mat(Height, Width, MatType.CV_8UC3, Scalar.All(118));
        using (var wall = new Mat(frame, new Rect(0, 0, 380, Height)))
        using (var poster = Background(41))
        {
            new Mat(poster, new Rect(0, 0, 380, Height)).CopyTo(wall);
            ViewDamage.Clutter(wall, 42, 400);
        }
        ViewDamage.Noise(frame, 2, 43);
        using var target = set.Image("Casmer");
        using var dim = new Mat();
        target.ConvertTo(dim, target.Type(), 0.3, 70);
        var corners = Draw(frame, dim, PoseAt(2.2f, 0, 0, 1.0f));
        using var gray = Grey(frame);
        int OnPicture(bool spread)
        {
            using var keypoints = new FrameKeypoints(Budget, spread: spread);
            using var descriptors = new Mat();
            var found = keypoints.Find(gray, descriptors);
            Assert.Equal(found.Length, descriptors.Rows);
            return found.Count(k => Cv2.PointPolygonTest(corners, k.Pt, false) > 0);
        }
        int shared = OnPicture(true), strongest = OnPicture(false);
        Assert.True(shared >= 60 && shared >= 3 * strongest, $"{shared} keypoints on the picture with its part searched on its own, {strongest} by strength alone");
    }
}
