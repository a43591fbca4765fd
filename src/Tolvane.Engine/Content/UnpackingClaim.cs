using Tolvane.Engine.Logging;
namespace Tolvane.Engine.Content;

/// <summary>
/// One player's claim on unpacking the media into a data folder: an exclusive lock on "unpacking.lock" in it, held
/// from the check of the expansion file to the last entry written. A second player on the same folder waits for the
/// claim and then finds the first one's work in place. The lock goes with the process, so a player that is killed
/// leaves no claim behind.
/// </summary>
public sealed class UnpackingClaim : IDisposable
{
    public const string FileName = "unpacking.lock";

    // What the lock's refusal carries: EWOULDBLOCK, another open file (of another player) holds the lock.
    private const int HeldElsewhere = 11;

    private FileStream? file;

    private UnpackingClaim(FileStream file) { this.file = file; }

    /// <summary>
    /// Takes the claim on <paramref name="dataFolder"/>; null while another process holds it. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the lock file cannot be had at all
    /// (a read-only folder, a link out of the folder).
    /// </summary>
    public static UnpackingClaim? TryTake(string dataFolder, Log log)
    {
        var path = Path.Combine(dataFolder, FileName);
        DataFolderFiles.Prepare(dataFolder, path, "the unpacking lock is kept", log);
        try
        {
            // FileShare.None takes an exclusive advisory lock (flock) on the open file, released with it.
            return new UnpackingClaim(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult == HeldElsewhere)
        {
            return null;
        }
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
