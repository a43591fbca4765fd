using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Video;

/// <summary>
/// Asks the system to read a whole file into its cache in the background. libvlc reads a video only a tenth of a
/// second ahead of its picture (see VlcVideoBackend), which a slow or busy disk could not always keep up with;
/// with the file read ahead as it starts playing, a later stall of the disk no longer reaches the picture. The
/// pages are the system's cache, not the player's memory. Linux only; elsewhere it does nothing.
/// </summary>
public static class FilePrefetch
{
    private const int WillNeed = 3; // POSIX_FADV_WILLNEED

    /// <summary>Starts reading <paramref name="path"/> ahead; never throws and never waits for the disk.</summary>
    public static void Start(string? path, Tolvane.Engine.Logging.Log log)
    {
        if (path == null || !OperatingSystem.IsLinux()) return;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            int result = posix_fadvise((int)file.DangerousGetHandle(), 0, 0, WillNeed);
            if (result != 0) log.Warning($"'{path}' could not be read ahead (error {result}); it plays from the disk as it goes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // The stream reports a file it cannot open itself; reading ahead is only a help.
        }
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int posix_fadvise(int fd, long offset, long length, int advice);
}
