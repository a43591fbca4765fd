using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Settings;

/// <summary>Finds the per-build folder that holds the settings file, the log and unpacked media.</summary>
public static class DataFolder
{
    public const string CommandLineOption = "--data-dir";

    /// <summary>
    /// The data folder, created if missing: <paramref name="cliOverride"/> (the player's --data-dir, or its
    /// TOLVANE_DATA_DIR) wins, then $XDG_DATA_HOME/tolvane/&lt;build&gt;, then ~/.local/share/tolvane/&lt;build&gt;.
    /// </summary>
    /// <param name="build">Build name ("public" or "event"); it becomes one folder name.</param>
    /// <param name="environment">Reads an environment variable; the process environment by default.</param>
    /// <param name="log">Where a folder that cannot be created is reported.</param>
    public static string Resolve(string build, string? cliOverride, Func<string, string?>? environment = null, Log? log = null)
    {
        var folder = Choose(build, cliOverride, environment ?? Environment.GetEnvironmentVariable);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (log ?? Log.Detached).Error($"Data folder {folder} cannot be created: {e.Message}");
        }
        return folder;
    }

    /// <summary>The data folder by the rules of <see cref="Resolve"/>, without touching the disk.</summary>
    public static string Choose(string build, string? cliOverride, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (build.Length == 0 || build is "." or ".." || build.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0)
            throw new ArgumentException($"Build name \"{build}\" cannot be used as a folder name", nameof(build));

        if (!string.IsNullOrWhiteSpace(cliOverride)) return Path.GetFullPath(cliOverride);

        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(Path.GetFullPath(xdg), "tolvane", build);

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(Path.GetFullPath(home), ".local", "share", "tolvane", build);
    }

    /// <summary>The value of "--data-dir DIR" or "--data-dir=DIR" on a command line (the last one wins), or null.</summary>
    public static string? FromCommandLine(IReadOnlyList<string> args, Log? log = null)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == CommandLineOption)
            {
                if (i + 1 < args.Count) found = args[++i];
                else (log ?? Log.Detached).Warning($"{CommandLineOption} needs a folder; it is ignored");
            }
            else if (a.StartsWith(CommandLineOption + "=", StringComparison.Ordinal))
            {
                found = a[(CommandLineOption.Length + 1)..];
            }
        }
        return string.IsNullOrWhiteSpace(found) ? null : found;
    }
}
