using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Video;

/// <summary>
/// Finds where each video picture differs from the one before it (RGBA, top row first), so that only that part of
/// its surface is drawn again. Portrait videos are mostly still, a name and a few marks moving over a plain ground,
/// and software GL pays for every pixel of a surface it redraws. It keeps a copy of the last picture. A video that
/// changes nearly everywhere in every picture is compared only now and then, so that it does not pay for the
/// comparison as well as for the drawing.
/// </summary>
public sealed class PictureChange
{
    /// <summary>Pictures in a row that changed nearly everywhere before the comparison pauses.</summary>
    public const int BusyRun = 8;
    /// <summary>Pictures the comparison then pauses for.</summary>
    public const int PauseFor = 50;

    private byte[] last = Array.Empty<byte>();
    private int lastWidth, lastHeight;
    private bool lastKnown;
    private int busyInARow, pausedFor;

    /// <summary>
    /// Where <paramref name="picture"/> (width × height × 4 bytes) differs from the picture given before it, in
    /// pixels; null when not known (the first picture, a new size, or the comparison paused), an empty rectangle when
    /// nothing changed.
    /// </summary>
    public (int X, int Y, int Width, int Height)? Next(ReadOnlySpan<byte> picture, int width, int height)
    {
        int rowBytes = width * 4;
        if (width <= 0 || height <= 0 || picture.Length < rowBytes * height) { lastKnown = false; return null; }
        if (pausedFor > 0)
        {
            pausedFor--;
            lastKnown = false;
            return null;
        }
        if (!lastKnown || width != lastWidth || height != lastHeight)
        {
            Remember(picture, width, height);
            return null;
        }

        int top = -1, bottom = -1, left = width, right = -1;
        for (int y = 0; y < height; y++)
        {
            var now = picture.Slice(y * rowBytes, rowBytes);
            var before = last.AsSpan(y * rowBytes, rowBytes);
            int same = now.CommonPrefixLength(before);
            if (same == rowBytes) continue;
            if (top < 0) top = y;
            bottom = y;
            left = Math.Min(left, same / 4);
            right = Math.Max(right, (rowBytes - 1 - SameAtEnd(now, before)) / 4);
            now.CopyTo(before);
        }
        if (top < 0) { busyInARow = 0; return (0, 0, 0, 0); }

        var change = (X: left, Y: top, Width: right - left + 1, Height: bottom - top + 1);
        if ((long)change.Width * change.Height * 4 >= (long)width * height * 3)
        {
            if (++busyInARow >= BusyRun)
            {
                busyInARow = 0;
                pausedFor = PauseFor;
            }
        }
        else busyInARow = 0;
        return change;
    }

    /// <summary>Forgets the last picture: the next one counts as changed everywhere.</summary>
    public void Forget() => lastKnown = false;

    private void Remember(ReadOnlySpan<byte> picture, int width, int height)
    {
        int bytes = width * height * 4;
        if (last.Length != bytes) last = new byte[bytes];
        picture[..bytes].CopyTo(last);
        lastWidth = width;
        lastHeight = height;
        lastKnown = true;
    }

    // How many bytes at the end of two rows of the same length are alike.
    private static int SameAtEnd(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        int n = a.Length, words = n / 8;
        var wa = MemoryMarshal.Cast<byte, ulong>(a[(n - words * 8)..]);
        var wb = MemoryMarshal.Cast<byte, ulong>(b[(n - words * 8)..]);
        int i = words - 1;
        while (i >= 0 && wa[i] == wb[i]) i--;
        int same = (words - 1 - i) * 8;
        int at = n - same - 1;
        while (at >= 0 && a[at] == b[at]) { at--; same++; }
        return same;
    }
}
