using Tolvane.Engine.Resources;
using Tolvane.Engine.Routines;

namespace Tolvane.Engine.Content;

/// <summary>
/// One read started by <see cref="UrlLoader.Load"/>. The read runs off the main thread; the load completes on the
/// main thread, at the start of a frame, so a routine that waits on it resumes with either <see cref="Bytes"/>
/// or <see cref="Error"/> set.
/// </summary>
public sealed class UrlLoad : IWaitable
{
    private volatile bool finished;
    private readonly ManualResetEventSlim finishedSignal = new(false);
    private byte[]? readBytes;
    private string? readError;
    private UnpackResult unpackResult;
    private string? text;

    internal UrlLoad(string url, string? destination = null) { Url = url; Destination = destination; }

    public string Url { get; }
    /// <summary>Set on the main thread once the read has finished, well or not.</summary>
    public bool IsDone { get; private set; }
    public bool IsComplete => IsDone;
    /// <summary>The file's bytes; null until done, and when the read failed.</summary>
    public byte[]? Bytes { get; private set; }
    /// <summary>Why the read failed (naming the file, archive or entry); null until done and on success.</summary>
    public string? Error { get; private set; }
    /// <summary>The bytes decoded as text (UTF-8, or UTF-16 with a byte-order mark); null without bytes.</summary>
    public string? Text => Bytes == null ? null : text ??= TextDecoding.Decode(Bytes);
    /// <summary>Raised on the main thread when the load completes.</summary>
    public event Action<UrlLoad>? Completed;

    /// <summary>For a load that unpacks to a file (<see cref="UrlLoader.Unpack"/>): the file; null for a load into memory.</summary>
    public string? Destination { get; }
    /// <summary>An unpacking load found the file already matching its entry and left it alone.</summary>
    public bool Unchanged { get; private set; }
    /// <summary>Bytes an unpacking load wrote.</summary>
    public long WrittenBytes { get; private set; }
    /// <summary>What went wrong, when <see cref="Error"/> is set.</summary>
    public UnpackFailure Failure { get; private set; }

    internal bool Finished => finished;

    // Called on the reading thread.
    internal void Finish(byte[]? bytes, string? error)
    {
        readBytes = bytes;
        readError = error;
        finished = true;
        finishedSignal.Set();
    }

    internal void Finish(UnpackResult result)
    {
        unpackResult = result;
        Finish(null, result.Error);
    }

    internal bool WaitFinished(TimeSpan timeout) => finished || finishedSignal.Wait(timeout);

    // Called on the main thread.
    internal void Publish()
    {
        Bytes = readError == null ? readBytes : null;
        Error = readError;
        Unchanged = unpackResult.Unchanged;
        WrittenBytes = unpackResult.Bytes;
        Failure = readError == null ? default : Destination == null ? UnpackFailure.Unreadable : unpackResult.Failure;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
