using Tolvane.App.Commands;
using Tolvane.Engine.Device;

namespace Tolvane.App.Onboarding;

/// <summary>Asks the device to let the viewer choose the camera (the platform shows the cameras it has).</summary>
public class ChooseCameraCmd : QuorinCommand
{
    public override void Trigger()
    {
        if (Runtime is { } rt) DeviceService.Of(rt).RequestCameraChoice();
        Deactivate();
    }
}
