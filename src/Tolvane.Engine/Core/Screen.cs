namespace Tolvane.Engine.Core;

/// <summary>The screen the runtime draws on: its size in pixels. The host keeps it current.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}
