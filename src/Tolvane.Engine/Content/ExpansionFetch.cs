using Tolvane.Engine.Routines;

namespace Tolvane.Engine.Content;

/// <summary>A fetch of the main expansion file; it completes on the main thread, at the start of a frame.</summary>
public sealed class ExpansionFetch : IWaitable
{
    private volatile bool finished;
    private string? copyError;
    private long copiedBytes;

    internal ExpansionFetch(string source, string destination) { Source = source; Destination = destination; }

    /// <summary>The archive shipped with the install.</summary>
    public string Source { get; }
    /// <summary>Where the main expansion file goes.</summary>
    public string Destination { get; }
    public bool IsDone { get; private set; }
    public bool IsComplete => IsDone;
    /// <summary>Why the fetch failed; null until done and on success.</summary>
    public string? Error { get; private set; }
    public long Bytes { get; private set; }

    internal bool Finished => finished;

    internal void Finish(long bytes, string? error)
    {
        copiedBytes = bytes;
        copyError = error;
        finished = true;
    }

    internal void Publish()
    {
        Bytes = copiedBytes;
        Error = copyError;
        IsDone = true;
    }

    internal static ExpansionFetch Failed(string source, string destination, string error)
    {
        var f = new ExpansionFetch(source, destination);
        f.Finish(0, error);
        return f;
    }
}
