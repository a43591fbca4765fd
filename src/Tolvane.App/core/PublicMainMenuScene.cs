namespace Tolvane.App.Core;

/// <summary>Controller of the Public build's main menu scene.</summary>
/// <remarks>
/// Partial so the menu's own fields and operations (watched markers, subtitle prompt) can live beside the menu's
/// other components.
/// </remarks>
public partial class PublicMainMenuScene : VimoScene
{
    /// <summary>
    /// SEAM: activating the menu starts the AR tracker and restores the watched markers. That behaviour arrives
    /// with the menu itself; until then activation does nothing. Derived menus may override it.
    /// </summary>
    public override void Activate() { }

    public override void Deactivate() { }
}
