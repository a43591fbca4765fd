using Tolvane.Engine.Core;

namespace Tolvane.Engine.Scenes;

/// <summary>The numbered scene list of a build and the builder that turns a scene file into objects.</summary>
public interface ISceneSource
{
    IReadOnlyList<string> SceneNames { get; }

    /// <summary>Builds the scene's objects without waking them. Throws <see cref="SceneLoadException"/> for a bad file.</summary>
    Scene Build(string name, int buildIndex);

    /// <summary>
    /// Builds the scene for <paramref name="runtime"/>: the assets its fields name come from the runtime's resources
    /// and its warnings go to the runtime's log. A source whose scenes name no assets need not tell the two apart.
    /// </summary>
    Scene Build(string name, int buildIndex, Core.Runtime runtime) => Build(name, buildIndex);

    /// <summary>Names the scene list in messages (the list file for scenes read from files).</summary>
    string ListFile => "scene list";
}

/// <summary>A scene file could not be loaded; the message names the file, the object path and the field.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Scenes built in code, for tests: a name maps to a function that fills the scene.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly List<(string Name, Action<Scene> Fill)> scenes = new();

    public CodeSceneSource Add(string name, Action<Scene> fill)
    {
        scenes.Add((name, fill));
        return this;
    }

    public IReadOnlyList<string> SceneNames => scenes.Select(s => s.Name).ToList();

    public Scene Build(string name, int buildIndex)
    {
        var entry = scenes.FirstOrDefault(s => s.Name == name);
        if (entry.Fill == null) throw new SceneLoadException($"Scene '{name}' is not in the scene list");
        var scene = new Scene(name, buildIndex);
        entry.Fill(scene);
        return scene;
    }
}
