/*
 * Checks how UrlLoader reads plain files and archive entries by URL. Load is tested through a
 * runtime, where a tick completes the result, while the static TryParse and TryRead answer
 * directly with an error text or null. Fixture lays out a plain file, a good archive and a damaged
 * one, and Url builds the address for a Source and the rest of the path. LoadProbe waits on a load
 * inside a routine to show in which frame the waiting code goes on.
 */
using Tolvane.Engine.Content;
using Tolvane.Engine.Core;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Content;

public class UrlLoaderTests
{
    public enum Source { Plain, Archive, Damaged, NotThere }

    /// <summary>
    /// The rest is appended unchecked, so that bad names reach the loader: "/etc/passwd" gives
    /// "media.zip!//etc/passwd", whose entry name is still absolute.
    /// </summary>
    private static string Url(TempFolder dir, Source source, string rest) => source switch
    {
        Source.Plain => "file://" + dir.Path + "/" + rest,
        Source.Archive => "jar:file://" + dir.Path + "/media.zip!/" + rest,
        Source.Damaged => "jar:file://" + dir.Path + "/damaged.zip!/" + rest,
        _ => "jar:file://" + dir.Path + "/absent.zip!/" + rest,
    };

    private static TempFolder Fixture()
    {
        var dir = new TempFolder();
        dir.File("notes/plain.txt", "plain text");
        // The last entry is a folder entry. It lets a test row show that asking for
        // "assets/media/" is answered as a missing entry.
        dir.Zip("media.zip", ("assets/media/a.srt", "entry text"), ("assets/media/deep/b.txt", "deep entry"), ("assets/media/", ""));
        // The text starts with the signature of a zip entry but has no central directory, so
        // looking at the first bytes alone would not reveal the damage.
        dir.File("damaged.zip", "PK\u0003\u0004 this is not really a zip archive");
        return dir;
    }

    [Theory]
    [InlineData(Source.Plain, "notes/plain.txt", "plain text", null)]
    [InlineData(Source.Archive, "assets/media/a.srt", "entry text", null)]
    [InlineData(Source.Archive, "assets/media/deep/b.txt", "deep entry", null)]
    [InlineData(Source.Plain, "notes/missing.txt", null, "file {dir}/notes/missing.txt does not exist")]
    [InlineData(Source.Plain, "notes", null, "{dir}/notes is a folder, not a file")]
    [InlineData(Source.Archive, "assets/media/missing.srt", null, "archive {dir}/media.zip has no entry 'assets/media/missing.srt'")]
    [InlineData(Source.Archive, "assets/media/", null, "archive {dir}/media.zip has no entry 'assets/media/'")]
    [InlineData(Source.Damaged, "assets/media/a.srt", null, "archive {dir}/damaged.zip is damaged (entry 'assets/media/a.srt')")]
    [InlineData(Source.NotThere, "assets/media/a.srt", null, "archive {dir}/absent.zip does not exist")]
    // Entry names may not climb out or be absolute.
    [InlineData(Source.Archive, "assets/../../etc/passwd", null, "entry 'assets/../../etc/passwd' is refused: the path climbs out of its folder with '..'")]
    [InlineData(Source.Archive, "/etc/passwd", null, "entry '/etc/passwd' is refused: the path is absolute")]
    [InlineData(Source.Archive, "assets\\media\\a.srt", null, "is refused: the path contains a backslash")]
    [InlineData(Source.Plain, "notes/../notes/plain.txt", null, "the file path may not contain '..'")]
    public void Reads_files_and_archive_entries_off_the_main_thread_and_completes_at_the_next_frame(
        Source source, string rest, string? text, string? error)
    {
        using var dir = Fixture();
        using var t = new TestRuntime();
        var loader = UrlLoader.Of(t.Runtime);
        var load = loader.Load(Url(dir, source, rest));
        int completedOn = -1;
        // Attaching after Load cannot miss the event, even if the read has already ended, because
        // completion waits for the tick.
        load.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.True(loader.WaitForReads(TimeSpan.FromSeconds(10)));
        Assert.False(load.IsDone); // finished reading, not yet completed on the main thread

        t.Tick();
        Assert.True(load.IsDone);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        if (error == null)
        {
            Assert.Null(load.Error);
            Assert.Equal(text, load.Text);
        }
        else
        {
            Assert.Null(load.Bytes);
            Assert.Contains(error.Replace("{dir}", dir.Path), load.Error);
        }
    }

    /// <summary>
    /// The refusals rest on the URL's text alone, so a.zip need not exist, and TryParse and TryRead
    /// must give the same reason.
    /// </summary>
    [Theory]
    [InlineData("http://example.org/a.zip", "only file:// and jar:file:// URLs are read")]
    [InlineData("file://relative/path.txt", "the file path must be absolute")]
    [InlineData("jar:file:///a.zip", "a jar URL needs '!/' between the archive and the entry")]
    [InlineData("jar:file:///a.zip!/", "the path is empty")]
    [InlineData("", "the URL is empty")]
    public void Malformed_urls_are_refused_with_the_reason(string url, string reason)
    {
        Assert.Contains(reason, UrlLoader.TryParse(url, out _));
        Assert.Contains(reason, UrlLoader.TryRead(url, out var bytes));
        Assert.Null(bytes);
    }

    [Fact]
    public void A_routine_waiting_on_a_load_resumes_in_the_frame_it_completes_with_the_bytes()
    {
        using var dir = Fixture();
        using var t = new TestRuntime();
        // Reading in place removes thread timing, so the frame numbers below are exact.
        UrlLoader.Of(t.Runtime).ReadInBackground = false;
        var probe = t.Create("Probe").AddComponent<LoadProbe>();
        probe.Url = Url(dir, Source.Archive, "assets/media/a.srt");
        t.Tick();
        Assert.Equal(1, probe.StartedFrame);
        t.Tick();
        // The load starts in frame 1 and completes in frame 2, and the routine goes on within that
        // same frame, not one later.
        Assert.Equal((2L, "entry text"), (probe.ResumedFrame, probe.Text));
    }

    private sealed class LoadProbe : Component
    {
        public string Url = "";
        /// <summary>
        /// Frames start at -1, so a routine that never started or never resumed cannot pass for one
        /// that did.
        /// </summary>
        public long StartedFrame = -1, ResumedFrame = -1;
        public string? Text;

        protected internal override void OnBegin() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            var rt = Runtime!;
            StartedFrame = rt.Clock.FrameCount;
            var load = UrlLoader.Of(rt).Load(Url);
            yield return load;
            ResumedFrame = rt.Clock.FrameCount;
            Text = load.Text;
        }
    }

    [Theory]
    [InlineData(false, "its CRC-32 does not match")]
    [InlineData(true, "too many to read into memory")]
    public void A_read_into_memory_checks_the_entry_and_refuses_one_too_large(bool huge, string error)
    {
        using var dir = new TempFolder();
        var archive = Archives.Pack(Path.Combine(dir.Path, "media.zip"), store: false, ("assets/a.srt", new byte[5000]));
        // The entry really holds 5000 bytes but now claims 1,073,741,824, so the refusal must come
        // from the recorded size. The other case keeps the size and records a wrong checksum,
        // which shows once the data is read.
        if (huge) Archives.Lie(archive, size: 1u << 30);
        else Archives.Lie(archive, crc: 12345);
        Assert.Contains(error, UrlLoader.TryRead("jar:file://" + archive + "!/assets/a.srt", out var bytes));
        Assert.Null(bytes);
    }
}
