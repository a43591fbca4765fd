using Tolvane.Engine.Core;

namespace Tolvane.Engine.Scenes;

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
