using System.Numerics;

namespace Tolvane.Engine.UI;

/// <summary>
/// The layout rectangle of a UI element, relative to its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of itself), anchored position (pivot's offset from the anchor point) and size delta
/// (size beyond the anchors' span). Scale is the transform's local scale.
/// </summary>
public class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
}
