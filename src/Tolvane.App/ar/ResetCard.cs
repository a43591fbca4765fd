using Tolvane.Engine.Core;

namespace Tolvane.App.AR;

/// <summary>
/// Whether the reset card may reset again. The scene it reloads is told at once that the card is still in view,
/// so without this one showing of the card would reload the scene every frame; it lives with the runtime, not the
/// scene, and is armed again only when the card has left the view.
/// </summary>
public sealed class ResetCard
{
    /// <summary>The card has been out of view since the last reset.</summary>
    public bool Armed { get; private set; } = true;

    /// <summary>A reset happened and the reloaded scene has not yet said so to the visitor.</summary>
    public bool JustReset { get; set; }

    public static ResetCard Of(Runtime runtime) => runtime.Service(_ => new ResetCard());

    /// <summary>Takes the one reset this showing of the card allows; false while it is used up.</summary>
    public bool TryUse()
    {
        if (!Armed) return false;
        Armed = false;
        JustReset = true;
        return true;
    }

    public void LeftView() => Armed = true;
}
