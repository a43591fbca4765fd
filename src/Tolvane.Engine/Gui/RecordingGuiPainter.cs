using Tolvane.Engine.Core;

namespace Tolvane.Engine.Gui;

/// <summary>Records every label drawn, for headless tests.</summary>
public sealed class RecordingGuiPainter : IGuiPainter
{
    public readonly List<(RectF Rect, string Text, Color Color)> Labels = new();
    public void Label(RectF rect, string text, Color color) => Labels.Add((rect, text, color));
}
