namespace Tolvane.App.Core;

/// <summary>Controller of the Public build's main menu scene.</summary>
/// <remarks>
/// Partial: the menu's own fields and operations (watched markers, subtitle prompt) live with the other
/// onboarding and menu components in onboarding/.
/// </remarks>
public partial class PublicMainMenuScene : VimoScene
{
    /// <summary>Starts the AR tracker, restores the watched markers from the progress store and follows its changes. Derived menus may override it.</summary>
    public override void Activate()
    {
        Tolvane.Engine.AR.ArTracker.Of(Runtime!).Initialise();
        RestoreWatchedMarkers();
    }

    public override void Deactivate() { }
}
