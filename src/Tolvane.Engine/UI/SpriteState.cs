namespace Tolvane.Engine.UI;

/// <summary>Sprites a control shows in its states instead of its image's own sprite; each may be none.</summary>
public sealed class SpriteState
{
    public Sprite? HighlightedSprite { get; set; }
    public Sprite? PressedSprite { get; set; }
    public Sprite? SelectedSprite { get; set; }
    public Sprite? DisabledSprite { get; set; }

    public SpriteState Clone() => (SpriteState)MemberwiseClone();
}
