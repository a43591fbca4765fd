using System.Globalization;

namespace Tolvane.Desktop.Camera;

/// <summary>
/// The webcams the system has: the video devices under /dev (video0, video1, …), each with the name its driver
/// gives under /sys/class/video4linux, in number order. A folder that cannot be read lists nothing.
/// </summary>
public static class WebcamList
{
    public const string DeviceFolder = "/dev", NameFolder = "/sys/class/video4linux";

    public static IReadOnlyList<Webcam> Find(string deviceFolder = DeviceFolder, string nameFolder = NameFolder)
    {
        var found = new List<Webcam>();
        try
        {
            foreach (var path in Directory.EnumerateFileSystemEntries(deviceFolder, "video*"))
            {
                string file = Path.GetFileName(path);
                if (!int.TryParse(file.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int index)) continue;
                found.Add(new Webcam(index, path, NameOf(Path.Combine(nameFolder, file, "name"))));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        found.Sort((a, b) => a.Index.CompareTo(b.Index));
        return found;
    }

    private static string? NameOf(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
