using Tolvane.Engine.Core;

namespace Tolvane.Engine.Gui;

/// <summary>The immediate-mode GUI pass handed to each component once per drawn frame, after everything else is drawn.</summary>
public sealed class GuiPass
{
    private readonly IGuiPainter painter;

    public GuiPass(IGuiPainter painter) { this.painter = painter; }

    /// <summary>Colour of text drawn from now on in this pass; white at the start of each pass.</summary>
    public Color ContentColor { get; set; } = Color.White;

    /// <summary>Draws a text label inside the rectangle (screen pixels, origin at the top left).</summary>
    public void Label(RectF rect, string text) => painter.Label(rect, text, ContentColor);
}
