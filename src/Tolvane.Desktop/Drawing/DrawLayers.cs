using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Desktop.Drawing;

/// <summary>Where each kind of drawing sits in a frame, back to front.</summary>
public static class LayerOrder
{
    /// <summary>The camera image (webcam, clip or virtual gallery), centred, its full height filling the window's: the
    /// window's height spans the AR camera's vertical field of view.</summary>
    public const int CameraImage = 100;
    /// <summary>AR content at each target's tracked pose: video surface, border, particles, button.</summary>
    public const int ARContent = 200;
    /// <summary>Screen-space UI canvases.</summary>
    public const int UICanvases = 300;
    /// <summary>The immediate-mode GUI pass, drawn over everything else.</summary>
    public const int GuiPass = 400;
}

/// <summary>What a layer gets to draw one frame with.</summary>
public sealed class DrawContext
{
    public DrawContext(Runtime runtime, FontLibrary fonts) { Runtime = runtime; Fonts = fonts; }

    public Runtime Runtime { get; }
    public FontLibrary Fonts { get; }
    /// <summary>Points the drawing back at this frame after a layer rendered into a target of its own.</summary>
    public Action RestoreTarget { get; init; } = () => { };
    /// <summary>Screen size in pixels this frame (the window shows it, letterboxed when their shapes differ).</summary>
    public int Width => Runtime.Screen.Width;
    public int Height => Runtime.Screen.Height;
}

/// <summary>One slice of a frame's drawing. Layers draw in ascending <see cref="Order"/> (see <see cref="LayerOrder"/>).</summary>
public interface IDrawLayer
{
    string Name { get; }
    int Order { get; }
    void Draw(DrawContext context);
}

/// <summary>The frame's layers in drawing order; layers of equal order draw in the order they were added.</summary>
public sealed class DrawLayerStack
{
    private readonly List<IDrawLayer> layers = new();

    public IReadOnlyList<IDrawLayer> Layers => layers;

    public void Add(IDrawLayer layer)
    {
        int at = layers.FindLastIndex(l => l.Order <= layer.Order) + 1;
        layers.Insert(at, layer);
        changed = true;
    }

    public bool Remove(IDrawLayer layer)
    {
        // What the layer drew stays on screen until the whole frame is drawn again.
        changed |= layers.Contains(layer);
        return layers.Remove(layer);
    }

    // A layer that failed part-way left the frame unfinished, and a layer added or taken away changes what every
    // part shows: the next frame is drawn whole.
    private bool failed, changed;

    /// <summary>
    /// Asks every layer where this frame may differ from the last one; a layer that cannot tell (it does not report
    /// damage) damages the whole screen.
    /// </summary>
    public void Describe(DrawContext context, FrameDamage damage)
    {
        if (failed) { damage.AddFull("a layer failed last frame"); failed = false; }
        if (changed) { damage.AddFull("the layers changed"); changed = false; }
        foreach (var layer in layers.ToList())
        {
            if (layer is not IDamageReporting reporting) { damage.AddFull($"layer {layer.Name}"); continue; }
            try { reporting.Describe(context, damage); }
            catch (Exception ex)
            {
                Log.Error($"Drawing layer {layer.Name} failed to describe its frame: {ex}");
                damage.AddFull($"layer {layer.Name} failed");
            }
        }
    }

    public void DrawAll(DrawContext context)
    {
        foreach (var layer in layers.ToList())
        {
            try { layer.Draw(context); }
            catch (Exception ex) { Log.Error($"Drawing layer {layer.Name} failed: {ex}"); failed = true; }
        }
    }
}

/// <summary>
/// Runs the engine's immediate-mode GUI pass with the Raylib painter. When the frame is described first, the pass
/// runs then, into a record, and drawing replays the record: the components' labels are asked for once a frame.
/// </summary>
public sealed class GuiPassLayer : IDrawLayer, IDamageReporting
{
    private RaylibGuiPainter? painter;
    private readonly Tolvane.Engine.Gui.RecordingGuiPainter record = new();
    private readonly DrawnItems drawn = new();
    private bool recorded;

    public string Name => "GUI pass";
    public int Order => LayerOrder.GuiPass;

    public void Describe(DrawContext context, FrameDamage damage)
    {
        record.Labels.Clear();
        recorded = false;
        context.Runtime.RunGuiPass(record);
        recorded = true;
        drawn.Begin();
        foreach (var (rect, text, color) in record.Labels)
        {
            if (string.IsNullOrEmpty(text)) continue;
            var size = context.Fonts.Measure(text, RaylibGuiPainter.LabelFontSize);
            float y = rect.Y + MathF.Max(0, (rect.Height - RaylibGuiPainter.LabelFontSize) / 2f);
            drawn.Add(new Raylib_cs.Rectangle(MathF.Round(rect.X), MathF.Round(y), size.X + 2, MathF.Max(size.Y, RaylibGuiPainter.LabelFontSize) + 2),
                      HashCode.Combine(text, color));
        }
        drawn.End(damage);
    }

    public void Draw(DrawContext context)
    {
        painter ??= new RaylibGuiPainter(context.Fonts);
        if (!recorded)
        {
            context.Runtime.RunGuiPass(painter);
            return;
        }
        // The record stays until the next frame is described: a frame drawn in parts replays it for each.
        foreach (var (rect, text, color) in record.Labels) painter.Label(rect, text, color);
    }
}
