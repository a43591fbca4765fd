/*
 * Exercises a paged gallery: laying out its pages, choosing a page after a drag or a button press,
 * gliding to it and marking it with a dot. Make builds a gallery while its object is inactive,
 * then activates it and ticks once, so the component starts with its fields set. The tests then
 * move the content's position directly and call the drag handlers themselves, with the TestRuntime
 * clock supplying the time that separates a quick swipe from a slow drag. Expected positions are
 * those of the content, which moves opposite to the pages: x falls as the gallery goes forward.
 */
using System.Numerics;
using Tolvane.App.UI;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Logging;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.UI;

public class ScrollSnapRectTests
{
    /// <summary>
    /// The two sprites differ in size so that a test can tell whether a dot was resized along with
    /// its sprite.
    /// </summary>
    private static readonly Sprite Dot = new("dot.png", 20, 20);
    private static readonly Sprite BigDot = new("dot-selected.png", 32, 32);

    private sealed class Gallery
    {
        public required TestRuntime T;
        public required SceneObject Obj;
        public required UIRect Content;
        public required ScrollSnapRect Snap;
        public List<UIImage?> Dots = new();
        public readonly PointerEvent Record = new(null);

        public Vector2 PageAt(int i) => Content.Transform.GetChild(i).Owner.GetComponent<UIRect>()!.AnchoredPosition;

        /// <summary>Puts the content on a page and makes it current, as if the gallery had come to rest there.</summary>
        public void RestOn(int page)
        {
            // LerpToPage makes the page current and starts a glide; placing the content on the
            // target lets the next tick find it already there.
            Snap.LerpToPage(page);
            Content.AnchoredPosition = Snap.PagePositions[page];
            T.Tick(0.1);
        }

        /// <summary>A drag that moves the content by <paramref name="move"/> over <paramref name="seconds"/>.</summary>
        public void Drag(Vector2 move, double seconds, double dt = 0.1)
        {
            Snap.OnBeginDrag(Record);
            // This first OnDrag records the start position and time from which OnEndDrag measures.
            // Without it the swipe would be measured from an earlier drag.
            Snap.OnDrag(Record);
            var start = Content.AnchoredPosition;
            // Rounding matters because 0.3 / 0.1 is slightly below 3 in doubles and a cast alone
            // would drop a frame.
            int frames = (int)Math.Round(seconds / dt);
            for (int i = 1; i <= frames; i++)
            {
                T.Tick(dt);
                // Each position is computed from the start, not added to the last one, so the
                // final frame lands on start + move. The rows at 100 and 101 pixels depend on
                // that.
                Content.AnchoredPosition = start + move * i / frames;
                // These later calls must not move the recorded start. If they did, a swipe of -150
                // would end with a distance of 0 and never turn the page.
                Snap.OnDrag(Record);
            }
            Snap.OnEndDrag(Record);
        }
    }

    /// <summary>
    /// A negative dots value means one dot per page. dotWithoutImage is the index of a dot that
    /// gets no UIImage and is held as null in Dots; -1 matches none.
    /// </summary>
    private static Gallery Make(TestRuntime t, bool horizontal = true, bool vertical = false, int pages = 3,
        float width = 1080, float height = 1920, int dots = -1, bool dotSprites = true, int startingPage = 0, int dotWithoutImage = -1)
    {
        var obj = t.Create("Gallery");
        // The object stays inactive until its fields, pages and dots are in place, because the
        // component reads them when it starts.
        obj.SetActive(false);
        var rect = obj.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(width, height);
        var scroll = obj.AddComponent<UIScrollView>();
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        var content = t.Create("Content", obj).AddComponent<UIRect>();
        scroll.Content = content;
        for (int i = 0; i < pages; i++) t.Create("Page" + i, content.Owner).AddComponent<UIRect>();
        var snap = obj.AddComponent<ScrollSnapRect>();
        snap.startingPage = startingPage;
        var g = new Gallery { T = t, Obj = obj, Content = content, Snap = snap };
        if (dotSprites)
        {
            snap.unselectedPage = Dot;
            snap.selectedPage = BigDot;
        }
        var dotRow = t.Create("Dots");
        for (int i = 0; i < (dots < 0 ? pages : dots); i++)
        {
            var d = t.Create("Dot" + i, dotRow);
            d.AddComponent<UIRect>();
            g.Dots.Add(i == dotWithoutImage ? null : d.AddComponent<UIImage>());
        }
        snap.pageSelectionIcons = dotRow.Transform;
        snap.galleryOneDots = dotRow;
        obj.SetActive(true);
        // The component starts in this tick, so callers receive a gallery that is laid out.
        t.Tick(0.1);
        return g;
    }

