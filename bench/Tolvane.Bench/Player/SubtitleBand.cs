namespace Tolvane.Bench.Player;

/// <summary>
/// Where the player's subtitle lines stand in its window: a band across the middle of the window's foot, below the
/// portrait and the hints, in proportion to the window.
/// </summary>
public readonly record struct SubtitleBand(int Left, int Top, int Width, int Height)
{
    public const double LeftShare = 0.25, TopShare = 0.84, WidthShare = 0.5, HeightShare = 0.11;

    public static SubtitleBand Of(int width, int height) =>
        new((int)(width * LeftShare), (int)(height * TopShare), (int)(width * WidthShare), (int)(height * HeightShare));

    /// <summary>The band's pixels out of a one-byte-a-pixel picture <paramref name="stride"/> wide.</summary>
    public byte[] Cut(byte[] picture, int stride)
    {
        var band = new byte[Width * Height];
        for (int y = 0; y < Height; y++) Array.Copy(picture, (Top + y) * stride + Left, band, y * Width, Width);
        return band;
    }
}
