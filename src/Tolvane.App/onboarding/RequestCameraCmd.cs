using System.Collections;
using Tolvane.Engine.Device;

namespace Tolvane.App.Onboarding;

/// <summary>
/// Asks for the camera and, once the answer is in, raises <see cref="PermissionRequestCmd.onSuccess"/> or
/// <see cref="PermissionRequestCmd.onFailure"/>. Each trigger starts one waiting routine; the routine asks the
/// device for the camera (the permission prompt, or an answer at once when the camera is already allowed) and
/// waits a frame at a time while <see cref="requestPending"/> is set. Whatever clears the flag decides the outcome
/// through <see cref="permissionGranted"/>.
/// </summary>
public class RequestCameraCmd : PermissionRequestCmd
{
    /// <summary>The Android name of the permission asked for.</summary>
    public const string CAMERA = "android.permission.CAMERA";

    /// <summary>A request is under way; the routines wait while it is set.</summary>
    public bool requestPending;
    /// <summary>The outcome, read when the request is no longer pending.</summary>
    public bool permissionGranted;

    public override void Trigger() => StartRoutine(RequestCo(), nameof(RequestCo));

    private IEnumerator RequestCo()
    {
        requestPending = true;
        AskDevice();
        while (requestPending) yield return null;
        if (permissionGranted) onSuccess.Invoke();
        else onFailure.Invoke();
        Deactivate();
    }

    /// <summary>Hands the request to the device; its answer sets the outcome and ends the wait.</summary>
    private void AskDevice()
    {
        if (Runtime is not { } rt) return;
        var device = DeviceService.Of(rt);
        device.RequestCameraPermission(granted =>
        {
            permissionGranted = granted;
            requestPending = false;
        });
    }
}
