using System.Numerics;
using Raylib_cs;
using Tolvane.Engine.Core;
using Tolvane.Engine.Gui;

namespace Tolvane.Desktop.Drawing;

/// <summary>Draws the GUI pass's labels with the shipped font: left-aligned, centred vertically in their rectangle.</summary>
public sealed class RaylibGuiPainter : IGuiPainter
{
    /// <summary>Pixel size of GUI-pass label text.</summary>
    public const int LabelFontSize = 14;

    private readonly FontLibrary fonts;

    public RaylibGuiPainter(FontLibrary fonts) { this.fonts = fonts; }

    public void Label(RectF rect, string text, Tolvane.Engine.Core.Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var font = fonts.Get(LabelFontSize);
        float y = rect.Y + MathF.Max(0, (rect.Height - LabelFontSize) / 2f);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(rect.X), MathF.Round(y)), LabelFontSize, 0, ToRaylib(color));
    }

    public static Raylib_cs.Color ToRaylib(Tolvane.Engine.Core.Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
