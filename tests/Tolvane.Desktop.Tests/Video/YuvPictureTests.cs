/*
 * Checks the conversion of planar 4:2:0 pictures to RGBA, and the halving of their planes, against
 * plain reference arithmetic. Seeded noise goes through the converter, and each output pixel is
 * then recomputed from the same planes in doubles and compared within a small tolerance. Known
 * colours, plane means and refused arguments are checked on their own. The converter's lane width
 * is a static switch, so the noise test sets it before converting and puts it back afterwards.
 */
using Tolvane.Desktop.Video;

namespace Tolvane.Desktop.Tests.Video;

/// <summary>A decoder's 4:2:0 planes to RGBA, at their size or halved, against the standard's formulas in doubles.</summary>
public class YuvPictureTests
{
    // A picture of noise, so that every pixel and every colour sample tells.
    private static byte[] Noise(int width, int height, int seed)
    {
        var bytes = new byte[Yuv420ToRgba.ByteCount(width, height)];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Studio range stretches luma from 16..235 and colour from 224 steps to 255; full range is
    /// taken as it is. For 81, 90, 240 in studio range, luma becomes 75.7 and red 75.7 + 1.402 *
    /// 127.5 = 254.4. Results may fall outside 0..255; AssertNear clamps them.
    /// </summary>
    private static (double R, double G, double B) Expected(double y, double u, double v, bool full)
    {
        double l = full ? y : (y - 16) * 255 / 219, cu = (u - 128) * (full ? 1 : 255 / 224.0), cv = (v - 128) * (full ? 1 : 255 / 224.0);
        return (l + 1.402 * cv, l - 0.344136 * cu - 0.714136 * cv, l + 1.772 * cu);
    }

    private static void AssertNear((double R, double G, double B) want, byte[] rgba, int pixel, string where)
    {
        static double C(double x) => Math.Clamp(x, 0, 255);
        int i = pixel * 4;
        // The worst channel may be one step off, which leaves room for integer rounding; alpha
        // must be exactly 255.
        double worst = Math.Max(Math.Abs(C(want.R) - rgba[i]), Math.Max(Math.Abs(C(want.G) - rgba[i + 1]), Math.Abs(C(want.B) - rgba[i + 2])));
        Assert.True(worst <= 1.01 && rgba[i + 3] == 255,
            $"{where}: got {rgba[i]},{rgba[i + 1]},{rgba[i + 2]},{rgba[i + 3]} for {want.R:0.0},{want.G:0.0},{want.B:0.0}");
    }

    // Sizes that take the sixteen-pixel steps, their ends one by one, odd sides (colour planes rounded up) and both ranges.
    [Theory]
    [InlineData(48, 4, false, false)]
    [InlineData(37, 5, false, true)]
    [InlineData(3, 3, false, false)]
    [InlineData(64, 6, true, false)]
    [InlineData(70, 4, true, true)]
    [InlineData(2, 2, true, false)]
    public void Every_pixel_takes_its_colours_by_the_standard(int width, int height, bool halve, bool full)
    {
        var yuv = Noise(width, height, width * 31 + height);
        int ow = halve ? width / 2 : width, oh = halve ? height / 2 : height;
        // Distinct leaves a single pass where 256-bit vectors are not accelerated.
        foreach (bool wide in new[] { false, System.Runtime.Intrinsics.Vector256.IsHardwareAccelerated }.Distinct())
        {
            var rgba = new byte[ow * oh * 4];
            // Restored even when Convert throws, or later tests would run with this pass's
            // setting.
            bool was = Yuv420ToRgba.WideLanes;
            Yuv420ToRgba.WideLanes = wide;
            try { Yuv420ToRgba.Convert(yuv, width, height, rgba, halve, full); }
            finally { Yuv420ToRgba.WideLanes = was; }
            AssertEveryPixel(yuv, width, height, rgba, halve, full, wide ? "eight lanes" : "four lanes");
        }
    }

    private static void AssertEveryPixel(byte[] yuv, int width, int height, byte[] rgba, bool halve, bool full, string lanes)
    {
        // Colour sides round up: 37x5 has 19x3 samples, so u starts at 185 and v at 242.
        int ow = halve ? width / 2 : width, oh = halve ? height / 2 : height, cw = (width + 1) / 2, ch = (height + 1) / 2;
        int u = width * height, v = u + cw * ch;
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                double luma;
                int c;
                if (halve)
                {
                    int s = 2 * y * width + 2 * x;
                    // Whole-number division, with 2 added to round: a sum of 10 gives 3.
                    luma = (yuv[s] + yuv[s + 1] + yuv[s + width] + yuv[s + width + 1] + 2) / 4;
                    // A halved pixel covers one 2x2 square, which has exactly one colour sample.
                    c = y * cw + x;
                }
                else
                {
                    luma = yuv[y * width + x];
                    // The row is halved before multiplying, so both rows of a pair share their
                    // samples.
                    c = y / 2 * cw + x / 2;
                }
                AssertNear(Expected(luma, yuv[u + c], yuv[v + c], full), rgba, y * ow + x, $"({x}, {y}) of {width}x{height}, {lanes}");
            }
    }

