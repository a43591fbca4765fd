using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>The colours a control shows in each of its states, a multiplier applied to all of them and the fade time.</summary>
public sealed class ColorBlock
{
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(245 / 255f, 245 / 255f, 245 / 255f, 1f);
    public Color PressedColor { get; set; } = new(200 / 255f, 200 / 255f, 200 / 255f, 1f);
    public Color SelectedColor { get; set; } = new(245 / 255f, 245 / 255f, 245 / 255f, 1f);
    public Color DisabledColor { get; set; } = new(200 / 255f, 200 / 255f, 200 / 255f, 128 / 255f);
    /// <summary>Every state colour is multiplied by this (all four channels).</summary>
    public float ColorMultiplier { get; set; } = 1f;
    /// <summary>Seconds a change of state takes to fade in.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    /// <summary>A fresh block with the default colours.</summary>
    public static ColorBlock Default => new();

    public ColorBlock Clone() => (ColorBlock)MemberwiseClone();
}
