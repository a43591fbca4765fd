namespace Tolvane.Engine.UI;

/// <summary>An alpha (0 to 1) applied to a UI element and all its children, with switches for interaction.</summary>
public class UiGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
