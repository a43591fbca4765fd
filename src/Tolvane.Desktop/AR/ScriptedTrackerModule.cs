using System.Numerics;
using System.Text.Json;
using Tolvane.Desktop.Hosting;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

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

/// <summary>The tracker backend of a tracker script (see <see cref="ScriptedTrackerModule"/>).</summary>
public sealed class ScriptedTrackerBackend : ITrackerBackend
{
    private readonly List<(double At, string Target, TargetReport Report)> steps;
    private readonly Dictionary<string, TargetReport> current = new(StringComparer.Ordinal);
    private double? start;
    private int next;

    public ScriptedTrackerBackend(IEnumerable<(double At, string Target, TargetReport Report)> steps)
    {
        this.steps = steps.OrderBy(s => s.At).ToList();
    }

    public int StepCount => steps.Count;

    public static (ScriptedTrackerBackend Backend, string? Scene) Load(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        });
        var root = doc.RootElement;
        string? scene = root.TryGetProperty("scene", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
        var list = new List<(double, string, TargetReport)>();
        if (root.TryGetProperty("steps", out var stepsElement))
        {
            int i = 0;
            foreach (var e in stepsElement.EnumerateArray())
            {
                string where = $"step {i++}";
                double at = e.TryGetProperty("at", out var a) ? a.GetDouble() : 0;
                string target = e.TryGetProperty("target", out var t) ? t.GetString() ?? "" : throw new FormatException($"{where} has no \"target\"");
                var status = e.TryGetProperty("status", out var st) ? ParseStatus(st, where) : TargetStatus.Tracked;
                var position = e.TryGetProperty("position", out var p) ? Vector(p, where) : new Vector3(0, 0, 1);
                var rotation = e.TryGetProperty("rotation", out var r) ? Vector(r, where) : Vector3.Zero;
                list.Add((at, target, new TargetReport(status, new TargetPose(position, Transform.EulerToQuaternion(rotation)))));
            }
        }
        return (new ScriptedTrackerBackend(list), scene);
    }

    private static TargetStatus ParseStatus(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.Number) return (TargetStatus)e.GetInt32();
        if (Enum.TryParse<TargetStatus>(e.GetString(), ignoreCase: false, out var s)) return s;
        throw new FormatException($"{where}: unknown status '{e.GetString()}'");
    }

    private static Vector3 Vector(JsonElement e, string where)
    {
        var v = e.EnumerateArray().Select(x => (float)x.GetDouble()).ToArray();
        if (v.Length != 3) throw new FormatException($"{where}: a vector needs three numbers");
        return new Vector3(v[0], v[1], v[2]);
    }

    public void BeginFrame(double time)
    {
        start ??= time;
        while (next < steps.Count && steps[next].At <= time - start.Value + 1e-9)
        {
            current[steps[next].Target] = steps[next].Report;
            next++;
        }
    }

    public TargetReport Report(string targetName, System.Numerics.Vector2 size) => current.TryGetValue(targetName, out var r) ? r : TargetReport.NotFound;
}
