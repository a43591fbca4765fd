/*
 * Gives each content test a private folder under the system's temporary path, with helpers that
 * create parent folders, write text files or zip archives, and return full paths.
 */
using System.IO.Compression;

namespace Tolvane.Engine.Tests.Content;

/// <summary>A temporary folder with a small zip archive (entries under "assets/"), removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tolvane-content-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative, string text)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
        return full;
    }

    /// <summary>Writes a zip archive with the given entries (name → text).</summary>
    public string Zip(string relative, params (string Entry, string Text)[] entries)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        // Create mode refuses an existing file, so each archive needs a new name within the
        // folder.
        using var zip = ZipFile.Open(full, ZipArchiveMode.Create);
        foreach (var (entry, text) in entries)
        {
            // An archive in Create mode allows one open entry at a time, so the writer must close
            // before the next entry is created.
            using var w = new StreamWriter(zip.CreateEntry(entry).Open());
            w.Write(text);
        }
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
