namespace Tolvane.Engine.Content;

/// <summary>
/// Temporary files that belong to one process: "PATH.SUFFIX-PID". Two players working on one data folder never
/// write into each other's, and what a process that has ended left behind is recognised and cleared.
/// </summary>
public static class ProcessTemporary
{
    /// <summary>This process's temporary file for <paramref name="path"/>.</summary>
    public static string For(string path, string suffix) => $"{path}{suffix}-{Environment.ProcessId}";

    /// <summary>
    /// Deletes the temporary files for <paramref name="path"/> that no running process owns (ours included), and
    /// any link planted under such a name; those of another running process stay.
    /// </summary>
    public static void ClearStale(string path, string suffix)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder == null || !Directory.Exists(folder)) return;
        string stem = Path.GetFileName(path) + suffix;
        foreach (var file in Directory.EnumerateFileSystemEntries(folder, stem + "*"))
        {
            string tail = Path.GetFileName(file)[stem.Length..];
            bool stale = tail.Length == 0 || (tail[0] == '-' && int.TryParse(tail.AsSpan(1), out int pid) && (pid == Environment.ProcessId || !IsRunning(pid)));
            if (!stale) continue;
            try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool IsRunning(int pid)
    {
        if (Directory.Exists("/proc/self")) return Directory.Exists($"/proc/{pid}");
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
