namespace Tolvane.Engine.Media;

/// <summary>
/// An image in memory (RGBA, 8 bits per channel, top row first). The player uploads it to the GPU when
/// <see cref="Version"/> has moved since its last upload.
/// </summary>
public sealed class Texture
{
    public Texture(int width = 0, int height = 0, string name = "")
    {
        Name = name;
        Resize(width, height);
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();
    /// <summary>Goes up every time the pixels change.</summary>
    public long Version { get; private set; }

    /// <summary>
    /// Where the pixels of this version differ from the version just before it, in pixels (top row first); null when
    /// that is not known, so everything may have changed. An empty rectangle: nothing changed.
    /// </summary>
    public (int X, int Y, int Width, int Height)? LastChange { get; private set; }

    public void Resize(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == Width && height == Height && Pixels.Length == width * height * 4) return;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Version++;
        LastChange = null;
    }

    /// <summary>Copies a whole frame in; the source must hold width × height × 4 bytes.</summary>
    public void Write(ReadOnlySpan<byte> rgba, int width, int height)
    {
        Resize(width, height);
        if (rgba.Length < Pixels.Length) throw new ArgumentException($"Frame of {rgba.Length} bytes is too small for {width}x{height}");
        rgba[..Pixels.Length].CopyTo(Pixels);
        Version++;
        LastChange = null;
    }

    /// <summary>
    /// Takes <paramref name="rgba"/> (exactly width × height × 4 bytes) as the texture's pixels without copying them
    /// and hands back the array it held, which the caller may fill with the next frame. For producers that keep a
    /// few frame buffers of their own (a video decoder), so that a frame reaches the texture without a copy.
    /// <paramref name="changed"/>: where the new frame differs from the one the texture held, when the producer knows.
    /// </summary>
    public byte[] Exchange(byte[] rgba, int width, int height, (int X, int Y, int Width, int Height)? changed = null)
    {
        if (width < 0 || height < 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"Frame of {rgba.Length} bytes does not fit {width}x{height}");
        var old = Pixels;
        bool sameSize = width == Width && height == Height;
        Pixels = rgba;
        Width = width;
        Height = height;
        Version++;
        LastChange = sameSize ? changed : null;
        return old;
    }

    /// <summary>Marks pixels written in place as changed.</summary>
    public void Touch()
    {
        Version++;
        LastChange = null;
    }

    public override string ToString() => $"{Name} {Width}x{Height}";
}
