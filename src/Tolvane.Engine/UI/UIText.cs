using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>A UI text element: a string drawn in its rectangle with its colour, in the shipped font.</summary>
public class UIText : UIGraphic
{
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            MarkForRebuild();
        }
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 32;
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    /// <summary>Lines longer than the rectangle wrap at word boundaries.</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    public bool Bold { get; set; }
    /// <summary>
    /// Colour of an outline drawn around the letters (none while its alpha is 0). Its alpha is multiplied by the
    /// text's own, so the outline fades with the text; it keeps light text readable over any picture.
    /// </summary>
    public Color Outline { get; set; } = Color.Clear;
    /// <summary>
    /// Colour of a box drawn behind the lines, just larger than they are (none while its alpha is 0). Its alpha is
    /// multiplied by the text's own, so the box fades in and out with the lines.
    /// </summary>
    public Color Backing { get; set; } = Color.Clear;

    /// <summary>Horizontal placement: 0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalFraction => (int)Alignment % 3 * 0.5f;
    /// <summary>Vertical placement from the top: 0 upper, 0.5 middle, 1 lower.</summary>
    public float VerticalFraction => (int)Alignment / 3 * 0.5f;
}
