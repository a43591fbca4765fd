using Tolvane.Engine.Core;

namespace Tolvane.Engine.Scenes;

/// <summary>Loads scenes of the build's numbered list, singly at the next frame or in the background.</summary>
public sealed class SceneManager
{
    public const string SurvivorsSceneName = "SurvivesLoads";

    private readonly Runtime runtime;
    private readonly List<Scene> loaded = new();
    private readonly List<SceneLoadOperation> pendingAsync = new();
    private (string Name, int Index)? pendingLoad;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Survivors = new Scene(SurvivorsSceneName) { IsLoaded = true, Runtime = runtime };
        var empty = new Scene("Untitled") { IsLoaded = true, Runtime = runtime };
        loaded.Add(empty);
        ActiveScene = empty;
    }

    public ISceneSource Source { get; set; } = new CodeSceneSource();
    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene Survivors { get; }
    /// <summary>Loaded scenes, the survivors' scene last.</summary>
    public IReadOnlyList<Scene> LoadedScenes => loaded.Append(Survivors).ToList();
    public int SceneCount => Source.SceneNames.Count;
    public event Action<Scene>? SceneLoaded;

    public string? NameOf(int index) => index >= 0 && index < Source.SceneNames.Count ? Source.SceneNames[index] : null;
    public int IndexOf(string name)
    {
        var names = Source.SceneNames;
        for (int i = 0; i < names.Count; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>Replaces the loaded scenes with the named one at the start of the next frame.</summary>
    public void LoadScene(string name) => pendingLoad = (name, IndexOf(name));
    public void LoadScene(int index) => pendingLoad = (NameOf(index) ?? $"#{index}", index);

    /// <summary>Loads now, inside this call; returns false (and logs) when the scene cannot be loaded.</summary>
    public bool LoadSceneNow(string name) => LoadNow(name, IndexOf(name));
    public bool LoadSceneNow(int index) => LoadNow(NameOf(index) ?? $"#{index}", index);

    public SceneLoadOperation LoadSceneAsync(string name) => QueueAsync(name, IndexOf(name));
    public SceneLoadOperation LoadSceneAsync(int index) => QueueAsync(NameOf(index) ?? $"#{index}", index);

    private SceneLoadOperation QueueAsync(string name, int index)
    {
        var op = new SceneLoadOperation(name, index);
        pendingAsync.Add(op);
        return op;
    }

    /// <summary>Moves the object's root, with its subtree, out of its scene so it outlives scene loads.</summary>
    public void MarkSurvivesLoads(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null) root = root.Parent;
        if (root.Owner.Scene == Survivors) return;
        root.Owner.MoveToScene(Survivors);
    }

    internal void ProcessPending()
    {
        if (pendingLoad is { } load)
        {
            pendingLoad = null;
            LoadNow(load.Name, load.Index);
        }
        foreach (var op in pendingAsync.ToList())
        {
            if (op.Built == null && op.Error == null)
            {
                try
                {
                    op.Built = Build(op.SceneName, op.BuildIndex);
                    op.Progress = 0.9f;
                }
                catch (SceneLoadException ex)
                {
                    Fail(op, ex.Message);
                    continue;
                }
                // Activation is considered from the next frame on, as a background load takes time.
                continue;
            }
            if (op.Built != null && op.AllowActivation)
            {
                Activate(op.Built);
                op.Progress = 1f;
                op.IsDone = true;
                pendingAsync.Remove(op);
                op.RaiseCompleted();
            }
        }
    }

    private void Fail(SceneLoadOperation op, string message)
    {
        runtime.Log.Error($"Scene load failed: {message}");
        op.Error = message;
        op.IsDone = true;
        op.Progress = 1f;
        pendingAsync.Remove(op);
        op.RaiseCompleted();
    }

    private bool LoadNow(string name, int index)
    {
        Scene scene;
        try { scene = Build(name, index); }
        catch (SceneLoadException ex)
        {
            runtime.Log.Error($"Scene load failed: {ex.Message}");
            return false;
        }
        Activate(scene);
        return true;
    }

    private Scene Build(string name, int index)
    {
        if (index < 0 || index >= Source.SceneNames.Count)
        {
            if (name.StartsWith('#'))
                throw new SceneLoadException($"{Source.ListFile}: there is no scene number {name[1..]} (the list has {Source.SceneNames.Count})");
            throw new SceneLoadException($"{Source.ListFile}: scene '{name}' is not in the scene list");
        }
        try { return Source.Build(name, index, runtime); }
        catch (SceneLoadException) { throw; }
        catch (Exception ex) { throw new SceneLoadException($"{name}: {ex.Message}", ex); }
    }

    private void Activate(Scene scene)
    {
        foreach (var old in loaded.ToList()) Unload(old);
        loaded.Clear();
        scene.IsLoaded = true;
        scene.Runtime = runtime;
        loaded.Add(scene);
        ActiveScene = scene;
        foreach (var root in scene.RootObjects) if (root.ActiveSelf) Lifecycle.WakeSubtree(root);
        SceneLoaded?.Invoke(scene);
    }

    private void Unload(Scene scene)
    {
        var objects = scene.AllObjects().ToList();
        foreach (var root in scene.RootObjects) Lifecycle.SleepSubtree(root);
        foreach (var obj in objects) runtime.DestroyNow(obj, alreadyAsleep: true);
        scene.IsLoaded = false;
    }

    /// <summary>Places a copy of the named resource template in the active scene; null (logged) when there is none.</summary>
    public SceneObject? Instantiate(string templateName) => runtime.Resources.InstantiateTemplate(templateName, ActiveScene);

    /// <summary>Makes a loaded scene the active one (new objects go there).</summary>
    public void SetActiveScene(Scene scene)
    {
        if (loaded.Contains(scene)) ActiveScene = scene;
    }
}
