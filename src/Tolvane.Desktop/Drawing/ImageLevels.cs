using Raylib_cs;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// The smaller levels of a texture's picture (its mipmaps) made on the CPU, each level the average of 2×2 pixels
/// of the one above, as the GL makes them. Software GL makes them by rendering every level, a few milliseconds a
/// picture on the GL thread; made here they can be made on any thread and only uploaded on the GL one.
/// </summary>
public static unsafe class ImageLevels
{
    /// <summary>How many levels a picture of this size has, down to 1×1.</summary>
    public static int Count(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>
    /// <paramref name="image"/> as RGBA with all its levels, one after the other in one buffer (the layout Raylib
    /// uploads). The image given is let go; the one returned is the caller's to unload.
    /// </summary>
    public static Image WithLevels(Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int width = image.Width, height = image.Height, levels = Count(width, height);
        long total = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * 4;
        // Raylib frees an image's pixels with the C library's free, so they come from its allocator.
        var data = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, data, total, (long)width * height * 4);
        Raylib.UnloadImage(image);

        byte* source = data;
        for (int w = width, h = height, i = 1; i < levels; i++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* target = source + (long)w * h * 4;
            Halve(source, w, h, target, nw, nh);
            source = target;
            (w, h) = (nw, nh);
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    // Each target pixel is the rounded mean of the 2×2 source pixels it covers (a side of 1 repeats its one pixel).
    private static void Halve(byte* source, int width, int height, byte* target, int targetWidth, int targetHeight)
    {
        for (int y = 0; y < targetHeight; y++)
        {
            byte* row0 = source + (long)Math.Min(2 * y, height - 1) * width * 4;
            byte* row1 = source + (long)Math.Min(2 * y + 1, height - 1) * width * 4;
            byte* output = target + (long)y * targetWidth * 4;
            for (int x = 0; x < targetWidth; x++)
            {
                int x0 = Math.Min(2 * x, width - 1) * 4, x1 = Math.Min(2 * x + 1, width - 1) * 4;
                for (int c = 0; c < 4; c++)
                    output[x * 4 + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
            }
        }
    }
}
