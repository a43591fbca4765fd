using System.Collections;
using System.Globalization;
using Tolvane.App.Commands;
using Tolvane.Engine;
using Tolvane.Engine.AR;
using Tolvane.Engine.Content;
using Tolvane.Engine.UI;

namespace Tolvane.App.Content;

/// <summary>
/// Unpacks the media at start-up: makes sure the main expansion file is there (fetching it when it is not), copies
/// the listed entries of its "assets" folder into the data folder with the progress on a label, switches the AR
/// camera on and asks the loading screen on its object to load the next scene. Videos already unpacked are kept;
/// every other entry is copied again on each run.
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
    public UiText? downloadLabel;
    public SceneObject? infoGraphic;
    public ArCamera? ar_Camera;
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

        Log.Info("Check for expansion files");
        var expansion = ExpansionFiles.For(Runtime.Current!);
        expPath = expansion.ExpansionFolder();
        Log.Info("Exp path: " + (expPath ?? ""));
        if (string.IsNullOrEmpty(expPath))
        {
            Log.Info("no access to external storage");
            Log.Error("Expansion files: there is no expansion-file folder in the data folder " +
                      $"'{Runtime.Current!.DataFolder}'; going on without unpacking the media");
            GoOn(switchCameraOn: false);
            return;
        }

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

    public IEnumerator CopyFiles()
    {
        var rt = Runtime.Current!;
        var expansion = ExpansionFiles.For(rt);
        string? mainPath;
        while (true)
        {
            yield return new WaitSeconds(0.5);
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
        }

        if (downloadStarted) yield break;
        downloadStarted = true;

        if (infoGraphic != null)
        {
            infoGraphic.SetActive(true);
            downloadLabel = infoGraphic.GetComponent<UiText>();
        }

        var dataFolder = rt.DataFolder;
        int total = filesToExtract?.Length ?? 0;
        int i = 0;
        for (int k = 0; k < total; k++)
        {
            var entry = filesToExtract![k] ?? "";
            if (downloadLabel != null)
            {
                i += 1;
                downloadLabel.Text = "Extracting File " + i.ToString(CultureInfo.InvariantCulture) + " of " + total.ToString(CultureInfo.InvariantCulture);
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

            if (File.Exists(destination) && entry.Contains(".mp4", StringComparison.Ordinal)) continue;

            var url = "jar:file://" + mainPath + "!/assets/" + entry;
            Log.Info("Extracting " + url);
            var load = UrlLoader.For(rt).Load(url);
            yield return load;

            if (load.Error != null)
            {
                Log.Error("www error " + load.Error);
                continue;
            }
            try { ConfinedPath.WriteAllBytes(dataFolder, destination, load.Bytes!); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"File {destination} cannot be written: {ex.Message}; unpacking stops, going on without the rest of the media");
                GoOn(switchCameraOn: false);
                yield break;
            }
        }

        GoOn(switchCameraOn: true);
    }

    private void HoldLoadingScreen()
    {
        var loading = Owner.GetComponent<LoadingScreen>();
        if (loading != null) loading.loadStyle = LoadingScreen.LoadStyle.manual;
    }

    /// <summary>The end of the work: the AR camera on (when asked), then the next scene through the loading screen.</summary>
    private void GoOn(bool switchCameraOn)
    {
        if (switchCameraOn && ar_Camera != null) ar_Camera.Owner.SetActive(true);
        Owner.GetComponent<LoadingScreen>()?.LoadLevel();
    }
}
