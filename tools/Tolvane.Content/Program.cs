using Tolvane.Engine.Content;

namespace Tolvane.Content;

/// <summary>
/// The content tool. "expansion" packs content/media into the media archive the player unpacks at start-up
/// (entries under "assets/media/..."), by default into out/expansion/media.zip beside the content folder.
/// </summary>
public static class Program
{
    public const string Usage =
        """
        Usage: tolvane-content expansion [--content DIR] [--out FILE] [--if-stale]

          --content DIR   content folder whose media/ is packed (default: ./content)
          --out FILE      archive to write (default: out/expansion/media.zip beside the content folder)
          --if-stale      only when the archive is missing or older than a file or folder under media/
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] != "expansion")
        {
            Console.Error.WriteLine(args.Length == 0 ? Usage : $"unknown command '{args[0]}'\n{Usage}");
            return 2;
        }
        string content = "content";
        string? output = null;
        bool ifStale = false;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--if-stale": ifStale = true; break;
                default:
                    Console.Error.WriteLine($"unexpected argument '{args[i]}'\n{Usage}");
                    return 2;
            }
        }

        var media = Path.Combine(content, "media");
        output ??= Path.Combine(content, "..", "out", "expansion", ExpansionFiles.ShippedArchiveName);
        output = Path.GetFullPath(output);
        if (!Directory.Exists(media))
        {
            Console.Error.WriteLine($"tolvane-content: media folder {Path.GetFullPath(media)} does not exist");
            return 1;
        }
        if (ifStale && !IsStale(media, output)) return 0;
        try
        {
            int count = ExpansionArchive.Pack(media, output);
            Console.Error.WriteLine($"tolvane-content: packed {count} media files into {output}");
            WarnAboutTargets(content);
            return WarnAboutRoster(content) ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tolvane-content: {output} cannot be written: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Rates the target images the archive carries and warns about any that is too small, too plain or too much
    /// like another, so that a content maker hears of it before printing. Advice only: packing has succeeded.
    /// </summary>
    public static void WarnAboutTargets(string content)
    {
        if (!Directory.Exists(Path.Combine(content, Tolvane.Vision.TargetLibrary.ImageFolder))) return;
        var log = new Tolvane.Engine.Logging.Log(new WarningSink());
        try
        {
            using var library = Tolvane.Vision.TargetLibrary.Load(content, Tolvane.Vision.TargetLibrary.DefaultCacheFolder(content), log: new Tolvane.Desktop.Vision.EngineVisionLog(log));
            foreach (var line in Tolvane.Vision.TargetRatings.Warnings(library.Targets))
                Console.Error.WriteLine($"tolvane-content: warning: {line}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OpenCvSharp.OpenCVException or DllNotFoundException or TypeInitializationException)
        {
            Console.Error.WriteLine($"tolvane-content: warning: the target images could not be rated: {e.Message}");
        }
        finally { log.ClearSinks(); }
    }

    /// <summary>Says what the roster's portraits lack; false when the roster itself is damaged (the scenes would not load).</summary>
    public static bool WarnAboutRoster(string content)
    {
        try
        {
            foreach (var line in RosterCheck.Warnings(content)) Console.Error.WriteLine($"tolvane-content: warning: {line}");
            return true;
        }
        catch (Exception e) when (e is Tolvane.Engine.Scenes.SceneLoadException or FormatException)
        {
            Console.Error.WriteLine($"tolvane-content: error: {e.Message}");
            return false;
        }
    }

    // Warnings of the target loading (an image too small, an unreadable one) reach the console.
    private sealed class WarningSink : Tolvane.Engine.Logging.ILogSink
    {
        public void Write(Tolvane.Engine.Logging.LogEntry entry)
        {
            if (entry.Level != Tolvane.Engine.Logging.LogLevel.Info) Console.Error.WriteLine($"tolvane-content: warning: {entry.Message}");
        }
    }

    /// <summary>True when the archive is missing or older than any file or folder under the media folder (a folder's time changes when a file is removed).</summary>
    public static bool IsStale(string media, string archive)
    {
        if (!File.Exists(archive)) return true;
        var built = File.GetLastWriteTimeUtc(archive);
        if (Directory.GetLastWriteTimeUtc(media) > built) return true;
        return Directory.EnumerateFileSystemEntries(media, "*", SearchOption.AllDirectories)
            .Any(p => File.GetLastWriteTimeUtc(p) > built);
    }
}
