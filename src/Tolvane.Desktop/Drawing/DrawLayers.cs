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
    public DrawContext(Runtime runtime, FontLibrary fonts, LetterboxFrame? frame = null) { Runtime = runtime; Fonts = fonts; Frame = frame; }

    public Runtime Runtime { get; }
    public FontLibrary Fonts { get; }
    /// <summary>How the screen is placed in the window this frame (null: drawn straight, the window the screen's size).</summary>
    public LetterboxFrame? Frame { get; }

    /// <summary>Before a layer renders into a target of its own: the screen's placing is left off.</summary>
    public void LeaveTarget() => Frame?.Suspend();

    /// <summary>Points the drawing back at this frame after a layer rendered into a target of its own.</summary>
    public void RestoreTarget() => Frame?.Resume();

    /// <summary>Cuts what follows to a rectangle of the screen (screen pixels, top-left origin).</summary>
    public void Clip(int x, int y, int width, int height)
    {
        if (Frame != null) Frame.Clip(x, y, width, height);
        else Raylib_cs.Raylib.BeginScissorMode(x, y, width, height);
    }

    public void EndClip()
    {
        if (Frame != null) Frame.EndClip();
        else Raylib_cs.Raylib.EndScissorMode();
    }
    /// <summary>Screen size in pixels this frame (the window shows it, letterboxed when their shapes differ).</summary>
    public int Width => Runtime.Screen.Width;
    public int Height => Runtime.Screen.Height;
}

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
        changed |= layers.Contains(layer);
        return layers.Remove(layer);
    }

    // A layer added or taken away, or one that failed part-way through the last frame, changes the frame in a way
    // the others' lists do not show.
    private bool failed, changed;

    /// <summary>Every layer lists what it shows this frame, back to front.</summary>
    public void Describe(DrawContext context, FrameContent content)
    {
        content.Begin();
        if (failed) { content.Changing("a layer failed last frame"); failed = false; }
        if (changed) { content.Changing("the layers changed"); changed = false; }
        foreach (var layer in layers.ToList())
        {
            try { layer.Describe(context, content); }
            catch (Exception ex)
            {
                context.Runtime.Log.Error($"Drawing layer {layer.Name} failed to describe its frame: {ex}");
                content.Changing($"layer {layer.Name} failed");
                failed = true;
            }
        }
    }

    public void DrawAll(DrawContext context)
    {
        foreach (var layer in layers.ToList())
        {
            try { layer.Draw(context); }
            catch (Exception ex) { context.Runtime.Log.Error($"Drawing layer {layer.Name} failed: {ex}"); failed = true; }
        }
    }
}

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