    [Theory]
    [InlineData(235, 128, 128, 255, 255, 255)]
    [InlineData(16, 128, 128, 0, 0, 0)]
    [InlineData(81, 90, 240, 255, 0, 0)]
    [InlineData(145, 54, 34, 0, 255, 0)]
    [InlineData(41, 240, 110, 0, 0, 255)]
    public void Studio_range_colours_come_out_as_they_went_in(byte y, byte u, byte v, byte r, byte g, byte b)
    {
        // 64 luma bytes, then 16 for each colour plane.
        var yuv = new byte[Yuv420ToRgba.ByteCount(32, 2)];
        Array.Fill(yuv, y, 0, 64);
        Array.Fill(yuv, u, 64, 16);
        Array.Fill(yuv, v, 80, 16);
        var rgba = new byte[32 * 2 * 4];
        Yuv420ToRgba.Convert(yuv, 32, 2, rgba, halve: false);
        // The first pixel, one past the first sixteen, and the last of the second row.
        foreach (int pixel in new[] { 0, 17, 63 })
            Assert.InRange(Math.Max(Math.Abs(rgba[pixel * 4] - r), Math.Max(Math.Abs(rgba[pixel * 4 + 1] - g), Math.Abs(rgba[pixel * 4 + 2] - b))), 0, 2);
    }

    // The steps before the last halving: every plane to half its sides, each byte the rounded mean of its four.
    [Theory]
    [InlineData(64, 8)]
    [InlineData(40, 12)]
    [InlineData(4, 4)]
    public void Planes_are_halved_each_to_the_mean_of_its_squares(int width, int height)
    {
        var yuv = Noise(width, height, width + height);
        var half = new byte[Yuv420ToRgba.ByteCount(width / 2, height / 2)];
        PlanarHalving.Halve(yuv, width, height, half);
        int at = 0, to = 0;
        // Luma, then the two colour planes, each starting where the last ended: for 64x8 at 0, 512
        // and 640, written to 0, 128 and 160.
        foreach (var (w, h) in new[] { (width, height), (width / 2, height / 2), (width / 2, height / 2) })
        {
            for (int y = 0; y < h / 2; y++)
                for (int x = 0; x < w / 2; x++)
                {
                    int s = at + 2 * y * w + 2 * x;
                    Assert.Equal((yuv[s] + yuv[s + 1] + yuv[s + w] + yuv[s + w + 1] + 2) / 4, half[to + y * (w / 2) + x]);
                }
            at += w * h;
            to += w / 2 * (h / 2);
        }
    }

    [Fact]
    public void Sizes_that_cannot_be_halved_or_buffers_too_small_are_refused()
    {
        // Only the odd width is wrong here: 200 bytes are plenty for a 2x2 result.
        Assert.Throws<ArgumentException>(() => Yuv420ToRgba.Convert(new byte[Yuv420ToRgba.ByteCount(5, 4)], 5, 4, new byte[200], halve: true));
        Assert.Throws<ArgumentException>(() => Yuv420ToRgba.Convert(new byte[10], 4, 4, new byte[64], halve: false));
        // One byte short of the 64 that 4x4 RGBA takes.
        Assert.Throws<ArgumentException>(() => Yuv420ToRgba.Convert(new byte[24], 4, 4, new byte[63], halve: false));
        // Width 6 is even, but its colour planes are 3 wide and cannot be halved evenly.
        Assert.Throws<ArgumentException>(() => PlanarHalving.Halve(new byte[Yuv420ToRgba.ByteCount(6, 4)], 6, 4, new byte[100]));
    }
}
