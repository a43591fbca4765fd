using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Tolvane.App.Commands;
using Tolvane.Engine.AR;
using Tolvane.Engine.Content;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Routines;
using Tolvane.Engine.UI;

namespace Tolvane.App.Content;

/// <summary>
/// Unpacks the media at start-up: makes sure the main expansion file is there (fetching it when it is not), copies
/// the listed entries of its "assets" folder into the data folder with the progress on a label, switches the AR
/// camera on and asks the loading screen on its object to load the next scene. Entries are streamed to disk and
/// checked against the archive (size and CRC-32) before they take their names, so a run that is stopped leaves no
/// half-written file; files already unpacked and unchanged are left alone.
/// </summary>
/// <remarks>
/// Entries are plain relative paths; one that is absolute or climbs out with ".." is refused with an error and
/// skipped, so nothing is written outside the data folder. When the media cannot be had at all (no expansion-file
/// folder, a fetch that failed, a folder or file that cannot be written) the error is logged and the next scene
/// still loads, so the application goes on without the media instead of staying on the loading screen.
/// </remarks>
public class DownloadObb : Component
{
    public string[] filesToExtract = { "ARData/yourdatafile.dat", "ARData/yourxmlfile.xml", "somevideo.mp4" };
    /// <summary>
    /// Folders of the content folder ("media/video") whose files are added to <see cref="filesToExtract"/> when the
    /// component starts, each folder's files in ordinal order: the list follows the media shipped, so a new
    /// portrait's or language's files are unpacked without a list to keep.
    /// </summary>
    public string[] extractFolders = Array.Empty<string>();
    public UIText? downloadLabel;
    public SceneObject? infoGraphic;
    public ARCamera? ar_Camera;
    private string? expPath;
    private bool downloadStarted;

    // The loading screen is held as soon as this component exists, so one that would load at its start cannot
    // leave before the media is in place, whichever of the two starts first.
    protected override void OnCreated()
    {
        if (Enabled) HoldLoadingScreen();
    }

    protected override void OnBegin()
    {
        HoldLoadingScreen();
        AddFolderFiles();

        Log.Info("Check for expansion files");
        var expansion = ExpansionFiles.Of(Runtime!);
        expPath = expansion.ExpansionFolder();
        Log.Info("Exp path: " + (expPath ?? ""));
        if (string.IsNullOrEmpty(expPath))
        {
            Log.Info("no access to external storage");
            Log.Error("Expansion files: there is no expansion-file folder in the data folder " +
                      $"'{Runtime!.DataFolder}'; going on without unpacking the media");
            GoOn(switchCameraOn: false);
            return;
        }

        // Another player on the same data folder may be unpacking: its work is waited for, then used.
        if (TakeClaim() is { } ready && !ready)
        {
            Log.Info($"Another player is unpacking the media into {Runtime!.DataFolder}; waiting for it");
            StartRoutine(nameof(WaitForClaim));
            return;
        }
        CheckMainFile();
    }

    private void AddFolderFiles()
    {
        if (extractFolders.Length == 0) return;
        var content = MediaFiles.Of(Runtime!).ContentFolder;
        if (string.IsNullOrEmpty(content))
        {
            Log.Error($"DownloadObb on {Owner}: there is no content folder to list {string.Join(", ", extractFolders)} from; only the listed files are unpacked");
            return;
        }
        filesToExtract = EntriesIn(content, error => Log.Error($"DownloadObb on {Owner}: {error}")).ToArray();
    }

    /// <summary>
    /// The entries this component unpacks from a content folder: <see cref="filesToExtract"/>, then the files of each
    /// of <see cref="extractFolders"/> not listed already. A folder that is missing or outside is reported and skipped.
    /// </summary>
    public IReadOnlyList<string> EntriesIn(string contentFolder, Action<string>? report = null)
    {
        var listed = new List<string>(filesToExtract ?? Array.Empty<string>());
        foreach (var folder in extractFolders)
        {
            string full;
            try { full = ConfinedPath.Join(contentFolder, folder); }
            catch (ArgumentException ex)
            {
                report?.Invoke($"extract folder '{folder}', {ex.Message}; it is skipped");
                continue;
            }
            if (!Directory.Exists(full))
            {
                report?.Invoke($"extract folder '{folder}' is not in the content folder {contentFolder}; it is skipped");
                continue;
            }
            listed.AddRange(Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
                .Where(f => !Path.GetFileName(f).StartsWith('.'))
                .Select(f => Path.GetRelativePath(contentFolder, f).Replace('\\', '/'))
                .Where(f => !listed.Contains(f, StringComparer.Ordinal))
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToList());
        }
        return listed;
    }

