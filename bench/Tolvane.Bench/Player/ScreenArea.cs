namespace Tolvane.Bench.Player;

/// <summary>A rectangle of the screen, pixels: where a window is.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);
