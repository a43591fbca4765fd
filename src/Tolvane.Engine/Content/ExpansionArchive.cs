using System.IO.Compression;

namespace Tolvane.Engine.Content;

/// <summary>
/// Builds the media archive (the expansion file): every file under the content folder's "media" folder, stored
/// under "assets/media/..." with forward slashes, in a stable (ordinal) order.
/// </summary>
public static class ExpansionArchive
{
    public const string AssetsFolder = "assets/";

    /// <summary>The archive's entry names for the files under <paramref name="mediaFolder"/>, in the order they are packed.</summary>
    public static List<(string File, string Entry)> Entries(string mediaFolder)
    {
        var root = Path.GetFullPath(mediaFolder);
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (File: f, Entry: AssetsFolder + "media/" + Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(e => !Path.GetFileName(e.File).StartsWith('.'))
            .OrderBy(e => e.Entry, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// Packs <paramref name="mediaFolder"/> into the zip file <paramref name="archivePath"/>, replacing it; the new
    /// archive takes its name only once it is complete. Returns the number of files packed.
    /// </summary>
    public static int Pack(string mediaFolder, string archivePath)
    {
        if (!Directory.Exists(mediaFolder)) throw new DirectoryNotFoundException($"media folder {mediaFolder} does not exist");
        var entries = Entries(mediaFolder);
        var folder = Path.GetDirectoryName(Path.GetFullPath(archivePath))!;
        Directory.CreateDirectory(folder);
        var partial = archivePath + ".part";
        using (var stream = File.Create(partial))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            foreach (var (file, entry) in entries)
            {
                // Videos are compressed already; storing them keeps extraction cheap.
                var level = file.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                zip.CreateEntryFromFile(file, entry, level);
            }
        }
        File.Move(partial, archivePath, overwrite: true);
        return entries.Count;
    }
}
