using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tolvane.Desktop.Gallery;

/// <summary>
/// A scripted walk through the gallery, for tests and demos. The file is a JSON object
/// <c>{ "steps": [ ... ] }</c>; each step is <c>{ "at": SECONDS, "glide": SECONDS, ... }</c> with either
/// <c>"face": "NAME", "distance": METRES, "offset": METRES, "turn": DEGREES</c> (stand that far in front of the
/// picture, offset to the right of its centre line, looking at it, then turned right by <c>turn</c>) or
/// <c>"position": [X, Z], "yaw": DEGREES</c> (room metres; yaw 0 looks at the north wall, 90 at the east wall).
/// Times count from the moment the gallery first shows. From <c>at</c> the visitor glides in a straight line, and
/// turns the short way round, from wherever it stands to the step's pose; a glide of 0 jumps. A step may also name
/// a <c>"screenshot": PATH</c> (a PNG of the window when the step's glide is over), with or without a pose.
/// </summary>
public sealed class WalkScript
{
    public const float DefaultDistance = 1.6f;

    private WalkScript(string file, IReadOnlyList<WalkStep> steps) { File = file; Steps = steps; }

    public string File { get; }
    public IReadOnlyList<WalkStep> Steps { get; }

    /// <summary>When the last step's glide ends.</summary>
    public double Duration => Steps.Count == 0 ? 0 : Steps.Max(s => s.At + s.Glide);

    public static WalkScript Load(string file)
    {
        string text;
        try { text = System.IO.File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new WalkScriptException($"walk file {file} cannot be read: {ex.Message}");
        }
        return Parse(text, file);
    }

