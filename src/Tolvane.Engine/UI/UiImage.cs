namespace Tolvane.Engine.UI;

/// <summary>A sprite (or a plain coloured rectangle without one) drawn in the element's rectangle.</summary>
public class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get; set; }
    public Sprite? ShownSprite => OverrideSprite ?? Sprite;
}

/// <summary>An image resource: a texture file and its pixel size.</summary>
public sealed class Sprite
{
    public Sprite(string texturePath, float width, float height)
    {
        TexturePath = texturePath;
        Width = width;
        Height = height;
    }

    public string TexturePath { get; }
    public float Width { get; }
    public float Height { get; }
    public override string ToString() => TexturePath;
}
