using System.IO.Compression;
using Tolvane.Engine.Core;
using Tolvane.Engine.Device.Android;

namespace Tolvane.Engine.Content;

/// <summary>
/// The expansion-file downloader of the desktop. Expansion files live in the data folder, in
/// "obb/&lt;package&gt;/", and the main one is named "main.&lt;versionCode&gt;.&lt;package&gt;.obb". Fetching copies the
/// media archive shipped with the install into place on a thread of its own; the copy appears under its final name
/// only once it is complete and is known to be a readable zip archive.
/// </summary>
public sealed class ExpansionFiles : IFrameSystem
{
    public FramePhase Phase => FramePhase.Loading;

    public const string ObbFolderName = "obb";
    /// <summary>File name of the media archive the content tool builds.</summary>
    public const string ShippedArchiveName = "media.zip";
    /// <summary>Suffix of the copy a fetch writes before it takes the main file's name ("NAME.part-PID").</summary>
    public const string PartialSuffix = ".part";

    private readonly Runtime runtime;
    private readonly List<ExpansionFetch> running = new();

    internal ExpansionFiles(Runtime runtime) { this.runtime = runtime; }

    public static ExpansionFiles Of(Runtime runtime) => runtime.Service<ExpansionFiles>();

    /// <summary>The application's identifier; by default the package name the Android bridge answers for the build.</summary>
    public string? PackageName { get; set; }
    public string EffectivePackageName => PackageName ?? AndroidBridge.Of(runtime).EffectivePackageName;
    /// <summary>The application's version code; part of the main file's name.</summary>
    public int VersionCode { get; set; } = 1;
    /// <summary>The media archive shipped with the install, which a fetch copies; null when there is none.</summary>
    public string? ShippedArchive { get; set; }
    /// <summary>False stands for storage that is not there (no expansion-file folder).</summary>
    public bool StorageMounted { get; set; } = true;
    /// <summary>When false, a fetch copies inside <see cref="Fetch"/> (tests); it still completes at the next frame.</summary>
    public bool CopyInBackground { get; set; } = true;
    /// <summary>The fetch started last, or null.</summary>
    public ExpansionFetch? LastFetch { get; private set; }
    /// <summary>Why the last fetch failed, once it has completed; null otherwise.</summary>
    public string? FetchError => LastFetch is { IsDone: true } f ? f.Error : null;

    public string MainFileName => $"main.{VersionCode}.{EffectivePackageName}.obb";

    /// <summary>
    /// The folder of this application's expansion files, "&lt;data&gt;/obb/&lt;package&gt;"; null when storage is not
    /// mounted, there is no data folder, or the package name cannot be a folder name.
    /// </summary>
    public string? ExpansionFolder()
    {
        if (!StorageMounted || string.IsNullOrEmpty(runtime.DataFolder)) return null;
        var package = EffectivePackageName;
        if (!IsPackageName(package))
        {
            runtime.Log.Error($"Expansion files: package name '{package}' cannot name a folder");
            return null;
        }
        return ConfinedPath.Join(ConfinedPath.Join(runtime.DataFolder, ObbFolderName), package);
    }

    /// <summary>
    /// The full path of the main expansion file in <paramref name="folder"/>, only when that file exists. A main file
    /// older than the archive shipped with the install counts as missing, so a rebuilt archive is fetched again
    /// (where a store would deliver it under a new version code).
    /// </summary>
    public string? MainFilePath(string? folder)
    {
        if (string.IsNullOrEmpty(folder)) return null;
        var path = folder.EndsWith('/') ? folder + MainFileName : folder + "/" + MainFileName;
        if (!File.Exists(path)) return null;
        if (!string.IsNullOrEmpty(ShippedArchive) && File.Exists(ShippedArchive) &&
            File.GetLastWriteTimeUtc(ShippedArchive) > File.GetLastWriteTimeUtc(path)) return null;
        var problem = CheckCopy(path);
        if (problem == null) return path;
        SetAside(path, problem);
        return null;
    }

