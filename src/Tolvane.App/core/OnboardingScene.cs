namespace Tolvane.App.Core;

/// <summary>Controller of the onboarding scene.</summary>
public class OnboardingScene : VimoScene
{
    public override void Activate() { }
    public override void Deactivate() { }
}
