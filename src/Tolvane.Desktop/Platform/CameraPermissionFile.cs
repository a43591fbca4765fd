using Tolvane.Engine.Device;

namespace Tolvane.Desktop.Platform;

/// <summary>
/// Remembers the simulated camera permission across runs in a one-word file of the data folder ("granted" or
/// "denied"), the way the operating system remembers an application's permissions. A missing file means not asked
/// yet; a file with anything else is reported and treated as not asked.
/// </summary>
public static class CameraPermissionFile
{
    public const string FileName = "camera-permission";

    public static void Attach(DeviceService device, string path, Tolvane.Engine.Logging.Log log)
    {
        var stored = Read(path, log);
        if (stored != CameraPermission.NotDetermined) device.SetCameraPermission(stored);
        device.CameraPermissionChanged += p => Write(path, p, log);
    }

    public static CameraPermission Read(string path, Tolvane.Engine.Logging.Log log)
    {
        try
        {
            if (!File.Exists(path)) return CameraPermission.NotDetermined;
            switch (File.ReadAllText(path).Trim())
            {
                case "granted": return CameraPermission.Granted;
                case "denied": return CameraPermission.Denied;
                case var other:
                    log.Warning($"{path}: unknown camera permission '{other}'; the application will ask again");
                    return CameraPermission.NotDetermined;
            }
        }
        catch (Exception ex)
        {
            log.Warning($"{path} could not be read ({ex.Message}); the application will ask for the camera again");
            return CameraPermission.NotDetermined;
        }
    }

    public static void Write(string path, CameraPermission permission, Tolvane.Engine.Logging.Log log)
    {
        try
        {
            if (permission == CameraPermission.NotDetermined) { File.Delete(path); return; }
            // A name of this process's own, created afresh (never through a link planted there), then renamed into place.
            var tmp = Tolvane.Engine.Content.ProcessTemporary.For(path, ".tmp");
            using (var file = Tolvane.Engine.Content.DataFolderFiles.CreateNew(tmp))
            using (var writer = new StreamWriter(file)) writer.Write(permission == CameraPermission.Granted ? "granted" : "denied");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) { log.Error($"The camera permission could not be stored in {path}: {ex.Message}"); }
    }
}
