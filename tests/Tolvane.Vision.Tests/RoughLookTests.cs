using OpenCvSharp;
using Tolvane.Vision;
using static Tolvane.Vision.Tests.SyntheticViews;

namespace Tolvane.Vision.Tests;

/// <summary>
/// The rough look judges large outlines on smaller copies of the frame: it must see what the full appearance check
/// sees there, for the true outline, for an outline beside it and for another picture on the true outline.
/// </summary>
public sealed class RoughLookTests : IClassFixture<TargetSet>
{
    private readonly TargetSet set;
    public RoughLookTests(TargetSet set) { this.set = set; }

    // Distances from far (the full check's own path) to near (the picture fills most of the frame, the quartered
    // and eighth frames are used), head-on and turned.
    public static TheoryData<string, float, float> Views => new()
    {
        { "Torvel", 3.0f, 0 },
        { "Quisma", 1.6f, 25 },
        { "Ixolde", 1.0f, -20 },
        { "Gimber", 0.75f, 10 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Agrees_with_the_full_check_on_true_shifted_and_wrong_outlines(string name, float distance, float yaw)
    {
        using var frame = Background(7);
        using (var image = set.Image(name)) Draw(frame, image, PoseAt(distance, yaw, 5, 0.05f));
        using var gray = Grey(frame);
        var target = set.Library.Find(name)!;
        var other = set.Library.Targets.First(t => t.Name != name && t.Descriptors.Rows > 0);
        var corners = Lens.ProjectCorners(PoseAt(distance, yaw, 5, 0.05f), new System.Numerics.Vector2(1, target.Aspect));
        float width = corners[1].X - corners[0].X;
        var beside = corners.Select(c => new Point2f(c.X + 0.3f * width, c.Y)).ToArray();
        using var looks = new RoughLook();
        looks.NewFrame(gray);

        foreach (var (picture, outline, what) in new[] { (target, corners, "true"), (target, beside, "beside"), (other, corners, "other picture") })
        {
            using var h = Cv2.GetPerspectiveTransform(TargetModel.ImageCorners(picture.Width, picture.Height), outline);
            var full = Appearance.Measure(picture, gray, h, outline);
            var rough = looks.Measure(picture, h, outline);
            Assert.True(full.HasValue && rough.HasValue, $"{what}: both judge");
            Assert.True(Math.Abs(full.Value.Correlation - rough.Value.Correlation) <= 0.08, $"{what}: correlation {rough.Value.Correlation:0.000} vs {full.Value.Correlation:0.000}");
            Assert.True(Math.Abs(full.Value.AgreeingCells - rough.Value.AgreeingCells) <= 0.1, $"{what}: cells {rough.Value.AgreeingCells:0.000} vs {full.Value.AgreeingCells:0.000}");
            Assert.True(Math.Abs(full.Value.Visible - rough.Value.Visible) <= 0.03, $"{what}: visible {rough.Value.Visible:0.000} vs {full.Value.Visible:0.000}");
            Assert.Equal(full.Value.Plausible, rough.Value.Plausible);
            if (what == "true") Assert.True(rough.Value.Plausible, "the true outline is worth refining");
        }
    }
}
