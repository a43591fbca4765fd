namespace Tolvane.App.Core;

/// <summary>Controller of the Event build's AR camera scene.</summary>
public class EventARCameraScene : VimoScene
{
    public override void Activate() { }
    public override void Deactivate() { }
}
