using Raylib_cs;
using Tolvane.Desktop.Drawing;

namespace Tolvane.Desktop.Tests.Drawing;

/// <summary>Whether a frame has to be drawn: its list of what it shows against the list of the frame drawn last.</summary>
public class FrameContentTests
{
    private static FrameContent Drawn(params (Rectangle Rect, int Key)[] items)
    {
        var content = new FrameContent();
        content.Begin();
        foreach (var (r, k) in items) content.Add(r, k);
        Assert.True(content.DiffersFromDrawn(), "nothing was drawn yet: the first frame is drawn");
        content.MarkDrawn();
        return content;
    }

    private static readonly Rectangle Surface = new(100, 100, 400, 500), Line = new(600, 800, 200, 40);

    // The next frame's items, and whether it must be drawn.
    public static TheoryData<string, (Rectangle, int)[], bool> NextFrames => new()
    {
        { "the same items", new[] { (Surface, 1), (Line, 2) }, false },
        { "a new picture in the surface", new[] { (Surface, 3), (Line, 2) }, true },
        { "the line moved a pixel", new[] { (Surface, 1), (new Rectangle(600, 801, 200, 40), 2) }, true },
        { "the line went", new[] { (Surface, 1) }, true },
        { "a particle came", new[] { (Surface, 1), (Line, 2), (new Rectangle(10, 10, 4, 4), 9) }, true },
        { "two items changed places", new[] { (Line, 2), (Surface, 1) }, true },
    };

    [Theory, MemberData(nameof(NextFrames))]
    public void A_frame_is_drawn_only_when_its_items_differ_from_the_frame_drawn_last(string what, (Rectangle, int)[] next, bool drawn)
    {
        var content = Drawn((Surface, 1), (Line, 2));
        content.Begin();
        foreach (var (r, k) in next) content.Add(r, k);
        Assert.True(content.DiffersFromDrawn() == drawn, what);
    }

    [Fact]
    public void A_frame_marked_changing_is_drawn_and_a_skipped_frame_leaves_the_drawn_list_alone()
    {
        var content = Drawn((Surface, 1));
        content.Begin();
        content.Add(Surface, 1);
        content.Changing("an overlay open");
        Assert.True(content.DiffersFromDrawn());
        Assert.Equal("an overlay open", content.ChangingBecause);

        // A frame that changed but was not drawn (the caller skipped it) is still compared with the one on screen.
        content.Begin();
        content.Add(Surface, 5);
        Assert.True(content.DiffersFromDrawn());
        content.Begin();
        content.Add(Surface, 5);
        Assert.True(content.DiffersFromDrawn());
        content.MarkDrawn();
        content.Begin();
        content.Add(Surface, 5);
        Assert.False(content.DiffersFromDrawn());
    }
}
