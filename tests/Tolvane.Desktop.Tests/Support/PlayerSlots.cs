namespace Tolvane.Desktop.Tests.Support;

/// <summary>
/// How many players the window tests run at once: half the processors (at least two), so that players side by side
/// still get the processor time a visitor's machine gives one (the tracker keeps up, stories play at their pace)
/// on this machine and on a smaller one. A test whose figures are timed in seconds of a player's run takes the
/// players to itself (<see cref="Alone"/>): no new player starts once it asks, and it starts when the others ended.
/// </summary>
public static class PlayerSlots
{
    public static readonly int Count = Math.Max(2, Environment.ProcessorCount / 2);

    private static readonly object gate = new();
    private static int running;
    private static bool aloneAsked, aloneRunning;
    // What this test holds already: a test that has the players to itself runs its players without asking again.
    private static readonly AsyncLocal<bool> holdsAll = new();

    /// <summary>A slot for one player, once there is one (none is taken while a test has the players to itself).</summary>
    public static IDisposable One()
    {
        if (holdsAll.Value) return new Release(null);
        lock (gate)
        {
            while (running >= Count || aloneAsked || aloneRunning) Monitor.Wait(gate);
            running++;
        }
        return new Release(() => running--);
    }

    /// <summary>The players to this test alone: it waits for the others to end, and none starts beside it.</summary>
    public static IDisposable Alone()
    {
        if (holdsAll.Value) return new Release(null);
        lock (gate)
        {
            while (aloneAsked || aloneRunning) Monitor.Wait(gate);
            aloneAsked = true;
            while (running > 0) Monitor.Wait(gate);
            aloneAsked = false;
            aloneRunning = true;
        }
        holdsAll.Value = true;
        return new Release(() => { aloneRunning = false; holdsAll.Value = false; });
    }

    private sealed class Release(Action? undo) : IDisposable
    {
        private Action? pending = undo;

        public void Dispose()
        {
            var undo = Interlocked.Exchange(ref pending, null);
            if (undo == null) return;
            lock (gate)
            {
                undo();
                Monitor.PulseAll(gate);
            }
        }
    }
}
