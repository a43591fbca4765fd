/*
 * Replays timed target reports from a JSON script as if a tracker had seen them. Load parses the
 * file into steps, and the constructor sorts them by time. BeginFrame then moves each step that
 * has come due into a table by target name, which Report reads, so a frame's BeginFrame must come
 * before its Report calls. Playback only goes forward.
 */
using System.Numerics;
using System.Text.Json;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;

namespace Tolvane.Desktop.AR;

/// <summary>The tracker backend of a tracker script (see <see cref="ScriptedTrackerModule"/>).</summary>
public sealed class ScriptedTrackerBackend : ITrackerBackend
{
    private readonly List<(double At, string Target, TargetReport Report)> steps;
    private readonly Dictionary<string, TargetReport> current = new(StringComparer.Ordinal);
    /// <summary>
    /// Time of the first BeginFrame, null until then; step times count from it.
    /// </summary>
    private double? start;
    /// <summary>
    /// Index of the first step not yet applied; all before it are already in current.
    /// </summary>
    private int next;

    public ScriptedTrackerBackend(IEnumerable<(double At, string Target, TargetReport Report)> steps)
    {
        // OrderBy is stable, so steps with equal times keep their file order and the later one
        // wins for the same target.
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
                // Only "target" is required; a step without the rest is Tracked at time 0, one
                // unit straight ahead and unrotated.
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
        // Names must match in case: "tracked" is refused where "Tracked" is accepted.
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
        // A long frame can apply several steps. The 1e-9 absorbs rounding: 5.1 - 5.0 gives
        // slightly under 0.1, which would delay a step at 0.1 by a frame.
        while (next < steps.Count && steps[next].At <= time - start.Value + 1e-9)
        {
            current[steps[next].Target] = steps[next].Report;
            next++;
        }
    }

    public TargetReport Report(string targetName, System.Numerics.Vector2 size) => current.TryGetValue(targetName, out var r) ? r : TargetReport.NotFound;
}
