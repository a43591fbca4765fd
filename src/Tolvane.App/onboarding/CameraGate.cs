using Tolvane.App.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Device;
using Tolvane.Engine.Logging;

namespace Tolvane.App.Onboarding;

/// <summary>
/// Lets a viewer who has not allowed the camera into the menu all the same: the collection, the subtitles and
/// Support work without it. While the camera is not allowed the AR camera stays off, the menu opens by itself,
/// its "open the camera" button gives way to one that asks for the camera again, and a note says why the view is
/// empty. Once the camera is allowed everything is as for any viewer and the menu closes onto the camera's view.
/// The scene wires the request (a <see cref="RequestCameraCmd"/>) to <see cref="CameraAllowed"/> and
/// <see cref="CameraRefused"/>.
/// </summary>
public class CameraGate : Component
{
    /// <summary>The AR camera's object, off while the camera is not allowed.</summary>
    public SceneObject? arCamera;
    /// <summary>The menu panel, opened when the scene starts without the camera and closed once it is allowed.</summary>
    public SceneObject? menuPanel;
    /// <summary>The button that opens the menu, hidden while the menu is open.</summary>
    public SceneObject? menuButton;
    /// <summary>The menu's usual way to the camera, shown while the camera is allowed.</summary>
    public SceneObject? openCameraButton;
    /// <summary>The button that asks for the camera again, shown instead while it is not allowed.</summary>
    public SceneObject? allowCameraButton;
    /// <summary>A note over the empty view while the camera is not allowed.</summary>
    public SceneObject? cameraOffNote;

    private bool? shownAllowed;

    /// <summary>Whether the camera is allowed, as the device says now.</summary>
    public bool Allowed => Runtime is { } rt && DeviceService.Of(rt).CameraAuthorized;

    protected override void OnBegin()
    {
        Show(Allowed);
        if (!Allowed) OpenMenu(true);
    }

    /// <summary>The camera was allowed: the AR camera comes on and the menu makes way for its view.</summary>
    public void CameraAllowed()
    {
        if (Vimo.GetUserData(Runtime) is { } progress) progress.CameraPermissionGranted();
        Show(true);
        OpenMenu(false);
    }

    /// <summary>The camera was refused again: counted, and the viewer stays in the menu.</summary>
    public void CameraRefused()
    {
        Vimo.GetUserData(Runtime)?.IncrementCameraRequestCount();
        Show(Allowed);
    }

    private void Show(bool allowed)
    {
        if (shownAllowed == allowed) return;
        shownAllowed = allowed;
        Log.Info(allowed ? "Camera allowed: the AR camera is on" : "Camera not allowed: the menu works without it");
        if (arCamera.Exists()) arCamera!.SetActive(allowed);
        if (openCameraButton.Exists()) openCameraButton!.SetActive(allowed);
        if (allowCameraButton.Exists()) allowCameraButton!.SetActive(!allowed);
        ShowNote();
    }

    // The note is for the empty view: it gives way to the menu while the menu is open.
    private void ShowNote()
    {
        if (!cameraOffNote.Exists()) return;
        bool shown = shownAllowed == false && !(menuPanel.Exists() && menuPanel!.ActiveSelf);
        if (cameraOffNote!.ActiveSelf != shown) cameraOffNote.SetActive(shown);
    }

    protected override void OnFrame() => ShowNote();

    private void OpenMenu(bool open)
    {
        if (menuPanel.Exists()) menuPanel!.SetActive(open);
        if (menuButton.Exists()) menuButton!.SetActive(!open);
        ShowNote();
    }

    // Allowed on the settings page meanwhile (the viewer comes back to the application): carry on as allowed.
    protected override void OnAppFocused(bool hasFocus)
    {
        if (hasFocus && shownAllowed == false && Allowed) CameraAllowed();
    }
}
