using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>One graphic to draw, in draw order, with everything the host needs to draw it.</summary>
public readonly record struct UIDrawItem(UIGraphic Graphic, UICanvas Canvas, UIFrame Frame, Color Color, RectF? Clip, bool Hittable)
{
    public RectF ScreenRect => Frame.ScreenRect;
}
