using System.Collections.Concurrent;
using System.Reflection;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Core;

/// <summary>Fires the lifecycle hooks in a consistent order when objects wake, sleep or components switch.</summary>
internal static class Lifecycle
{
    internal static void WakeSubtree(SceneObject root)
    {
        foreach (var obj in root.Subtree(includeInactive: false).ToList())
            foreach (var c in obj.components.ToList())
                Wake(c);
    }

    internal static void SleepSubtree(SceneObject root)
    {
        foreach (var obj in root.Subtree(includeInactive: true).ToList())
        {
            foreach (var c in obj.components.ToList())
            {
                if (c.SwitchedOn) SwitchOff(c);
                c.Runtime?.Routines.StopAll(c);
            }
        }
    }

    /// <summary>The object became active in a loaded scene: create (once) and switch on if enabled.</summary>
    internal static void Wake(Component c)
    {
        if (c.IsDestroyed || !c.Owner.ActiveInHierarchy || !c.Owner.IsLive) return;
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, "creation", c.OnCreated);
            if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.SwitchedOn) SwitchOn(c);
    }

    internal static void SwitchOn(Component c)
    {
        if (c.SwitchedOn) return;
        c.SwitchedOn = true;
        var rt = c.Runtime;
        rt?.Register(c);
        Guard(c, "switch-on", c.OnSwitchedOn);
        if (!c.Started && !c.StartQueued && rt != null) rt.QueueBegin(c);
    }

    internal static void SwitchOff(Component c)
    {
        if (!c.SwitchedOn) return;
        c.SwitchedOn = false;
        c.Runtime?.Unregister(c);
        Guard(c, "switch-off", c.OnSwitchedOff);
    }

    /// <summary>A hook that throws is logged and the rest of the scene goes on waking or sleeping.</summary>
    private static void Guard(Component c, string step, Action hook)
    {
        try { hook(); }
        catch (Exception ex) { (c.Owner?.Runtime?.Log ?? Log.Detached).Error($"{c.GetType().Name} on {c.Owner} failed in its {step}: {ex}"); }
    }

    private static readonly ConcurrentDictionary<(Type, string), bool> overrides = new();

    /// <summary>Whether a component type overrides a hook, so the frame loop can skip the ones that don't.</summary>
    internal static bool Overrides(Type type, string hook) => overrides.GetOrAdd((type, hook), key =>
    {
        var m = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    });
}