    /// <summary>
    /// Sizes are cut to whole numbers, halves included. Horizontally page i sits at i * width -
    /// size / 2: for 1081 and three pages the size is 3243 and its half 1621, giving -1621, -540
    /// and 541. Vertically it sits at size / 2 - height / 2 - i * height: for 1921 and two pages
    /// that is 1921 - 960 = 961, then -960.
    /// </summary>
    [Theory]
    [InlineData(true, 1080f, 3, new[] { -1620f, -540f, 540f }, 1620, 3240)]
    [InlineData(true, 1080.9f, 3, new[] { -1620f, -540f, 540f }, 1620, 3240)]
    [InlineData(true, 1081f, 3, new[] { -1621f, -540f, 541f }, 1621, 3243)]
    [InlineData(true, 1080f, 1, new[] { -540f }, 540, 1080)]
    [InlineData(false, 1920f, 3, new[] { 1920f, 0f, -1920f }, 2880, 5760)]
    [InlineData(false, 1921f, 2, new[] { 961f, -960f }, 1921, 3842)]
    public void Start_lays_the_pages_out_one_page_apart_and_sizes_the_content(bool horizontal, float extent, int pages,
        float[] pageOffsets, float contentOffset, float contentSize)
    {
        using var t = new TestRuntime();
        var g = Make(t, horizontal, !horizontal, pages, width: extent, height: extent);
        Vector2 Axis(float v) => horizontal ? new Vector2(v, 0) : new Vector2(0, v);
        Assert.Equal(Axis(contentSize), g.Content.SizeDelta);
        Assert.Equal(Axis(contentOffset), g.Content.AnchoredPosition);
        Assert.Equal(pageOffsets.Select(Axis), Enumerable.Range(0, pages).Select(g.PageAt));
        // To bring a page into view the content moves by the opposite of that page's offset, hence
        // the minus sign.
        Assert.Equal(pageOffsets.Select(v => -Axis(v)), g.Snap.PagePositions);
        Assert.Equal(horizontal, g.Snap.IsHorizontal);
        Assert.Equal(0, g.Snap.CurrentPage);
    }

    /// <summary>
    /// A quick swipe must be longer than 100 pixels, shorter than a page and short in time: 0.2 s
    /// counts, 0.5 s does not. Everything else goes by distance. From page 0, -1700 leaves the
    /// content at 1620 - 1700 = -80, which is 620 from page 1 (540) and 460 from page 2 (-540), so
    /// page 2 wins.
    /// </summary>
    [Theory]
    // horizontal, 1080-pixel pages, starting on page 1 (content x 540); negative x moves the content left
    [InlineData(true, 1, -150f, 0.2, 2)]   // quick short swipe left: one page forward
    [InlineData(true, 1, -150f, 0.5, 1)]   // too slow: nearest page
    [InlineData(true, 1, -100f, 0.2, 1)]   // not further than the distance threshold
    [InlineData(true, 1, -101f, 0.2, 2)]
    [InlineData(true, 1, 150f, 0.2, 0)]    // quick swipe right: one page back
    [InlineData(true, 0, -1080f, 0.2, 1)]  // a whole page is no fast swipe: nearest (page 1)
    [InlineData(true, 0, -1700f, 0.2, 2)]  // nearest, where a fast swipe would have said page 1
    [InlineData(true, 0, -1000f, 0.2, 1)]
    [InlineData(true, 2, -150f, 0.2, 2)]   // forward from the last page stays
    [InlineData(true, 0, 150f, 0.2, 0)]    // back from the first page stays
    [InlineData(true, 0, -700f, 0.5, 1)]   // slow drag past the middle: nearest
    // vertical, 1920-pixel pages, starting on page 1 (content y 0); content moving up (y grows) is forward
    [InlineData(false, 1, 150f, 0.2, 2)]
    [InlineData(false, 1, -150f, 0.2, 0)]
    [InlineData(false, 1, 150f, 0.5, 1)]
    [InlineData(false, 1, 1000f, 0.5, 2)]
    [InlineData(false, 1, -1920f, 0.2, 0)]
    public void Drag_end_steps_one_page_on_a_quick_short_swipe_and_otherwise_picks_the_nearest(
        bool horizontal, int from, float move, double seconds, int expected)
    {
        using var t = new TestRuntime();
        var g = Make(t, horizontal, !horizontal, pages: 3);
        // Both the current page and the content's position must be set: a quick swipe steps from
        // the first, the nearest-page rule uses the second.
        g.RestOn(from);
        g.Drag(horizontal ? new Vector2(move, 0) : new Vector2(0, move), seconds);
        Assert.Equal(expected, g.Snap.CurrentPage);
        // No frame runs after the drag ends, so the glide is still pending even where the content
        // already lies on its target.
        Assert.True(g.Snap.IsGliding);
        Assert.Equal(g.Snap.PagePositions[expected], g.Snap.GlideTarget);
    }

