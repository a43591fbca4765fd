using System.IO.Compression;
using Tolvane.App.Commands;
using Tolvane.App.Content;
using Tolvane.App.Tests.Core;
using Tolvane.Engine;
using Tolvane.Engine.AR;
using Tolvane.Engine.Content;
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
        Folder = Path.Combine(Path.GetTempPath(), "tolvane-obb-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(Folder, "data"));
        Archive = Path.Combine(Folder, "install", "media.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(Archive)!);
        using (var zip = ZipFile.Open(Archive, ZipArchiveMode.Create))
            foreach (var (entry, text) in ArchiveEntries)
                using (var w = new StreamWriter(zip.CreateEntry(entry).Open())) w.Write(text);

        T = AppTest.NewRuntime(new CodeSceneSource()
            .Add("Loading", s =>
            {
                var camera = s.CreateObject("ARCamera");
                camera.AddComponent<ArCamera>();
                camera.SetActive(false);
                var info = s.CreateObject("Panel");
                info.AddComponent<UiText>();
                info.SetActive(false);
                // The loading screen is left to load at start; the extraction holds it whichever comes first.
                var loader = s.CreateObject("Loader");
                if (screenFirst) loader.AddComponent<LoadingScreen>().sceneName = "Next";
                var obb = loader.AddComponent<DownloadObb>();
                if (!screenFirst) loader.AddComponent<LoadingScreen>().sceneName = "Next";
                obb.filesToExtract = files;
                obb.ar_Camera = camera.GetComponent<ArCamera>();
                obb.infoGraphic = panel ? info : null;
                obb.downloadLabel = label ? info.GetComponent<UiText>() : null;
            })
            .Add("Next", s => s.CreateObject("Marker")));
        T.Runtime.DataFolder = Path.Combine(Folder, "data");
        Expansion = ExpansionFiles.For(T.Runtime);
        Expansion.ShippedArchive = shipArchive ? Archive : null;
        Expansion.CopyInBackground = background;
        UrlLoader.For(T.Runtime).ReadInBackground = background;
    }

    public TestRuntime T { get; }
    public string Folder { get; }
    public string Archive { get; }
    public ExpansionFiles Expansion { get; }
    public string Data => T.Runtime.DataFolder;
    public string MainFile => Data + "/obb/org.tolvane.ar/main.1.org.tolvane.ar.obb";
    public string Scene => T.Runtime.Scenes.ActiveScene.Name;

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

    public string? Read(string relative) => File.Exists(Path.Combine(Data, relative)) ? File.ReadAllText(Path.Combine(Data, relative)) : null;

    public SceneObject? Object(string name) => T.Runtime.Scenes.ActiveScene.RootObjects.FirstOrDefault(o => o.Name == name);

    /// <summary>Loads the loading scene in frame 1 and runs until the next scene is active; returns that frame.</summary>
    public long RunToNext(Action<long>? eachFrame = null, double maxSeconds = 10)
    {
        T.Runtime.Scenes.LoadScene(0);
        double limit = maxSeconds;
        while (Scene != "Next")
        {
            if (T.Clock.Time > limit) throw new TimeoutException("the next scene did not load");
            T.Tick();
            eachFrame?.Invoke(T.Clock.FrameCount);
        }
        return T.Clock.FrameCount;
    }

    public List<string> Errors => T.Logs.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();

    public void Dispose()
    {
        T.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public class DownloadObbTests
{
    private static readonly string[] AllFiles = { "media/video/A.mp4", "media/notes.txt", "media/deep/sub/c.srt", "media/b.mp4.txt" };

    [Fact]
    public void First_run_fetches_the_archive_waits_for_it_copies_every_entry_with_progress_then_hands_over()
    {
        using var rig = new ObbRig(AllFiles);
        var labels = new List<(long Frame, string Text)>();
        long cameraOn = -1;
        long next = rig.RunToNext(frame =>
        {
            if (rig.Scene != "Loading") return;
            var text = rig.Object("Panel")!.GetComponent<UiText>()!.Text;
            if (labels.Count == 0 || labels[^1].Text != text) labels.Add((frame, text));
            if (cameraOn < 0 && rig.Object("ARCamera")!.ActiveSelf) cameraOn = frame;
        });

        // Frame 1 starts; the routine waits 0.5 s (to frame 31), then copies one entry per frame (32 to 35),
        // switches the camera on and asks for the next scene, which replaces the loading scene in frame 36.
        Assert.Equal(36, next);
        Assert.Equal(35, cameraOn);
        Assert.Equal(new (long, string)[] { (1, ""), (31, "Extracting File 1 of 4"), (32, "Extracting File 2 of 4"),
                                            (33, "Extracting File 3 of 4"), (34, "Extracting File 4 of 4") }, labels);
        var url = "jar:file://" + rig.MainFile + "!/assets/";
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
    public void A_later_run_keeps_unpacked_videos_and_copies_everything_else_again_counting_every_entry()
    {
        using var rig = new ObbRig(AllFiles);
        rig.PlaceMainFile();
        rig.Write("media/video/A.mp4", "kept video");
        rig.Write("media/b.mp4.txt", "kept too: .mp4 appears in the name");
        rig.Write("media/notes.txt", "stale notes");

        long next = rig.RunToNext();

        // Two entries are skipped without a load, so only two frames of copying follow the wait.
        Assert.Equal(34, next);
        Assert.Equal(1, rig.T.Logs.Count(".obb already available"));
        Assert.False(rig.T.Logs.Contains("NEED TO DOWNLOAD OBB"));
        Assert.Equal(("kept video", "kept too: .mp4 appears in the name", "notes", "cue"),
            (rig.Read("media/video/A.mp4"), rig.Read("media/b.mp4.txt"), rig.Read("media/notes.txt"), rig.Read("media/deep/sub/c.srt")));
        Assert.Equal(4, rig.T.Logs.Messages.Count(m => m.StartsWith("Extracting file: ")));
        Assert.Equal(2, rig.T.Logs.Messages.Count(m => m.StartsWith("Extracting jar:")));
        Assert.Empty(rig.Errors);
    }

    public enum Setup { Normal, NoLabelNoPanel, LabelOnly, NoStorage, NoShippedArchive, DamagedMainFile, UnwritableDestination }

    [Theory]
    // setup, files, frame of the next scene, camera switched on, label text at the end, error fragments ('|'), files present afterwards
    [InlineData(Setup.Normal, "", 32, true, "", "", "")]
    [InlineData(Setup.NoLabelNoPanel, "media/notes.txt,media/deep/sub/c.srt", 34, true, "", "", "media/notes.txt,media/deep/sub/c.srt")]
    [InlineData(Setup.LabelOnly, "media/notes.txt", 33, true, "Extracting File 1 of 1", "", "media/notes.txt")]
    [InlineData(Setup.Normal, "media/missing.txt,media/notes.txt", 34, true, "Extracting File 2 of 2",
                "www error archive {main} has no entry 'assets/media/missing.txt'", "media/notes.txt")]
    [InlineData(Setup.Normal, "../escape.txt,/etc/hostname,media/notes.txt", 33, true, "Extracting File 3 of 3",
                "entry 0 of filesToExtract, '../escape.txt' is refused|entry 1 of filesToExtract, '/etc/hostname' is refused", "media/notes.txt")]
    [InlineData(Setup.NoStorage, "media/notes.txt", 2, false, "", "no expansion-file folder", "")]
    [InlineData(Setup.NoShippedArchive, "media/notes.txt", 32, true, "",
                "Expansion file could not be fetched|The main expansion file {main} is missing and could not be fetched", "")]
    [InlineData(Setup.DamagedMainFile, "media/notes.txt,media/deep/sub/c.srt", 34, true, "Extracting File 2 of 2",
                "www error archive {main} is damaged (entry 'assets/media/notes.txt')|www error archive {main} is damaged (entry 'assets/media/deep/sub/c.srt')", "")]
    [InlineData(Setup.UnwritableDestination, "media/notes.txt,media/deep/sub/c.srt", 33, false, "Extracting File 1 of 2",
                "File {data}/media/notes.txt cannot be written", "")]
    public void Every_outcome_ends_in_the_next_scene(Setup setup, string files, long nextFrame, bool cameraOn, string label,
        string errors, string present)
    {
        using var rig = new ObbRig(files.Split(',', StringSplitOptions.RemoveEmptyEntries),
            label: setup is not (Setup.NoLabelNoPanel), panel: setup is not (Setup.NoLabelNoPanel or Setup.LabelOnly),
            shipArchive: setup != Setup.NoShippedArchive);
        switch (setup)
        {
            case Setup.NoStorage: rig.Expansion.StorageMounted = false; break;
            case Setup.DamagedMainFile:
                Directory.CreateDirectory(Path.GetDirectoryName(rig.MainFile)!);
                File.WriteAllText(rig.MainFile, "PK\u0003\u0004 a broken archive");
                break;
            case Setup.UnwritableDestination: Directory.CreateDirectory(Path.Combine(rig.Data, "media", "notes.txt")); break;
        }
        bool camera = false;
        string? lastLabel = null;
        long next = rig.RunToNext(_ =>
        {
            if (rig.Scene != "Loading") return;
            camera = rig.Object("ARCamera")!.ActiveSelf;
            lastLabel = rig.Object("Panel")!.GetComponent<UiText>()!.Text;
        });

        Assert.Equal(nextFrame, next);
        Assert.Equal(cameraOn, camera);
        Assert.Equal(label, lastLabel);
        Assert.Equal(1, rig.T.Logs.Count("Load level..."));
        var expected = errors.Split('|', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Replace("{main}", rig.MainFile).Replace("{data}", rig.Data)).ToList();
        Assert.Equal(expected.Count, rig.Errors.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Contains(expected[i], rig.Errors[i]);
        foreach (var file in present.Split(',', StringSplitOptions.RemoveEmptyEntries)) Assert.NotNull(rig.Read(file));
        // Without a label there is no progress and no "Extracting file: " line; the copying is the same.
        if (setup == Setup.NoLabelNoPanel) Assert.False(rig.T.Logs.Contains("Extracting file: "));
        Assert.False(File.Exists(Path.Combine(rig.Folder, "escape.txt")));
        if (setup == Setup.NoStorage) Assert.Contains("no access to external storage", rig.T.Logs.Messages);
        if (setup == Setup.NoShippedArchive) Assert.Contains("Waiting for mainPath ", rig.T.Logs.Messages);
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
        rig.T.Tick();
        Assert.Equal(LoadingScreen.LoadStyle.manual, rig.T.Runtime.FindFirst<LoadingScreen>()!.loadStyle);
        Assert.False(rig.T.Logs.Contains("Load level..."));
        Assert.Equal(new[] { "ARData/yourdatafile.dat", "ARData/yourxmlfile.xml", "somevideo.mp4" }, new DownloadObb().filesToExtract);
    }
}
