namespace Tolvane.Engine.UI;

/// <summary>An image resource: the texture file it is drawn from and its pixel size.</summary>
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
