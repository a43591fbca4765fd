namespace Tolvane.Desktop.Camera;

/// <summary>
/// Keeps the camera chosen in the application across runs: one line in the data folder, written as --camera takes
/// it ("gallery", "webcam:1" or a video file's path). A missing file means none was chosen; a damaged one is
/// reported and ignored.
/// </summary>
public static class CameraChoiceFile
{
    public const string FileName = "camera-choice";

    public static CameraChoice? Read(string path, Tolvane.Engine.Logging.Log? log = null)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string text = File.ReadAllText(path).Trim();
            if (text.Length == 0 || text.Contains('\n') || text.Any(char.IsControl))
            {
                (log ?? Tolvane.Engine.Logging.Log.Detached).Warning($"{path}: not a camera choice; the virtual gallery is used");
                return null;
            }
            var choice = CameraChoice.Parse(text, out var error);
            if (choice == null) (log ?? Tolvane.Engine.Logging.Log.Detached).Warning($"{path}: {error}; the virtual gallery is used");
            return choice;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            (log ?? Tolvane.Engine.Logging.Log.Detached).Warning($"{path} could not be read ({ex.Message}); the virtual gallery is used");
            return null;
        }
    }

    public static void Write(string path, CameraChoice choice, Tolvane.Engine.Logging.Log? log = null)
    {
        try
        {
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, choice.AsOption());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            (log ?? Tolvane.Engine.Logging.Log.Detached).Error($"The camera choice could not be stored in {path}: {ex.Message}");
        }
    }
}
