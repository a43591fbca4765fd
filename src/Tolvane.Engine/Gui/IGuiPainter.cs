using Tolvane.Engine.Core;

namespace Tolvane.Engine.Gui;

/// <summary>What the host offers the immediate-mode GUI pass: drawing text labels in screen rectangles.</summary>
public interface IGuiPainter
{
    void Label(RectF rect, string text, Color color);
}
