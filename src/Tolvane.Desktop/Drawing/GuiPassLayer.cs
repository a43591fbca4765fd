namespace Tolvane.Desktop.Drawing;

/// <summary>
/// Runs the engine's immediate-mode GUI pass with the Raylib painter: into a record when the frame is described,
/// and drawing replays the record, so the components' labels are asked for once a frame.
/// </summary>
public sealed class GuiPassLayer : IDrawLayer
{
    private RaylibGuiPainter? painter;
    private readonly Tolvane.Engine.Gui.RecordingGuiPainter record = new();

    public string Name => "GUI pass";
    public int Order => LayerOrder.GuiPass;

    public void Describe(DrawContext context, FrameContent content)
    {
        record.Labels.Clear();
        context.Runtime.RunGuiPass(record);
        foreach (var (rect, text, color) in record.Labels)
            if (!string.IsNullOrEmpty(text)) content.Add(new Raylib_cs.Rectangle(rect.X, rect.Y, rect.Width, rect.Height), HashCode.Combine(text, color));
    }

    public void Draw(DrawContext context)
    {
        painter ??= new RaylibGuiPainter(context.Fonts);
        foreach (var (rect, text, color) in record.Labels) painter.Label(rect, text, color);
    }
}
