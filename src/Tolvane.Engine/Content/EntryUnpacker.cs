using System.IO.Compression;
using System.IO.Hashing;

namespace Tolvane.Engine.Content;

/// <summary>
/// Unpacks one zip entry to a file without ever holding it whole in memory: it streams into a temporary file
/// beside the destination, flushes that to disk, checks its size and CRC-32 against the entry, and only then
/// renames it into place. A destination that already matches the entry (same size and CRC-32) is left alone, so a
/// file under its final name is always complete and checked, whenever the process is stopped.
/// </summary>
public static class EntryUnpacker
{
    /// <summary>Suffix of the temporary file an entry is streamed into before it takes its name ("NAME.unpacking-PID").</summary>
    public const string TemporarySuffix = ".unpacking";

    private const int BufferBytes = 81920;

    /// <summary>
    /// Opens the temporary file for writing (on the unpacking thread); <see cref="Unpack"/> takes another opener to
    /// write through (a test's full disk).
    /// </summary>
    internal static Stream DefaultOpenTemporary(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferBytes);

    /// <summary>
    /// Unpacks <paramref name="entryName"/> of <paramref name="archivePath"/> to <paramref name="destination"/>, which
    /// must lie inside <paramref name="folder"/> (links followed). <paramref name="alreadyWritten"/> counts what this
    /// run has written before, against <see cref="UnpackLimits.MaxTotalBytes"/>; <paramref name="openTemporary"/> opens
    /// the temporary file it writes (a new file by default).
    /// </summary>
    public static UnpackResult Unpack(string archivePath, string entryName, string folder, string destination,
        UnpackLimits? limits = null, long alreadyWritten = 0, Func<string, Stream>? openTemporary = null)
    {
        var openFile = openTemporary ?? DefaultOpenTemporary;
        limits ??= UnpackLimits.Default;
        string where = $"archive {archivePath} (entry '{entryName}')";
        if (!File.Exists(archivePath)) return UnpackResult.Fail(UnpackFailure.Unreadable, $"archive {archivePath} does not exist");

        ZipArchive zip;
        try { zip = ZipFile.OpenRead(archivePath); }
        catch (InvalidDataException e) { return UnpackResult.Fail(UnpackFailure.Damaged, $"archive {archivePath} is damaged (entry '{entryName}'): {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return UnpackResult.Fail(UnpackFailure.Unreadable, $"{where} cannot be read: {e.Message}"); }

        using (zip)
        {
            ZipArchiveEntry? entry;
            try { entry = zip.GetEntry(entryName); }
            catch (InvalidDataException e) { return UnpackResult.Fail(UnpackFailure.Damaged, $"archive {archivePath} is damaged (entry '{entryName}'): {e.Message}"); }
            if (entry == null || entry.FullName.EndsWith('/'))
                return UnpackResult.Fail(UnpackFailure.Unreadable, $"archive {archivePath} has no entry '{entryName}'");

            long declared = entry.Length;
            if (declared > limits.MaxEntryBytes)
                return UnpackResult.Fail(UnpackFailure.Refused, $"{where} is refused: it declares {declared} bytes, more than the {limits.MaxEntryBytes} an entry may have");
            if (declared > limits.RatioFloorBytes && (entry.CompressedLength <= 0 || (double)declared / entry.CompressedLength > limits.MaxRatio))
                return UnpackResult.Fail(UnpackFailure.Refused, $"{where} is refused: {entry.CompressedLength} stored bytes inflate to {declared}, beyond a ratio of {limits.MaxRatio:0}");
            if (alreadyWritten + declared > limits.MaxTotalBytes)
                return UnpackResult.Fail(UnpackFailure.Refused, $"{where} is refused: with it this unpacking would write more than {limits.MaxTotalBytes} bytes");

            var parent = Path.GetDirectoryName(Path.GetFullPath(destination))!;
            try { ConfinedPath.Check(folder, parent, "files are unpacked"); }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException) { return UnpackResult.Fail(UnpackFailure.WriteFailed, e.Message); }

            if (Matches(destination, declared, entry.Crc32)) return new UnpackResult(null, UnpackFailure.Unreadable, true, 0);

            // Each process streams into a name of its own; left-overs of stopped runs (or links planted in their
            // place) go first, and the new file is created afresh.
            var temporary = ProcessTemporary.For(destination, TemporarySuffix);
            try
            {
                ProcessTemporary.ClearStale(destination, TemporarySuffix);
                var crc = new Crc32();
                long written = 0;
                using (var source = entry.Open())
                using (var target = openFile(temporary))
                {
                    var buffer = new byte[BufferBytes];
                    int n;
                    while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        written += n;
                        if (written > declared)
                            throw new EntryMismatchException(UnpackFailure.Refused, $"{where} is refused: it inflates beyond the {declared} bytes it declares");
                        crc.Append(buffer.AsSpan(0, n));
                        target.Write(buffer, 0, n);
                    }
                    target.Flush();
                    if (target is FileStream file) file.Flush(flushToDisk: true);
                }
                if (written != declared)
                    throw new EntryMismatchException(UnpackFailure.Damaged, $"{where} is damaged: it holds {written} bytes but declares {declared}");
                uint sum = crc.GetCurrentHashAsUInt32();
                if (sum != entry.Crc32)
                    throw new EntryMismatchException(UnpackFailure.Damaged, $"{where} is damaged: its CRC-32 is {sum:x8}, the archive says {entry.Crc32:x8}");
                // rename(2) replaces the name itself: a link at the destination is replaced, never followed.
                File.Move(temporary, destination, overwrite: true);
                return new UnpackResult(null, UnpackFailure.Unreadable, false, written);
            }
            catch (EntryMismatchException e)
            {
                Discard(temporary);
                return UnpackResult.Fail(e.Failure, e.Message);
            }
            catch (InvalidDataException e)
            {
                Discard(temporary);
                return UnpackResult.Fail(UnpackFailure.Damaged, $"archive {archivePath} is damaged (entry '{entryName}'): {e.Message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Discard(temporary);
                return UnpackResult.Fail(UnpackFailure.WriteFailed, $"File {destination} cannot be written: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Why entry <paramref name="entryName"/> of <paramref name="archivePath"/> does not hold what the archive says of
    /// it (its size, its CRC-32, a readable deflate stream), or null when it does. Reads the entry without writing it.
    /// </summary>
    public static string? Verify(string archivePath, string entryName)
    {
        try
        {
            using var zip = ZipFile.OpenRead(archivePath);
            var entry = zip.GetEntry(entryName);
            if (entry == null) return $"it has no entry '{entryName}'";
            var crc = new Crc32();
            long read = 0;
            using (var source = entry.Open())
            {
                var buffer = new byte[BufferBytes];
                int n;
                while ((n = source.Read(buffer, 0, buffer.Length)) > 0 && read <= entry.Length)
                {
                    read += n;
                    crc.Append(buffer.AsSpan(0, n));
                }
            }
            if (read != entry.Length) return $"entry '{entryName}' holds {read} bytes but declares {entry.Length}";
            uint sum = crc.GetCurrentHashAsUInt32();
            return sum == entry.Crc32 ? null : $"entry '{entryName}' has the CRC-32 {sum:x8}, the archive says {entry.Crc32:x8}";
        }
        catch (InvalidDataException e) { return $"entry '{entryName}' cannot be read: {e.Message}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"it cannot be read: {e.Message}"; }
    }

    /// <summary>True when <paramref name="path"/> is a plain file of <paramref name="size"/> bytes whose CRC-32 is <paramref name="crc"/>.</summary>
    public static bool Matches(string path, long size, uint crc)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null || info.Length != size) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, BufferBytes);
            var sum = new Crc32();
            sum.Append(stream);
            return sum.GetCurrentHashAsUInt32() == crc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void Discard(string temporary)
    {
        try { File.Delete(temporary); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private sealed class EntryMismatchException(UnpackFailure failure, string message) : Exception(message)
    {
        public UnpackFailure Failure { get; } = failure;
    }
}
