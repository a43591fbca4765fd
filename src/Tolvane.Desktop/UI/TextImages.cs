using System.Numerics;
using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Engine.UI;

namespace Tolvane.Desktop.UI;

/// <summary>
/// Texts that look the same two drawn frames running are drawn once into an image of their own and from then on
/// drawn as that image: the backing, the outline's eight passes and the fill blend over the frame as one picture
/// instead of ten. The image holds premultiplied colour, so that it blends over the frame as its passes did one by
/// one. A text whose look changes every frame (a fade: each pass's alpha changes, and the passes' overlaps with it)
/// is drawn directly, as an image would be drawn once and thrown away. An image whose text was not drawn in a frame
/// is freed at that frame's end. Main thread only (GL).
/// </summary>
public sealed class TextImages : IDisposable
{
    // Room around a text's reckoned extent, so that nothing its passes draw falls off its image.
    private const int Margin = 4;

    private sealed class Entry
    {
        public int Key;
        public Rectangle Extent;
        public RenderTexture2D? Image;
        public Vector2 At;
        public bool Used;
    }

    private readonly Dictionary<UIText, Entry> entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>Images drawn so far (for tests and timings).</summary>
    public long Rendered { get; private set; }

    /// <summary>Texts that have an image now.</summary>
    public int Held => entries.Values.Count(e => e.Image != null);

    /// <summary>
    /// Before the frame's texts are drawn, outside any clip: notes how <paramref name="text"/> looks this frame
    /// (<paramref name="key"/> and <paramref name="extent"/>, the area its drawing covers, in screen pixels) and, when
    /// it looked so the frame before, draws its image with <paramref name="draw"/> (given the shift from the screen's
    /// pixels to the image's, whole pixels, so every rounding falls as on screen).
    /// </summary>
    public void Prepare(DrawContext context, UIText text, int key, Rectangle extent, Action<Vector2> draw)
    {
        if (!entries.TryGetValue(text, out var entry)) entries[text] = entry = new Entry { Key = key, Extent = extent };
        entry.Used = true;
        if (entry.Key != key || !Same(entry.Extent, extent))
        {
            Free(entry);
            entry.Key = key;
            entry.Extent = extent;
            return;
        }
        if (entry.Image != null) return;
        // The image starts at even pixels: positions rounded half to even fall the same after an even shift.
        float x0 = Even(extent.X - Margin), y0 = Even(extent.Y - Margin);
        int w = (int)MathF.Ceiling(extent.X + extent.Width) + Margin - (int)x0, h = (int)MathF.Ceiling(extent.Y + extent.Height) + Margin - (int)y0;
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192) return;
        var image = RenderTargets.Assemble(w, h) ?? Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(image.Texture, TextureFilter.Point);
        context.LeaveTarget();
        Raylib.BeginTextureMode(image);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blended as on screen; alpha accumulated as coverage (one minus what shows through), which makes the
        // colour premultiplied by it.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        draw(new Vector2(-x0, -y0));
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        context.RestoreTarget();
        entry.Image = image;
        entry.At = new Vector2(x0, y0);
        Rendered++;
    }

    /// <summary>Draws the image of <paramref name="text"/> when it has one for this frame's look; false when it must be drawn directly.</summary>
    public bool Draw(UIText text)
    {
        if (!entries.TryGetValue(text, out var entry) || entry.Image is not { } image) return false;
        var tex = image.Texture;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // A render target's rows are stored bottom-up: a negative source height draws it the right way round.
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), entry.At, Color.White);
        Raylib.EndBlendMode();
        return true;
    }

    /// <summary>After the frame's texts were drawn: the images of texts not drawn in it are freed.</summary>
    public void EndFrame()
    {
        List<UIText>? gone = null;
        foreach (var (text, entry) in entries)
        {
            if (entry.Used) { entry.Used = false; continue; }
            Free(entry);
            (gone ??= new()).Add(text);
        }
        if (gone != null) foreach (var t in gone) entries.Remove(t);
    }

    private static void Free(Entry entry)
    {
        if (entry.Image is { } image) Raylib.UnloadRenderTexture(image);
        entry.Image = null;
    }

    private static float Even(float v) => 2 * MathF.Floor(v / 2);

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    public void Dispose()
    {
        foreach (var entry in entries.Values) Free(entry);
        entries.Clear();
    }
}
