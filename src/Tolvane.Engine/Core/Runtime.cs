using Tolvane.Engine.Gui;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Settings;

namespace Tolvane.Engine.Core;

/// <summary>
/// The engine instance: loaded scenes, the clock, routines, services and the frame loop.
/// The player makes one; tests make a fresh one per case, and may keep several side by side. Components and scene
/// objects reach their own through their scene (<see cref="Component.Runtime"/>, <see cref="SceneObject.Runtime"/>);
/// everything else is handed the runtime, or the part of it that it needs.
/// </summary>
public sealed class Runtime
{
    private readonly List<Component?> running = new();
    private readonly List<Component> beginQueue = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<SceneObject> destroyObjects = new();
    private readonly List<IFrameSystem> systems = new();

    /// <param name="log">The runtime's log (the host adds its sinks); a fresh one without sinks when not given.</param>
    public Runtime(Log? log = null)
    {
        Log = log ?? new Log();
        Clock = new Clock();
        Routines = new RoutineScheduler(Clock);
        Scenes = new SceneManager(this);
        EngineServices.Register(Services);
    }

    /// <summary>Where the runtime, its components and services, and the host's parts write their diagnostics.</summary>
    public Log Log { get; }
    public Clock Clock { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public ServiceRegistry Services { get; } = new();
    public Screen Screen { get; } = new();
    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();
    public IResourceSource Resources { get; set; } = new EmptyResourceSource();
    /// <summary>The application the runtime plays, as its host names it.</summary>
    public ApplicationIdentity Identity { get; set; } = ApplicationIdentity.None;

    /// <summary>Name of the build the runtime plays (the folder of its scenes and resources).</summary>
    public string Build
    {
        get => Identity.Build;
        set => Identity = Identity with { Build = value };
    }
    /// <summary>Folder for the settings store, the log and unpacked media.</summary>
    public string DataFolder { get; set; } = Path.Combine(Path.GetTempPath(), "tolvane");
    /// <summary>Current UTC time; tests replace it to fix the clock of the day.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public bool QuitRequested { get; private set; }
    public event Action? QuitRequestedEvent;

    /// <summary>
    /// The runtime's one service of type <typeparamref name="T"/>, one of those registered when it was built, made the
    /// first time it is asked for; a service that is a frame system joins the frame's schedule then.
    /// </summary>
    public T Service<T>() where T : class
    {
        if (Services.Get<T>() is { } existing) return existing;
        var make = Services.MakerOf<T>()
                   ?? throw new InvalidOperationException($"No service of type {typeof(T).Name} is registered with the runtime");
        return Service<T>(rt => (T)make(rt));
    }

    /// <summary>
    /// The runtime's one service of type <typeparamref name="T"/>, made with <paramref name="create"/> the first time
    /// it is asked for (a service of the application's, which the engine does not register); a service that is a
    /// frame system joins the frame's schedule then.
    /// </summary>
    public T Service<T>(Func<Runtime, T> create) where T : class
    {
        var existing = Services.Get<T>();
        if (existing != null) return existing;
        var made = create(this);
        Services.Set(made);
        if (made is IFrameSystem system) AddSystem(system);
        return made;
    }

    /// <summary>Adds a frame system at its phase's place in the schedule (after the systems already in that phase).</summary>
    public void AddSystem(IFrameSystem system)
    {
        if (systems.Contains(system)) return;
        int at = systems.FindIndex(s => s.Phase > system.Phase);
        if (at < 0) systems.Add(system);
        else systems.Insert(at, system);
    }

    /// <summary>The frame systems in the order they run.</summary>
    public IReadOnlyList<IFrameSystem> Systems => systems;
    public void RemoveSystem(IFrameSystem system) => systems.Remove(system);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Tick(double dt)
    {
        Clock.Advance(dt);
        Scenes.ProcessPending();
        foreach (var s in systems.ToList()) Guard(() => s.BeforeFrame(this), s);
        RunBegins();

        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            if (c == null || !c.SwitchedOn || !c.Started || !c.HasFrameHook) continue;
            try { c.OnFrame(); } catch (Exception ex) { Fault(c, "frame step", ex); }
        }

        Routines.Resume(endOfFrame: false);
        foreach (var s in systems.ToList()) Guard(() => s.AfterRoutines(this), s);

        count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            if (c == null || !c.SwitchedOn || !c.Started || !c.HasAfterFrameHook) continue;
            try { c.OnAfterFrame(); } catch (Exception ex) { Fault(c, "after-frame step", ex); }
        }

