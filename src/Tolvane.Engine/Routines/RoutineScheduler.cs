using System.Collections;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Routines;

/// <summary>Runs every routine of the runtime: resumed once per frame after the frame step, in start order.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> routines = new();
    private readonly Clock clock;

    internal RoutineScheduler(Clock clock) { this.clock = clock; }

    public int Count => routines.Count(r => r.IsRunning);

    internal Routine Start(Component owner, IEnumerator body, string? name)
    {
        var routine = new Routine(owner, body, name);
        routines.Add(routine);
        routine.Step(clock);
        return routine;
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var r in routines) if (r.Owner == owner && r.Name == name) r.Stop();
    }

    internal void Stop(Routine routine) => routine.Stop();

    internal void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.Stop();
    }

    internal void Resume(bool endOfFrame)
    {
        // Routines started while resuming wait for the next pass, their first part has already run.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed || !r.Owner.Owner.ActiveInHierarchy) { r.Stop(); continue; }
            if (r.Ready(clock, endOfFrame)) r.Step(clock);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }
}
