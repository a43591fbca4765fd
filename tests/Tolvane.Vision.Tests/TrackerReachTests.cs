using System.Numerics;
using OpenCvSharp;
using Tolvane.Vision;
using static Tolvane.Vision.Tests.SyntheticViews;

namespace Tolvane.Vision.Tests;

/// <summary>Reach, occlusion and steadiness of the tracker on generated views of the shipped targets.</summary>
public class TrackerReachTests : IClassFixture<TargetSet>
{
    private readonly TargetSet set;
    public TrackerReachTests(TargetSet set) { this.set = set; }

    // The printed portraits are 0.6 m wide; the unit target is 1 wide, so a real distance d is d / 0.6 units.
    private const float PrintedWidth = 0.6f;

    // A portrait on a plain wall as the gallery's camera sees it: the picture shrunk smoothly to about its size in
    // the frame first (as the renderer's mipmaps do), then put in place.
    private static (Mat Grey, Point2f[] Corners) WallView(Mat target, float metres, float angleDeg, int seed)
    {
        using var frame = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(200, 206, 214));
        ViewDamage.Noise(frame, 2, seed);
        float units = metres / PrintedWidth;
        var pose = new PicturePose(new Vector3(0, 0, units), Quaternion.CreateFromYawPitchRoll(angleDeg * MathF.PI / 180, 0, 0));
        double tall = Lens.Focal * target.Height / target.Width / units;
        using var small = new Mat();
        Cv2.Resize(target, small, new Size(Math.Max(8, (int)(tall * target.Width / target.Height * 1.5)), Math.Max(8, (int)(tall * 1.5))), 0, 0, InterpolationFlags.Area);
        var corners = Draw(frame, small, pose);
        return (Grey(frame), corners);
    }

    [Theory]
    [InlineData("Torvel", 0.7f, 0f)]
    [InlineData("Orlind", 4.0f, 0f)]
    [InlineData("Quisma", 1.0f, 45f)]
    [InlineData("Velhat", 2.5f, -45f)]
    public void Recognises_a_portrait_at_the_ends_of_its_reach(string name, float metres, float angle)
    {
        using var target = set.Image(name);
        var (gray, corners) = WallView(target, metres, angle, name.Length);
        using (gray)
        using (var tracker = new PortraitTracker(set.Library))
        {
            var result = tracker.Process(gray, 0, Fov);
            Assert.Equal(new[] { name }, result.Sightings.Keys);
            double size = Math.Sqrt(Math.Abs(Cv2.ContourArea(corners)));
            for (int i = 0; i < 4; i++) Assert.True(Distance(result.Sightings[name].Corners[i], corners[i]) < 0.03 * size, $"corner {i}");
        }
    }

    // Three portraits side by side across the room, 1.8 m apart: each draws votes for the portraits most like it (one
    // frame, one plate), enough to fill every place among the first candidates; each is still recognised.
    [Theory]
    [InlineData("Orlind", "Velhat", "Harvok", 3.1f)]
    [InlineData("Pelrin", "Quisma", "Torvel", 3.7f)]
    public void Recognises_each_of_three_portraits_side_by_side_across_the_room(string left, string middle, string right, float metres)
    {
        string[] names = { left, middle, right };
        using var frame = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(200, 206, 214));
        float units = metres / PrintedWidth;
        for (int i = 0; i < names.Length; i++)
        {
            using var target = set.Image(names[i]);
            double tall = Lens.Focal * target.Height / target.Width / units;
            using var small = new Mat();
            Cv2.Resize(target, small, new Size((int)(tall * target.Width / target.Height * 1.5), (int)(tall * 1.5)), 0, 0, InterpolationFlags.Area);
            Draw(frame, small, new PicturePose(new Vector3((i - 1) * 1.8f / PrintedWidth, 0, units), Quaternion.Identity));
        }
        ViewDamage.Noise(frame, 2, 3);
        using var gray = Grey(frame);
        using var tracker = new PortraitTracker(set.Library);
        Assert.Equal(names.Order(), tracker.Process(gray, 0, Fov).Sightings.Keys.Order());
    }

    // A blurred, dull view (a shaky hand in a dim room): the picture drawn for refining is blurred to match, so the
    // fit stands on many points and its corners are where the picture's are.
    [Theory]
    [InlineData("Quisma", 2.2f, 20f, 10f)]
    [InlineData("Casmer", 1.8f, -15f, 5f)]
    public void Places_a_blurred_dull_view_accurately(string name, float distance, float yaw, float pitch)
    {
        using var target = set.Image(name);
        using var frame = Background(21);
        var corners = Draw(frame, target, PoseAt(distance, yaw, pitch, 0.2f));
        ViewDamage.Blur(frame, 2.2);
        ViewDamage.Exposure(frame, 0.45, 128 * 0.55);
        ViewDamage.Noise(frame, 6, 1000);
        using var gray = Grey(frame);
        using var tracker = new PortraitTracker(set.Library);
        var result = tracker.Process(gray, 0, Fov);
        Assert.Equal(new[] { name }, result.Sightings.Keys);
        double size = Math.Sqrt(Math.Abs(Cv2.ContourArea(corners)));
        for (int i = 0; i < 4; i++)
            Assert.True(Distance(result.Sightings[name].Corners[i], corners[i]) < 0.03 * size,
                        $"corner {i} is {Distance(result.Sightings[name].Corners[i], corners[i]):0.0} px off");
    }

    public enum Cover { Left, Right, Bottom, Hand }

    // A quarter of the picture hidden (a shoulder, another visitor, a hand) still leaves it recognised.
    [Theory]
    [InlineData("Pelrin", Cover.Left)]
    [InlineData("Casmer", Cover.Right)]
    [InlineData("Ombry", Cover.Bottom)]
    [InlineData("Nilsef", Cover.Hand)]
    public void Recognises_a_portrait_with_a_quarter_of_it_covered(string name, Cover cover)
    {
        using var frame = Background(41);
        using var target = set.Image(name);
        var corners = Draw(frame, target, PoseAt(1.7f, 10, 5));
        var box = Cv2.BoundingRect(corners);
        int w = box.Width / 4, h = box.Height / 4;
        var hidden = cover switch
        {
            Cover.Left => new Rect(box.X, box.Y, w, box.Height),
            Cover.Right => new Rect(box.Right - w, box.Y, w, box.Height),
            Cover.Bottom => new Rect(box.X, box.Bottom - h, box.Width, h),
            _ => new Rect(box.X + box.Width / 4, box.Y + box.Height / 3, box.Width / 2, box.Height / 2),
        };
        using (var patch = Background(77)) patch[new Rect(0, 0, hidden.Width, hidden.Height)].CopyTo(frame[hidden]);
        using var gray = Grey(frame);
        using var tracker = new PortraitTracker(set.Library);
        Assert.Equal(new[] { name }, tracker.Process(gray, 0, Fov).Sightings.Keys);
    }

    // A hand passes across a followed portrait: it stays found the whole time and ends on its true outline.
    [Fact]
    public void A_followed_portrait_survives_a_hand_passing_in_front()
    {
        using var target = set.Image("Harvok");
        using var tracker = new PortraitTracker(set.Library);
        const double dt = 1 / 30.0;
        Point2f[] truth = Array.Empty<Point2f>();
        TrackerResult last = TrackerResult.Empty;
        for (int i = 0; i < 40; i++)
        {
            using var frame = Background(5);
            truth = Draw(frame, target, PoseAt(1.6f, 8, 0));
            var box = Cv2.BoundingRect(truth);
            if (i >= 5 && i < 35)
            {
                // A hand (a fifth of the picture) sweeping from left to right.
                int w = box.Width / 3, h = box.Height * 3 / 5;
                int x = box.X - w + (box.Width + w) * (i - 5) / 30;
                var hand = new Rect(x, box.Y + box.Height / 5, w, h).Intersect(new Rect(0, 0, Width, Height));
                if (hand.Width > 0) frame[hand].SetTo(new Scalar(120, 150, 200));
            }
            ViewDamage.Noise(frame, 2, i);
            using var gray = Grey(frame);
            last = tracker.Process(gray, i * dt, Fov);
            Assert.True(last.StatusOf("Harvok").IsFound(), $"frame {i}: {last.StatusOf("Harvok")}");
            Assert.Equal(new[] { "Harvok" }, last.Sightings.Keys);
        }
        for (int c = 0; c < 4; c++) Assert.True(Distance(last.Sightings["Harvok"].Corners[c], truth[c]) < 1.5, $"corner {c}");
    }

    // A still view with fresh sensor noise every frame: the reported outline holds still to a fraction of a pixel, and
    // the pose reported with it is the pose of that same outline.
    [Fact]
    public void A_still_view_holds_still_and_its_pose_matches_its_outline()
    {
        using var target = set.Image("Falcre");
        using var tracker = new PortraitTracker(set.Library);
        var seen = new List<TargetSighting>();
        for (int i = 0; i < 45; i++)
        {
            using var frame = Background(9);
            Draw(frame, target, PoseAt(2.4f, 15, 5, 0.2f));
            ViewDamage.Blur(frame, 1.0);
            ViewDamage.Noise(frame, 5, 100 + i);
            using var gray = Grey(frame);
            var r = tracker.Process(gray, i / 30.0, Fov);
            if (i >= 10) seen.Add(r.Sightings["Falcre"]);
        }
        for (int c = 0; c < 4; c++)
        {
            var mean = new Point2f(seen.Average(s => s.Corners[c].X), seen.Average(s => s.Corners[c].Y));
            Assert.All(seen, s => Assert.True(Distance(s.Corners[c], mean) < 0.5, $"corner {c} strays {Distance(s.Corners[c], mean):0.00} px"));
        }
        var shape = new Vector2(1, (float)target.Height / target.Width);
        Assert.All(seen, s =>
        {
            var back = Lens.ProjectCorners(s.Pose, shape);
            for (int c = 0; c < 4; c++) Assert.True(Distance(back[c], s.Corners[c]) < 0.5, $"pose and outline differ at corner {c}");
        });
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
