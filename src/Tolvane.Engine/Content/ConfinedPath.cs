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
    public static bool IsInside(string folder, string path) => Contains(Path.GetFullPath(folder), Path.GetFullPath(path));

    /// <summary>
    /// True when <paramref name="path"/> lies inside <paramref name="folder"/> once symbolic links are followed in
    /// both: a link inside the folder that leads elsewhere does not count as inside.
    /// </summary>
    public static bool IsReallyInside(string folder, string path) => Contains(RealPath(folder), RealPath(path));

    // The root folder ("/") holds everything; any other folder holds itself and what lies below its name.
    private static bool Contains(string folder, string path)
    {
        var root = Path.TrimEndingDirectorySeparator(folder);
        if (root.Length > 0 && root[^1] == Path.DirectorySeparatorChar) return path.StartsWith(root, StringComparison.Ordinal);
        return path == root || path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>
    /// The full path with every symbolic link along it followed, as far as the path exists; the part that does not
    /// exist yet is appended as written.
    /// </summary>
    public static string RealPath(string path) => RealPath(Path.GetFullPath(path), 0);

    private static string RealPath(string full, int depth)
    {
        if (depth > 40) throw new IOException($"{full}: too many levels of symbolic links");
        var parts = full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string current = Path.GetPathRoot(full) ?? "/";
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Join(current, parts[i]);
            var info = new FileInfo(next);
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target == null) return Path.Join(new[] { next }.Concat(parts.Skip(i + 1)).ToArray());
                // The target's own folders may be links too.
                next = RealPath(Path.GetFullPath(target.FullName), depth + 1);
            }
            else if (!info.Exists && !Directory.Exists(next))
            {
                return Path.Join(new[] { next }.Concat(parts.Skip(i + 1)).ToArray());
            }
            current = next;
        }
        return current;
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
        Check(folder, path, "files are written");
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Creates a folder (with missing parents) inside <paramref name="folder"/>; refuses any other place.</summary>
    public static void CreateFolder(string folder, string path)
    {
        Check(folder, path, "folders are created");
        Directory.CreateDirectory(path);
    }

    /// <summary>
    /// Throws <see cref="UnauthorizedAccessException"/> when <paramref name="path"/> lies outside
    /// <paramref name="folder"/>, by its name or through a symbolic link; <paramref name="what"/> says what is refused.
    /// </summary>
    public static void Check(string folder, string path, string what)
    {
        if (!IsInside(folder, path))
            throw new UnauthorizedAccessException($"{path} lies outside {folder}; {what} only inside it");
        if (!IsReallyInside(folder, path))
            throw new UnauthorizedAccessException($"{path} leads out of {folder} through a symbolic link (to {RealPath(path)}); {what} only inside it");
    }
}
