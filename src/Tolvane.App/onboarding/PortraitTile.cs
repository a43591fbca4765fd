using Tolvane.App.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Resources;
using Tolvane.Engine.UI;

namespace Tolvane.App.Onboarding;

/// <summary>One portrait's tile in the main menu: what its card shows and plays, and the card it opens.</summary>
public class PortraitTile : Component
{
    public PortraitSubject subject;
    /// <summary>The tile's picture of the portrait; the card shows the same.</summary>
    public UIImage? picture;
    /// <summary>Content path of the portrait's story video.</summary>
    public string storyVideo = "";
    /// <summary>The story's default subtitle file (its lines in the visitor's language are found beside it).</summary>
    public TextAsset? storySubtitles;
    public PortraitCard? card;

    public void OpenCard() => card?.Open(this);
}
