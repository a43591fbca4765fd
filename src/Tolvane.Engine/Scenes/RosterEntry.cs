using System.Text.Json;

namespace Tolvane.Engine.Scenes;

/// <summary>One entry of a roster list: its name and the rest of what the roster says about it.</summary>
/// <remarks><paramref name="Number"/> is its place in the list, from 1.</remarks>
public sealed record RosterEntry(string Name, int Number, JsonElement Fields)
{
    /// <summary>A text field of the entry; null when the entry has none.</summary>
    public string? Text(string key) =>
        Fields.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A number field of the entry; null when the entry has none.</summary>
    public double? NumberField(string key) =>
        Fields.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
}
