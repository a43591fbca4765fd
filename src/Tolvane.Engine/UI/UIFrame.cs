using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>
/// Where a UI element lies on screen: the screen point of its local origin (its pivot), screen pixels per local
/// unit, and its rectangle in local units relative to the pivot. Screen coordinates are pixels from the
/// lower-left corner of the screen, y up.
/// </summary>
public readonly record struct UIFrame(Vector2 Origin, Vector2 Scale, RectF Local)
{
    public Vector2 ToScreen(Vector2 local) => Origin + Scale * local;

    public Vector2 ToLocal(Vector2 screen) => new(
        Scale.X == 0 ? 0 : (screen.X - Origin.X) / Scale.X,
        Scale.Y == 0 ? 0 : (screen.Y - Origin.Y) / Scale.Y);

    /// <summary>The rectangle on screen, in pixels (normalised when a scale is negative).</summary>
    public RectF ScreenRect
    {
        get
        {
            var a = ToScreen(new Vector2(Local.X, Local.Y));
            var b = ToScreen(new Vector2(Local.XMax, Local.YMax));
            return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>The frame of a child rectangle laid out inside this one.</summary>
    public UIFrame Child(UIRect r, Vector3 localScale)
    {
        var size = new Vector2(Local.Width, Local.Height);
        var min = new Vector2(Local.X, Local.Y);
        var anchorMin = min + size * r.AnchorMin;
        var anchorMax = min + size * r.AnchorMax;
        var childSize = anchorMax - anchorMin + r.SizeDelta;
        var pivotPos = anchorMin + (anchorMax - anchorMin) * r.Pivot + r.AnchoredPosition;
        return new UIFrame(ToScreen(pivotPos), Scale * new Vector2(localScale.X, localScale.Y),
            new RectF(-r.Pivot.X * childSize.X, -r.Pivot.Y * childSize.Y, childSize.X, childSize.Y));
    }
}
