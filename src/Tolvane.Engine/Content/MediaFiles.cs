using Tolvane.Engine.Core;

namespace Tolvane.Engine.Content;

/// <summary>
/// Finds the file behind a media path ("media/video/Torvel.mp4"): the copy unpacked into the data folder first,
/// then the one in the content folder. Media paths are plain relative paths; others are refused.
/// </summary>
public sealed class MediaFiles
{
    private readonly Runtime runtime;

    internal MediaFiles(Runtime runtime) { this.runtime = runtime; }

    public static MediaFiles Of(Runtime runtime) => runtime.Service<MediaFiles>();

    /// <summary>The content folder the runtime reads its scenes from; set when the content folder is mounted.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>The full path of the media file, or null when neither folder has it or the path is refused.</summary>
    public string? Resolve(string? mediaPath)
    {
        if (ConfinedPath.Problem(mediaPath) != null) return null;
        foreach (var folder in new[] { runtime.DataFolder, ContentFolder })
        {
            if (string.IsNullOrEmpty(folder)) continue;
            var path = Path.GetFullPath(ConfinedPath.Join(folder, mediaPath!));
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
