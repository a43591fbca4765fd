using System.Text.Json;
using Tolvane.App.Commands;

namespace Tolvane.Desktop.Hosting;

/// <summary>
/// The version the player shows in its corner, worked out without starting it (for <c>--version</c> and the package
/// that numbers itself by it): the numbers of the version stamp in the first scene (content/scenes/Loading.json)
/// and the stamp's own rule at the given moment. A content folder that is missing or cannot be read gives the
/// stamp's defaults.
/// </summary>
public static class ReleaseVersion
{
    public const string StampScene = "scenes/Loading.json";

    public static string At(string? contentFolder, DateTime utcNow)
    {
        var defaults = new QuorinApplication();
        int major = defaults.majorVersionNo, minor = defaults.minorVersionNo, year = defaults.projectStartingYear;
        if (contentFolder != null && StampFields(Path.Combine(contentFolder, StampScene)) is { } stamp)
        {
            major = Number(stamp, "majorVersionNo") ?? major;
            minor = Number(stamp, "minorVersionNo") ?? minor;
            year = Number(stamp, "projectStartingYear") ?? year;
        }
        return QuorinApplication.VersionAt(Math.Max(0, major), Math.Max(0, minor), year, utcNow)
               ?? QuorinApplication.VersionAt(Math.Max(0, major), Math.Max(0, minor), 1, utcNow)!;
    }

    private static JsonElement? StampFields(string scenePath)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(scenePath));
            return Find(doc.RootElement)?.Clone();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    // The first component of type QuorinApplication anywhere in the scene.
    private static JsonElement? Find(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == nameof(QuorinApplication))
                return e;
            foreach (var p in e.EnumerateObject())
                if (Find(p.Value) is { } hit) return hit;
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray())
                if (Find(item) is { } hit) return hit;
        return null;
    }

    private static int? Number(JsonElement stamp, string field) =>
        stamp.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : null;
}
