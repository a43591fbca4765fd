using Tolvane.Engine.Core;

namespace Tolvane.App.Core;

/// <summary>
/// Base of every scene controller. When it starts it makes itself the active scene through the hub;
/// the first start in the process initialises the hub.
/// </summary>
public abstract class VimoScene : Component
{
    public abstract void Activate();
    public abstract void Deactivate();

    protected override void OnBegin()
    {
        if (Vimo.init) Vimo.SetActiveScene(this);
        else Vimo.Init(this);
    }
}
