using System.IO.Compression;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Content;

/// <summary>
/// Reads local files named by URLs, off the main thread: "file:///abs/path" and "jar:file:///abs/archive.zip!/entry"
/// (an entry inside a zip archive). Paths are taken as written (no percent-decoding). An entry name that is absolute
/// or climbs with ".." is refused, as are relative file paths. Loads complete on the main thread at the start of
/// the frame after their read finished.
/// </summary>
public sealed class UrlLoader : IFrameSystem
{
    public FramePhase Phase => FramePhase.Loading;

    public const string FileScheme = "file://";
    public const string JarScheme = "jar:file://";
    /// <summary>The largest archive entry <see cref="Load"/> reads into memory.</summary>
    public const long MaxEntryInMemory = 256L << 20;

    private readonly List<UrlLoad> pending = new();

    private readonly Log log;

    internal UrlLoader(Log log) { this.log = log; }

    public static UrlLoader Of(Runtime runtime) => runtime.Service<UrlLoader>();

    /// <summary>
    /// When false, each read runs inside <see cref="Load"/> on the calling thread (tests use this for an exact
    /// frame count); the load still completes at the start of the next frame.
    /// </summary>
    public bool ReadInBackground { get; set; } = true;

    /// <summary>Loads still waiting for their read or for the next frame.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Starts reading the URL and returns at once.</summary>
    public UrlLoad Load(string url)
    {
        var load = new UrlLoad(url);
        pending.Add(load);
        if (ReadInBackground)
        {
            var thread = new Thread(() => Read(load)) { IsBackground = true, Name = "url load" };
            thread.Start();
        }
        else
        {
            Read(load);
        }
        return load;
    }

    /// <summary>
    /// Starts unpacking the archive entry a "jar:file://ARCHIVE!/ENTRY" URL names into <paramref name="destination"/>
    /// (inside <paramref name="folder"/>) and returns at once. The entry is streamed to disk and checked (see
    /// <see cref="EntryUnpacker"/>); a destination that already matches it is left alone.
    /// </summary>
    public UrlLoad Unpack(string url, string destination, string folder, UnpackLimits? limits = null, long alreadyWritten = 0)
    {
        var load = new UrlLoad(url, destination);
        pending.Add(load);
        void Work()
        {
            UnpackResult result;
            try
            {
                var problem = TryParse(url, out var target);
                result = problem != null ? UnpackResult.Fail(UnpackFailure.Unreadable, problem)
                    : !target.IsArchiveEntry ? UnpackResult.Fail(UnpackFailure.Unreadable, $"{url}: only an archive entry can be unpacked")
                    : EntryUnpacker.Unpack(target.FilePath, target.Entry!, folder, destination, limits, alreadyWritten);
            }
            catch (Exception ex) { result = UnpackResult.Fail(UnpackFailure.Unreadable, $"{url}: {ex.Message}"); }
            load.Finish(result);
        }
        if (ReadInBackground) new Thread(Work) { IsBackground = true, Name = "url unpack" }.Start();
        else Work();
        return load;
    }

    /// <summary>
    /// Waits up to <paramref name="wait"/> for the load's read to finish and, when it has, completes it at once
    /// instead of at the next frame. True when the load is done. Main thread only.
    /// </summary>
    public bool TryCompleteNow(UrlLoad load, TimeSpan wait)
    {
        if (load.IsDone) return true;
        if (!load.WaitFinished(wait < TimeSpan.Zero ? TimeSpan.Zero : wait)) return false;
        if (!pending.Remove(load)) return load.IsDone;
        try { load.Publish(); }
        catch (Exception ex) { log.Error($"Completion handler of the load of {load.Url} failed: {ex}"); }
        return true;
    }

    void IFrameSystem.BeforeFrame(Runtime runtime) => PublishFinished();

