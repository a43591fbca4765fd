using System.Numerics;

namespace Tolvane.Engine.UI;

/// <summary>A screen-space surface on which its descendants' UI elements are drawn, scaled from a reference resolution.</summary>
public class UiCanvas : Component
{
    /// <summary>Resolution the layout was authored for; the canvas scales to the screen from it.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 scales by width, 1 by height, in between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases with a higher order draw on top.</summary>
    public int SortOrder { get; set; }
}
