using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.Desktop.UI;

/// <summary>
/// Draws the engine's UI canvases: every graphic of the draw list in order, images from their sprite's texture
/// (or as a plain rectangle without one), text in the shipped font at the canvas's scale, group alpha and tints
/// applied, clipped by the clipping rectangles above them. The engine's UI coordinates are pixels from the
/// lower-left corner; the window's run from the top left.
/// </summary>
public sealed class UICanvasLayer : IDrawLayer, IDisposable
{
    private readonly List<UIDrawItem> items = new();
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    // GPU copies of pictures in memory that images show (a story playing in the menu).
    private readonly AR.GpuTextures pictures = new();
    // Each item's look as described (its key and, for a text, the area its drawing covers), for the text images.
    private readonly List<(int Key, Rectangle Extent)> looks = new();
    private readonly TextImages textImages = new();

    /// <summary>Texts whose look holds are drawn from images of them (off: every text pass by pass, to compare the two).</summary>
    public bool TextImagesOn { get; init; } = true;

    public string Name => "UI canvases";
    public int Order => LayerOrder.UICanvases;

    /// <summary>
    /// The draw list of this frame, taken once for describing and drawing: each graphic with the area it covers
    /// (a text's lines, backing and outline reach past its rectangle) and what decides its look.
    /// </summary>
    public void Describe(DrawContext context, FrameContent content)
    {
        items.Clear();
        looks.Clear();
        Engine.UI.UISystem.Of(context.Runtime).FillDrawList(items);
        int h = context.Height;
        foreach (var item in items)
        {
            if (item.Color.A <= 0.002f) { looks.Add(default); continue; }
            var r = item.ScreenRect;
            var dst = new Rectangle(r.X, h - r.YMax, r.Width, r.Height);
            var key = new HashCode();
            key.Add(RuntimeHelpers.GetHashCode(item.Graphic)); key.Add(item.Color); key.Add(item.Clip); key.Add(item.Frame.Scale);
            switch (item.Graphic)
            {
                case UIImage img:
                    key.Add(img.ShownSprite?.TexturePath); key.Add(img.PreserveAspect);
                    if (img.Texture is { } picture) { key.Add(RuntimeHelpers.GetHashCode(picture)); key.Add(picture.Version); }
                    break;
                case UIText text:
                    key.Add(text.Text); key.Add(text.FontSize); key.Add(text.Alignment); key.Add(text.Wrap); key.Add(text.LineSpacing);
                    key.Add(text.Bold); key.Add(text.Outline); key.Add(text.Backing);
                    dst = TextExtent(context, text, dst, item.Frame.Scale.Y);
                    break;
            }
            int hash = key.ToHashCode();
            looks.Add((hash, dst));
            if (item.Clip is { } c) dst = Raylib.GetCollisionRec(dst, new Rectangle(MathF.Floor(c.X), MathF.Floor(h - c.YMax), MathF.Ceiling(c.Width) + 1, MathF.Ceiling(c.Height) + 1));
            content.Add(dst, hash);
        }
        focusRing = FocusRing(context.Runtime, h);
        if (focusRing is { } ring) content.Add(ring, 1);
    }

    private Rectangle? focusRing;

    public void Draw(DrawContext context)
    {
        int h = context.Height;
        PrepareTextImages(context, h);
        RectF? clip = null;
        bool scissor = false;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A <= 0.002f) continue;
            if (item.Clip != clip)
            {
                if (scissor) { context.EndClip(); scissor = false; }
                clip = item.Clip;
                if (clip is { } c)
                {
                    context.Clip((int)MathF.Floor(c.X), (int)MathF.Floor(h - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                    scissor = true;
                }
            }
            var r = item.ScreenRect;
            var dst = new Rectangle(r.X, h - r.YMax, r.Width, r.Height);
            switch (item.Graphic)
            {
                case UIImage img: DrawImage(img, dst, item.Color); break;
                case UIText text:
                    if (!textImages.Draw(text)) DrawText(context, text, dst, item.Frame.Scale.Y, item.Color);
                    break;
            }
        }
        if (scissor) context.EndClip();
        pictures.EndFrame();
        textImages.EndFrame();
        if (focusRing is { } box) Raylib.DrawRectangleLinesEx(box, 5, FocusColor);
    }

