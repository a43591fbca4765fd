using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Content;

/// <summary>
/// Files the player writes in its data folder (the log, the settings and their journals, the expansion file, the
/// unpacking lock, media): written only inside the folder, never through a symbolic link that leads out of it.
/// </summary>
public static class DataFolderFiles
{
    /// <summary>
    /// Makes <paramref name="path"/> safe to open for writing: its folder must lie inside <paramref name="folder"/>
    /// (links followed), and a symbolic link at the path itself that leads out of the folder is removed, with a
    /// warning, so that the file is created afresh in its place. <paramref name="what"/> says what the file is for.
    /// Throws <see cref="UnauthorizedAccessException"/> when the path's folder leads out, <see cref="IOException"/>
    /// when the link cannot be removed.
    /// </summary>
    public static void Prepare(string folder, string path, string what, Log log)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(path))!;
        ConfinedPath.Check(folder, parent, what);
        var info = new FileInfo(path);
        if (info.LinkTarget == null || ConfinedPath.IsReallyInside(folder, path)) return;
        string target = ConfinedPath.RealPath(path);
        File.Delete(path);
        log.Warning($"{path} was a link to {target}, outside the data folder {folder}; it is replaced by a file of its own ({what} only inside the data folder)");
    }

    /// <summary>
    /// Creates <paramref name="path"/> afresh for writing: whatever is there (a file or a planted link) is removed
    /// first, and the file is created only if nothing took its place meanwhile, so nothing is written through a link.
    /// </summary>
    public static FileStream CreateNew(string path, int bufferSize = 4096)
    {
        if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize);
    }
}
