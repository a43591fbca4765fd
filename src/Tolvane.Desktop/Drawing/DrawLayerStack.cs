namespace Tolvane.Desktop.Drawing;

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
