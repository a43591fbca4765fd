/*
 * Serves a build's scenes from JSON files below the content folder. SceneNames returns a cached
 * list that is read again when the write time of the list file changes; a missing or malformed
 * list is logged and treated as empty. Both Build overloads go through Read, which picks the
 * build's own file or the shared one and passes its text to SceneFile.ReadScene with the templates
 * and the log. A scene that can't be read is thrown as SceneLoadException, not logged.
 */
using System.Text.Json;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// The scenes of one build in the content folder: content/scenes/&lt;build&gt;/scenes.json numbers them,
/// content/scenes/&lt;build&gt;/&lt;Name&gt;.json holds each (or content/scenes/&lt;Name&gt;.json, one file both builds share).
/// </summary>
public sealed class FileSceneSource : ISceneSource
{
    /// <summary>
    /// Null until the first read. The null test matters when the list file is missing: its stamp
    /// equals the default of namesStamp, so the stamp alone would not trigger that read.
    /// </summary>
    private IReadOnlyList<string>? names;
    private DateTime namesStamp;

    private readonly Log log;

    /// <param name="log">Where a missing or bad scene list and scene warnings are reported (the runtime's log).</param>
    public FileSceneSource(string contentFolder, string build, Log? log = null)
    {
        this.log = log ??= Log.Detached;
        ContentFolder = Path.GetFullPath(contentFolder);
        BuildName = build;
        Templates = new TemplateFolder(ContentFolder, build);
    }

    /// <summary>The templates the scenes' instances name.</summary>
    public ISceneTemplates Templates { get; }

    public string ContentFolder { get; }
    public string BuildName { get; }
    public string ListFile => $"content/scenes/{BuildName}/scenes.json";

    public IReadOnlyList<string> SceneNames
    {
        get
        {
            var full = Path.Combine(ContentFolder, "scenes", BuildName, "scenes.json");
            // MinValue stands for a missing file, so creating or deleting the list later changes
            // the stamp and causes a reread.
            var stamp = File.Exists(full) ? File.GetLastWriteTimeUtc(full) : DateTime.MinValue;
            if (names == null || stamp != namesStamp)
            {
                // Stored together with the result even when ReadList reports a bad list, so the
                // same error is not logged again until the file changes.
                namesStamp = stamp;
                names = ReadList(full);
            }
            return names;
        }
    }

    private IReadOnlyList<string> ReadList(string full)
    {
        if (!File.Exists(full))
        {
            log.Error($"{ListFile}: missing file; the build has no scenes");
            return Array.Empty<string>();
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full), SceneFile.JsonOptions);
            // The FormatExceptions thrown in this block are caught below and end as one log line
            // and an empty list.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var list) ||
                list.ValueKind != JsonValueKind.Array)
                throw new FormatException("expected { \"scenes\": [\"Name\", ...] }");
            var result = new List<string>();
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                // One bad entry rejects the whole list, so the names after it do not move to other
                // positions. The kind is tested first because GetString throws on a number or an
                // object.
                if (e.ValueKind != JsonValueKind.String || !IsPlainName(e.GetString()!))
                    throw new FormatException($"entry {i} is not a plain scene name: {e.GetRawText()}");
                result.Add(e.GetString()!);
                i++;
            }
            return result;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException)
        {
            log.Error($"{ListFile}: bad scene list: {ex.Message}");
            return Array.Empty<string>();
        }
    }

    /// <summary>A file name without folders: no separators, no "..", nothing rooted.</summary>
    internal static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(new[] { '/', '\\', ':' }) < 0 && name != "." && name != ".." && name.Trim() == name;

    public Scene Build(string name, int buildIndex) => Read(name, buildIndex, null);

    /// <summary>
    /// From the runtime it takes the source that asset fields load from; warnings go to the log
    /// given to the constructor.
    /// </summary>
    public Scene Build(string name, int buildIndex, Runtime runtime) => Read(name, buildIndex, runtime.Resources);

    private Scene Read(string name, int buildIndex, Resources.IResourceSource? resources)
    {
        var label = $"content/scenes/{BuildName}/{name}.json";
        // Checked before the name becomes part of a path: "../Menu" would lead out of the build's
        // folder.
        if (!IsPlainName(name)) throw new SceneLoadException($"{label}: '{name}' is not a plain scene name");
        var full = Path.Combine(ContentFolder, "scenes", BuildName, name + ".json");
        // A scene both builds play alike lives once, next to the build folders.
        var shared = Path.Combine(ContentFolder, "scenes", name + ".json");
        // The build's own file wins over the shared one. When neither exists the build path stays,
        // so the error names that one.
        if (!File.Exists(full) && File.Exists(shared)) (full, label) = (shared, $"content/scenes/{name}.json");
        string json;
        // The missing-file types derive from IOException, so their catch must come first to keep
        // its own message.
        try { json = File.ReadAllText(full); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new SceneLoadException($"{label}: missing file (scene '{name}' is in the list but has no file here or in content/scenes/)");
        }
        catch (IOException ex) { throw new SceneLoadException($"{label}: could not be read: {ex.Message}", ex); }
        return SceneFile.ReadScene(json, label, name, buildIndex, Templates, log, resources);
    }
}