    // Texts are drawn from images only where the screen's pixels are the window's: a screen scaled into the window
    // has its glyphs drawn at the window's scale, which an image drawn at the screen's would not match.
    private void PrepareTextImages(DrawContext context, int h)
    {
        if (!TextImagesOn || context.Frame is { Active: true } || looks.Count != items.Count) return;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A <= 0.002f || item.Graphic is not UIText text || string.IsNullOrEmpty(text.Text)) continue;
            var (key, extent) = looks[i];
            if (extent.Width <= 0 || extent.Height <= 0) continue;
            var r = item.ScreenRect;
            var dst = new Rectangle(r.X, h - r.YMax, r.Width, r.Height);
            float scale = item.Frame.Scale.Y;
            var color = item.Color;
            textImages.Prepare(context, text, key, extent, shift =>
                DrawText(context, text, new Rectangle(dst.X + shift.X, dst.Y + shift.Y, dst.Width, dst.Height), scale, color));
        }
    }

    /// <summary>The ring around the control that has the keyboard focus, once the keyboard moved it there.</summary>
    public static readonly Raylib_cs.Color FocusColor = new(90, 190, 255, 255);

    private static Rectangle? FocusRing(Runtime runtime, int h)
    {
        if (Tolvane.Engine.Events.InputRouter.In(runtime) is not { FocusFromKeyboard: true, Selected: { ActiveInHierarchy: true } selected }) return null;
        if (selected.GetComponent<UIRect>() is not { } rect) return null;
        var r = rect.ScreenRect;
        if (r.Width < 1 || r.Height < 1) return null;
        return new Rectangle(r.X - 6, h - r.YMax - 6, r.Width + 12, r.Height + 12);
    }

    // Where a text's lines go: one layout for drawing the text and for telling the area its drawing covers.
    private readonly record struct TextPlacement(Font Font, int Px, float LineHeight, List<string> Lines, float Top, float Total);

    private static TextPlacement? Place(DrawContext context, UIText text, Rectangle dst, float scale)
    {
        if (string.IsNullOrEmpty(text.Text)) return null;
        // Font size 20 at scale 1.5 gives 30 pixels, and with LineSpacing 1 a line height of 34.5.
        // A negative scale counts by its size, and 4 pixels is the least.
        int px = Math.Max(4, (int)MathF.Round(text.FontSize * MathF.Abs(scale)));
        var font = context.Fonts.Get(px);
        float lineHeight = px * 1.15f * text.LineSpacing;
        var lines = UITextLayout.Lines(text.Text, text.Wrap ? dst.Width : float.PositiveInfinity,
            s => Raylib.MeasureTextEx(font, s, px, 0).X);
        float total = lines.Count * lineHeight;
        // The fraction shares out the height left over: two lines of 34.5 in a rectangle 100 high
        // start 15.5 down at fraction 0.5. Text taller than the rectangle makes the remainder
        // negative, so at that fraction it sticks out equally above and below.
        return new TextPlacement(font, px, lineHeight, lines, dst.Y + (dst.Height - total) * text.VerticalFraction, total);
    }

    // The area a text's drawing covers: its lines where DrawText puts them, with backing and outline.
    private static Rectangle TextExtent(DrawContext context, UIText text, Rectangle dst, float scale)
    {
        if (Place(context, text, dst, scale) is not { } p) return default;
        var (font, px) = (p.Font, p.Px);
        float widest = p.Lines.Count == 0 ? 0 : p.Lines.Max(l => Raylib.MeasureTextEx(font, l, px, 0).X);
        float x = dst.X + (dst.Width - widest) * text.HorizontalFraction;
        // Backing padding, outline width and 2 spare pixels, counted whether or not the text has a
        // backing or outline: at px 36 padX is 21.6 + 2 + 2 = 25.6. The first two terms must
        // follow DrawText's own numbers, or its drawing could reach past the reported area.
        float padX = px * 0.6f + MathF.Max(1f, MathF.Round(px / 18f)) + 2, padY = px * 0.25f + MathF.Max(1f, MathF.Round(px / 18f)) + 2;
        return new Rectangle(x - padX, p.Top - padY, widest + 2 * padX, p.Total + px * 0.35f + 2 * padY);
    }

    private void DrawImage(UIImage img, Rectangle dst, Tolvane.Engine.Core.Color color)
    {
        var tint = RaylibGuiPainter.ToRaylib(color);
        var sprite = img.ShownSprite;
        Texture2D? shown = img.Texture is { } picture ? pictures.Get(picture) : null;
        if (shown == null && sprite != null) shown = Texture(sprite.TexturePath, img.Log);
        if (shown is not { } tex)
        {
            Raylib.DrawRectangleRec(dst, tint);
            return;
        }
        if (img.PreserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float s = MathF.Min(dst.Width / tex.Width, dst.Height / tex.Height);
            float w = tex.Width * s, hh = tex.Height * s;
            dst = new Rectangle(dst.X + (dst.Width - w) / 2, dst.Y + (dst.Height - hh) / 2, w, hh);
        }
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0, tint);
    }

    private Texture2D? Texture(string path, Tolvane.Engine.Logging.Log log)
    {
        if (textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? tex = null;
        if (File.Exists(path))
        {
            var t = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(t))
            {
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                tex = t;
            }
        }
        if (tex == null) log.Warning($"UI image {path} could not be loaded; drawn as a plain rectangle");
        textures[path] = tex;
        return tex;
    }

    private static void DrawText(DrawContext context, UIText text, Rectangle dst, float scale, Tolvane.Engine.Core.Color color)
    {
        if (Place(context, text, dst, scale) is not { } p) return;
        var (font, px, lineHeight, lines, y, total) = p;
        var tint = RaylibGuiPainter.ToRaylib(color);
        // Scaled by the text's own alpha, so the backing fades together with the text; the outline
        // below does the same.
        var backing = text.Backing with { A = text.Backing.A * color.A };
        if (backing.A > 0.002f && lines.Any(l => l.Length > 0))
        {
            float widest = lines.Max(l => Raylib.MeasureTextEx(font, l, px, 0).X);
            float padX = px * 0.6f, padY = px * 0.25f;
            float bx = dst.X + (dst.Width - widest) * text.HorizontalFraction;
            var box = new Rectangle(bx - padX, y - padY, widest + 2 * padX, total + 2 * padY);
            // Roundness is relative to the box's shorter side, so dividing by the height keeps the
            // corner radius near px / 4 on a wide box: px 20 with one 23-pixel line gives a height
            // of 33, roundness 0.30 and radius 5.
            Raylib.DrawRectangleRounded(box, MathF.Min(0.5f, px * 0.5f / box.Height), 8, RaylibGuiPainter.ToRaylib(backing));
        }
        var outline = text.Outline with { A = text.Outline.A * color.A };
        float ring = MathF.Max(1f, MathF.Round(px / 18f));
        foreach (var line in lines)
        {
            float w = Raylib.MeasureTextEx(font, line, px, 0).X;
            float x = dst.X + (dst.Width - w) * text.HorizontalFraction;
            if (outline.A > 0.001f)
            {
                var edge = RaylibGuiPainter.ToRaylib(outline);
                // The outline is eight copies of the line, 45 degrees apart, drawn first so that
                // the text lies on top. With ring 1 and whole coordinates the diagonal 0.71 rounds
                // to 1, which reaches all eight neighbouring pixels.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    var at = new Vector2(MathF.Round(x + MathF.Cos(a) * ring), MathF.Round(y + MathF.Sin(a) * ring));
                    Raylib.DrawTextEx(font, line, at, px, 0, edge);
                }
            }
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), px, 0, tint);
            if (text.Bold) Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x) + 1, MathF.Round(y)), px, 0, tint);
            y += lineHeight;
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
        pictures.Dispose();
        textImages.Dispose();
    }
}
