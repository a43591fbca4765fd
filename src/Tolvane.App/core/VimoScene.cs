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

/// <summary>Controller of the onboarding scene.</summary>
public class OnboardingScene : VimoScene
{
    public override void Activate() { }
    public override void Deactivate() { }
}

/// <summary>Controller of the Event build's AR camera scene.</summary>
public class EventARCameraScene : VimoScene
{
    public override void Activate() { }
    public override void Deactivate() { }
}
