/*
 * Runs the start-up extraction of media from a zip archive against a real temporary folder, and
 * checks which files land in the data folder, what is logged and in which frame the next scene
 * takes over. ObbRig builds the folder, the archive, a runtime and two scenes. A test arranges
 * files and switches on the rig first, then calls RunToNext, which loads the loading scene and
 * ticks frame by frame, and finally compares the disk, the logs and the returned frame number. The
 * archive in the install folder is the source; the main file under the data folder is the copy
 * that entries are unpacked from.
 */
using System.IO.Compression;
using Tolvane.App.Commands;
using Tolvane.App.Content;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.AR;
using Tolvane.Engine.Content;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Content;

/// <summary>
/// A loading scene ("Loading", then "Next") with a loading screen, the extraction component, an inactive AR camera
/// and an inactive panel with a text, over a small archive shipped with the install. Copies and reads run inline,
/// so every step falls on an exact frame.
/// </summary>
internal sealed class ObbRig : IDisposable
{
    /// <summary>
    /// Entry names carry the "assets/" prefix that the requested paths lack: the tests cut it off,
    /// so "assets/media/notes.txt" is expected at "media/notes.txt" in the data folder. The first
    /// entry is the one the corruption tests damage, because its local header starts the file.
    /// </summary>
    public static readonly (string Entry, string Text)[] ArchiveEntries =
    {
        ("assets/media/video/A.mp4", "video a"),
        ("assets/media/notes.txt", "notes"),
        ("assets/media/deep/sub/c.srt", "cue"),
        ("assets/media/b.mp4.txt", "mp4 before another extension"),
    };

    public ObbRig(string[] files, bool label = true, bool panel = true, bool shipArchive = true, bool background = false,
        bool screenFirst = false)
    {
        // A random folder name keeps rigs apart, since one test holds two at once and test classes
        // may run in parallel.
        Folder = Path.Combine(Path.GetTempPath(), "tolvane-obb-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(Folder, "data"));
        Archive = Path.Combine(Folder, "install", "media.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(Archive)!);
        // The zip's directory is written when the archive is disposed, so this block has to end
        // before anything reads or copies the file. Each writer is closed before the next entry is
        // created, as create mode allows one open entry at a time.
        using (var zip = ZipFile.Open(Archive, ZipArchiveMode.Create))
            foreach (var (entry, text) in ArchiveEntries)
                using (var w = new StreamWriter(zip.CreateEntry(entry).Open())) w.Write(text);

        // "Loading" is added first because RunToNext loads scene 0.
        T = AppTest.NewRuntime(new CodeSceneSource()
            .Add("Loading", s =>
            {
                var camera = s.CreateObject("ARCamera");
                camera.AddComponent<ARCamera>();
                camera.SetActive(false);
                var info = s.CreateObject("Panel");
                info.AddComponent<UIText>();
                info.SetActive(false);
                // The loading screen is left to load at start; the extraction holds it whichever comes first.
                var loader = s.CreateObject("Loader");
                if (screenFirst) loader.AddComponent<LoadingScreen>().sceneName = "Next";
                var obb = loader.AddComponent<DownloadObb>();
                if (!screenFirst) loader.AddComponent<LoadingScreen>().sceneName = "Next";
                obb.filesToExtract = files;
                obb.ar_Camera = camera.GetComponent<ARCamera>();
                // The panel and its text exist in every setup; only the references on the
                // component are left null. Tests can therefore read the panel's text even when the
                // component was given no label.
                obb.infoGraphic = panel ? info : null;
                obb.downloadLabel = label ? info.GetComponent<UIText>() : null;
            })
            .Add("Next", s => s.CreateObject("Marker")));
        // The folder and the switches below are set after the runtime exists but before a scene is
        // loaded, so a test can still replace them between the constructor and RunToNext.
        T.Runtime.DataFolder = Path.Combine(Folder, "data");
        Expansion = ExpansionFiles.Of(T.Runtime);
        Expansion.ShippedArchive = shipArchive ? Archive : null;
        Expansion.CopyInBackground = background;
        // The copy of the archive and the reads of its entries have separate switches; both must
        // be off for the exact frame numbers the tests expect.
        UrlLoader.Of(T.Runtime).ReadInBackground = background;
    }

    public TestRuntime T { get; }
    public string Folder { get; }
    public string Archive { get; }
    public ExpansionFiles Expansion { get; }
    public string Data => T.Runtime.DataFolder;
    /// <summary>
    /// Derived from Data at each use, so it follows a test that changes DataFolder. It is joined
    /// with "/" because the tests compare it character by character with logged text.
    /// </summary>
    public string MainFile => Data + "/obb/org.tolvane.ar/main.1.org.tolvane.ar.obb";
    public string Scene => T.Runtime.Scenes.ActiveScene.Name;

    /// <summary>
    /// Puts a sound copy where a finished fetch would leave it, so the run starts as a later one.
    /// File.Copy without overwrite throws if the main file is already there.
    /// </summary>
    public void PlaceMainFile()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(MainFile)!);
        File.Copy(Archive, MainFile);
    }

