/*
 * Checks the bookkeeping behind drawing only the changed parts of a frame, with plain numbers and
 * no window. DrawnItems compares one frame's items with those of the frame before and adds the
 * differences to a FrameDamage, which merges them into a few screen rectangles. Opaque covers are
 * then set against those parts, to tell which pixels something opaque will hide anyway. Damage and
 * covers belong to one frame and go with Reset, while the DrawnItems object has to live on from
 * frame to frame.
 */
using Raylib_cs;
using Tolvane.Desktop.Drawing;

namespace Tolvane.Desktop.Tests.Drawing;

/// <summary>Where a frame has to be drawn again: the items that changed, as a few parts of the screen.</summary>
public class FrameDamageTests
{
    private static FrameDamage Damage() => new(1280, 960);

    /// <summary>
    /// Adds the parts up one by one, so pixels shared by two parts would count twice.
    /// </summary>
    private static long Area(FrameDamage d) => d.Parts.Sum(p => (long)p.W * p.H);

    /// <summary>
    /// The right and bottom edges are outside: a part at 100 that is 400 wide holds x from 100 to
    /// 499.
    /// </summary>
    private static bool Covers(FrameDamage d, float x, float y) =>
        d.Parts.Any(p => x >= p.X && x < p.X + p.W && y >= p.Y && y < p.Y + p.H);

    [Fact]
    public void Unchanged_items_damage_nothing_and_a_changed_one_damages_its_old_and_new_place_only()
    {
        // One object for the whole test: End compares with what was added between the previous
        // Begin and End, so each block below builds on the one before.
        var items = new DrawnItems();
        var damage = Damage();
        items.Begin();
        items.Add(new Rectangle(100, 100, 400, 500), 1);     // a video surface
        items.Add(new Rectangle(600, 800, 200, 40), 2);      // a subtitle line
        items.End(damage);
        Assert.False(damage.IsEmpty);                          // the first frame: everything is new

        // Clears the damage only; the items remembered from the last frame stay, which is why
        // adding the same ones again damages nothing.
        damage.Reset(1280, 960);
        items.Begin();
        items.Add(new Rectangle(100, 100, 400, 500), 1);
        items.Add(new Rectangle(600, 800, 200, 40), 2);
        items.End(damage);
        Assert.True(damage.IsEmpty);

        // A new picture in the surface: its rectangle, and nothing near the subtitle.
        damage.Reset(1280, 960);
        items.Begin();
        items.Add(new Rectangle(100, 100, 400, 500), 3);
        items.Add(new Rectangle(600, 800, 200, 40), 2);
        items.End(damage);
        // The surface's first and last pixels: 100 + 400 - 1 = 499 across and 100 + 500 - 1 = 599
        // down.
        Assert.True(Covers(damage, 100, 100) && Covers(damage, 499, 599));
        Assert.False(Covers(damage, 700, 820));
        // At least the surface itself, and at most ten pixels more each way, which leaves room for
        // a small margin around it.
        Assert.InRange(Area(damage), 400 * 500, 410 * 510);

        // The line moved: where it was and where it is now are drawn again; a line that went leaves its place.
        damage.Reset(1280, 960);
        items.Begin();
        items.Add(new Rectangle(100, 100, 400, 500), 3);
        items.Add(new Rectangle(600, 700, 200, 40), 2);
        items.End(damage);
        // y 820 lies in the old place (800 to 839) and y 720 in the new one (700 to 739).
        Assert.True(Covers(damage, 700, 820) && Covers(damage, 700, 720));
        damage.Reset(1280, 960);
        items.Begin();
        items.Add(new Rectangle(100, 100, 400, 500), 3);
        items.End(damage);
        Assert.True(Covers(damage, 700, 720));
        // The surface kept its rectangle and its 3, so the line's going must not draw it again.
        Assert.False(Covers(damage, 300, 300));
    }

