/*
 * Starts two real player processes at the same moment on one empty data folder and checks what
 * they leave behind. The test packs the media into an archive, asks the Loading scene which files
 * it unpacks, and passes both to RunRounds. Each round runs the pair to the end, then compares
 * exit codes, the common log and every listed file with the archive.
 */
using System.IO.Compression;
using Tolvane.App.Content;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Video;
using Tolvane.Engine.Content;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.TestSupport;

namespace Tolvane.Media.Tests;

/// <summary>
/// Two players started together on one fresh data folder: both unpack into it (one waits for the other), and both
/// end with every listed media file whole, without an error.
/// </summary>
public class SharedDataFolderTests
{
    /// <summary>
    /// The overlap of two starting processes differs from run to run, so the race is repeated, each
    /// time in a new folder.
    /// </summary>
    private const int Rounds = 3;

    [PrivateWindowFact]
    public void Two_players_started_together_on_a_fresh_data_folder_both_end_with_every_file_whole()
    {
        var work = PlayerProcess.NewDataDir();
        var archive = Path.Combine(work, "media.zip");
        ExpansionArchive.Pack(Path.Combine(PlayerProcess.ContentDir, "media"), archive);
        var listed = ListedFiles();
        // With an empty list the file checks below would pass without checking anything.
        Assert.NotEmpty(listed);
        using var zip = ZipFile.OpenRead(archive);
        try { RunRounds(work, archive, zip, listed); }
        finally { Directory.Delete(work, recursive: true); }
    }

    private static void RunRounds(string work, string archive, ZipArchive zip, List<string> listed)
    {
        using var display = PrivateDisplay.Start();
        for (int round = 0; round < Rounds; round++)
        {
            var data = Path.Combine(work, $"data-{round}");
            Directory.CreateDirectory(data);
            var env = new Dictionary<string, string>
            {
                [Tolvane.Desktop.Hosting.PlayerSwitches.Expansion] = archive,
                [VlcVideoBackend.AudioVariable] = "none",
                ["DISPLAY"] = display.Name,
            };
            string[] args = { "--build", "public", "--data-dir", data, "--content", PlayerProcess.ContentDir, "--quit-after", "4" };
            // Each task waits here until the other has arrived, so neither process gets a head
            // start from the thread pool.
            using var start = new Barrier(2);
            var runs = Enumerable.Range(0, 2).Select(_ => Task.Run(() =>
            {
                start.SignalAndWait();
                return PlayerProcess.Run(args, dataDir: data, environment: env);
            })).ToArray();
            Task.WaitAll(runs);
            // Both runs share the folder (and its log); it goes with the first.
            using var first = runs[0].Result;
            var log = first.LogText;
            foreach (var r in runs.Select(t => t.Result)) Assert.True(r.ExitCode == 0, $"round {round}: {r}");
            // Warnings count as failures too, so a player that merely complains about the other's
            // files fails the round.
            var errors = log.Split('\n').Where(l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[warn]", StringComparison.Ordinal)).ToList();
            Assert.True(errors.Count == 0, $"round {round}:\n" + string.Join('\n', errors));
            foreach (var file in listed)
            {
                // A listed name is relative to the data folder, while the archive keeps the same
                // file under "assets/". Length and CRC come from the archive entry, so a truncated
                // or mixed copy is caught.
                var entry = zip.GetEntry("assets/" + file)!;
                Assert.True(EntryUnpacker.Matches(Path.Combine(data, file), entry.Length, entry.Crc32), $"round {round}: {file} is whole");
            }
            // A temporary file left at any depth would mean an unpacking that was never completed
            // or cleaned up.
            Assert.Empty(Directory.GetFiles(data, "*" + EntryUnpacker.TemporarySuffix + "*", SearchOption.AllDirectories));
        }
    }

    // The media files the loading scene unpacks.
    // What the loading scene unpacks, as its component lists it once loaded.
    private static List<string> ListedFiles()
    {
        // Builds the scene in this process, without a player. ToList runs the query while the
        // runtime is still alive; a lazy result would be evaluated after its disposal.
        using var t = new TestRuntime();
        ContentFolder.Mount(t.Runtime, PlayerProcess.ContentDir);
        return new FileSceneSource(PlayerProcess.ContentDir, "public").Build("Loading", 0).AllObjects()
            .SelectMany(o => o.GetComponents<DownloadObb>()).SelectMany(d => d.EntriesIn(PlayerProcess.ContentDir)).ToList();
    }
}
