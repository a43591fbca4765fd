using Raylib_cs;
using Tolvane.Engine.Content;
using EngineTexture = Tolvane.Engine.Media.Texture;

namespace Tolvane.Desktop.AR;

/// <summary>
/// The GPU copies of engine textures (video pictures, material images), on the main thread only. A texture is
/// uploaded again when its version has moved; copies not drawn for a while (their player is gone) are let go.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    private const int UnusedFrames = 180;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public long Version = -1;
        public long LastUsed;
    }

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, EngineTexture?> images = new(StringComparer.Ordinal);
    private long frame;

    /// <summary>Uploads made so far (for the log and tests).</summary>
    public long Uploads { get; private set; }

    /// <summary>The GPU copy of a texture, brought up to date; null for an empty texture.</summary>
    public unsafe Texture2D? Get(EngineTexture texture)
    {
        if (texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length < texture.Width * texture.Height * 4) return null;
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            entries[texture] = e;
        }
        e.LastUsed = frame;
        if (e.Version == texture.Version && e.Gpu.Id != 0) return e.Gpu;

        fixed (byte* pixels = texture.Pixels)
        {
            bool sameSize = e.Gpu.Id != 0 && e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height;
            if (sameSize && e.Version == texture.Version - 1 && texture.LastChange is { } c)
            {
                // Only the rows that changed since the version the GPU holds (whole rows: they lie together in memory).
                if (c.Width > 0 && c.Height > 0)
                {
                    int y0 = Math.Clamp(c.Y, 0, texture.Height), y1 = Math.Clamp(c.Y + c.Height, y0, texture.Height);
                    if (y1 > y0) Raylib.UpdateTextureRec(e.Gpu, new Rectangle(0, y0, texture.Width, y1 - y0), pixels + (long)y0 * texture.Width * 4);
                }
            }
            else if (sameSize)
                Raylib.UpdateTexture(e.Gpu, pixels);
            else
            {
                if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
                var image = new Image
                {
                    Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                e.Gpu = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
            }
        }
        e.Version = texture.Version;
        Uploads++;
        return e.Gpu;
    }

    /// <summary>An image file of the content folder as an engine texture (read once); null when it cannot be read.</summary>
    public unsafe EngineTexture? Image(string? contentFolder, string path, Tolvane.Engine.Logging.Log log)
    {
        if (images.TryGetValue(path, out var known)) return known;
        EngineTexture? texture = null;
        if (contentFolder == null) log.Error($"Material image '{path}' cannot be read without a content folder");
        else if (ConfinedPath.Problem(path) is { } problem) log.Error($"Material image '{path}' is refused: {problem}");
        else
        {
            var full = ConfinedPath.Join(contentFolder, path);
            if (!File.Exists(full)) log.Error($"Material image '{path}' not found in {contentFolder}");
            else
            {
                var img = Raylib.LoadImage(full);
                if (img.Width <= 0 || img.Data == null) log.Error($"Material image '{full}' cannot be read");
                else
                {
                    Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                    texture = new EngineTexture(img.Width, img.Height, path);
                    texture.Write(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width, img.Height);
                }
                Raylib.UnloadImage(img);
            }
        }
        images[path] = texture;
        return texture;
    }

    /// <summary>Ends a frame: lets go of copies that were not drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        foreach (var (key, e) in entries.Where(kv => frame - kv.Value.LastUsed > UnusedFrames).ToList())
        {
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
            entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }
}