    public void Write(string relative, string text)
    {
        var full = Path.Combine(Data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Null means there is no such file, which keeps a missing file apart from an empty one. A
    /// directory of that name gives null too.
    /// </summary>
    public string? Read(string relative) => File.Exists(Path.Combine(Data, relative)) ? File.ReadAllText(Path.Combine(Data, relative)) : null;

    public SceneObject? Object(string name) => T.Runtime.Scenes.ActiveScene.RootObjects.FirstOrDefault(o => o.Name == name);

    /// <summary>Loads the loading scene in frame 1 and runs until the next scene is active; returns that frame.</summary>
    public long RunToNext(Action<long>? eachFrame = null, double maxSeconds = 10)
    {
        // This only asks for the scene; it becomes active during a tick, which is why the loop
        // waits for the name "Next" and not for a change of scene.
        T.Runtime.Scenes.LoadScene(0);
        double limit = maxSeconds;
        while (Scene != "Next")
        {
            // The limit is in engine time, not real time, and turns a run that never hands over
            // into a failed test instead of an endless loop.
            if (T.Clock.Time > limit) throw new TimeoutException("the next scene did not load");
            T.Tick();
            // Called after the tick, so it also runs for the frame in which "Next" has just become
            // active. Callbacks that look up objects of the loading scene have to check Scene
            // first.
            eachFrame?.Invoke(T.Clock.FrameCount);
        }
        return T.Clock.FrameCount;
    }

    /// <summary>
    /// Holds warnings as well as errors, in the order they were logged, so an empty list means that
    /// nothing above Info was reported.
    /// </summary>
    public List<string> Errors => T.Logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();

    public void Dispose()
    {
        // The runtime goes first, so that it is finished with the folder before the folder is
        // deleted. An IOException from the deletion is ignored and does not fail a test that has
        // passed.
        T.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public class DownloadObbTests
{
    /// <summary>
    /// The same four files as ArchiveEntries, in the same order, without "assets/". The order
    /// matters for the expected log lines and for "File 4 of 4".
    /// </summary>
    private static readonly string[] AllFiles = { "media/video/A.mp4", "media/notes.txt", "media/deep/sub/c.srt", "media/b.mp4.txt" };

    [Fact]
    public void First_run_fetches_the_archive_waits_for_it_copies_every_entry_with_progress_then_hands_over()
    {
        using var rig = new ObbRig(AllFiles);
        var labels = new List<(long Frame, string Text)>();
        long cameraOn = -1;
        long next = rig.RunToNext(frame =>
        {
            // In the last frame the active scene is "Next", which has no "Panel" or "ARCamera", so
            // the lookups below would return null.
            if (rig.Scene != "Loading") return;
            var text = rig.Object("Panel")!.GetComponent<UIText>()!.Text;
            // Only changes of the text are recorded, as seen at the end of a frame. Four entries
            // unpacked within frame 2 therefore leave one record, "Extracting File 4 of 4", and
            // not four.
            if (labels.Count == 0 || labels[^1].Text != text) labels.Add((frame, text));
            if (cameraOn < 0 && rig.Object("ARCamera")!.ActiveSelf) cameraOn = frame;
        });

        // Frame 1 starts the fetch; the routine waits for it, not for a fixed time. It completes in frame 2, where
        // every entry is unpacked (the reads are inline here, so all fit the frame), the camera goes on and the
        // next scene is asked for; it replaces the loading scene in frame 3.
        Assert.Equal(3, next);
        Assert.Equal(2, cameraOn);
        Assert.Equal(new (long, string)[] { (1, ""), (2, "Extracting File 4 of 4") }, labels);
        var url = "jar:file://" + rig.MainFile + "!/assets/";
        // Compares the complete log, so a missing, additional or reordered message fails, and so
        // does an unexpected warning.
        Assert.Equal(new[]
        {
            "Check for expansion files", "Exp path: " + rig.Data + "/obb/org.tolvane.ar", "NEED TO DOWNLOAD OBB",
            "Fetching the expansion file from " + rig.Archive,
            "Expansion file fetched: " + rig.MainFile + " (" + new FileInfo(rig.Archive).Length + " bytes)",
            "Waiting for mainPath " + rig.MainFile,
            "Extracting file: media/video/A.mp4", "Extracting " + url + "media/video/A.mp4",
            "Extracting file: media/notes.txt", "Extracting " + url + "media/notes.txt",
            "Extracting file: media/deep/sub/c.srt", "Extracting " + url + "media/deep/sub/c.srt",
            "Extracting file: media/b.mp4.txt", "Extracting " + url + "media/b.mp4.txt",
            "Load level...",
        }, rig.T.Logs.Messages);
        foreach (var (entry, text) in ObbRig.ArchiveEntries)
            Assert.Equal(text, rig.Read(entry["assets/".Length..]));
    }

    [Fact]
    public void A_later_run_leaves_files_that_match_their_entries_alone_and_unpacks_the_others_again()
    {
        using var rig = new ObbRig(AllFiles);
        rig.PlaceMainFile();
        // Five bytes where the entry has seven ("video a"). Together with the stale notes this
        // gives two files to replace, while the other two already equal their entries.
        rig.Write("media/video/A.mp4", "video");            // cut short: a run stopped while writing it
        rig.Write("media/b.mp4.txt", "mp4 before another extension");
        rig.Write("media/notes.txt", "stale notes");       // same name, other contents (a rebuilt archive)
        rig.Write("media/deep/sub/c.srt", "cue");
        // An old fixed time on the four files makes a rewrite visible: a file written again gets
        // the current time, an untouched one keeps 2020.
        var untouched = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var f in AllFiles) File.SetLastWriteTimeUtc(Path.Combine(rig.Data, f), untouched);

        long next = rig.RunToNext();

        // No fixed wait: the archive is there, so every entry is checked in frame 1 and the next scene loads in 2.
        Assert.Equal(2, next);
        Assert.Equal(1, rig.T.Logs.Count(".obb already available"));
        Assert.False(rig.T.Logs.Contains("NEED TO DOWNLOAD OBB"));
        foreach (var (entry, text) in ObbRig.ArchiveEntries)
            Assert.Equal(text, rig.Read(entry["assets/".Length..]));
        // Sorted, because the expected array is in alphabetical order and AllFiles is not:
        // "media/notes.txt" comes before "media/video/A.mp4".
        var rewritten = AllFiles.Where(f => File.GetLastWriteTimeUtc(Path.Combine(rig.Data, f)) != untouched).Order();
        Assert.Equal(new[] { "media/notes.txt", "media/video/A.mp4" }, rewritten);
        // The line is logged for files that are left alone too, so the count is four although only
        // two are rewritten.
        Assert.Equal(4, rig.T.Logs.Messages.Count(m => m.StartsWith("Extracting file: ")));
        // Entries pass through files with a temporary suffix; none may remain once the run has
        // ended.
        Assert.Empty(Directory.GetFiles(rig.Data, "*" + EntryUnpacker.TemporarySuffix + "*", SearchOption.AllDirectories));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Each value but Normal names one departure from the standard rig; the test's switch and
    /// constructor arguments put it into effect.
    /// </summary>
    public enum Setup { Normal, NoLabelNoPanel, LabelOnly, NoStorage, NoShippedArchive, DamagedMainFile, UnwritableDestination }

    /// <summary>
    /// Frame 3 is the usual result when the main file has to be fetched: the fetch starts in frame
    /// 1, ends in frame 2, and the scene changes in frame 3. Without storage there is nothing to
    /// wait for, so it is frame 2 and the camera stays off. {main} and {data} stand for paths that
    /// are known only once the rig exists.
    /// </summary>
    [Theory]
    // setup, files, frame of the next scene, camera switched on, label text at the end, error fragments ('|'), files present afterwards
    [InlineData(Setup.Normal, "", 3, true, "", "", "")]
    [InlineData(Setup.NoLabelNoPanel, "media/notes.txt,media/deep/sub/c.srt", 3, true, "", "", "media/notes.txt,media/deep/sub/c.srt")]
    [InlineData(Setup.LabelOnly, "media/notes.txt", 3, true, "Extracting File 1 of 1", "", "media/notes.txt")]
    [InlineData(Setup.Normal, "media/missing.txt,media/notes.txt", 3, true, "Extracting File 2 of 2",
                "www error archive {main} has no entry 'assets/media/missing.txt'", "media/notes.txt")]
    [InlineData(Setup.Normal, "../escape.txt,/etc/hostname,media/notes.txt", 3, true, "Extracting File 3 of 3",
                "entry 0 of filesToExtract, '../escape.txt' is refused|entry 1 of filesToExtract, '/etc/hostname' is refused", "media/notes.txt")]
    [InlineData(Setup.NoStorage, "media/notes.txt", 2, false, "", "no expansion-file folder", "")]
    [InlineData(Setup.NoShippedArchive, "media/notes.txt", 3, true, "",
                "Expansion file could not be fetched|The main expansion file {main} is missing and could not be fetched", "")]
    // A damaged copy of the archive in the data folder is set aside and fetched again.
    [InlineData(Setup.DamagedMainFile, "media/notes.txt,media/deep/sub/c.srt", 3, true, "Extracting File 2 of 2",
                "Expansion file {main} is damaged (it holds", "media/notes.txt,media/deep/sub/c.srt")]
    [InlineData(Setup.UnwritableDestination, "media/notes.txt,media/deep/sub/c.srt", 3, false, "Extracting File 1 of 2",
                "File {data}/media/notes.txt cannot be written", "")]
    public void Every_outcome_ends_in_the_next_scene(Setup setup, string files, long nextFrame, bool cameraOn, string label,
        string errors, string present)
    {
        // Empty pieces are removed, so "" gives an empty list of files and not a list with one
        // empty name.
        using var rig = new ObbRig(files.Split(',', StringSplitOptions.RemoveEmptyEntries),
            label: setup is not (Setup.NoLabelNoPanel), panel: setup is not (Setup.NoLabelNoPanel or Setup.LabelOnly),
            shipArchive: setup != Setup.NoShippedArchive);
        switch (setup)
        {
            case Setup.NoStorage: rig.Expansion.StorageMounted = false; break;
            case Setup.DamagedMainFile:
                Directory.CreateDirectory(Path.GetDirectoryName(rig.MainFile)!);
                // Begins with the signature of a zip entry but has no valid structure behind it,
                // so a look at the first bytes alone would accept it.
                File.WriteAllText(rig.MainFile, "PK\u0003\u0004 a broken archive");
                break;
            // A directory with the name of the destination file makes the write fail without
            // relying on file permissions. The label stops at "File 1 of 2" because the second
            // file is not tried.
            case Setup.UnwritableDestination: Directory.CreateDirectory(Path.Combine(rig.Data, "media", "notes.txt")); break;
        }
        bool camera = false;
        string? lastLabel = null;
        long next = rig.RunToNext(_ =>
        {
            if (rig.Scene != "Loading") return;
            camera = rig.Object("ARCamera")!.ActiveSelf;
            lastLabel = rig.Object("Panel")!.GetComponent<UIText>()!.Text;
        });

        Assert.Equal(nextFrame, next);
        Assert.Equal(cameraOn, camera);
        Assert.Equal(label, lastLabel);
        Assert.Equal(1, rig.T.Logs.Count("Load level..."));
        var expected = errors.Split('|', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Replace("{main}", rig.MainFile).Replace("{data}", rig.Data)).ToList();
        // The equal count comes first: it catches additional reports and keeps the index into
        // rig.Errors within range. After that, each fragment is matched with the report at the
        // same position.
        Assert.Equal(expected.Count, rig.Errors.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Contains(expected[i], rig.Errors[i]);
        foreach (var file in present.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.NotNull(rig.Read(file));
        // Without a label there is no progress and no "Extracting file: " line; the copying is the same.
        if (setup == Setup.NoLabelNoPanel) Assert.False(rig.T.Logs.Contains("Extracting file: "));
        // Where "../escape.txt" would land: the data folder is Folder/data, so one step up is
        // Folder itself.
        Assert.False(File.Exists(Path.Combine(rig.Folder, "escape.txt")));
        if (setup == Setup.NoStorage) Assert.Contains("no access to external storage", rig.T.Logs.Messages);
        // On a list of strings, Contains compares whole messages, so this expects the line with no
        // path after it, unlike the line of a successful fetch.
        if (setup == Setup.NoShippedArchive) Assert.Contains("Waiting for mainPath ", rig.T.Logs.Messages);
    }

    /// <summary>
    /// Two kinds of damage, and one sound archive under an awkward path. The last has a null
    /// warning and must run without any report.
    /// </summary>
    public enum Copy { Truncated, Corrupted, BangInDataPath }

    [Theory]
    [InlineData(Copy.Truncated, "is damaged (it holds")]
    [InlineData(Copy.Corrupted, "is damaged (1 of its entries do not match their checksums)")]
    [InlineData(Copy.BangInDataPath, null)]
    public void A_damaged_copy_of_the_archive_is_set_aside_and_fetched_again_in_the_same_start(Copy copy, string? warning)
    {
        using var rig = new ObbRig(AllFiles);
        // Set before PlaceMainFile, because MainFile follows the data folder. The folder "data!"
        // puts a "!/" into the path ahead of the one that separates archive and entry in a jar
        // URL; splitting at the first would cut the path off at "data".
        if (copy == Copy.BangInDataPath) rig.T.Runtime.DataFolder = Path.Combine(rig.Folder, "data!", "x");
        rig.PlaceMainFile();
        var bytes = File.ReadAllBytes(rig.MainFile);
        // Keeping the first half loses the zip's directory, which is stored at the end of the
        // file.
        if (copy == Copy.Truncated) File.WriteAllBytes(rig.MainFile, bytes[..(bytes.Length / 2)]);
        if (copy == Copy.Corrupted)
        {
            // A byte in the first entry's data, behind its local header and name.
            int data = 30 + BitConverter.ToUInt16(bytes, 26) + BitConverter.ToUInt16(bytes, 28);
            // XOR with a non-zero value is certain to change the byte, and the file keeps its
            // length, so the size alone does not give the damage away.
            bytes[data + 1] ^= 0x5A;
            File.WriteAllBytes(rig.MainFile, bytes);
        }

        rig.RunToNext();

        foreach (var (entry, text) in ObbRig.ArchiveEntries)
            Assert.Equal(text, rig.Read(entry["assets/".Length..]));
        var warnings = rig.T.Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        if (warning == null) { Assert.Empty(rig.Errors); return; }
        Assert.True(warnings.Any(w => w.Contains(warning)), string.Join("\n", rig.T.Logs.Messages));
        Assert.Contains(warnings, w => w.StartsWith("Expansion file " + rig.MainFile + " ") && w.Contains(warning) && w.EndsWith("is fetched again"));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(rig.MainFile)!, "*.damaged-*"));
        // The array was read before the damage and always has the full length, so this also proves
        // that the new copy is complete.
        Assert.Contains("Expansion file fetched: " + rig.MainFile + " (" + bytes.Length + " bytes)", rig.T.Logs.Messages);
        // A corrupted entry is reported once, before the archive is fetched again; nothing else goes wrong.
        Assert.Equal(copy == Copy.Corrupted ? 2 : 1, rig.Errors.Count);
    }

    /// <summary>
    /// Fetching again cannot help when the source itself is damaged; a run that tried would copy
    /// the same bytes at each start.
    /// </summary>
    [Fact]
    public void A_damaged_shipped_archive_is_reported_once_a_start_and_neither_copied_again_nor_set_aside()
    {
        using var first = new ObbRig(AllFiles);
        var bytes = File.ReadAllBytes(first.Archive);
        // A byte in the first entry's data, behind its local header and name.
        int data = 30 + BitConverter.ToUInt16(bytes, 26) + BitConverter.ToUInt16(bytes, 28);
        bytes[data + 1] ^= 0x5A;
        File.WriteAllBytes(first.Archive, bytes);

        // Five starts of one installation: the first uses the rig whose archive was damaged, the
        // later ones a new runtime pointed at the same data folder and archive.
        for (int start = 0; start < 5; start++)
        {
            using var rig = start == 0 ? null : new ObbRig(AllFiles);
            var run = rig ?? first;
            run.T.Runtime.DataFolder = first.Data;
            run.Expansion.ShippedArchive = first.Archive;
            run.RunToNext();

            var reports = run.Errors.Where(e => e.Contains("the media archive itself is damaged: " + first.Archive)).ToList();
            Assert.True(reports.Count == 1, $"start {start}:\n" + string.Join("\n", run.T.Logs.Messages));
            // Only the first start fetches; the later ones find the main file already in the data
            // folder.
            Assert.Equal(start == 0 ? 1 : 0, run.T.Logs.Messages.Count(m => m.StartsWith("Fetching the expansion file")));
            Assert.DoesNotContain(run.T.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is fetched again"));
            // The sound entries are unpacked all the same.
            Assert.Equal("notes", run.Read("media/notes.txt"));
        }
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(first.MainFile)!, "*.damaged-*"));
    }

    /// <summary>
    /// Calls SetAside directly and loads no scene. Three rounds would leave three files if earlier
    /// ones were not removed.
    /// </summary>
    [Fact]
    public void Of_the_copies_set_aside_only_the_latest_is_kept()
    {
        using var rig = new ObbRig(AllFiles);
        rig.PlaceMainFile();
        for (int n = 0; n < 3; n++)
        {
            File.Copy(rig.Archive, rig.MainFile, overwrite: true);
            rig.Expansion.SetAside(rig.MainFile, "a test");
        }
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(rig.MainFile)!, "*.damaged-*"));
    }

    [Fact]
    public void A_bomb_and_a_lying_entry_are_refused_and_the_rest_is_unpacked()
    {
        using var rig = new ObbRig(new[] { "media/bomb.bin", "media/notes.txt", "media/lie.srt" });
        Directory.CreateDirectory(Path.GetDirectoryName(rig.MainFile)!);
        using (var zip = ZipFile.Open(rig.MainFile, ZipArchiveMode.Create))
        {
            // 32 << 20 is 33,554,432 zero bytes, which compress to a tiny fraction of that size.
            using (var s = zip.CreateEntry("assets/media/bomb.bin", System.IO.Compression.CompressionLevel.SmallestSize).Open()) s.Write(new byte[32 << 20]);
            using (var w = new StreamWriter(zip.CreateEntry("assets/media/notes.txt").Open())) w.Write("notes");
            using (var w = new StreamWriter(zip.CreateEntry("assets/media/lie.srt").Open())) w.Write("a line that the directory says is shorter");
        }
        // The last entry's declared size is cut to 4 bytes, in the central directory.
        var bytes = File.ReadAllBytes(rig.MainFile);
        // Searches for the signature that opens a record of the zip's central directory. Records
        // follow the order of creation, so the last match belongs to "lie.srt".
        int last = Enumerable.Range(0, bytes.Length - 4).Last(i => BitConverter.ToUInt32(bytes, i) == 0x02014b50);
        // The uncompressed size is at offset 24 of the record. The entry holds 41 bytes, but the
        // directory now declares 4.
        BitConverter.GetBytes(4u).CopyTo(bytes, last + 24);
        File.WriteAllBytes(rig.MainFile, bytes);
        // With no archive to fetch from, the outcome depends on this handmade file alone.
        rig.Expansion.ShippedArchive = null;

        rig.RunToNext();

        Assert.Equal("notes", rig.Read("media/notes.txt"));
        Assert.Null(rig.Read("media/bomb.bin"));
        Assert.Null(rig.Read("media/lie.srt"));
        // One report for each refused entry, in the order of the requested files; "notes.txt"
        // between them is unpacked without one.
        Assert.Equal(2, rig.Errors.Count);
        Assert.Contains("www error archive " + rig.MainFile + " (entry 'assets/media/bomb.bin') is refused", rig.Errors[0]);
        Assert.Contains("www error archive " + rig.MainFile + " (entry 'assets/media/lie.srt') is damaged", rig.Errors[1]);
    }

    [Fact]
    public void With_the_copy_and_the_reads_on_their_own_threads_the_media_arrives_and_the_next_scene_loads()
    {
        using var rig = new ObbRig(AllFiles, background: true);
        // Engine frames take no real time here; a short pause per frame lets the other threads finish their work.
        rig.RunToNext(_ => Thread.Sleep(1), maxSeconds: 600);
        foreach (var (entry, text) in ObbRig.ArchiveEntries)
            Assert.Equal(text, rig.Read(entry["assets/".Length..]));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_second_copying_routine_ends_when_the_main_file_is_there_so_every_entry_is_copied_once()
    {
        using var rig = new ObbRig(AllFiles);
        rig.PlaceMainFile();
        // A second copying routine, started in the first frame, polls beside the first.
        rig.RunToNext(frame => { if (frame == 1) rig.T.Runtime.FindFirst<DownloadObb>()!.StartRoutine(nameof(DownloadObb.CopyFiles)); });

        Assert.Equal(AllFiles.Length, rig.T.Logs.Messages.Count(m => m.StartsWith("Extracting file: ")));
        Assert.Equal(2, rig.T.Logs.Count("Waiting for mainPath " + rig.MainFile));
        Assert.Equal(1, rig.T.Logs.Count("Load level..."));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_loading_screen_on_its_object_is_switched_to_manual_and_the_placeholder_list_is_the_default(bool screenFirst)
    {
        using var rig = new ObbRig(AllFiles, screenFirst: screenFirst);
        rig.T.Runtime.Scenes.LoadScene(0);
        // One tick only: the main file is not there yet, so the extraction is still waiting and
        // the loading screen must not have moved on by itself.
        rig.T.Tick();
        Assert.Equal(LoadingScreen.LoadStyle.manual, rig.T.Runtime.FindFirst<LoadingScreen>()!.loadStyle);
        Assert.False(rig.T.Logs.Contains("Load level..."));
        // Created outside a scene, so the list holds the field's initial value and not the rig's
        // files.
        Assert.Equal(new[] { "ARData/yourdatafile.dat", "ARData/yourxmlfile.xml", "somevideo.mp4" }, new DownloadObb().filesToExtract);
    }
}
