using Tolvane.Desktop.Video;

namespace Tolvane.Desktop.Tests.Video;

/// <summary>Where each video picture differs from the one before it, and when that is not known.</summary>
public class PictureChangeTests
{
    private const int W = 37, H = 21;   // rows of an odd number of pixels: a row's end is not a whole number of words

    private static byte[] Picture(byte fill = 10) => Enumerable.Repeat(fill, W * H * 4).ToArray();

    private static byte[] With(byte[] picture, params (int X, int Y)[] pixels)
    {
        var p = (byte[])picture.Clone();
        foreach (var (x, y) in pixels) p[(y * W + x) * 4 + 1] ^= 0xFF;   // one channel of the pixel
        return p;
    }

    // changed pixels, the rectangle around them
    public static TheoryData<string, (int X, int Y)[], (int, int, int, int)> Changes => new()
    {
        { "nothing", Array.Empty<(int, int)>(), (0, 0, 0, 0) },
        { "one pixel in the middle", new[] { (20, 10) }, (20, 10, 1, 1) },
        { "the corners, top left and bottom right", new[] { (0, 0), (W - 1, H - 1) }, (0, 0, W, H) },
        { "a mark at the end of two rows", new[] { (W - 1, 3), (W - 2, 5) }, (W - 2, 3, 2, 3) },
        { "the first pixel of a row", new[] { (0, 7) }, (0, 7, 1, 1) },
    };

    [Theory, MemberData(nameof(Changes))]
    public void A_picture_is_compared_with_the_one_before_it(string what, (int X, int Y)[] pixels, (int, int, int, int) expected)
    {
        var change = new PictureChange();
        var first = Picture();
        Assert.Null(change.Next(first, W, H));                     // nothing to compare the first picture with
        Assert.True(change.Next(With(first, pixels), W, H) == expected, what);
        // The next one is compared with that one, not with the first.
        Assert.True(change.Next(With(first, pixels), W, H) == (0, 0, 0, 0), what);
    }

    [Fact]
    public void A_new_size_or_a_forgotten_picture_is_not_compared()
    {
        var change = new PictureChange();
        change.Next(Picture(), W, H);
        Assert.Null(change.Next(new byte[(W - 1) * H * 4], W - 1, H));
        Assert.Equal((0, 0, 0, 0), change.Next(new byte[(W - 1) * H * 4], W - 1, H));
        change.Forget();
        Assert.Null(change.Next(new byte[(W - 1) * H * 4], W - 1, H));
    }

    [Fact]
    public void A_video_that_changes_everywhere_is_not_compared_for_a_while_then_compared_again()
    {
        var change = new PictureChange();
        var results = new List<(int, int, int, int)?>();
        for (int i = 0; i < 1 + PictureChange.BusyRun + PictureChange.PauseFor + 2; i++) results.Add(change.Next(Picture((byte)i), W, H));
        Assert.Null(results[0]);
        Assert.All(results.Skip(1).Take(PictureChange.BusyRun), r => Assert.Equal((0, 0, W, H), r));
        Assert.All(results.Skip(1 + PictureChange.BusyRun).Take(PictureChange.PauseFor + 1), Assert.Null);
        Assert.Equal((0, 0, W, H), results[^1]);
    }
}
