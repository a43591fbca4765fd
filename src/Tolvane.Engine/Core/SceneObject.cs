namespace Tolvane.Engine.Core;

/// <summary>An object of the scene graph: a name, an active flag, a tag, a transform and components.</summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();

    /// <summary>Creates an object in no scene; <see cref="Scene.CreateObject"/> makes one in a scene.</summary>
    public SceneObject(string name = "Object") : this(name, null) { }

    internal SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.RootList.Add(Transform);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    /// <summary>The runtime whose scene holds this object; null while the object is in no loaded scene.</summary>
    public Runtime? Runtime => Scene?.Runtime;
    public bool ActiveSelf { get; private set; } = true;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    public bool ActiveInHierarchy => !IsDestroyed && ActiveSelf && (Transform.Parent == null || Transform.Parent.Owner.ActiveInHierarchy);

    /// <summary>Components on this object, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>True when this object belongs to a scene that is loaded and running, so lifecycle calls fire.</summary>
    internal bool IsLive => Scene is { IsLoaded: true } && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (value == ActiveSelf) return;
        bool was = ActiveInHierarchy;
        ActiveSelf = value;
        HierarchyActivityChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Owner = this;
        components.Add(component);
        if (IsLive && ActiveInHierarchy) Lifecycle.Wake(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Components of a kind on this object and its descendants in hierarchy order: own first, then each child's subtree in child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Subtree(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>This object and its descendants in hierarchy order; inactive branches are skipped unless includeInactive.</summary>
    public IEnumerable<SceneObject> Subtree(bool includeInactive = true)
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!includeInactive && !t.Owner.ActiveSelf) continue;
            yield return t.Owner;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    private static void CollectInChildren<T>(SceneObject obj, bool includeInactive, List<T> list) where T : class
    {
        foreach (var o in obj.Subtree(includeInactive))
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
    }

    public override string ToString() => Transform.Path;

    internal void DetachFromContainer()
    {
        if (Transform.Parent == null) Scene?.RootList.Remove(Transform);
    }

    internal void AttachToContainer(Scene? parentScene)
    {
        if (Transform.Parent == null)
        {
            Scene?.RootList.Add(Transform);
            return;
        }
        SetSceneRecursive(parentScene);
    }

    /// <summary>Moves this root object (and its subtree) into another scene.</summary>
    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("Only root objects move between scenes.");
        bool wasLive = IsLive && ActiveInHierarchy;
        Scene?.RootList.Remove(Transform);
        SetSceneRecursive(scene);
        scene.RootList.Add(Transform);
        if (!wasLive && IsLive && ActiveInHierarchy) Lifecycle.WakeSubtree(this);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        foreach (var o in Subtree(includeInactive: true)) o.Scene = scene;
    }

    internal void HierarchyActivityChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive || !IsLive) return;
        if (now) Lifecycle.WakeSubtree(this);
        else Lifecycle.SleepSubtree(this);
    }
}
