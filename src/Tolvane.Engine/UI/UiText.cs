namespace Tolvane.Engine.UI;

/// <summary>A UI text element: a string drawn in its rectangle with its colour.</summary>
public class UiText : UiGraphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 32;
}
