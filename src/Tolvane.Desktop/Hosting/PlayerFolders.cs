using Tolvane.Engine;

namespace Tolvane.Desktop.Hosting;

/// <summary>Finds the content folder the player works with.</summary>
public static class PlayerFolders
{
    /// <summary>The content folder given on the command line, else the one the engine locates; null when there is none.</summary>
    public static string? LocateContent(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return Directory.Exists(given) ? Path.GetFullPath(given) : null;
        return ContentFolder.Locate();
    }
}
