using Tolvane.Engine.Logging;
using System.Text.Json;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// Reads scene files (JSON) into scene objects. Objects, transforms and components come first, then every
/// component's members, so references may point forward. Objects are built asleep: they wake when their scene is
/// activated (or, for a template, when it is placed in a loaded scene).
/// </summary>
public static class SceneFile
{
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 512,
    };

    /// <summary>
    /// Builds a scene from the text of a scene file. <paramref name="file"/> names the file in messages;
    /// <paramref name="templates"/> holds the templates its instances name (none: an instance is an error);
    /// <paramref name="log"/> takes the warnings (the console without one); <paramref name="resources"/> gives the
    /// assets its fields name.
    /// </summary>
    public static Scene ReadScene(string json, string file, string sceneName, int buildIndex, ISceneTemplates? templates = null, Log? log = null,
                                  Resources.IResourceSource? resources = null)
    {
        var scene = new Scene(sceneName, buildIndex, file);
        using var doc = Parse(json, file);
        new SceneBuilder(file, scene, templateRoot: false, templates, log, resources).Build(doc.RootElement);
        return scene;
    }

    /// <summary>
    /// Builds a resource template (a scene file with exactly one root object) and places its root in
    /// <paramref name="into"/>; it wakes at once when that scene is loaded. Paths start at the template's root.
    /// </summary>
    public static SceneObject ReadTemplate(string json, string file, Scene into, ISceneTemplates? templates = null, Log? log = null,
                                           Resources.IResourceSource? resources = null)
    {
        var holding = new Scene("(template)", -1, file);
        using var doc = Parse(json, file);
        new SceneBuilder(file, holding, templateRoot: true, templates, log, resources ?? into.Runtime?.Resources).Build(doc.RootElement);
        var root = holding.RootObjects[0];
        root.MoveToScene(into);
        return root;
    }

    internal static JsonDocument Parse(string json, string file)
    {
        try { return JsonDocument.Parse(json, JsonOptions); }
        catch (JsonException ex)
        {
            var msg = ex.Message;
            int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            long line = (ex.LineNumber ?? 0) + 1, pos = (ex.BytePositionInLine ?? 0) + 1;
            throw new SceneLoadException($"{file}: bad JSON at line {line}, position {pos}: {msg}", ex);
        }
    }
}
