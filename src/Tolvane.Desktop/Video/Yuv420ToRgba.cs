using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Tolvane.Desktop.Video;

/// <summary>
/// Turns a video decoder's planar YUV 4:2:0 picture (the full-size brightness plane, then the blue- and red-difference
/// planes at half width and half height, rounded up, each with its rows packed) into packed RGBA with full alpha,
/// at its own size or halved in both directions. libvlc hands us the decoder's planes untouched; this one pass in
/// place of libvlc's own scaler and converter costs a fraction of theirs.
/// </summary>
/// <remarks>
/// Colours follow BT.601, in the studio range 16–235 unless the decoder says full range: what libvlc's own
/// conversion assumes and what encoders use by default for pictures made from RGB, so that a video looks as it
/// always did. Halved, each pixel's brightness is the rounded mean of the 2 × 2 it covers, and its colour the one
/// colour sample those four share.
/// </remarks>
public static unsafe class Yuv420ToRgba
{
    private const int Shift = 14, Half = 1 << (Shift - 1);

    /// <summary>The bytes a 4:2:0 picture of this size takes.</summary>
    public static long ByteCount(int width, int height) => (long)width * height + 2L * ((width + 1) / 2) * ((height + 1) / 2);

    /// <summary>Whether a picture of this size can be halved: its brightness plane's sides must be even.</summary>
    public static bool CanHalve(int width, int height) => width >= 2 && height >= 2 && width % 2 == 0 && height % 2 == 0;

    // Fixed-point factors: brightness offset and scale, then red from v, green from u and v, blue from u.
    private readonly record struct Factors(int Offset, int Luma, int Rv, int Gu, int Gv, int Bu)
    {
        public static Factors Of(bool fullRange)
        {
            const double kr = 0.299, kb = 0.114, kg = 1 - kr - kb;
            double luma = fullRange ? 1 : 255 / 219.0, chroma = fullRange ? 1 : 255 / 224.0;
            static int F(double x) => (int)Math.Round(x * (1 << Shift));
            return new(fullRange ? 0 : 16, F(luma), F(2 * (1 - kr) * chroma), F(-2 * (1 - kb) * kb / kg * chroma),
                       F(-2 * (1 - kr) * kr / kg * chroma), F(2 * (1 - kb) * chroma));
        }
    }

    /// <summary>Whether the steps use eight lanes of 32 bits (where the machine has them) rather than four; tests take both.</summary>
    internal static bool WideLanes = Vector256.IsHardwareAccelerated;

    private static readonly Factors Studio = Factors.Of(false), Full = Factors.Of(true);

