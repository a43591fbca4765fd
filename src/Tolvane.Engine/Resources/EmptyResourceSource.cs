using Tolvane.Engine.Core;

namespace Tolvane.Engine.Resources;

/// <summary>A resource source with nothing in it.</summary>
public sealed class EmptyResourceSource : IResourceSource
{
    public SceneObject? InstantiateTemplate(string name, Scene into) => null;
    public T? Load<T>(string path) where T : class => null;
}
