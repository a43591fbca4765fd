namespace Tolvane.Desktop.Camera;

/// <summary>The size camera pictures are taken at: the window's shape, its longer side at most <see cref="LongSide"/>.</summary>
public static class CameraPicture
{
    /// <summary>The tracker works on 640×480 pictures: a larger one would only be scaled down again.</summary>
    public const int LongSide = 640;

    public static (int Width, int Height) SizeFor(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        double scale = Math.Min(1.0, (double)LongSide / Math.Max(w, h));
        return (Math.Max(1, (int)Math.Round(w * scale)), Math.Max(1, (int)Math.Round(h * scale)));
    }
}