    public static TheoryData<string, (float X, float Y, float W, float H)[], int> Merging => new()
    {
        // what, rectangles added, parts expected (at most, for the many)
        { "apart stay apart", new[] { (100f, 100f, 20f, 20f), (900f, 700f, 20f, 20f) }, 2 },
        { "overlapping join", new[] { (100f, 100f, 50f, 50f), (130f, 130f, 50f, 50f) }, 1 },
        { "a few pixels apart join", new[] { (100f, 100f, 50f, 50f), (160f, 100f, 50f, 50f) }, 1 },
        { "many particles are held to a few parts", Enumerable.Range(0, 40).Select(i => (i % 8 * 150f, i / 8 * 180f, 8f, 8f)).ToArray(), FrameDamage.MaxParts },
        { "off screen is nothing", new[] { (-100f, -100f, 50f, 50f), (1300f, 10f, 50f, 50f) }, 0 },
    };

    /// <summary>
    /// The 40 particles lie in 8 columns 150 apart and 5 rows 180 apart, too far from each other to
    /// join as neighbours, so only the limit on parts forces them together. The pair that joins
    /// without touching has a gap of 10 pixels, from 150 to 160.
    /// </summary>
    [Theory, MemberData(nameof(Merging))]
    public void Rectangles_become_a_few_parts_that_cover_them_all(string what, (float X, float Y, float W, float H)[] added, int parts)
    {
        var damage = Damage();
        foreach (var r in added) damage.Add(r.X, r.Y, r.W, r.H);
        bool many = added.Length > FrameDamage.MaxParts;
        Assert.True(many ? damage.Parts.Count <= parts && damage.Parts.Count > 1 : damage.Parts.Count == parts, $"{what}: {string.Join(" ", damage.Parts)}");
        // One rectangle around all particles would meet the limit too, but would redraw most of
        // the screen; hence also the demand for more than one part above.
        if (many) Assert.True(Area(damage) < 1280 * 960 / 4, $"{what}: {string.Join(" ", damage.Parts)} cover too much");
        // Rectangles starting off the screen are left out, as nothing of them has to be drawn.
        foreach (var r in added.Where(r => r.X >= 0 && r.X < 1280 && r.Y >= 0 && r.Y < 960))
            Assert.True(Covers(damage, r.X + r.W / 2, r.Y + r.H / 2), $"{what}: {r} is not covered");
        Assert.All(damage.Parts, p => Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.W <= 1280 && p.Y + p.H <= 960, $"{what}: {p} leaves the screen"));
    }

    [Fact]
    public void The_whole_screen_is_one_part_and_an_unbounded_item_damages_everything()
    {
        var damage = Damage();
        damage.Add(10, 10, 20, 20);
        // A place that is not a number can't be bounded, so the whole screen is drawn and the
        // small part added before is absorbed.
        damage.Add(float.NaN, 0, 10, 10);
        Assert.True(damage.IsFull);
        Assert.Equal(new[] { (0, 0, 1280, 960) }, damage.Parts);
        Assert.Equal(1, damage.Share);

        damage.Reset(1280, 960);
        // Reaches past all four edges, and must be cut back to exactly the screen to count as
        // full.
        damage.Add(-5, -5, 1300, 1000);
        Assert.True(damage.IsFull);
        damage.Reset(1280, 960);
        Assert.True(damage.IsEmpty);
        Assert.Equal(0, damage.Share);
    }

    // what, the opaque cover, the part, whether the part is covered
    public static TheoryData<string, (float X, float Y, float W, float H), (int X, int Y, int W, int H), bool> OpaqueCovers => new()
    {
        { "inside the camera image", (0f, 0f, 1280f, 960f), (428, 199, 424, 562), true },
        { "the whole screen under the whole screen", (0f, 0f, 1280f, 960f), (0, 0, 1280, 960), true },
        { "reaching past the cover", (100f, 100f, 400f, 500f), (90, 150, 50, 50), false },
        { "a pixel cut by the cover's edge", (10.5f, 10f, 100f, 100f), (10, 20, 20, 20), false },
        { "the first whole pixel in from that edge", (10.5f, 10f, 100f, 100f), (11, 20, 20, 20), true },
        { "apart from it", (0f, 0f, 100f, 100f), (500, 500, 10, 10), false },
    };

    /// <summary>
    /// Only whole pixels count as covered. A cover from x = 10.5 hides pixel 10 by half, so a part
    /// starting at 10 is not covered but one starting at 11 is.
    /// </summary>
    [Theory, MemberData(nameof(OpaqueCovers))]
    public void A_part_is_covered_only_when_opaque_drawing_covers_every_pixel_of_it(string what, (float X, float Y, float W, float H) cover,
                                                                                 (int X, int Y, int W, int H) part, bool covered)
    {
        var damage = Damage();
        damage.AddCover(new Rectangle(cover.X, cover.Y, cover.W, cover.H));
        Assert.True(damage.Covered(part) == covered, what);
        // Covers are this frame's: the next one starts without.
        damage.Reset(1280, 960);
        Assert.False(damage.Covered(part), what);
    }

    // what, the opaque cover, the part, how many pieces of the part are left uncovered
    public static TheoryData<string, (float X, float Y, float W, float H), (int X, int Y, int W, int H), int> Uncovering => new()
    {
        { "a video surface's part: its margin is left", (431f, 202f, 418f, 556f), (428, 199, 424, 562), 4 },
        { "particles over the surface: nothing is left", (431f, 202f, 418f, 556f), (550, 400, 90, 20), 0 },
        { "across the surface's foot", (431f, 202f, 418f, 556f), (500, 740, 60, 40), 1 },
        { "over a corner", (431f, 202f, 418f, 556f), (420, 190, 30, 30), 2 },
        { "nowhere near it", (431f, 202f, 418f, 556f), (20, 20, 100, 50), 1 },
    };

    /// <summary>
    /// The cover spans x 431 to 849 and y 202 to 758. The part around it sticks out 3 pixels on
    /// each side and leaves four strips; the one across the foot runs from 740 to 780 and leaves a
    /// single piece, 22 high.
    /// </summary>
    [Theory, MemberData(nameof(Uncovering))]
    public void The_uncovered_pieces_of_a_part_and_the_cover_make_up_the_part_exactly(string what, (float X, float Y, float W, float H) cover,
                                                                                 (int X, int Y, int W, int H) part, int pieces)
    {
        var damage = Damage();
        damage.AddCover(new Rectangle(cover.X, cover.Y, cover.W, cover.H));
        var left = new List<(int X, int Y, int W, int H)>();
        damage.Uncovered(part, left);
        Assert.True(left.Count == pieces, $"{what}: {string.Join(" ", left)}");
        // Every pixel of the part is either in exactly one piece, or under the cover and in none.
        var c = (X: (int)MathF.Ceiling(cover.X), Y: (int)MathF.Ceiling(cover.Y), X1: (int)MathF.Floor(cover.X + cover.W), Y1: (int)MathF.Floor(cover.Y + cover.H));
        for (int y = part.Y; y < part.Y + part.H; y++)
            for (int x = part.X; x < part.X + part.W; x++)
            {
                // Counts the pieces instead of asking for any, so that overlapping pieces, which
                // would draw a pixel twice, fail as well.
                int inPieces = left.Count(p => x >= p.X && x < p.X + p.W && y >= p.Y && y < p.Y + p.H);
                bool covered = x >= c.X && x < c.X1 && y >= c.Y && y < c.Y1;
                if (inPieces != (covered ? 0 : 1)) Assert.Fail($"{what}: pixel ({x}, {y}) is in {inPieces} pieces, covered {covered}");
            }
    }

    /// <summary>
    /// Drawing in parts relies on the last frame's pixels still being there after the swap, which
    /// OpenGL does not promise in general. The choice is made from the renderer's name, and an
    /// unknown name (null) counts as not keeping them.
    /// </summary>
    [Fact]
    public void Only_software_gl_keeps_its_back_buffer_over_a_swap()
    {
        Assert.True(DamageDrawing.KeepsBackBuffer("llvmpipe (LLVM 15.0.6, 256 bits)"));
        Assert.True(DamageDrawing.KeepsBackBuffer("softpipe"));
        Assert.False(DamageDrawing.KeepsBackBuffer("Mesa Intel(R) UHD Graphics 620 (KBL GT2)"));
        Assert.False(DamageDrawing.KeepsBackBuffer(null));
    }
}
