/*
 * Checks how UI rectangles, canvas scale, native image size and group alpha are worked out from
 * component properties. Tests build a small hierarchy under a canvas from UIFixture, set anchors,
 * pivots or scales, then read back derived values such as ScreenRect, mostly through AssertRect.
 * No test here advances a frame, so the derived values must be right as soon as the properties are
 * set. The fixture's canvas maps one unit to one pixel until a test changes its reference
 * resolution, which is why most expected numbers can be read directly as screen pixels.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Each input array packs five xy pairs in the order given below. The pivot lands at the anchor
    /// point plus the position, and the size delta is added to the span between the anchors. For
    /// "stretched with margin" the anchors span 400x200, so the size is 380x190; the pivot sits at
    /// the parent's centre (300, 150), which puts the lower-left corner at (110, 55).
    /// </summary>
    public static TheoryData<string, float[], float[]> RectCases => new()
    {
        // case, (anchorMin xy, anchorMax xy, pivot xy, position xy, size xy), expected screen rect (x, y, w, h) in a 400x200 parent at (100, 50)
        { "centred",               new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 40 },    new float[] { 250, 130, 100, 40 } },
        { "centred, moved",        new float[] { .5f, .5f, .5f, .5f, .5f, .5f, 10, -20, 100, 40 },  new float[] { 260, 110, 100, 40 } },
        { "lower-left pivot",      new float[] { 0, 0, 0, 0, 0, 0, 5, 5, 50, 50 },                  new float[] { 105, 55, 50, 50 } },
        { "upper-right corner",    new float[] { 1, 1, 1, 1, 1, 1, 0, 0, 30, 20 },                  new float[] { 470, 230, 30, 20 } },
        { "stretched",             new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0 },                new float[] { 100, 50, 400, 200 } },
        { "stretched with margin", new float[] { 0, 0, 1, 1, .5f, .5f, 0, 0, -20, -10 },            new float[] { 110, 55, 380, 190 } },
        { "stretched, pivot 0 offset", new float[] { 0, 0, 1, 1, 0, 0, 10, 0, -20, 0 },             new float[] { 110, 50, 380, 200 } },
        { "top strip",             new float[] { 0, 1, 1, 1, .5f, 1, 0, 0, 0, 30 },                 new float[] { 100, 220, 400, 30 } },
        { "half width, right",     new float[] { .5f, 0, 1, 1, .5f, .5f, 0, 0, 0, 0 },              new float[] { 300, 50, 200, 200 } },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Screen_rect_follows_anchors_pivot_position_and_size_delta(string name, float[] r, float[] expected)
    {
        using var t = new TestRuntime();
        var canvas = UIFixture.Canvas(t);
        // The parent sits at (100, 50) directly under a 1:1 canvas, so its local numbers are also
        // its screen numbers. Moving or resizing it invalidates the expected rectangles in
        // RectCases.
        var parent = UIFixture.Rect(t, "Parent", canvas.Owner, 100, 50, 400, 200);
        var child = t.Create("Child", parent.Owner).AddComponent<UIRect>();
        child.AnchorMin = new(r[0], r[1]);
        child.AnchorMax = new(r[2], r[3]);
        child.Pivot = new(r[4], r[5]);
        child.AnchoredPosition = new(r[6], r[7]);
        child.SizeDelta = new(r[8], r[9]);
        AssertRect(new RectF(expected[0], expected[1], expected[2], expected[3]), child.ScreenRect, name);
    }

    [Fact]
    public void Scale_applies_about_the_pivot_to_the_element_and_its_children_and_plain_objects_pass_the_parent_through()
    {
        using var t = new TestRuntime();
        var canvas = UIFixture.Canvas(t);
        var parent = UIFixture.Rect(t, "Parent", canvas.Owner, 100, 100, 200, 100);
        parent.Pivot = new Vector2(0.5f, 0.5f);                  // pivot now at the rect's centre: (100,100) is the centre
        // Doubling about the centre (100, 100) turns 200x100 into 400x200, so the lower-left
        // corner moves to (100 - 200, 100 - 100) = (-100, 0).
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new RectF(-100, 0, 400, 200), parent.ScreenRect, "scaled parent");
        var plain = t.Create("Plain", parent.Owner);              // no rectangle: takes the parent's
        // The child's offset is scaled along with its size: (10, 10) becomes (20, 20) from the
        // parent's corner (-100, 0), giving (-80, 20), and 20x20 becomes 40x40.
        var child = UIFixture.Rect(t, "Child", plain, 10, 10, 20, 20);
        AssertRect(new RectF(-80, 20, 40, 40), child.ScreenRect, "child of scaled parent");
    }

    [Fact]
    public void Pivot_screen_position_moves_the_anchored_position_in_parent_units()
    {
        using var t = new TestRuntime();
        var canvas = UIFixture.Canvas(t, width: 960, height: 540);
        // The fixture set the reference to 960x540, a scale of 1, so it has to be replaced for
        // screen pixels and canvas units to differ.
        canvas.ReferenceResolution = new Vector2(1920, 1080);     // scale 0.5
        var r = UIFixture.Rect(t, "R", canvas.Owner, 0, 0, 100, 100);
        // Writing a screen position divides by the canvas scale: (100, 50) / 0.5 gives an anchored
        // position of (200, 100). Reading it back multiplies again and must return the value that
        // was set.
        r.PivotScreenPosition = new Vector2(100, 50);
        Assert.Equal(new Vector2(200, 100), r.AnchoredPosition);
        Assert.Equal(new Vector2(100, 50), r.PivotScreenPosition);
    }

    /// <summary>
    /// Match 0 takes the width ratio and match 1 the height ratio. At 1280x960 these are 1280/1920
    /// = 0.6667 and 960/1080 = 0.8889; match 0.5 gives their geometric mean, sqrt(0.6667 * 0.8889)
    /// = 0.7698, and not the arithmetic mean 0.7778.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.0f, 1.0f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(1280, 960, 0.0f, 0.6666667f)]
    [InlineData(1280, 960, 1.0f, 0.8888889f)]
    [InlineData(1280, 960, 0.5f, 0.7698004f)]
    [InlineData(3840, 1080, 0.5f, 1.4142135f)]
    public void Canvas_scale_blends_width_and_height_ratios_in_log_space(int w, int h, float match, float expected)
    {
        // The static formula is checked first on its own, then the same inputs go through a live
        // canvas, so a failure shows whether the arithmetic or the canvas's use of it is wrong.
        Assert.Equal(expected, UICanvas.ScaleFactor(new Vector2(1920, 1080), match, w, h), 4);
        using var t = new TestRuntime();
        var canvas = UIFixture.Canvas(t, width: w, height: h);
        canvas.ReferenceResolution = new Vector2(1920, 1080);
        canvas.MatchWidthOrHeight = match;
        var full = t.Create("Full", canvas.Owner).AddComponent<UIRect>();
        full.Stretch();
        AssertRect(new RectF(0, 0, w, h), full.ScreenRect, "stretched element covers the screen");
        // The canvas measures itself in scaled units, so its width is the screen width divided by
        // the factor: 960 / 0.5 = 1920.
        Assert.Equal(w / expected, canvas.Size.X, 1);
    }

    [Fact]
    public void Set_native_size_takes_the_sprite_pixel_size_and_group_alpha_multiplies_through_children()
    {
        using var t = new TestRuntime();
        var canvas = UIFixture.Canvas(t);
        var img = UIFixture.Image(t, "Img", canvas.Owner, 0, 0, 10, 10);
        var rect = img.GetComponent<UIRect>()!;
        // Spreads the anchors over the whole parent, so that SetNativeSize must bring them
        // together again; with spread anchors the size would also depend on the parent.
        rect.AnchorMax = Vector2.One;
        img.Sprite = new Sprite("media/dot.png", 24, 16);
        img.SetNativeSize();
        Assert.Equal(rect.AnchorMin, rect.AnchorMax);
        Assert.Equal(new Vector2(24, 16), rect.Size);

        var outer = canvas.Owner.AddComponent<UIGroup>();
        outer.Alpha = 0.5f;
        var inner = img.Owner.AddComponent<UIGroup>();
        inner.Alpha = 0.5f;
        img.Color = new Color(1, 1, 1, 0.8f);
        // The image's own alpha is multiplied by both groups: 0.8 * 0.5 * 0.5 = 0.2. Once the
        // inner group ignores its parents, the outer 0.5 drops out and 0.8 * 0.5 = 0.4 remains.
        Assert.Equal(0.2f, img.DrawColor.A, 5);
        inner.IgnoreParentGroups = true;
        Assert.Equal(0.4f, img.DrawColor.A, 5);
    }

    /// <summary>
    /// Compares the four components with a tolerance of 0.01, which absorbs float rounding from
    /// scaling. A NaN component fails too, because comparisons with NaN are false.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual, string what)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"{what}: expected {expected}, got {actual}");
    }
}