    [Fact]
    public void Next_and_previous_stop_at_the_ends()
    {
        using var t = new TestRuntime();
        var g = Make(t, pages: 3);
        g.Snap.PreviousScreen();
        Assert.Equal(0, g.Snap.CurrentPage);
        g.Snap.NextScreen();
        g.Snap.NextScreen();
        // The third call is made on the last page, so the index must stay at 2 and not wrap round
        // or run past the end.
        g.Snap.NextScreen();
        Assert.Equal(2, g.Snap.CurrentPage);
        g.Snap.GoToFirstPage();
        Assert.Equal(0, g.Snap.CurrentPage);
    }

    /// <summary>
    /// Pages rest at x 1620, 540 and -540. At 1080 pages 0 and 1 are both 540 away, so the lower
    /// index wins; 5000 lies beyond the first page and still gives page 0.
    /// </summary>
    [Theory]
    [InlineData(1080f, 0)]   // halfway between pages 0 and 1
    [InlineData(0f, 1)]      // halfway between pages 1 and 2
    [InlineData(541f, 1)]
    [InlineData(5000f, 0)]
    public void Nearest_page_takes_the_lower_index_on_a_tie(float contentX, int expected)
    {
        using var t = new TestRuntime();
        var g = Make(t, pages: 3);
        g.Content.AnchoredPosition = new Vector2(contentX, 0);
        Assert.Equal(expected, g.Snap.GetNearestPage());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Scrolling_both_ways_or_neither_warns_once_and_pages_horizontally(bool horizontal, bool vertical)
    {
        using var t = new TestRuntime();
        var g = Make(t, horizontal, vertical);
        // The extra frames show that the warning comes from starting and is not repeated on each
        // update.
        t.Run(0.5);
        Assert.Equal(1, t.Logs.Count("Confusing setting of horizontal/vertical direction. Default set to horizontal."));
        Assert.True(g.Snap.IsHorizontal);
    }

    [Fact]
    public void Dots_show_the_starting_page_and_then_the_page_nearest_the_content_at_their_sprite_size()
    {
        using var t = new TestRuntime();
        var g = Make(t, pages: 3, startingPage: 0);
        Assert.Same(BigDot, g.Dots[0]!.Sprite);
        Assert.Equal(new Vector2(32, 32), g.Dots[0]!.GetComponent<UIRect>()!.SizeDelta);
        // -500 is 40 from page 2's resting place at -540. The content is moved without choosing a
        // page, so the dot must follow the position.
        g.Content.AnchoredPosition = new Vector2(-500, 0);
        t.Tick(0.1);
        Assert.Equal(2, g.Snap.SelectedDot);
        Assert.Same(Dot, g.Dots[0]!.Sprite);
        Assert.Equal(new Vector2(20, 20), g.Dots[0]!.GetComponent<UIRect>()!.SizeDelta);
        Assert.Same(BigDot, g.Dots[2]!.Sprite);
        // A dot gets a sprite only when it is selected or deselected. The selection jumped from 0
        // to 2, so dot 1 was left untouched.
        Assert.Null(g.Dots[1]!.Sprite);
    }

    [Fact]
    public void A_dot_count_that_differs_from_the_pages_warns_and_shows_no_dots()
    {
        using var t = new TestRuntime();
        var g = Make(t, pages: 5, dots: 4);
        // More frames run before the check, so neither a repeated warning nor a dot drawn by a
        // later update would go unnoticed.
        t.Run(0.3);
        Assert.Equal(1, t.Logs.Count("Different count of pages and selection icons - will not show page selection"));
        Assert.All(g.Dots, d => Assert.Null(d!.Sprite));
    }

    [Fact]
    public void A_dot_without_an_image_is_named_and_the_others_still_work()
    {
        using var t = new TestRuntime();
        var g = Make(t, pages: 3, dotWithoutImage: 1);
        Assert.Equal(1, t.Logs.Count("Page selection icon at position 1 is missing Image component"));
        // Stopping on page 1 first selects the dot that has no image, and going on to page 2
        // deselects it. Both steps must pass over the missing image, and dot 0 must have been
        // reset on the way.
        g.Content.AnchoredPosition = new Vector2(540, 0);
        t.Tick(0.1);
        g.Content.AnchoredPosition = new Vector2(-540, 0);
        t.Tick(0.1);
        Assert.Same(BigDot, g.Dots[2]!.Sprite);
        Assert.Same(Dot, g.Dots[0]!.Sprite);
    }

    [Fact]
    public void Without_dot_sprites_no_dots_are_used_and_nothing_is_logged()
    {
        using var t = new TestRuntime();
        var g = Make(t, dotSprites: false);
        t.Run(0.3);
        // Info entries are allowed; a warning or an error would fail the test, since leaving the
        // sprites out is a valid way to have no dots.
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(0, g.Snap.SelectedDot);
    }

    [Fact]
    public void An_end_drag_without_a_drag_event_measures_from_the_previous_drag()
    {
        using var t = new TestRuntime();
        var g = Make(t, pages: 3);
        g.RestOn(1);
        g.Snap.OnBeginDrag(g.Record);
        g.Snap.OnDrag(g.Record); // recorded: content 540 at this time
        g.Snap.OnEndDrag(g.Record);
        // Beginning again before any tick stops the glide that the first drag's end started, so
        // the content is still at 540.
        g.Snap.OnBeginDrag(g.Record);
        t.Tick(0.1);
        g.Content.AnchoredPosition = new Vector2(390, 0);
        g.Snap.OnEndDrag(g.Record); // 150 left of the earlier start, 0.1 s after it
        // 540 - 390 = 150 pixels in 0.1 s is a quick swipe forward, hence page 2. The nearest page
        // to 390 would be page 1, so this result shows that the earlier start was used.
        Assert.Equal(2, g.Snap.CurrentPage);
    }

    [Fact]
    public void The_content_glides_to_the_chosen_page_and_stops_there_and_a_new_drag_stops_the_glide()
    {
        using var t = new TestRuntime();
        var g = Make(t, pages: 3);
        g.Content.AnchoredPosition = g.Snap.PagePositions[0];
        g.Snap.NextScreen();
        t.Tick(1.0 / 60);
        float first = g.Content.AnchoredPosition.X;
        // After one frame the content must have left page 0 without reaching page 1; a margin of
        // one pixel at each end rules out standing still and jumping.
        Assert.InRange(first, 540f + 1, 1620f - 1);
        t.RunUntil(() => !g.Snap.IsGliding, maxSeconds: 5);
        // Exact equality holds because the glide ends by putting the content on the target, not
        // merely close to it.
        Assert.Equal(new Vector2(540, 0), g.Content.AnchoredPosition);

        g.Snap.NextScreen();
        t.Tick(1.0 / 60);
        // The drag begins in mid-glide, so half a second of further frames must leave the content
        // where it was caught.
        g.Snap.OnBeginDrag(g.Record);
        var held = g.Content.AnchoredPosition;
        t.Run(0.5);
        Assert.False(g.Snap.IsGliding);
        Assert.Equal(held, g.Content.AnchoredPosition);
    }

    [Fact]
    public void Glide_speed_follows_the_deceleration_rate()
    {
        using var t = new TestRuntime();
        var slow = Make(t, pages: 3);
        slow.Snap.decelerationRate = 5;
        // Each frame covers rate * time of the remaining way, here 5 * 0.1 = 0.5. The 540
        // subtracted below is half of the 1080 pixels to page 1, not that page's position, so the
        // content is expected at 1080.
        slow.Content.AnchoredPosition = slow.Snap.PagePositions[0];
        slow.Snap.NextScreen();
        t.Tick(0.1);
        // a half of the remaining 1080 pixels in one tenth of a second at rate 5
        Assert.Equal(1620f - 540f, slow.Content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Next_and_previous_buttons_page_the_gallery()
    {
        using var t = new TestRuntime();
        t.Create("EventSystem").AddComponent<InputRouter>();
        var next = t.Create("Next");
        next.AddComponent<UIImage>();
        next.AddComponent<UIButton>();
        var prev = t.Create("Prev");
        prev.AddComponent<UIImage>();
        prev.AddComponent<UIButton>();
        var obj = t.Create("Gallery");
        // Built by hand because the buttons have to be assigned before the component starts, and
        // Make activates the gallery before returning it.
        obj.SetActive(false);
        obj.AddComponent<UIRect>().SizeDelta = new Vector2(1080, 1920);
        var scroll = obj.AddComponent<UIScrollView>();
        scroll.Vertical = false;
        scroll.Content = t.Create("Content", obj).AddComponent<UIRect>();
        for (int i = 0; i < 3; i++) t.Create("Page" + i, scroll.Content.Owner).AddComponent<UIRect>();
        var snap = obj.AddComponent<ScrollSnapRect>();
        snap.nextButton = next;
        snap.prevButton = prev;
        obj.SetActive(true);
        // The gallery starts in this tick; clicks sent before it would come too early to turn a
        // page.
        t.Tick();
        InputRouter.Send(next, UIEventKind.PointerClick, InputRouter.NewRecord(next?.Runtime));
        // No frame runs between the clicks: each one changes the current page at once, from 0 to 1
        // to 2, without waiting for the glide.
        InputRouter.Send(next, UIEventKind.PointerClick, InputRouter.NewRecord(next?.Runtime));
        Assert.Equal(2, snap.CurrentPage);
        InputRouter.Send(prev, UIEventKind.PointerClick, InputRouter.NewRecord(prev?.Runtime));
        Assert.Equal(1, snap.CurrentPage);
    }
}
