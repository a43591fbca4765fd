using Tolvane.Engine.Core;

namespace Tolvane.Engine.Resources;

/// <summary>Where the runtime finds resources by path: scene templates, text assets, media.</summary>
public interface IResourceSource
{
    /// <summary>Instantiates the resource template of that name as a root object of the scene; null when there is none.</summary>
    SceneObject? InstantiateTemplate(string name, Scene into);

    /// <summary>Loads a resource of a given kind by path (text assets, textures…); null when there is none.</summary>
    T? Load<T>(string path) where T : class;
}
