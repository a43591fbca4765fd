using Tolvane.Engine.Resources;

namespace Tolvane.Desktop.Hosting;

/// <summary>Finds the content folder the player works with and checks the data folder it is given.</summary>
public static class PlayerFolders
{
    /// <summary>
    /// Why a --data-dir value cannot name the data folder, or null. A blank name is refused rather than taken for
    /// "the default": the viewer asked for a folder of their own and would find their progress elsewhere.
    /// </summary>
    public static string? DataDirProblem(string value)
    {
        if (string.IsNullOrWhiteSpace(value)) return $"option '--data-dir' needs a folder, not the blank name '{value}'";
        if (value.IndexOf('\0') >= 0) return "option '--data-dir' names a folder with a NUL character";
        return null;
    }

    /// <summary>
    /// The content folder given on the command line, else the one the engine locates; null when there is none. A
    /// folder named by the environment (TOLVANE_CONTENT) that is not there is passed over for the one located.
    /// </summary>
    public static string? LocateContent(PlayerOptions options)
    {
        var given = options.ContentDir;
        if (!string.IsNullOrEmpty(given))
        {
            if (Directory.Exists(given)) return Path.GetFullPath(given);
            if (!options.ContentFromEnvironment) return null;
        }
        return ContentFolder.Locate();
    }
}
