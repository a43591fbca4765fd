namespace Tolvane.Engine.UI;

/// <summary>A drawn UI element with a colour; the base of images and text.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether pointer raycasts can hit this element.</summary>
    public bool RaycastTarget { get; set; } = true;
}
