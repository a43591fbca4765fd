namespace Tolvane.Engine.Content;

/// <summary>Where a URL points: a local file, or an entry inside a zip archive.</summary>
public readonly record struct UrlTarget(string FilePath, string? Entry)
{
    public bool IsArchiveEntry => Entry != null;
}
