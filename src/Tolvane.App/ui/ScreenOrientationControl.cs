using Tolvane.Engine.Core;
using Tolvane.Engine.Device;

namespace Tolvane.App.UI;

/// <summary>
/// Lets the screen turn between portrait and landscape left, and shows the portrait or the landscape canvas to
/// match how the device is held, switching them only when that changes.
/// </summary>
public class ScreenOrientationControl : Component
{
    public SceneObject? canvasPortrait;
    public SceneObject? canvasLandscape;
    private bool landscapeCurrent;
    private bool portraitCurrent;

    protected override void OnBegin()
    {
        var device = DeviceService.Of(Runtime!);
        device.Orientation = ScreenOrientation.AutoRotation;
        device.AutorotateToPortrait = true;
        device.AutorotateToLandscapeLeft = true;
        device.AutorotateToLandscapeRight = false;
        device.AutorotateToPortraitUpsideDown = false;
    }

    protected override void OnFrame()
    {
        var device = DeviceService.Of(Runtime!);
        if (device.DeviceOrientation == DeviceOrientation.LandscapeLeft && !landscapeCurrent)
        {
            SetActive(canvasLandscape, true);
            SetActive(canvasPortrait, false);
            landscapeCurrent = true;
            portraitCurrent = false;
        }
        if (device.DeviceOrientation == DeviceOrientation.Portrait && !portraitCurrent)
        {
            SetActive(canvasLandscape, false);
            SetActive(canvasPortrait, true);
            landscapeCurrent = false;
            portraitCurrent = true;
        }
    }

    private static void SetActive(SceneObject? canvas, bool active)
    {
        if (canvas.Exists()) canvas!.SetActive(active);
    }
}
