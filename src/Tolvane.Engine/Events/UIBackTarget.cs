using Tolvane.Engine.Core;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Events;

/// <summary>
/// What Escape does while its object is shown: closes a panel, a menu or a dialog, as wired in the scene. When
/// several are shown, the one with the highest <see cref="Priority"/> (then the one later in the hierarchy) goes back;
/// with none shown the runtime's <see cref="BackRequests"/> hears that nothing took it (the player then asks
/// before quitting). A selection that receives cancel events takes Escape first.
/// </summary>
public class UIBackTarget : Component
{
    public int Priority { get; set; }
    /// <summary>Called when Escape goes back through this object.</summary>
    public SceneEvent OnBack { get; set; } = new();

    /// <summary>Goes back through this object: the scene's callbacks.</summary>
    public void GoBack() => OnBack.Invoke();

    /// <summary>The target Escape goes back through now; none when nothing shown takes it.</summary>
    public static UIBackTarget? Topmost(Runtime runtime)
    {
        UIBackTarget? best = null;
        foreach (var t in runtime.FindAll<UIBackTarget>())
            if (t.IsActiveAndEnabled && (best == null || t.Priority >= best.Priority)) best = t;
        return best;
    }
}