    // The copy last found sound, by length and time, so that polling does not read its directory every time.
    private (string Path, long Length, DateTime Written)? soundCopy;

    /// <summary>
    /// Why the main file at <paramref name="path"/> cannot be used, or null: a copy cut short (its size differs from
    /// the shipped archive's) or one whose central directory cannot be read.
    /// </summary>
    public string? CheckCopy(string path)
    {
        try
        {
            var info = new FileInfo(path);
            var key = (path, info.Length, info.LastWriteTimeUtc);
            if (soundCopy == key) return null;
            if (!string.IsNullOrEmpty(ShippedArchive) && File.Exists(ShippedArchive))
            {
                long shipped = new FileInfo(ShippedArchive).Length;
                if (info.Length != shipped) return $"it holds {info.Length} bytes where the shipped archive has {shipped}";
            }
            using (var zip = ZipFile.OpenRead(path))
            {
                foreach (var entry in zip.Entries) _ = entry.FullName;
            }
            soundCopy = key;
            return null;
        }
        catch (InvalidDataException e) { return $"its central directory cannot be read ({e.Message})"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"it cannot be read ({e.Message})"; }
    }

    /// <summary>
    /// Moves a damaged main file out of the way (to "NAME.damaged-yyyyMMdd-HHmmss") with a warning, so that it is
    /// fetched again; only the latest damaged copy is kept. Returns the new name, or null when it could not be moved;
    /// it is then deleted, as it would be refused again on every start.
    /// </summary>
    public string? SetAside(string path, string reason)
    {
        soundCopy = null;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null && Directory.Exists(folder))
            foreach (var older in Directory.EnumerateFileSystemEntries(folder, Path.GetFileName(path) + ".damaged-*"))
                try { File.Delete(older); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        string stem = $"{path}.damaged-{runtime.UtcNow():yyyyMMdd-HHmmss}";
        string target = stem;
        for (int n = 2; File.Exists(target); n++) target = $"{stem}-{n}";
        try
        {
            File.Move(path, target);
            runtime.Log.Warning($"Expansion file {path} is damaged ({reason}); it was set aside as {target} and is fetched again");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            runtime.Log.Warning($"Expansion file {path} is damaged ({reason}) and cannot be set aside ({e.Message}); it is fetched again");
            return null;
        }
    }

    /// <summary>Starts copying the shipped archive to the main expansion file and returns at once.</summary>
    public ExpansionFetch Fetch()
    {
        var folder = ExpansionFolder();
        var source = ShippedArchive ?? "";
        var destination = folder == null ? "" : folder + "/" + MainFileName;
        ExpansionFetch fetch;
        if (folder == null)
            fetch = ExpansionFetch.Failed(source, destination, "there is no expansion-file folder (no data folder)");
        else if (string.IsNullOrEmpty(ShippedArchive))
            fetch = ExpansionFetch.Failed(source, destination, "no media archive is shipped with this install (build it with ./tolvane content)");
        else
        {
            fetch = new ExpansionFetch(source, destination);
            // Read here, on the main thread: the copy thread touches nothing of the runtime.
            var dataFolder = runtime.DataFolder;
            if (CopyInBackground)
                new Thread(() => Copy(fetch, dataFolder)) { IsBackground = true, Name = "expansion fetch" }.Start();
            else
                Copy(fetch, dataFolder);
        }
        runtime.Log.Info($"Fetching the expansion file from {(source.Length > 0 ? source : "(nothing)")}");
        LastFetch = fetch;
        running.Add(fetch);
        return fetch;
    }

    void IFrameSystem.BeforeFrame(Runtime rt) => PublishFinished();

