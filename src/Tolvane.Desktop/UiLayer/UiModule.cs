using Tolvane.Desktop.Hosting;
using Tolvane.Engine.Device;
using Tolvane.Engine.Device.Android;

namespace Tolvane.Desktop.UiLayer;

/// <summary>
/// The UI on the desktop: UI canvas drawing, the system overlays (camera permission prompt, application settings
/// page), mouse and keyboard into the event system, Ctrl+Left / Ctrl+Right turning the simulated device, and web
/// addresses opened with xdg-open. The camera permission is remembered in the data folder, as the system would. The device profile itself is chosen when the runtime is set up.
/// </summary>
public sealed class UiModule : IPlayerModule, IDisposable
{
    private UiCanvasLayer? canvases;

    public void Attach(PlayerHost host)
    {
        var device = DeviceService.Of(host.Runtime);
        device.UrlOpener = new XdgUrlOpener();
        CameraPermissionFile.Attach(device, Path.Combine(host.Runtime.DataFolder, CameraPermissionFile.FileName));
        AndroidBridge.Of(host.Runtime).PackageName ??= host.Build.Name == "event"
            ? Tolvane.App.Core.VimoBuildSettings.eventAppIdentifier
            : Tolvane.App.Core.VimoBuildSettings.publicAppIdentifier;
        canvases = new UiCanvasLayer();
        host.Layers.Add(canvases);
        var overlay = new UiOverlayLayer(device, host.Build.DisplayName);
        host.Layers.Add(overlay);
        host.AddInput(new UiHostInput(overlay));
    }

    public void Dispose()
    {
        canvases?.Dispose();
        canvases = null;
    }
}
