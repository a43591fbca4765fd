using Tolvane.App.Commands;
using Tolvane.Engine.Scenes;

namespace Tolvane.App.Onboarding;

/// <summary>Base of the commands that ask for a permission and report the outcome through two scene events.</summary>
public abstract class PermissionRequestCmd : QuorinCommand
{
    /// <summary>Raised when the permission was granted.</summary>
    public SceneEvent onSuccess = new();
    /// <summary>Raised when it was not.</summary>
    public SceneEvent onFailure = new();
}
