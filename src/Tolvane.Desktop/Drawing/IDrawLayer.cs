namespace Tolvane.Desktop.Drawing;

/// <summary>
/// One slice of a frame's drawing. Layers draw in ascending <see cref="Order"/> (see <see cref="LayerOrder"/>).
/// Each frame <see cref="Describe"/> runs first and lists what the layer shows (reading the engine's state once);
/// <see cref="Draw"/> then runs only when the frame is drawn, and draws what was described, over a cleared frame.
/// </summary>
public interface IDrawLayer
{
    string Name { get; }
    int Order { get; }
    void Describe(DrawContext context, FrameContent content);
    void Draw(DrawContext context);
}
