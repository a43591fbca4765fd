using Tolvane.Engine.Core;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Resources;

/// <summary>Finds the content folder (the one holding scenes/ and resources/).</summary>
public static class ContentFolder
{
    /// <summary>
    /// The first folder named content with a scenes folder in it, looking from the application's folder upwards and
    /// then from the current directory upwards. Null when none is found. (The player's --content, or its
    /// TOLVANE_CONTENT, names one instead.)
    /// </summary>
    public static string? Locate()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Makes the runtime read its scenes and resources of its build from a content folder; its media archive is
    /// <paramref name="shippedArchive"/> when given, else the one found beside the content.
    /// </summary>
    public static void Mount(Runtime runtime, string contentFolder, string? shippedArchive = null)
    {
        runtime.Scenes.Source = new FileSceneSource(contentFolder, runtime.Build, runtime.Log);
        // Media (videos, subtitles, pictures) come from one place: the unpacked copy when there is one.
        runtime.Resources = new FileResourceSource(contentFolder, runtime.Build, runtime.Log) { MediaFile = Content.MediaFiles.Of(runtime).Resolve };
        Content.MediaFiles.Of(runtime).ContentFolder = contentFolder;
        Content.ExpansionFiles.Of(runtime).ShippedArchive ??= Content.ExpansionFiles.LocateShipped(contentFolder, shippedArchive);
    }

    /// <summary>Like <see cref="Locate"/>, but a missing folder is an error with a clear message.</summary>
    public static string Require() => Locate() ?? throw new DirectoryNotFoundException(
        "No content folder found: run from inside the Tolvane folder (a folder 'content' holding 'scenes').");
}
