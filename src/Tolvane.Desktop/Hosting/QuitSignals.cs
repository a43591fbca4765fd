namespace Tolvane.Desktop.Hosting;

/// <summary>
/// Quit requests that arrive from outside the frame loop (SIGTERM, SIGINT, SIGHUP, on their own threads).
/// The loop picks them up at the end of the frame, so the player ends cleanly instead of mid-frame.
/// </summary>
public sealed class QuitSignals
{
    private volatile string? received;

    /// <summary>Name of the first quit signal received, or null.</summary>
    public string? Received => received;

    public void Raise(string name) => Interlocked.CompareExchange(ref received, name, null);
}
