using Tolvane.App.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Resources;
using Tolvane.Engine.UI;

namespace Tolvane.App.Onboarding;

/// <summary>
/// One portrait's tile in the main menu: what its card shows and plays, and the card it opens. Unless the scene
/// names the subject, it is the one the tile's object is named after.
/// </summary>
public class PortraitTile : Component
{
    private PortraitSubject? authored;

    public PortraitSubject subject
    {
        get => Subject ?? default;
        set => authored = value;
    }

    /// <summary>The tile's subject; null for a portrait that is no subject (yet), whose watched flag is not kept.</summary>
    public PortraitSubject? Subject => authored ?? UserData.SubjectNamed(Owner?.Name);

    /// <summary>The portrait's name as the card shows it.</summary>
    public string PortraitName => authored?.ToString() ?? Owner?.Name ?? "";

    /// <summary>Whether the settings store holds the tile's subject as watched.</summary>
    public bool IsWatched(Tolvane.Engine.Settings.ISettingsStore store) => Subject is { } s && UserData.IsStoredWatched(store, s);
    /// <summary>The tile's picture of the portrait; the card shows the same.</summary>
    public UIImage? picture;
    /// <summary>Content path of the portrait's story video.</summary>
    public string storyVideo = "";
    /// <summary>The story's default subtitle file (its lines in the visitor's language are found beside it).</summary>
    public TextAsset? storySubtitles;
    public PortraitCard? card;

    public void OpenCard() => card?.Open(this);
}