    /// <summary>Completes finished fetches on the main thread (the frame loop calls it) and logs their outcome.</summary>
    public void PublishFinished()
    {
        for (int i = 0; i < running.Count; i++)
        {
            var f = running[i];
            if (!f.Finished) continue;
            running.RemoveAt(i--);
            f.Publish();
            if (f.Error == null) runtime.Log.Info($"Expansion file fetched: {f.Destination} ({f.Bytes} bytes)");
            else runtime.Log.Error($"Expansion file could not be fetched into {(f.Destination.Length > 0 ? f.Destination : "the data folder")}: {f.Error}");
        }
    }

    /// <summary>Blocks until every fetch started so far has finished its copy (tests).</summary>
    public bool WaitForCopies(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (running.Any(f => !f.Finished))
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    // Runs on the fetch thread: touches only the file system and the fetch record.
    private static void Copy(ExpansionFetch fetch, string dataFolder)
    {
        var partial = ProcessTemporary.For(fetch.Destination, PartialSuffix);
        try
        {
            if (!File.Exists(fetch.Source)) { fetch.Finish(0, $"the shipped media archive {fetch.Source} does not exist (build it with ./tolvane content)"); return; }
            try
            {
                using var zip = ZipFile.OpenRead(fetch.Source);
                _ = zip.Entries.Count;
            }
            catch (InvalidDataException e) { fetch.Finish(0, $"the shipped media archive {fetch.Source} is not a readable zip archive: {e.Message}"); return; }

            ConfinedPath.CreateFolder(dataFolder, Path.GetDirectoryName(fetch.Destination)!);
            ConfinedPath.Check(dataFolder, Path.GetDirectoryName(partial)!, "the expansion file is written");
            var shippedAt = File.GetLastWriteTimeUtc(fetch.Source);
            ProcessTemporary.ClearStale(fetch.Destination, PartialSuffix);
            long copied;
            using (var from = new FileStream(fetch.Source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            using (var to = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                from.CopyTo(to, 1 << 16);
                // On disk before it takes its name: a copy under the final name is always whole.
                to.Flush(flushToDisk: true);
                copied = to.Length;
            }
            if (copied != new FileInfo(fetch.Source).Length) throw new IOException($"the copy holds {copied} bytes, the archive {new FileInfo(fetch.Source).Length}");
            // The copy is at least as new as what it was copied from, which keeps it current (see MainFilePath).
            if (File.GetLastWriteTimeUtc(partial) < shippedAt) File.SetLastWriteTimeUtc(partial, shippedAt);
            File.Move(partial, fetch.Destination, overwrite: true);
            fetch.Finish(new FileInfo(fetch.Destination).Length, null);
        }
        catch (Exception e)
        {
            try { if (File.Exists(partial)) File.Delete(partial); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            fetch.Finish(0, $"copying {fetch.Source} failed: {e.Message}");
        }
    }

    /// <summary>Letters, digits, '_' and '.', not starting or ending with a dot: an identifier like "org.tolvane.ar".</summary>
    public static bool IsPackageName(string? name) =>
        !string.IsNullOrEmpty(name) && name != ".." && name[0] != '.' && name[^1] != '.' && !name.Contains("..") &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.');

    /// <summary>
    /// The media archive shipped with the install: <paramref name="given"/> (the player's --expansion) when set, else
    /// "expansion/media.zip" in the content folder, else the content tool's output "out/expansion/media.zip" beside
    /// the content folder. Null when none exists.
    /// </summary>
    public static string? LocateShipped(string? contentFolder, string? given = null)
    {
        if (!string.IsNullOrWhiteSpace(given)) return Path.GetFullPath(given);
        if (string.IsNullOrEmpty(contentFolder)) return null;
        var candidates = new[]
        {
            Path.Combine(contentFolder, "expansion", ShippedArchiveName),
            Path.Combine(contentFolder, "..", "out", "expansion", ShippedArchiveName),
        };
        foreach (var c in candidates)
            if (File.Exists(c)) return Path.GetFullPath(c);
        return null;
    }
}