    /// <summary>Completes every load whose read has finished; the frame loop calls it at the start of each frame.</summary>
    public void PublishFinished()
    {
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var load = pending[i];
            if (!load.Finished) continue;
            pending.RemoveAt(i--);
            try { load.Publish(); }
            catch (Exception ex) { log.Error($"Completion handler of the load of {load.Url} failed: {ex}"); }
        }
    }

    /// <summary>Blocks until every read started so far has finished (tests that read in the background).</summary>
    public bool WaitForReads(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (pending.Any(l => !l.Finished))
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private static void Read(UrlLoad load)
    {
        byte[]? bytes = null;
        string? error;
        try { error = TryRead(load.Url, out bytes); }
        catch (Exception ex) { error = $"{load.Url}: {ex.Message}"; }
        load.Finish(bytes, error);
    }

    /// <summary>Reads the URL on the calling thread; null on success, else the error text.</summary>
    public static string? TryRead(string url, out byte[]? bytes)
    {
        bytes = null;
        var problem = TryParse(url, out var target);
        if (problem != null) return problem;
        if (!target.IsArchiveEntry)
        {
            if (Directory.Exists(target.FilePath)) return $"{target.FilePath} is a folder, not a file";
            if (!File.Exists(target.FilePath)) return $"file {target.FilePath} does not exist";
            try { bytes = File.ReadAllBytes(target.FilePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"file {target.FilePath} cannot be read: {e.Message}"; }
            return null;
        }

        if (!File.Exists(target.FilePath)) return $"archive {target.FilePath} does not exist";
        try
        {
            using var zip = ZipFile.OpenRead(target.FilePath);
            var entry = zip.GetEntry(target.Entry!);
            if (entry == null || entry.FullName.EndsWith('/'))
                return $"archive {target.FilePath} has no entry '{target.Entry}'";
            // Into memory only what is sure to fit; large media goes to disk through Unpack.
            if (entry.Length > MaxEntryInMemory)
                return $"archive {target.FilePath} (entry '{target.Entry}') declares {entry.Length} bytes, too many to read into memory";
            using var stream = entry.Open();
            using var memory = new MemoryStream((int)entry.Length);
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (memory.Length + n > entry.Length)
                    return $"archive {target.FilePath} (entry '{target.Entry}') inflates beyond the {entry.Length} bytes it declares";
                memory.Write(buffer, 0, n);
            }
            bytes = memory.ToArray();
            if (System.IO.Hashing.Crc32.HashToUInt32(bytes) != entry.Crc32)
            {
                bytes = null;
                return $"archive {target.FilePath} is damaged (entry '{target.Entry}'): its CRC-32 does not match";
            }
            return null;
        }
        catch (InvalidDataException e) { return $"archive {target.FilePath} is damaged (entry '{target.Entry}'): {e.Message}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"archive {target.FilePath} cannot be read (entry '{target.Entry}'): {e.Message}"; }
    }

    /// <summary>Splits a URL into file and entry; null on success, else why the URL is refused.</summary>
    public static string? TryParse(string? url, out UrlTarget target)
    {
        target = default;
        if (string.IsNullOrEmpty(url)) return "the URL is empty";
        string file;
        string? entry = null;
        if (url.StartsWith(JarScheme, StringComparison.Ordinal))
        {
            var rest = url[JarScheme.Length..];
            // The archive's own path may hold "!/" (a folder named "x!"); entry names never do, so the last one splits.
            int bang = rest.LastIndexOf("!/", StringComparison.Ordinal);
            if (bang < 0) return $"{url}: a jar URL needs '!/' between the archive and the entry";
            file = rest[..bang];
            entry = rest[(bang + 2)..];
            var entryProblem = ConfinedPath.Problem(entry);
            if (entryProblem != null) return $"{url}: entry '{entry}' is refused: {entryProblem}";
        }
        else if (url.StartsWith(FileScheme, StringComparison.Ordinal))
        {
            file = url[FileScheme.Length..];
        }
        else
        {
            return $"{url}: only file:// and jar:file:// URLs are read";
        }

        if (file.Length == 0 || file[0] != '/') return $"{url}: the file path must be absolute";
        if (file.IndexOf('\0') >= 0) return $"{url}: the file path contains a NUL character";
        if (file.Split('/').Contains("..")) return $"{url}: the file path may not contain '..'";
        target = new UrlTarget(file, entry);
        return null;
    }
}