    /// <summary>
    /// Converts <paramref name="yuv"/> (width × height, <see cref="ByteCount"/> bytes) into <paramref name="rgba"/>,
    /// at the same size or, with <paramref name="halve"/> (<see cref="CanHalve"/>), at half of each side.
    /// </summary>
    // Compiled optimised at its first call: it runs on libvlc's thread for every picture from the first, and its
    // vector code unoptimised costs several times as much.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Convert(ReadOnlySpan<byte> yuv, int width, int height, Span<byte> rgba, bool halve, bool fullRange = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"A {width}x{height} picture has no pixels");
        if (halve && !CanHalve(width, height)) throw new ArgumentException($"A {width}x{height} picture has an odd side and cannot be halved");
        int ow = halve ? width / 2 : width, oh = halve ? height / 2 : height;
        if (yuv.Length < ByteCount(width, height) || rgba.Length < (long)ow * oh * 4)
            throw new ArgumentException($"{yuv.Length} bytes in and {rgba.Length} out do not fit a {width}x{height} picture");
        var f = fullRange ? Full : Studio;
        int cw = (width + 1) / 2, ch = (height + 1) / 2;
        fixed (byte* s = yuv)
        fixed (byte* d = rgba)
        {
            byte* u = s + (long)width * height, v = u + (long)cw * ch;
            for (int y = 0; y < oh; y++)
            {
                uint* row = (uint*)(d + (long)y * ow * 4);
                if (halve) HalvedRow(s + (long)2 * y * width, width, u + (long)y * cw, v + (long)y * cw, ow, row, f);
                else FullRow(s + (long)y * width, u + (long)(y / 2) * cw, v + (long)(y / 2) * cw, ow, cw, row, f);
            }
        }
    }

    // One output row at the picture's size: each colour sample serves two neighbouring pixels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FullRow(byte* luma, byte* u, byte* v, int width, int cw, uint* row, in Factors f)
    {
        var twice = Vector128.Create((byte)0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7);
        int x = 0;
        // Sixteen pixels a step, reading sixteen colour samples (eight used) while they are all in the plane.
        for (; x + 16 <= width && x / 2 + 16 <= cw; x += 16)
        {
            var ys = Vector128.Load(luma + x);
            var us = Vector128.Shuffle(Vector128.Load(u + x / 2), twice);
            var vs = Vector128.Shuffle(Vector128.Load(v + x / 2), twice);
            Store16(ys, us, vs, row + x, f);
        }
        for (; x < width; x++) row[x] = Pixel(luma[x], u[x / 2], v[x / 2], f);
    }

    // One output row at half size, from two rows of brightness and the colour row they share.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void HalvedRow(byte* luma, int width, byte* u, byte* v, int outWidth, uint* row, in Factors f)
    {
        byte* below = luma + width;
        int x = 0;
        for (; x + 16 <= outWidth; x += 16)
            Store16(PlanarHalving.Means16(luma + 2 * x, below + 2 * x), Vector128.Load(u + x), Vector128.Load(v + x), row + x, f);
        for (; x < outWidth; x++) row[x] = Pixel(PlanarHalving.Mean(luma + 2 * x, below + 2 * x), u[x], v[x], f);
    }

    // Sixteen pixels from their sixteen brightness and colour bytes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store16(Vector128<byte> ys, Vector128<byte> us, Vector128<byte> vs, uint* into, in Factors f)
    {
        if (WideLanes)
        {
            // Eight lanes of 32 bits a step where the machine has them: the same arithmetic, half the steps.
            var (wy0, wy1) = Vector256.Widen(Widen16(ys));
            var (wu0, wu1) = Vector256.Widen(Widen16(us));
            var (wv0, wv1) = Vector256.Widen(Widen16(vs));
            Store8(wy0.AsInt32(), wu0.AsInt32(), wv0.AsInt32(), into, f);
            Store8(wy1.AsInt32(), wu1.AsInt32(), wv1.AsInt32(), into + 8, f);
            return;
        }
        var (y0, y1) = Vector128.Widen(ys);
        var (u0, u1) = Vector128.Widen(us);
        var (v0, v1) = Vector128.Widen(vs);
        Store8(y0, u0, v0, into, f);
        Store8(y1, u1, v1, into + 8, f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store8(Vector128<ushort> ys, Vector128<ushort> us, Vector128<ushort> vs, uint* into, in Factors f)
    {
        var (y0, y1) = Vector128.Widen(ys);
        var (u0, u1) = Vector128.Widen(us);
        var (v0, v1) = Vector128.Widen(vs);
        Store4(y0.AsInt32(), u0.AsInt32(), v0.AsInt32(), into, f);
        Store4(y1.AsInt32(), u1.AsInt32(), v1.AsInt32(), into + 4, f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> Widen16(Vector128<byte> bytes)
    {
        var (low, high) = Vector128.Widen(bytes);
        return Vector256.Create(low, high);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store8(Vector256<int> y, Vector256<int> u, Vector256<int> v, uint* into, in Factors f)
    {
        var centre = Vector256.Create(128);
        var l = (y - Vector256.Create(f.Offset)) * Vector256.Create(f.Luma) + Vector256.Create(Half);
        u -= centre;
        v -= centre;
        var r = Channel(l + v * Vector256.Create(f.Rv));
        var g = Channel(l + u * Vector256.Create(f.Gu) + v * Vector256.Create(f.Gv));
        var b = Channel(l + u * Vector256.Create(f.Bu));
        (r | (g << 8) | (b << 16) | Vector256.Create(unchecked((int)0xFF000000))).AsUInt32().Store(into);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Channel(Vector256<int> fixedPoint) =>
        Vector256.Min(Vector256.Max(fixedPoint >> Shift, Vector256<int>.Zero), Vector256.Create(255));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store4(Vector128<int> y, Vector128<int> u, Vector128<int> v, uint* into, in Factors f)
    {
        var centre = Vector128.Create(128);
        var l = (y - Vector128.Create(f.Offset)) * Vector128.Create(f.Luma) + Vector128.Create(Half);
        u -= centre;
        v -= centre;
        var r = Channel(l + v * Vector128.Create(f.Rv));
        var g = Channel(l + u * Vector128.Create(f.Gu) + v * Vector128.Create(f.Gv));
        var b = Channel(l + u * Vector128.Create(f.Bu));
        (r | (g << 8) | (b << 16) | Vector128.Create(unchecked((int)0xFF000000))).AsUInt32().Store(into);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<int> Channel(Vector128<int> fixedPoint) =>
        Vector128.Min(Vector128.Max(fixedPoint >> Shift, Vector128<int>.Zero), Vector128.Create(255));

    private static uint Pixel(byte y, byte u, byte v, in Factors f)
    {
        int l = (y - f.Offset) * f.Luma + Half, cu = u - 128, cv = v - 128;
        static uint C(int x) => (uint)Math.Clamp(x >> Shift, 0, 255);
        return C(l + cv * f.Rv) | C(l + cu * f.Gu + cv * f.Gv) << 8 | C(l + cu * f.Bu) << 16 | 0xFF000000u;
    }
}
