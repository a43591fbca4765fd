using System.Text.Json;
using Tolvane.Desktop.Hosting;
using Tolvane.Engine.AR;

namespace Tolvane.Desktop.AR;

/// <summary>
/// A test aid: when the player is given a tracker script (--tracker-script FILE, or <see cref="Variable"/>), the
/// tracker follows that script instead of recognising anything, so window tests can put a target at a known pose.
/// Without one this module does nothing. The file:
/// <code>
/// { "scene": "Main",                       // optional: played instead of the build's scene 0
///   "steps": [ { "at": 0, "target": "Torvel", "status": "Tracked",
///                "position": [0, 0, 1.2], "rotation": [0, 0, 0] } ] }
/// </code>
/// "at" is seconds of engine time from the first tracking frame; "status" a target status name or number;
/// "position" (metres) and "rotation" (Euler degrees, as scene transforms) are the pose relative to the camera.
/// A target keeps its last step's report; targets without steps are not found. The tracker is initialised.
/// A script's scene stands for a viewer who went through the onboarding and allowed the camera (unless the camera
/// was refused before in this data folder), so the scene shows what such a viewer sees.
/// </summary>
public sealed class ScriptedTrackerModule : IPlayerModule, IHostInput
{
    public const string Variable = PlayerSwitches.TrackerScript;

    private string? scene;
    private bool sceneQueued;

    public void Attach(PlayerHost host)
    {
        var file = host.Options.TrackerScript;
        if (string.IsNullOrWhiteSpace(file)) return;
        ScriptedTrackerBackend backend;
        try { (backend, scene) = ScriptedTrackerBackend.Load(file); }
        catch (Exception ex) when (ex is IOException or JsonException or FormatException or UnauthorizedAccessException
                                       or InvalidOperationException or ArgumentException)
        {
            host.Runtime.Log.Error($"Tracker script {file} ({Variable}) cannot be used: {ex.Message}");
            return;
        }
        var tracker = ARTracker.Of(host.Runtime);
        tracker.Backend = backend;
        tracker.Initialise();
        host.Runtime.Log.Info($"Tracker follows the script {file} ({backend.StepCount} steps)" + (scene != null ? $", scene {scene}" : ""));
        if (scene != null) host.AddInput(this);
    }

    // The build's scene 0 is queued before the first frame; the script's scene takes its place.
    public void BeforeFrame(PlayerHost host)
    {
        if (sceneQueued || scene == null) return;
        sceneQueued = true;
        var device = Tolvane.Engine.Device.DeviceService.Of(host.Runtime);
        if (device.CameraPermission == Tolvane.Engine.Device.CameraPermission.NotDetermined)
            device.SetCameraPermission(Tolvane.Engine.Device.CameraPermission.Granted);
        host.Runtime.Scenes.LoadScene(scene);
    }
}
