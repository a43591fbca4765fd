using System.Numerics;

namespace Tolvane.Engine.UI;

/// <summary>A sprite (or a plain coloured rectangle without one) drawn in the element's rectangle.</summary>
public class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get; set; }
    public Sprite? ShownSprite => OverrideSprite ?? Sprite;
    /// <summary>Draws the sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Resizes the rectangle to the shown sprite's pixel size (anchors drawn together at their lower point).</summary>
    public void SetNativeSize()
    {
        var sprite = ShownSprite;
        var rect = GetComponent<UiRect>();
        if (sprite == null || rect == null) return;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(sprite.Width, sprite.Height);
        MarkForRebuild();
    }
}

/// <summary>An image resource: a texture file (a path relative to content/) and its pixel size.</summary>
public sealed class Sprite
{
    public Sprite(string texturePath, float width, float height)
    {
        TexturePath = texturePath;
        Width = width;
        Height = height;
    }

    public string TexturePath { get; }
    public float Width { get; }
    public float Height { get; }
    public override string ToString() => TexturePath;

    /// <summary>
    /// A sprite for an image file, sized from the file's header (PNG or JPEG). <paramref name="resourcePath"/> is the
    /// name it is known by (relative to content/); <paramref name="filePath"/> where it is read from.
    /// </summary>
    public static Sprite FromFile(string filePath, string resourcePath)
    {
        var (w, h) = ImageSize.Read(filePath);
        return new Sprite(resourcePath, w, h);
    }
}

/// <summary>Reads the pixel size of PNG and JPEG files from their headers.</summary>
public static class ImageSize
{
    public static (int Width, int Height) Read(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[24];
        if (f.Read(head) < 24) throw new InvalidDataException($"{path}: too short to be an image");
        if (head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
            return (BigEndian(head[16..20]), BigEndian(head[20..24]));
        if (head[0] == 0xFF && head[1] == 0xD8) return ReadJpeg(f, path);
        throw new InvalidDataException($"{path}: not a PNG or JPEG image");
    }

    private static int BigEndian(ReadOnlySpan<byte> b) => b.Length == 4 ? (b[0] << 24) | (b[1] << 16) | (b[2] << 8) | b[3] : (b[0] << 8) | b[1];

    private static (int, int) ReadJpeg(Stream f, string path)
    {
        f.Position = 2;
        Span<byte> seg = stackalloc byte[7];
        while (true)
        {
            int marker;
            do { marker = f.ReadByte(); } while (marker == 0xFF);
            if (marker < 0) break;
            int hi = f.ReadByte(), lo = f.ReadByte();
            if (hi < 0 || lo < 0) break;
            int len = (hi << 8) | lo;
            bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frame)
            {
                if (f.Read(seg[..5]) < 5) break;
                return (BigEndian(seg[3..5]), BigEndian(seg[1..3]));
            }
            f.Position += len - 2;
            if (f.ReadByte() != 0xFF) break;
        }
        throw new InvalidDataException($"{path}: JPEG without a frame header");
    }
}
