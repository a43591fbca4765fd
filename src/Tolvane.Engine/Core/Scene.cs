namespace Tolvane.Engine.Core;

/// <summary>A loaded (or loading) scene: a name, its number in the scene list and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<Transform> RootList = new();

    public Scene(string name, int buildIndex = -1, string? path = null)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path ?? name;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public string Path { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>The runtime that loaded this scene, or null for one no runtime has loaded (it stays set after unloading).</summary>
    public Runtime? Runtime { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => RootList.Select(t => t.Owner).ToList();

    /// <summary>Creates a root object in this scene. In a scene that is not loaded yet no lifecycle call fires until it loads.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, this);
        if (parent != null) obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return obj;
    }

    /// <summary>All objects of the scene in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        foreach (var root in RootList.ToList())
            foreach (var o in root.Owner.Subtree(includeInactive))
                yield return o;
    }

    /// <summary>Finds an object by a slash-separated path from a root ("Canvas/Panel/Button").</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        var root = RootList.FirstOrDefault(t => t.Owner.Name == parts[0]);
        if (root == null) return null;
        return parts.Length == 1 ? root.Owner : root.Find(parts[1])?.Owner;
    }

    public override string ToString() => Name;
}
