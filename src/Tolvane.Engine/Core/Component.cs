using System.Collections;
using Tolvane.Engine.Gui;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Routines;

namespace Tolvane.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the lifecycle hooks:
/// created (once, when the object is first active in a loaded scene), switched on / off
/// (when enabled and active in hierarchy), begin (once, before the first frame step),
/// frame and after-frame steps, removed (at the end of the frame it was destroyed in),
/// the GUI pass, and application pause and focus.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public string Name => Owner.Name;
    /// <summary>The runtime this component runs in: its object's scene's. Null while the object is in no loaded scene.</summary>
    public Runtime? Runtime => Owner?.Runtime;
    /// <summary>Its runtime's log; while the object is in no loaded scene, the console.</summary>
    public Log Log => Owner?.Runtime?.Log ?? Log.Detached;

    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }
    internal bool Created { get; set; }
    internal bool SwitchedOn { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal int RunIndex { get; set; } = -1;

    /// <summary>The author's enabled switch. Switching it while the object is active calls the on/off hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Created && Owner.IsLive && Owner.ActiveInHierarchy)
            {
                if (value) Lifecycle.SwitchOn(this);
                else Lifecycle.SwitchOff(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, in a running scene.</summary>
    public bool IsActiveAndEnabled => SwitchedOn && !IsDestroyed;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnSwitchedOn() { }
    protected internal virtual void OnBegin() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnSwitchedOff() { }
    protected internal virtual void OnRemoved() { }
    protected internal virtual void OnGui(GuiPass gui) { }
    protected internal virtual void OnAppPaused(bool paused) { }
    protected internal virtual void OnAppFocused(bool focused) { }

    // Whether the type overrides the frame hooks, worked out once when it is switched on, so the frame loop skips the others.
    internal bool HasFrameHook { get; set; }
    internal bool HasAfterFrameHook { get; set; }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => Owner.GetComponents<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    // ---- frame routines ----

    /// <summary>Starts a frame routine; its first part runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator body) => StartRoutine(body, null);

    /// <summary>Starts the routine returned by the named method of this component (no arguments), keeping the name for <see cref="StopRoutine(string)"/>.</summary>
    public Routine StartRoutine(string methodName)
    {
        var method = GetType().GetMethod(methodName,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        if (method == null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            Log.Error($"Routine '{methodName}' not found on {GetType().Name} of {Owner}");
            return Routine.Finished(this, methodName);
        }
        return StartRoutine((IEnumerator)method.Invoke(this, null)!, methodName);
    }

    public Routine StartRoutine(IEnumerator body, string? name)
    {
        var runtime = Runtime;
        if (runtime == null || IsDestroyed || !Owner.ActiveInHierarchy)
        {
            Log.Warning($"Routine '{name ?? "?"}' could not start: {Owner} is inactive");
            return Routine.Finished(this, name);
        }
        return runtime.Routines.Start(this, body, name);
    }

    /// <summary>Stops every running routine of this component started under the name.</summary>
    public void StopRoutine(string name) => Runtime?.Routines.StopByName(this, name);

    public void StopRoutine(Routine? routine) { if (routine != null) Runtime?.Routines.Stop(routine); }

    public void StopAllRoutines() => Runtime?.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {Owner}";
}