    /// <summary>How long a player waits for another one unpacking into the same data folder before it goes on without.</summary>
    public static TimeSpan ClaimWait { get; set; } = TimeSpan.FromMinutes(2);

    private UnpackingClaim? claim;

    // True when this player holds the claim on the data folder, false while another one does, null when there is
    // no lock to be had (an unwritable folder): the work then goes on unclaimed and fails where it fails.
    private bool? TakeClaim()
    {
        if (claim != null) return true;
        try { claim = UnpackingClaim.TryTake(Runtime!.DataFolder, Log); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The unpacking lock in {Runtime!.DataFolder} cannot be taken ({ex.Message}); unpacking goes on without it");
            return null;
        }
        return claim != null;
    }

    public IEnumerator WaitForClaim()
    {
        var waited = Stopwatch.StartNew();
        if (downloadLabel != null) downloadLabel.Text = "Waiting for another player to unpack the media";
        while (TakeClaim() == false)
        {
            if (waited.Elapsed > ClaimWait)
            {
                Log.Error($"Another player has been unpacking the media into {Runtime!.DataFolder} for {ClaimWait.TotalSeconds:0} s; " +
                          "going on without waiting for it");
                break;
            }
            yield return new WaitSeconds(0.25);
        }
        CheckMainFile();
    }

    // The main expansion file is there, or its fetch starts; then the copying.
    private void CheckMainFile()
    {
        var expansion = ExpansionFiles.Of(Runtime!);
        if (expansion.MainFilePath(expPath) != null)
        {
            Log.Info(".obb already available");
        }
        else
        {
            Log.Info("NEED TO DOWNLOAD OBB");
            expansion.Fetch();
        }
        StartRoutine(nameof(CopyFiles));
    }

    protected override void OnRemoved() => ReleaseClaim();

    private void ReleaseClaim()
    {
        claim?.Dispose();
        claim = null;
    }

    /// <summary>
    /// How much of a frame the unpacking may wait for the reading threads before it lets the frame go on; entries
    /// that finish within it are taken in the same frame.
    /// </summary>
    public static TimeSpan FrameBudget { get; set; } = TimeSpan.FromMilliseconds(8);

    /// <summary>The limits an archive's entries must keep to (sizes, inflation ratio, total written).</summary>
    public static UnpackLimits Limits { get; set; } = UnpackLimits.Default;

