/*
 * Checks that EntryUnpacker puts a file under its final name only when the whole entry has been
 * written and verified, and that a failure leaves what was there before. Archives packs small zip
 * files and can falsify their headers. Failed writes come from a stream that runs out of room, a
 * tiny mounted file system and a child process killed at random moments; StoreChild runs the
 * unpacker in that separate process. The remaining tests cover symbolic links, splitting an
 * archive address into file and entry, and the test for a path being inside a folder.
 */
using System.IO.Compression;
using System.IO.Hashing;
using Tolvane.Engine.Content;
using Tolvane.Engine.Tests.Settings;

namespace Tolvane.Engine.Tests.Content;

/// <summary>Archives built here, some of them lying about their entries (sizes and checksums patched after packing).</summary>
internal static class Archives
{
    /// <summary>Packs the entries (name → bytes); deflated unless <paramref name="store"/>.</summary>
    public static string Pack(string path, bool store, params (string Name, byte[] Data)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Create mode refuses a path that already exists. The central directory is written on
        // dispose, which happens as the method returns, so the caller gets a finished archive.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            // In Create mode one entry must be closed before the next is opened; the using inside
            // the loop sees to that.
            using var s = zip.CreateEntry(name, store ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize).Open();
            s.Write(data);
        }
        return path;
    }

    /// <summary>Rewrites the declared size and/or CRC-32 of the one entry, in its local header and the central directory.</summary>
    public static void Lie(string path, uint? size = null, uint? crc = null)
    {
        var bytes = File.ReadAllBytes(path);
        // Looks for header signatures at every offset instead of following the zip's own
        // directory, so the packed data must not happen to contain one. The 46 bytes are the fixed
        // part of a central directory header, which keeps the reads and patches below within the
        // array.
        for (int i = 0; i + 46 <= bytes.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(bytes, i);
            // The CRC-32 sits 14 bytes into a local header and 16 into a central one. In both, the
            // compressed size follows 4 bytes later and the uncompressed size 8 bytes later, hence
            // at + 8 below.
            int at = sig == 0x04034b50 ? i + 14 : sig == 0x02014b50 ? i + 16 : -1;
            if (at < 0) continue;
            // A null argument leaves its field as packed. The compressed size is never touched, so
            // the reader still finds where the data ends.
            if (crc is { } c) BitConverter.GetBytes(c).CopyTo(bytes, at);
            if (size is { } n) BitConverter.GetBytes(n).CopyTo(bytes, at + 8);
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The same length and seed give the same bytes on every run.
    /// </summary>
    public static byte[] Noise(int length, int seed = 1)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    public static uint Crc(byte[] data) => Crc32.HashToUInt32(data);
}

public class EntryUnpackerTests
{
    /// <summary>
    /// 200 cues of 40 bytes make 8000 bytes, the true size that the false ones below are set
    /// against.
    /// </summary>
    private static readonly byte[] Text = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("1\n00:00:01,000 --> 00:00:02,000\nA line\n\n", 200)));

    /// <summary>
    /// SizeSmaller, SizeLarger, Crc and HugeDeclared patch the headers. Bomb and TotalOverLimit
    /// leave the archive truthful: the first has contents that shrink too well, the second is
    /// unpacked when the allowance is nearly used up.
    /// </summary>
    public enum Lie { None, SizeSmaller, SizeLarger, Crc, Bomb, HugeDeclared, TotalOverLimit }

    /// <summary>
    /// A null failure means that the entry must be unpacked. Otherwise the last argument is a piece
    /// of the message, which shows that the intended check refused the entry and not some other
    /// one.
    /// </summary>
    [Theory]
    [InlineData(Lie.None, null, null)]
    // The reader stops at the declared size; the checksum then gives the entry away.
    [InlineData(Lie.SizeSmaller, UnpackFailure.Damaged, "its CRC-32 is")]
    [InlineData(Lie.SizeLarger, UnpackFailure.Damaged, "but declares")]
    [InlineData(Lie.Crc, UnpackFailure.Damaged, "its CRC-32 is")]
    [InlineData(Lie.Bomb, UnpackFailure.Refused, "beyond a ratio of 100")]
    [InlineData(Lie.HugeDeclared, UnpackFailure.Refused, "declares 3221225472 bytes, more than")]
    [InlineData(Lie.TotalOverLimit, UnpackFailure.Refused, "would write more than")]
    public void An_entry_is_written_only_when_it_keeps_its_word_and_the_limits(Lie lie, UnpackFailure? failure, string? error)
    {
        using var dir = new TempFolder();
        var archive = Path.Combine(dir.Path, "media.zip");
        // 64 MiB of zeros deflate at roughly 1000 to 1, far beyond the ratio of 100.
        byte[] data = lie == Lie.Bomb ? new byte[64 << 20] : Text;
        Archives.Pack(archive, store: false, ("assets/a.srt", data));
        // The reader hands over 100 of the 8000 bytes, and their checksum is not the one recorded
        // for the whole.
        if (lie == Lie.SizeSmaller) Archives.Lie(archive, size: 100);
        if (lie == Lie.SizeLarger) Archives.Lie(archive, size: (uint)data.Length + 10);
        // Flipping one bit of the true checksum makes sure that the declared one differs.
        if (lie == Lie.Crc) Archives.Lie(archive, crc: Archives.Crc(data) ^ 1);
        // 3 << 30 is the 3221225472 in the expected message; it fits the header's 32-bit field but
        // not an int.
        if (lie == Lie.HugeDeclared) Archives.Lie(archive, size: 3u << 30);
        var data_ = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data_);
        var destination = Path.Combine(data_, "a.srt");
        // Read after the archive and its data are made, so they do not count. The counter is for
        // this thread alone, which keeps tests running beside this one out of the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();

        // For TotalOverLimit only 10 bytes are left below 8 GiB, too few for an entry of 8000.
        var result = EntryUnpacker.Unpack(archive, "assets/a.srt", data_, destination, alreadyWritten: lie == Lie.TotalOverLimit ? (8L << 30) - 10 : 0);

        // Nothing is held whole in memory: a 64 MiB entry costs a buffer, not its size.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 << 20, "the entry was read into memory");
        // Holds for success and failure alike: no temporary file outlives the call.
        Assert.Empty(Directory.GetFiles(data_, "*" + EntryUnpacker.TemporarySuffix + "*"));
        if (failure == null)
        {
            Assert.True(result.Ok, result.Error);
            Assert.Equal(data, File.ReadAllBytes(destination));
            // Unpacked again, a file that matches its entry is left alone.
            File.SetLastWriteTimeUtc(destination, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            Assert.True(EntryUnpacker.Unpack(archive, "assets/a.srt", data_, destination).Unchanged);
            // Had the file been written again, it would carry the current year.
            Assert.Equal(2020, File.GetLastWriteTimeUtc(destination).Year);
            return;
        }
        Assert.False(result.Ok);
        Assert.Equal(failure, result.Failure);
        Assert.True(result.Error!.Contains(error!), result.Error);
        Assert.Contains(archive, result.Error);
        Assert.False(File.Exists(destination), "a refused or damaged entry left a file under its name");
    }

    /// <summary>
    /// Uses a stream that gives out after 100,000 of the entry's 300,000 bytes, so the failure
    /// comes once part of the data is on disk.
    /// </summary>
    [Fact]
    public void A_write_that_fails_part_way_leaves_the_previous_file_in_place_and_nothing_half_written()
    {
        using var dir = new TempFolder();
        var archive = Archives.Pack(Path.Combine(dir.Path, "media.zip"), store: true, ("assets/v.mp4", Archives.Noise(300_000)));
        var destination = dir.File("data/v.mp4", "the copy unpacked by an older archive");
        // The wrapper sits around the real temporary file, so there is a half-written file that
        // the unpacker has to remove.
        var result = EntryUnpacker.Unpack(archive, "assets/v.mp4", Path.Combine(dir.Path, "data"), destination,
            openTemporary: path => new FullDisk(EntryUnpacker.DefaultOpenTemporary(path), 100_000));
        Assert.Equal(UnpackFailure.WriteFailed, result.Failure);
        Assert.Contains("No space left on device", result.Error);
        Assert.Contains(destination, result.Error);
        Assert.Equal("the copy unpacked by an older archive", File.ReadAllText(destination));
        // The listing holds the old file alone, which shows that the temporary one is gone.
        Assert.Equal(new[] { "v.mp4" }, Directory.GetFiles(Path.Combine(dir.Path, "data")).Select(Path.GetFileName));
    }

    [Fact]
    public void On_a_full_file_system_the_entry_is_refused_and_nothing_is_left_under_its_name()
    {
        if (!StoreChild.CanMount) return; // the injected failure above covers machines that cannot mount
        using var dir = new TempFolder();
        // 3 MiB of data against a file system of 1 MiB, so the write has to run out of room.
        var archive = Archives.Pack(Path.Combine(dir.Path, "media.zip"), store: true, ("assets/v.mp4", Archives.Noise(3 << 20)));
        var small = Directory.CreateDirectory(Path.Combine(dir.Path, "small")).FullName;
        using var child = new StoreChild(new[] { "unpack", archive, "assets/v.mp4", small, small + "/v.mp4" },
            mountFirst: $"mount -t tmpfs -o size=1m tmpfs '{small}'");
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)), child.Errors);
        Assert.Equal(1, child.ExitCode);
        // The child prints a line before it starts, then the result, then the files in the folder.
        // "files " with nothing after it means that the folder is empty.
        Assert.StartsWith("error WriteFailed File " + small + "/v.mp4 cannot be written: No space left on device", child.Lines[1]);
        Assert.Equal("files ", child.Lines[2]);
    }

    [Fact]
    public void A_process_killed_at_any_point_of_a_large_unpacking_leaves_only_complete_checked_files()
    {
        using var dir = new TempFolder();
        var data = Archives.Noise(64 << 20, seed: 7);
        var archive = Archives.Pack(Path.Combine(dir.Path, "media.zip"), store: true, ("assets/big.mp4", data));
        var folder = Directory.CreateDirectory(Path.Combine(dir.Path, "data")).FullName;
        var destination = folder + "/big.mp4";
        uint crc = Archives.Crc(data);
        // The seed changes from run to run to vary the moments of the kills, and the failure
        // messages print it so that the same delays can be tried again.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int killedWhileWriting = 0;

        for (int round = 0; round < 8; round++)
        {
            // Odd rounds always have an entry to write (a whole file left by the round before would be kept, and no
            // kill could land mid-write); rounds 2 and 6 run over whatever the round before left.
            if (File.Exists(destination) && round % 4 != 2) File.Delete(destination);
            using (var child = new StoreChild(new[] { "unpack", archive, "assets/big.mp4", folder, destination }))
            {
                // From just before the unpacking begins to about when it ends; every other round once the temporary
                // file is there, so that some kill lands mid-write however slow the machine is today.
                Assert.True(child.WaitForLine(TimeSpan.FromSeconds(20)), child.Errors);
                // The wait ends after 10 seconds even if no temporary file was seen, as when the
                // child finished between two looks.
                if (round % 2 == 1)
                    for (var wait = System.Diagnostics.Stopwatch.StartNew();
                         wait.Elapsed < TimeSpan.FromSeconds(10) && Directory.GetFiles(folder, "big.mp4" + EntryUnpacker.TemporarySuffix + "*").Length == 0;)
                        Thread.Sleep(1);
                // Up to 19 ms more in odd rounds, where writing has begun, and up to 149 ms in
                // even ones, counted from the child's first line.
                Thread.Sleep(random.Next(0, round % 2 == 1 ? 20 : 150));
                child.KillHard();
            }
            // A temporary file still there after the kill means that an unpacking was cut short.
            // Only a count above zero matters at the end.
            if (Directory.GetFiles(folder, "big.mp4" + EntryUnpacker.TemporarySuffix + "*").Length > 0) killedWhileWriting++;
            // The final name may be missing, but if it is there its length and checksum must both
            // be right.
            Assert.True(!File.Exists(destination) || EntryUnpacker.Matches(destination, data.Length, crc),
                $"round {round} (seed {seed}): a file under the final name does not match its entry");
        }

        // The next run finishes the work, whatever the kills left behind.
        using (var child = new StoreChild(new[] { "unpack", archive, "assets/big.mp4", folder, destination }))
            Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)), child.Errors);
        Assert.True(EntryUnpacker.Matches(destination, data.Length, crc));
        // The finishing run must also clear away the temporary files that the killed ones left.
        Assert.Empty(Directory.GetFiles(folder, "big.mp4" + EntryUnpacker.TemporarySuffix + "*"));
        // Without this the test could pass with every kill landing before or after the writing,
        // having tried nothing.
        Assert.True(killedWhileWriting > 0, $"no kill landed while the entry was being written (seed {seed})");
    }

    /// <summary>
    /// Two links are planted: media leads to a folder outside, and a.srt to a file outside. A link
    /// on the way to the destination makes the unpacking fail, while a link at the destination
    /// itself is replaced.
    /// </summary>
    [Fact]
    public void A_link_inside_the_folder_cannot_carry_a_write_outside_it()
    {
        using var dir = new TempFolder();
        var archive = Archives.Pack(Path.Combine(dir.Path, "media.zip"), store: false, ("assets/a.srt", Text));
        var folder = Directory.CreateDirectory(Path.Combine(dir.Path, "data")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(dir.Path, "outside")).FullName;
        Directory.CreateSymbolicLink(folder + "/media", outside);
        var victim = dir.File("outside-file.txt", "not to be touched");
        File.CreateSymbolicLink(folder + "/a.srt", victim);

        var through = EntryUnpacker.Unpack(archive, "assets/a.srt", folder, folder + "/media/a.srt");
        Assert.Equal(UnpackFailure.WriteFailed, through.Failure);
        Assert.Contains("leads out of " + folder + " through a symbolic link", through.Error);
        // Lists folders as well as files, so a stray subfolder or temporary file would show too.
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        Assert.Throws<UnauthorizedAccessException>(() => ConfinedPath.CreateFolder(folder, folder + "/media/sub"));
        // Must run before the unpacking below, which turns a.srt into an ordinary file. Unlike
        // Unpack, WriteAllBytes refuses the link instead of replacing it.
        Assert.Throws<UnauthorizedAccessException>(() => ConfinedPath.WriteAllBytes(folder, folder + "/a.srt", new byte[1]));

        // A link in the place of the file itself is replaced by the file, never written through.
        Assert.True(EntryUnpacker.Unpack(archive, "assets/a.srt", folder, folder + "/a.srt").Ok);
        Assert.Null(new FileInfo(folder + "/a.srt").LinkTarget);
        Assert.Equal(Text, File.ReadAllBytes(folder + "/a.srt"));
        Assert.Equal("not to be touched", File.ReadAllText(victim));
    }

    [Theory]
    [InlineData("/data!/x/obb/main.obb", "assets/media/a.srt")]
    [InlineData("/data/obb/main.obb", "assets/media/a.srt")]
    [InlineData("/!/main.obb", "assets/a.srt")]
    public void The_entry_of_an_archive_address_is_found_from_its_end(string archive, string entry)
    {
        // TryParse returns null when it succeeds. In /data!/x/obb/main.obb!/assets/media/a.srt the
        // last "!/" is the separator; splitting at the first would give /data as the archive.
        Assert.Null(UrlLoader.TryParse("jar:file://" + archive + "!/" + entry, out var target));
        Assert.Equal((archive, entry), (target.FilePath, target.Entry));
    }

    /// <summary>
    /// /database begins with the letters of /data but is not below it, so comparing prefixes is not
    /// enough. The root and /data/ already end in a slash, and adding another before comparing
    /// would match nothing.
    /// </summary>
    [Theory]
    [InlineData("/", "/obb", true)]
    [InlineData("/", "/", true)]
    [InlineData("/data", "/data/obb", true)]
    [InlineData("/data", "/database", false)]
    [InlineData("/data/", "/data/obb", true)]
    public void The_root_folder_holds_everything_below_it(string folder, string path, bool inside)
    {
        Assert.Equal(inside, ConfinedPath.IsInside(folder, path));
        // Cuts the folder off the path and joins it on again: /data and /data/obb leave obb, which
        // joins back to /data/obb. For the root the trimmed length is 0 and only the leading slash
        // goes. A path equal to its folder leaves nothing to join, so it is skipped.
        if (inside && path != folder) Assert.Equal(path, Path.GetFullPath(ConfinedPath.Join(folder, path[folder.TrimEnd('/').Length..].TrimStart('/'))));
    }

    /// <summary>A stream that fails like a full disk once <paramref name="room"/> bytes have been written.</summary>
    private sealed class FullDisk(Stream inner, long room) : Stream
    {
        private long written;
        /// <summary>
        /// The span and async writes of the base Stream end up here too, so the limit holds
        /// whichever the unpacker uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            // A block that would pass the limit is refused whole. With blocks of 80,000 bytes and
            // room for 100,000, the first is written and the second throws.
            if (written + count > room) throw new IOException("No space left on device");
            written += count;
            inner.Write(buffer, offset, count);
        }
        public override void Flush() => inner.Flush();
        /// <summary>
        /// Closes the real file along with the wrapper, as the unpacker holds only the wrapper.
        /// </summary>
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => written;
        public override long Position { get => written; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
