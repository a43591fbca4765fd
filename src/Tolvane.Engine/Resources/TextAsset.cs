namespace Tolvane.Engine.Resources;

/// <summary>A text resource whose whole content is handed over as one decoded string.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text, string? path = null)
    {
        Name = name;
        Text = text;
        Path = path ?? name;
    }

    public string Name { get; }
    public string Text { get; }
    public string Path { get; }

    public override string ToString() => Name;
}
