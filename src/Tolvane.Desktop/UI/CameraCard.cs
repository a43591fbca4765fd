using Tolvane.Desktop.Camera;
using Tolvane.Desktop.Hosting;

namespace Tolvane.Desktop.UI;

/// <summary>
/// What the camera card offers: the virtual gallery, each webcam the system has, and a video file typed in; which
/// one is in use and what is wrong with it; choosing one and trying the chosen one again.
/// </summary>
public sealed class CameraCard
{
    private readonly CameraModule camera;
    private readonly Func<IReadOnlyList<Webcam>> findWebcams;

    public CameraCard(CameraModule camera, Func<IReadOnlyList<Webcam>>? findWebcams = null)
    {
        this.camera = camera;
        this.findWebcams = findWebcams ?? (() => WebcamList.Find());
        Webcams = Array.Empty<Webcam>();
    }

    public IReadOnlyList<Webcam> Webcams { get; private set; }
    public CameraChoice Current => camera.Choice;
    public string? Problem => camera.Problem;
    /// <summary>The video file's path as typed so far.</summary>
    public string FilePath { get; set; } = "";
    /// <summary>Why the typed file was not taken; null when it was, or none was tried.</summary>
    public string? FileError { get; private set; }

    /// <summary>Looks for the webcams again and starts the file field from the file in use.</summary>
    public void Refresh()
    {
        Webcams = findWebcams();
        FileError = null;
        if (Current.Kind == CameraKind.VideoFile) FilePath = Current.File ?? "";
    }

    /// <summary>The cameras to choose from, the gallery first, each with its label.</summary>
    public IReadOnlyList<(string Label, CameraChoice Choice)> Choices()
    {
        var list = new List<(string, CameraChoice)> { ("Virtual gallery", CameraChoice.Gallery) };
        foreach (var w in Webcams) list.Add(($"{w} ({w.Device})", new CameraChoice(CameraKind.Webcam, w.Index)));
        return list;
    }

    public bool InUse(CameraChoice choice) => choice == Current;

    public void Choose(CameraChoice choice) => camera.Choose(choice);

    /// <summary>Takes the typed file when it can be read; otherwise says why and changes nothing.</summary>
    public bool ChooseFile()
    {
        string path = FilePath.Trim();
        if (path.Length == 0) { FileError = "Type the path of a video file first"; return false; }
        if (path.StartsWith("~/", StringComparison.Ordinal))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        try { path = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            FileError = $"{path} is not a file path"; return false;
        }
        if (CommandLine.UnreadableFile(path) is { } why) { FileError = $"The file {path} {why}"; return false; }
        FileError = null;
        camera.Choose(new CameraChoice(CameraKind.VideoFile, File: path));
        return true;
    }

    public void Retry()
    {
        Webcams = findWebcams();
        camera.Retry();
    }
}
