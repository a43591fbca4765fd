namespace Tolvane.Desktop.Hosting;

/// <summary>Finds the content folder and the data folder the player works with.</summary>
public static class PlayerFolders
{
    /// <summary>The content folder: the one given, else the nearest "content" folder above the program or the working directory.</summary>
    public static string? LocateContent(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return Directory.Exists(given) ? Path.GetFullPath(given) : null;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "fonts")) || Directory.Exists(Path.Combine(candidate, "scenes")))
                    return candidate;
            }
        }
        return null;
    }
}
