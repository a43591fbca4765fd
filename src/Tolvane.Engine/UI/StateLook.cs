namespace Tolvane.Engine.UI;

/// <summary>How a control shows its state.</summary>
public enum StateLook { None, ColorTint, SpriteSwap }
