using System.Collections;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Routines;

/// <summary>
/// A running frame routine. Its body is a C# iterator; each yielded value says what to wait for:
/// null (one frame), <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, any <see cref="IWaitable"/>
/// (a condition, an async operation, a tween, another routine) or a nested iterator, which runs as part of this one.
/// </summary>
public sealed class Routine : IWaitable
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingOn;
    private long waitFrame;
    private double waitUntilTime;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        stack.Push(body);
    }

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsComplete => !IsRunning;

    internal static Routine Finished(Component owner, string? name)
    {
        var r = new Routine(owner, Array.Empty<object>().GetEnumerator(), name) { IsRunning = false };
        return r;
    }

    internal void Stop() => IsRunning = false;

    /// <summary>Whether the current wait is over at this point of the frame.</summary>
    internal bool Ready(Clock clock, bool endOfFrame)
    {
        if (waitingOn is WaitEndOfFrame) return endOfFrame || clock.FrameCount > waitFrame;
        // Every other wait resumes in the frame step of a later frame, never in the frame it began in,
        // so a wait of zero seconds or on something already done costs exactly one frame.
        if (endOfFrame || clock.FrameCount <= waitFrame) return false;
        return waitingOn switch
        {
            WaitSeconds => clock.Time + Clock.Epsilon >= waitUntilTime,
            WaitRealSeconds => clock.UnscaledTime + Clock.Epsilon >= waitUntilTime,
            IWaitable w => w.IsComplete,
            _ => true,
        };
    }

    /// <summary>Runs the body up to its next wait. Exceptions end the routine and are logged.</summary>
    internal void Step(Clock clock)
    {
        while (IsRunning)
        {
            if (stack.Count == 0) { IsRunning = false; return; }
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                IsRunning = false;
                (Owner.Runtime?.Log ?? Log.Detached).Error($"Routine '{Name ?? "?"}' of {Owner.GetType().Name} on {Owner.Owner} failed: {ex}");
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            var value = top.Current;
            if (value is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            if (value is Routine r && !r.IsRunning) continue;
            waitingOn = value;
            waitFrame = clock.FrameCount;
            if (value is WaitSeconds ws) waitUntilTime = clock.Time + ws.Seconds;
            else if (value is WaitRealSeconds wr) waitUntilTime = clock.UnscaledTime + wr.Seconds;
            return;
        }
    }
}
