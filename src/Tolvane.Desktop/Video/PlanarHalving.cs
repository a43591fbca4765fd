using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tolvane.Desktop.Video;

/// <summary>
/// Halves a planar YUV 4:2:0 picture (see <see cref="Yuv420ToRgba"/>) in both directions, each output byte the
/// rounded mean of the 2 × 2 bytes it covers in its plane: the steps before the last for a video at four or more
/// times the size any surface can show (a 4K video in a small window), whose last halving the conversion to RGBA
/// makes itself.
/// </summary>
public static unsafe class PlanarHalving
{
    /// <summary>Whether a picture of this size can be halved: every plane's sides must be even.</summary>
    public static bool CanHalve(int width, int height) => width >= 4 && height >= 4 && width % 4 == 0 && height % 4 == 0;

    /// <summary>
    /// Writes the half-size picture of <paramref name="source"/> (width × height, <see cref="CanHalve"/>) into
    /// <paramref name="target"/>, which must hold <c>Yuv420ToRgba.ByteCount(width / 2, height / 2)</c> bytes.
    /// </summary>
    public static void Halve(ReadOnlySpan<byte> source, int width, int height, Span<byte> target)
    {
        if (!CanHalve(width, height)) throw new ArgumentException($"A {width}x{height} picture has an odd plane and cannot be halved");
        long fromBytes = Yuv420ToRgba.ByteCount(width, height), toBytes = Yuv420ToRgba.ByteCount(width / 2, height / 2);
        if (source.Length < fromBytes || target.Length < toBytes)
            throw new ArgumentException($"{source.Length} bytes in and {target.Length} out do not fit a {width}x{height} picture halved");
        int cw = width / 2, ch = height / 2;
        fixed (byte* s = source)
        fixed (byte* t = target)
        {
            HalvePlane(s, width, height, t);
            byte* su = s + width * height, tu = t + cw * ch;
            HalvePlane(su, cw, ch, tu);
            HalvePlane(su + cw * ch, cw, ch, tu + cw / 2 * (ch / 2));
        }
    }

    // One plane of even sides, rows packed; optimised from its first call, as the conversion is.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void HalvePlane(byte* source, int width, int height, byte* target)
    {
        int outWidth = width / 2;
        for (int y = 0; y < height / 2; y++)
        {
            byte* a = source + (long)2 * y * width, b = a + width, d = target + (long)y * outWidth;
            int x = 0;
            for (; x + 16 <= outWidth; x += 16) Means16(a + 2 * x, b + 2 * x).Store(d + x);
            for (; x < outWidth; x++) d[x] = Mean(a + 2 * x, b + 2 * x);
        }
    }

    /// <summary>
    /// The sixteen rounded means of the 2 × 2 squares in 32 bytes of a row and the 32 below them: the rows summed
    /// as 16-bit, then each pair of neighbours.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector128<byte> Means16(byte* above, byte* below)
    {
        var (a0, a1) = Vector128.Widen(Vector128.Load(above));
        var (b0, b1) = Vector128.Widen(Vector128.Load(below));
        var (a2, a3) = Vector128.Widen(Vector128.Load(above + 16));
        var (b2, b3) = Vector128.Widen(Vector128.Load(below + 16));
        var two = Vector128.Create((ushort)2);
        var first = Vector128.Narrow(Pairs(a0 + b0), Pairs(a1 + b1));
        var second = Vector128.Narrow(Pairs(a2 + b2), Pairs(a3 + b3));
        return Vector128.Narrow((first + two) >> 2, (second + two) >> 2);
    }

    /// <summary>The rounded mean of the 2 × 2 square at <paramref name="above"/> and <paramref name="below"/>.</summary>
    internal static byte Mean(byte* above, byte* below) => (byte)((above[0] + above[1] + below[0] + below[1] + 2) >> 2);

    // Eight 16-bit sums to the four sums of their neighbouring pairs.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<uint> Pairs(Vector128<ushort> sums)
    {
        var wide = sums.AsUInt32();
        return (wide & Vector128.Create(0xFFFFu)) + (wide >> 16);
    }
}
