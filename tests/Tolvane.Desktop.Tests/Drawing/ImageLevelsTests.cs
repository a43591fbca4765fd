using Raylib_cs;
using Tolvane.Desktop.Drawing;

namespace Tolvane.Desktop.Tests.Drawing;

/// <summary>A picture's smaller levels made on the CPU: their number, their sizes and their pixels.</summary>
public unsafe class ImageLevelsTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(480, 640, 10)]   // a gallery portrait: 640, 320, ... 2, 1 rows
    [InlineData(5, 3, 3)]
    public void A_picture_has_levels_down_to_one_pixel(int width, int height, int levels) =>
        Assert.Equal(levels, ImageLevels.Count(width, height));

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_two_by_two_pixels_it_covers()
    {
        // 3×2 RGB (no alpha: it comes out opaque RGBA), red rising along the row, green rising down the column.
        var image = Raylib.GenImageColor(3, 2, Color.Black);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var rgb = (byte*)image.Data;
        byte[] reds = { 10, 20, 41 }, greens = { 0, 100 };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
            {
                rgb[(y * 3 + x) * 3] = reds[x];
                rgb[(y * 3 + x) * 3 + 1] = greens[y];
                rgb[(y * 3 + x) * 3 + 2] = 7;
            }

        var levels = ImageLevels.WithLevels(image);
        try
        {
            Assert.Equal((3, 2, 2, PixelFormat.UncompressedR8G8B8A8), (levels.Width, levels.Height, levels.Mipmaps, levels.Format));
            var px = (byte*)levels.Data;
            // The full-size level is the picture itself, now with alpha.
            Assert.Equal(new byte[] { 41, 100, 7, 255 }, new ReadOnlySpan<byte>(px + (1 * 3 + 2) * 4, 4).ToArray());
            // The one 1×1 level after it: the rounded mean of the 2×2 pixels at the top left.
            var small = new ReadOnlySpan<byte>(px + 3 * 2 * 4, 4).ToArray();
            Assert.Equal(new byte[] { 15, 50, 7, 255 }, small);
        }
        finally { Raylib.UnloadImage(levels); }
    }

    [Fact]
    public void A_one_pixel_wide_picture_repeats_its_one_column_and_halves_its_height()
    {
        var image = Raylib.GenImageColor(1, 4, new Color(200, 0, 0, 255));
        ((byte*)image.Data)[3 * 4] = 100;   // the bottom pixel darker
        var levels = ImageLevels.WithLevels(image);
        try
        {
            Assert.Equal(3, levels.Mipmaps);
            var px = (byte*)levels.Data;
            // 1×2 after 1×4: top pair 200, bottom pair (200 + 100) / 2; then 1×1 their mean.
            Assert.Equal(new byte[] { 200, 150 }, new[] { px[4 * 4], px[5 * 4] });
            Assert.Equal(175, px[6 * 4]);
        }
        finally { Raylib.UnloadImage(levels); }
    }
}