    public IEnumerator CopyFiles()
    {
        var rt = Runtime!;
        var expansion = ExpansionFiles.Of(rt);
        string? mainPath;
        while (true)
        {
            // A fetch of our own ends in the file or in an error: wait for it rather than poll.
            if (expansion.LastFetch is { IsDone: false } fetch) yield return fetch;
            mainPath = expansion.MainFilePath(expPath);
            Log.Info("Waiting for mainPath " + (mainPath ?? ""));
            if (mainPath != null) break;
            // On this platform the fetch is a copy that has ended for good when it failed: nothing more will arrive.
            if (expansion.FetchError is { } fetchError)
            {
                Log.Error($"The main expansion file {expPath}/{expansion.MainFileName} is missing and could not be fetched " +
                          $"({fetchError}); going on without unpacking the media");
                GoOn(switchCameraOn: true);
                yield break;
            }
            // The main file may still come from elsewhere (a download of the OS): look again in a while.
            yield return new WaitSeconds(0.5);
        }

        if (downloadStarted) yield break;
        downloadStarted = true;

        if (infoGraphic != null)
        {
            infoGraphic.SetActive(true);
            downloadLabel = infoGraphic.GetComponent<UIText>();
        }

        var dataFolder = rt.DataFolder;
        var loader = UrlLoader.Of(rt);
        int total = filesToExtract?.Length ?? 0;
        var todo = Enumerable.Range(0, total).ToList();
        var damaged = new List<int>();
        bool fetchedAgain = false;
        long written = 0;
        var frameTime = Stopwatch.StartNew();
        while (true)
        {
            foreach (int k in todo)
            {
                var entry = filesToExtract![k] ?? "";
                if (downloadLabel != null)
                {
                    downloadLabel.Text = "Extracting File " + (k + 1).ToString(CultureInfo.InvariantCulture) + " of " + total.ToString(CultureInfo.InvariantCulture);
                    Log.Info("Extracting file: " + entry);
                }

                string destination;
                try { destination = ConfinedPath.Join(dataFolder, entry); }
                catch (ArgumentException ex)
                {
                    Log.Error($"DownloadObb on {Owner}: entry {k} of filesToExtract, {ex.Message}; it is skipped");
                    continue;
                }

                var folder = Path.GetDirectoryName(destination);
                if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
                {
                    try { ConfinedPath.CreateFolder(dataFolder, folder); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        Log.Error($"Folder {folder} for '{entry}' cannot be created: {ex.Message}; unpacking stops, going on without the rest of the media");
                        GoOn(switchCameraOn: false);
                        yield break;
                    }
                }

                // Every entry is streamed to disk and checked; one already unpacked and unchanged is left alone.
                var url = "jar:file://" + mainPath + "!/assets/" + entry;
                Log.Info("Extracting " + url);
                var load = loader.Unpack(url, destination, dataFolder, Limits, written);
                if (!loader.TryCompleteNow(load, FrameBudget - frameTime.Elapsed))
                {
                    yield return load;
                    frameTime.Restart();
                }

                if (load.Error == null)
                {
                    written += load.WrittenBytes;
                    continue;
                }
                if (load.Failure == UnpackFailure.WriteFailed)
                {
                    Log.Error($"{load.Error}; unpacking stops, going on without the rest of the media");
                    GoOn(switchCameraOn: false);
                    yield break;
                }
                Log.Error("www error " + load.Error);
                if (load.Failure == UnpackFailure.Damaged) damaged.Add(k);
            }

            // Entries whose data does not match the archive's own checksums point at a damaged copy of it: set it
            // aside, fetch it again from the install and unpack those entries once more.
            if (damaged.Count == 0 || fetchedAgain || string.IsNullOrEmpty(expansion.ShippedArchive) || !File.Exists(expansion.ShippedArchive))
                break;
            // The copy is to blame only when the shipped archive's own entries are sound: a damaged original is
            // reported, and its copy kept, rather than copied again on every start until the archive changes.
            if (ShippedDamage(expansion.ShippedArchive, damaged) is { } damage)
            {
                Log.Error($"Media unpacking: the media archive itself is damaged: {damage}; it is not copied again until it changes " +
                          "(rebuild it with ./tolvane content)");
                break;
            }
            fetchedAgain = true;
            expansion.SetAside(mainPath, $"{damaged.Count} of its entries do not match their checksums");
            var again = expansion.Fetch();
            yield return again;
            frameTime.Restart();
            mainPath = expansion.MainFilePath(expPath);
            if (mainPath == null) break;
            todo = damaged.ToList();
            damaged.Clear();
        }

        GoOn(switchCameraOn: true);
    }

    // What is wrong with the shipped archive's copies of the damaged entries, or null when they are sound.
    private string? ShippedDamage(string shipped, List<int> damaged)
    {
        var problems = damaged.Select(k => EntryUnpacker.Verify(shipped, "assets/" + filesToExtract![k])).Where(p => p != null).ToList();
        return problems.Count == 0 ? null : $"{shipped}: {problems[0]}" + (problems.Count > 1 ? $", and {problems.Count - 1} more of its entries" : "");
    }

    private void HoldLoadingScreen()
    {
        var loading = Owner.GetComponent<LoadingScreen>();
        if (loading != null) loading.loadStyle = LoadingScreen.LoadStyle.manual;
    }

    /// <summary>The end of the work: the AR camera on (when asked), then the next scene through the loading screen.</summary>
    private void GoOn(bool switchCameraOn)
    {
        ReleaseClaim();
        if (switchCameraOn && ar_Camera != null) ar_Camera.Owner.SetActive(true);
        Owner.GetComponent<LoadingScreen>()?.LoadLevel();
    }
}
