/*
 * Checks how a remembered camera permission passes between a text file and the device: Attach
 * loads the file's answer into the device, and later changes on the device reach the file. Each
 * case starts from a different file text, then goes through the same grant and denial.
 */
using Tolvane.Desktop.UI;
using Tolvane.Engine.Device;
using Tolvane.TestSupport;
using Tolvane.Desktop.Platform;

namespace Tolvane.Desktop.Tests.Platform;

public class CameraPermissionFileTests
{
    [Theory]
    [InlineData(null, CameraPermission.NotDetermined, false)]
    [InlineData("granted", CameraPermission.Granted, false)]
    [InlineData("denied\n", CameraPermission.Denied, false)]
    [InlineData("yes please", CameraPermission.NotDetermined, true)]
    public void The_remembered_answer_is_read_back_and_a_damaged_file_means_ask_again(string? text, CameraPermission expected, bool warned)
    {
        using var t = new TestRuntime();
        var path = Path.Combine(Path.GetTempPath(), "tolvane-perm-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (text != null) File.WriteAllText(path, text);
            var device = DeviceService.Of(t.Runtime);
            CameraPermissionFile.Attach(device, path, t.Runtime.Log);
            Assert.Equal(expected, device.CameraPermission);
            Assert.Equal(warned, t.Logs.Entries.Any(e => e.Message.Contains("unknown camera permission")));

            device.RequestCameraPermission();
            // Whether a prompt opens depends on the state the file left, so it is answered only
            // when open.
            if (device.PermissionPromptOpen) device.AnswerPermissionPrompt(true);
            Assert.Equal(CameraPermission.Granted, CameraPermissionFile.Read(path, t.Runtime.Log));
            device.SetCameraPermission(CameraPermission.Denied);         // switched off in the settings page
            // Reading accepts a trailing newline, as in the "denied\n" case, but writing adds
            // none.
            Assert.Equal("denied", File.ReadAllText(path));
        }
        finally { File.Delete(path); }
    }
}