    public static WalkScript Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex) { throw new WalkScriptException($"walk file {file} is not valid JSON: {ex.Message}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("steps", out var steps)
                || steps.ValueKind != JsonValueKind.Array)
                throw new WalkScriptException($"walk file {file}: expected an object with a \"steps\" array");
            var list = new List<WalkStep>();
            int n = 0;
            foreach (var step in steps.EnumerateArray())
            {
                n++;
                try { list.Add(ParseStep(step)); }
                catch (WalkScriptException ex) { throw new WalkScriptException($"walk file {file}, step {n}: {ex.Message}"); }
            }
            // Steps take effect in time order whatever order the file lists them in.
            return new WalkScript(file, list.OrderBy(s => s.At).ToList());
        }
    }

    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
        { "at", "glide", "face", "distance", "offset", "turn", "position", "yaw", "screenshot" };

    private static WalkStep ParseStep(JsonElement step)
    {
        if (step.ValueKind != JsonValueKind.Object) throw new WalkScriptException("a step must be an object");
        foreach (var p in step.EnumerateObject())
            if (!Known.Contains(p.Name)) throw new WalkScriptException($"unknown member \"{p.Name}\"");

        double at = Number(step, "at", 0, MostSeconds) ?? throw new WalkScriptException("\"at\" (seconds) is missing");
        double glide = Number(step, "glide", 0, MostSeconds) ?? 0;

        bool faces = step.TryGetProperty("face", out var face);
        bool placed = step.TryGetProperty("position", out var position);
        string? shot = null;
        if (step.TryGetProperty("screenshot", out var s))
        {
            if (s.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(s.GetString()))
                throw new WalkScriptException("\"screenshot\" must be a file path");
            shot = s.GetString();
        }
        if (faces && placed) throw new WalkScriptException("give either \"face\" or \"position\", not both");
        if (!faces && !placed)
        {
            if (shot == null) throw new WalkScriptException("give \"face\" or \"position\" (or a \"screenshot\" to take)");
            foreach (var m in new[] { "distance", "offset", "turn", "yaw" })
                if (step.TryGetProperty(m, out _)) throw new WalkScriptException($"\"{m}\" needs \"face\" or \"position\"");
            return new WalkStep(at, glide, null, shot);
        }

        WalkPose pose;
        if (faces)
        {
            if (step.TryGetProperty("yaw", out _)) throw new WalkScriptException("\"yaw\" goes with \"position\"; use \"turn\" with \"face\"");
            if (face.ValueKind != JsonValueKind.String) throw new WalkScriptException("\"face\" must be a picture's name");
            string name = face.GetString()!;
            var picture = GalleryLayout.Find(name)
                ?? throw new WalkScriptException($"no picture \"{name}\" in the gallery (pictures: {string.Join(", ", GalleryLayout.Pictures.Select(p => p.Name))})");
            float distance = (float)(Number(step, "distance", 0, MostMetres) ?? DefaultDistance);
            if (distance <= 0) throw new WalkScriptException("\"distance\" must be more than 0");
            pose = Facing(picture, distance, (float)(Number(step, "offset", -MostMetres, MostMetres) ?? 0),
                          (float)(Number(step, "turn", -MostDegrees, MostDegrees) ?? 0));
        }
        else
        {
            foreach (var m in new[] { "distance", "offset", "turn" })
                if (step.TryGetProperty(m, out _)) throw new WalkScriptException($"\"{m}\" goes with \"face\"; use \"yaw\" with \"position\"");
            if (position.ValueKind != JsonValueKind.Array || position.GetArrayLength() != 2
                || position.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
                throw new WalkScriptException("\"position\" must be [X, Z] in metres");
            double x = position[0].GetDouble(), z = position[1].GetDouble();
            if (!InRange(x, -MostMetres, MostMetres) || !InRange(z, -MostMetres, MostMetres))
                throw new WalkScriptException($"\"position\" must be [X, Z] in metres, each from {-MostMetres} to {MostMetres}");
            float yaw = (float)(Number(step, "yaw", -MostDegrees, MostDegrees) ?? 0);
            pose = new WalkPose(new Vector3((float)x, GalleryLayout.EyeHeight, (float)z), -yaw);
        }
        return new WalkStep(at, glide, Clamp(pose), shot);
    }

    // The ranges a walk's numbers keep to: far beyond any room or demo, and well inside what the walker's
    // single-precision arithmetic can carry without running into infinities.
    private const double MostSeconds = 1e6, MostMetres = 1000, MostDegrees = 3600;

    private static bool InRange(double value, double min, double max) => double.IsFinite(value) && value >= min && value <= max;

    private static double? Number(JsonElement step, string name, double min, double max)
    {
        if (!step.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number) throw new WalkScriptException($"\"{name}\" must be a number");
        double value = v.GetDouble();
        if (min == 0 && value < 0) throw new WalkScriptException($"\"{name}\" must not be negative");
        if (!InRange(value, min, max)) throw new WalkScriptException($"\"{name}\" must be a number from {min} to {max}, not {v.GetRawText()}");
        return value;
    }

    /// <summary>Standing <paramref name="distance"/> in front of the picture, <paramref name="offset"/> to the right of its centre line, looking at it and then turned right by <paramref name="turn"/> degrees.</summary>
    public static WalkPose Facing(HungPicture picture, float distance, float offset, float turn)
    {
        var facing = Vector3.Normalize(picture.Facing with { Y = 0 });
        var look = -facing;
        var right = Vector3.Cross(look, Vector3.UnitY);
        var p = picture.Centre + facing * distance + right * offset;
        p.Y = GalleryLayout.EyeHeight;
        // The walker's forward is (-sin yaw, 0, -cos yaw), yaw turning left.
        float yaw = MathF.Atan2(-look.X, -look.Z) * 180f / MathF.PI;
        return new WalkPose(p, Wrap(yaw - turn));
    }

    /// <summary>Where the walk has the visitor at <paramref name="time"/>, or null before its first step.</summary>
    /// <param name="from">The pose the visitor had when the step now under way began.</param>
    public WalkPose? PoseAt(double time, Func<int, WalkPose> from, out int stepIndex)
    {
        stepIndex = -1;
        for (int i = 0; i < Steps.Count && Steps[i].At <= time; i++) if (Steps[i].Pose != null) stepIndex = i;
        if (stepIndex < 0) return null;
        var step = Steps[stepIndex];
        var end = step.Pose!.Value;
        if (step.Glide <= 0 || time >= step.At + step.Glide) return end;
        var start = from(stepIndex);
        float t = (float)((time - step.At) / step.Glide);
        return new WalkPose(Vector3.Lerp(start.Position, end.Position, t), Wrap(start.Yaw + Wrap(end.Yaw - start.Yaw) * t));
    }

    private static WalkPose Clamp(WalkPose pose)
    {
        var p = pose.Position;
        p.X = Math.Clamp(p.X, -GalleryLayout.HalfWidth + GalleryWalker.Margin, GalleryLayout.HalfWidth - GalleryWalker.Margin);
        p.Z = Math.Clamp(p.Z, -GalleryLayout.HalfDepth + GalleryWalker.Margin, GalleryLayout.HalfDepth - GalleryWalker.Margin);
        return pose with { Position = p };
    }

    /// <summary>An angle in degrees brought into [-180, 180).</summary>
    public static float Wrap(float degrees) => ((degrees % 360) + 540) % 360 - 180;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{File} ({Steps.Count} steps, {Duration:0.#} s)");
}
