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
