using System.Text.Json;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// The content folder's roster, content/roster.json: named lists of named entries
/// (<c>{ "portraits": [ { "name": "Torvel", ... }, ... ], "cards": [ ... ] }</c>). It is the one place a list of
/// things that several scenes, the tools and the tests repeat is written: a scene file makes one instance per entry
/// (<c>{ "each": "portraits", "instance": "Portrait" }</c>) or one list item per entry
/// (<c>{ "each": "portraits", "item": "Portraits/{name}" }</c>).
/// </summary>
public sealed class Roster
{
    public const string FileName = "roster.json";

    private readonly Dictionary<string, IReadOnlyList<RosterEntry>> lists;

    private Roster(Dictionary<string, IReadOnlyList<RosterEntry>> lists, string label)
    {
        this.lists = lists;
        Label = label;
    }

    /// <summary>How messages name the roster's file.</summary>
    public string Label { get; }

    /// <summary>The roster with no lists, for a content folder without one.</summary>
    public static Roster Empty { get; } = new(new Dictionary<string, IReadOnlyList<RosterEntry>>(), "content/" + FileName);

    /// <summary>The names of the roster's lists, in file order.</summary>
    public IEnumerable<string> ListNames => lists.Keys;

    /// <summary>The entries of a list; null when the roster has no list of that name.</summary>
    public IReadOnlyList<RosterEntry>? List(string name) => lists.TryGetValue(name, out var list) ? list : null;

    /// <summary>The names of a list's entries (empty when there is no such list).</summary>
    public IReadOnlyList<string> Names(string list) => List(list)?.Select(e => e.Name).ToList() ?? new List<string>();

    /// <summary>The roster of a content folder (empty when it has none). A damaged file throws <see cref="SceneLoadException"/>.</summary>
    public static Roster Read(string contentFolder)
    {
        var full = Path.Combine(contentFolder, FileName);
        if (!File.Exists(full)) return Empty;
        string text;
        try { text = File.ReadAllText(full); }
        catch (IOException ex) { throw new SceneLoadException($"content/{FileName}: could not be read: {ex.Message}", ex); }
        return Parse(text, $"content/{FileName}");
    }

    /// <summary>Reads a roster's text; <paramref name="label"/> names it in messages.</summary>
    public static Roster Parse(string json, string label)
    {
        using var doc = SceneFile.Parse(json, label);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{label}: expected an object of lists {{ \"portraits\": [ {{ \"name\": ... }} ] }}, got {SceneValues.Describe(root)}");
        var lists = new Dictionary<string, IReadOnlyList<RosterEntry>>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (SceneBuilder.IsComment(p.Name)) continue;
            if (p.Value.ValueKind != JsonValueKind.Array)
                throw new SceneLoadException($"{label}, list '{p.Name}': expected a list of entries, got {SceneValues.Describe(p.Value)}");
            var entries = new List<RosterEntry>();
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var e in p.Value.EnumerateArray())
            {
                string at = $"{label}, list '{p.Name}', entry #{entries.Count + 1}";
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                    throw new SceneLoadException($"{at}: expected an object with a \"name\", got {SceneValues.Describe(e)}");
                var name = n.GetString()!;
                if (!FileSceneSource.IsPlainName(name) || name.Contains('#') || name.Contains('{'))
                    throw new SceneLoadException($"{at}, member 'name': \"{name}\" is not a plain name (no '/', '#', '{{' or surrounding spaces)");
                if (!seen.Add(name)) throw new SceneLoadException($"{at}, member 'name': \"{name}\" is in the list twice");
                entries.Add(new RosterEntry(name, entries.Count + 1, e.Clone()));
            }
            lists[p.Name] = entries;
        }
        return new Roster(lists, label);
    }
}
