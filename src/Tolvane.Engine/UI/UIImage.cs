using System.Numerics;

namespace Tolvane.Engine.UI;

/// <summary>A sprite, or a picture in memory (or a plain coloured rectangle without either), drawn in the element's rectangle.</summary>
public class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get; set; }
    public Sprite? ShownSprite => OverrideSprite ?? Sprite;
    /// <summary>
    /// A picture in memory drawn instead of the sprite while set and not empty (a video's pictures, as they come);
    /// <see cref="PreserveAspect"/> applies to it too.
    /// </summary>
    public Media.Texture? Texture { get; set; }
    /// <summary>Draws the sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Resizes the rectangle to the shown sprite's pixel size (anchors drawn together at their lower point).</summary>
    public void SetNativeSize()
    {
        var sprite = ShownSprite;
        var rect = GetComponent<UIRect>();
        if (sprite == null || rect == null) return;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(sprite.Width, sprite.Height);
        MarkForRebuild();
    }
}