        Routines.Resume(endOfFrame: true);
        ProcessDestroys();
        Compact();
        foreach (var s in systems.ToList()) Guard(() => s.EndOfFrame(this), s);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double dt = 1.0 / 60)
    {
        int frames = (int)Math.Round(seconds / dt);
        for (int i = 0; i < frames; i++) Tick(dt);
    }

    /// <summary>The immediate-mode GUI pass over every running component, after the frame is drawn.</summary>
    public void RunGuiPass(IGuiPainter painter)
    {
        var pass = new GuiPass(painter);
        foreach (var c in running.ToList())
        {
            if (c == null || !c.SwitchedOn || !c.Started) continue;
            if (!Lifecycle.Overrides(c.GetType(), nameof(Component.OnGui))) continue;
            try { c.OnGui(pass); } catch (Exception ex) { Fault(c, "GUI pass", ex); }
        }
    }

    public void SendAppPaused(bool paused)
    {
        foreach (var c in running.ToList())
            if (c is { SwitchedOn: true }) try { c.OnAppPaused(paused); } catch (Exception ex) { Fault(c, "pause", ex); }
    }

    public void SendAppFocused(bool focused)
    {
        foreach (var c in running.ToList())
            if (c is { SwitchedOn: true }) try { c.OnAppFocused(focused); } catch (Exception ex) { Fault(c, "focus", ex); }
    }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    /// <summary>Places a copy of the named resource template in the active scene; null (logged) when there is none.</summary>
    public SceneObject? Instantiate(string templateName) => Scenes.Instantiate(templateName);

    // ---- finding ----

    /// <summary>
    /// The first component of a kind in the loaded scenes, in hierarchy order; only on objects active in the
    /// hierarchy unless includeInactive. A disabled component on an active object is found.
    /// </summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var obj in scene.AllObjects(includeInactive))
                foreach (var c in obj.components)
                    if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>Every component of a kind in the loaded scenes, in hierarchy order, on the same terms as <see cref="FindFirst"/>.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var obj in scene.AllObjects(includeInactive))
                foreach (var c in obj.components)
                    if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var obj in scene.AllObjects(includeInactive: false))
                if (obj.Name == name) return obj;
        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var obj in scene.AllObjects(includeInactive: false))
                if (obj.Tag == tag) list.Add(obj);
        return list;
    }

    // ---- destruction ----

    /// <summary>Destroys a component at the end of the current frame; its object and other components stay.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.DestroyPending) return;
        var rt = component.Runtime;
        component.DestroyPending = true;
        if (rt == null) { DestroyComponentNow(component); return; }
        rt.destroyComponents.Add(component);
    }

    /// <summary>Destroys an object, its components and its descendants at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        var rt = obj.Runtime;
        obj.DestroyPending = true;
        if (rt == null) { obj.IsDestroyed = true; return; }
        rt.destroyObjects.Add(obj);
    }

    private void ProcessDestroys()
    {
        while (destroyComponents.Count > 0 || destroyObjects.Count > 0)
        {
            var comps = destroyComponents.ToList();
            destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = destroyObjects.ToList();
            destroyObjects.Clear();
            foreach (var o in objs) DestroyNow(o, alreadyAsleep: false);
        }
    }

    private static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.SwitchedOn) Lifecycle.SwitchOff(c);
        c.Runtime?.Routines.StopAll(c);
        if (c.Created) { try { c.OnRemoved(); } catch (Exception ex) { Fault(c, "removal", ex); } }
        c.IsDestroyed = true;
        c.Owner.components.Remove(c);
    }

    internal void DestroyNow(SceneObject obj, bool alreadyAsleep)
    {
        if (obj.IsDestroyed) return;
        var subtree = obj.Subtree(includeInactive: true).ToList();
        if (!alreadyAsleep) Lifecycle.SleepSubtree(obj);
        foreach (var o in subtree)
        {
            foreach (var c in o.components.ToList())
            {
                if (c.IsDestroyed) continue;
                Routines.StopAll(c);
                if (c.Created) { try { c.OnRemoved(); } catch (Exception ex) { Fault(c, "removal", ex); } }
                c.IsDestroyed = true;
            }
        }
        foreach (var o in subtree) o.IsDestroyed = true;
        if (obj.Transform.Parent != null) obj.Transform.Parent.RemoveChildInternal(obj.Transform);
        else obj.Scene?.RootList.Remove(obj.Transform);
    }

    // ---- bookkeeping used by the lifecycle ----

    internal void Register(Component c)
    {
        c.HasFrameHook = Lifecycle.Overrides(c.GetType(), nameof(Component.OnFrame));
        c.HasAfterFrameHook = Lifecycle.Overrides(c.GetType(), nameof(Component.OnAfterFrame));
        c.RunIndex = running.Count;
        running.Add(c);
    }

    internal void Unregister(Component c)
    {
        if (c.RunIndex >= 0 && c.RunIndex < running.Count && running[c.RunIndex] == c) running[c.RunIndex] = null;
        c.RunIndex = -1;
    }

    internal void QueueBegin(Component c)
    {
        c.StartQueued = true;
        beginQueue.Add(c);
    }

    private void RunBegins()
    {
        while (beginQueue.Count > 0)
        {
            var batch = beginQueue.ToList();
            beginQueue.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.Started || c.IsDestroyed || !c.SwitchedOn) continue;
                c.Started = true;
                try { c.OnBegin(); } catch (Exception ex) { Fault(c, "begin", ex); }
            }
        }
    }

    private void Compact()
    {
        if (running.Count == 0) return;
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var c = running[r];
            if (c == null) continue;
            c.RunIndex = w;
            running[w++] = c;
        }
        running.RemoveRange(w, running.Count - w);
    }

    /// <summary>Number of components currently switched on.</summary>
    public int RunningCount => running.Count(c => c != null);

    private static void Fault(Component c, string step, Exception ex) =>
        (c.Runtime?.Log ?? Log.Detached).Error($"{c.GetType().Name} on {c.Owner} failed in its {step}: {ex}");

    private void Guard(Action a, IFrameSystem s)
    {
        try { a(); } catch (Exception ex) { Log.Error($"{s.GetType().Name} failed: {ex}"); }
    }
}
