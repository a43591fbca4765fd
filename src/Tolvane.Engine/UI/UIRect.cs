using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>
/// The layout rectangle of a UI element, relative to its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of itself), anchored position (pivot's offset from the anchor point, interpolated between the
/// anchors by the pivot) and size delta (size beyond the anchors' span). Scale is the transform's local scale
/// (x and y), applied about the pivot to the element and its children. An object without a rectangle between a
/// canvas and an element passes its parent's rectangle through unchanged.
/// </summary>
public class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The anchored position as a 3-vector with depth 0 (what position tweens move).</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, 0);
        set => AnchoredPosition = new Vector2(value.X, value.Y);
    }

    /// <summary>The element's frame on the current screen; none when it is not under a canvas.</summary>
    public UIFrame? Frame => FrameOf(Owner);

    /// <summary>The rectangle in local units, relative to the pivot (zero when not under a canvas).</summary>
    public RectF Rect => Frame?.Local ?? new RectF(-Pivot.X * SizeDelta.X, -Pivot.Y * SizeDelta.Y, SizeDelta.X, SizeDelta.Y);

    /// <summary>The computed size in local units.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);
    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The rectangle on screen in pixels from the lower-left corner.</summary>
    public RectF ScreenRect => Frame?.ScreenRect ?? default;

    public bool ContainsScreenPoint(Vector2 p) => Frame is { } f && f.Local.Contains(f.ToLocal(p).X, f.ToLocal(p).Y);

    /// <summary>A screen point in this element's local units (relative to its pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => Frame?.ToLocal(screen) ?? Vector2.Zero;

    /// <summary>The pivot's screen position. Setting it moves the anchored position so the pivot lands there.</summary>
    public Vector2 PivotScreenPosition
    {
        get => Frame?.Origin ?? Vector2.Zero;
        set
        {
            var parent = ParentFrameOf(Owner);
            if (parent == null) return;
            var current = Frame!.Value.Origin;
            var s = parent.Value.Scale;
            var delta = new Vector2(s.X == 0 ? 0 : (value.X - current.X) / s.X, s.Y == 0 ? 0 : (value.Y - current.Y) / s.Y);
            AnchoredPosition += delta;
        }
    }

    /// <summary>The UI graphics of this element and its active descendants (what an alpha change of the rectangle affects).</summary>
    public List<UIGraphic> Graphics => Owner.GetComponentsInChildren<UIGraphic>();

    /// <summary>
    /// The frame of an object on its runtime's screen: the root canvas covers the screen and each rectangle below it
    /// lays out inside its parent's. None when the object is not under a canvas.
    /// </summary>
    public static UIFrame? FrameOf(SceneObject obj)
    {
        var screen = obj.Runtime?.Screen;
        return FrameOf(obj, screen?.Width ?? 1280, screen?.Height ?? 720);
    }

    public static UIFrame? FrameOf(SceneObject obj, float screenWidth, float screenHeight)
    {
        var chain = new List<SceneObject>();
        UICanvas? root = null;
        int rootIndex = -1;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            chain.Add(t.Owner);
            if (t.Owner.GetComponent<UICanvas>() is { } c) { root = c; rootIndex = chain.Count - 1; }
        }
        if (root == null) return null;
        var frame = root.RootFrame(screenWidth, screenHeight);
        for (int i = rootIndex - 1; i >= 0; i--) frame = Step(frame, chain[i]);
        return frame;
    }

    /// <summary>The frame an object's rectangle lays out in (its parent's); none when not under a canvas.</summary>
    public static UIFrame? ParentFrameOf(SceneObject obj)
    {
        if (UICanvas.RootOf(obj) is not { } root || root.Owner == obj) return null;
        var parent = obj.Transform.Parent;
        return parent == null ? null : FrameOf(parent.Owner);
    }

    /// <summary>One step down the hierarchy: an object's frame from its parent's.</summary>
    public static UIFrame Step(UIFrame parent, SceneObject obj)
    {
        var r = obj.GetComponent<UIRect>();
        return r == null ? parent : parent.Child(r, obj.Transform.LocalScale);
    }

    /// <summary>Sets the computed size (local units), keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentFrameOf(Owner);
        var parentSize = parent == null ? Vector2.Zero : new Vector2(parent.Value.Local.Width, parent.Value.Local.Height);
        SizeDelta = size - (AnchorMax - AnchorMin) * parentSize;
    }

    /// <summary>Makes the rectangle cover its parent exactly.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }
}
