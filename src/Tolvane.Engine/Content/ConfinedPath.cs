namespace Tolvane.Engine.Content;

/// <summary>
/// Checks for paths that come from data (URLs, file lists, archive entries): a relative path may not climb out of
/// the folder it is joined to, and files are written only inside the folder they belong to.
/// </summary>
public static class ConfinedPath
{
    /// <summary>
    /// Null when <paramref name="relative"/> is a plain relative path ("media/video/Torvel.mp4"), else why not:
    /// empty, absolute (a leading slash or backslash, a drive letter), a ".." segment, a backslash or a NUL.
    /// </summary>
    public static string? Problem(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return "the path is empty";
        if (relative.IndexOf('\0') >= 0) return "the path contains a NUL character";
        if (relative.IndexOf('\\') >= 0) return "the path contains a backslash";
        if (relative[0] == '/' || Path.IsPathRooted(relative) || (relative.Length > 1 && relative[1] == ':'))
            return "the path is absolute";
        foreach (var segment in relative.Split('/'))
            if (segment == "..") return "the path climbs out of its folder with '..'";
        return null;
    }

    /// <summary>True when <paramref name="path"/> lies inside <paramref name="folder"/> (or is it), after resolving "." and "..".</summary>
    public static bool IsInside(string folder, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var full = Path.GetFullPath(path);
        return full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>
    /// Joins a checked relative path to a folder ("folder/relative"); throws <see cref="ArgumentException"/> naming
    /// the path when it is not a plain relative path.
    /// </summary>
    public static string Join(string folder, string relative)
    {
        var problem = Problem(relative);
        if (problem != null) throw new ArgumentException($"'{relative}' is refused: {problem}");
        var joined = folder.EndsWith('/') ? folder + relative : folder + "/" + relative;
        if (!IsInside(folder, joined)) throw new ArgumentException($"'{relative}' is refused: it leads out of {folder}");
        return joined;
    }

    /// <summary>Writes all bytes to a file inside <paramref name="folder"/> (creating or replacing it); refuses any other place.</summary>
    public static void WriteAllBytes(string folder, string path, byte[] bytes)
    {
        if (!IsInside(folder, path))
            throw new UnauthorizedAccessException($"{path} lies outside {folder}; files are written only inside it");
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Creates a folder (with missing parents) inside <paramref name="folder"/>; refuses any other place.</summary>
    public static void CreateFolder(string folder, string path)
    {
        if (!IsInside(folder, path))
            throw new UnauthorizedAccessException($"{path} lies outside {folder}; folders are created only inside it");
        Directory.CreateDirectory(path);
    }
}
