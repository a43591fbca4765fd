using Tolvane.Engine.Core;
using Tolvane.Engine.Device;

namespace Tolvane.App.UI;

/// <summary>Forces one screen orientation while enabled and sets another when disabled.</summary>
public class ScreenRotation : Component
{
    public ScreenOrientation targetOrientation = ScreenOrientation.LandscapeLeft;
    public ScreenOrientation revertToOrientation = ScreenOrientation.Portrait;

    protected override void OnSwitchedOn() => DeviceService.Of(Runtime!).Orientation = targetOrientation;

    protected override void OnSwitchedOff() => DeviceService.Of(Runtime!).Orientation = revertToOrientation;
}
