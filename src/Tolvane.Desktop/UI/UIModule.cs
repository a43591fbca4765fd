using Tolvane.Desktop.Hosting;
using Tolvane.Engine.Device;
using Tolvane.Desktop.Platform;

namespace Tolvane.Desktop.UI;

/// <summary>
/// The UI on the desktop: UI canvas drawing with the keyboard focus ring, the system overlays (camera permission
/// prompt, application settings page, quit question, unopened web addresses, keys help, camera card), mouse and
/// keyboard into the event system, the viewer's guidance and keys (searching hint, story and sound keys, fullscreen,
/// the camera problem card's buttons, the kiosk's staff chord),
/// Ctrl+Left / Ctrl+Right turning the simulated device, and web addresses opened with xdg-open. The camera
/// permission is remembered in the data folder, as the system would. The device profile itself is chosen when the
/// runtime is set up.
/// </summary>
public sealed class UIModule : IPlayerModule, IDisposable
{
    private readonly Camera.CameraModule? camera;
    private UICanvasLayer? canvases;
    private UIHostInput? input;
    private XdgUrlOpener? opener;
    private UIOverlayLayer? overlay;

    public UIModule(Camera.CameraModule? camera = null) { this.camera = camera; }

    public void Attach(PlayerHost host)
    {
        var device = DeviceService.Of(host.Runtime);
        opener = new XdgUrlOpener(host.Runtime.Log) { Program = host.Options.UrlOpener ?? "xdg-open" };
        device.UrlOpener = opener;
        CameraPermissionFile.Attach(device, Path.Combine(host.Runtime.DataFolder, CameraPermissionFile.FileName), host.Runtime.Log);
        canvases = new UICanvasLayer { TextImagesOn = !host.Options.DirectText };
        host.Layers.Add(canvases);
        bool kiosk = host.Options.KioskOn;
        var guide = new ViewerGuide(camera, kiosk);
        host.Layers.Add(guide);
        var card = camera == null ? null : new CameraCard(camera);
        overlay = new UIOverlayLayer(host.Runtime, device, host.Build.DisplayName, card);
        host.Layers.Add(overlay);
        var keys = new HostKeys();
        input = new UIHostInput(overlay, keys, host.Runtime.Log);
        host.AddInput(input);
        host.AddInput(new ViewerKeys(overlay, guide, keys, new Fullscreen(host.Runtime.Log), kiosk));
        if (card != null) host.AddInput(new CameraProblemInput(overlay, guide, keys, card, kiosk));
        if (kiosk)
        {
            host.AddInput(new KioskGuard(guide, log: host.Runtime.Log));
            host.Runtime.Log.Info($"Kiosk mode: the visitor cannot quit; staff hold {KioskGuard.ChordText}");
        }
        host.AddInput(new StoryControls(keys));
        host.AddInput(new UnopenedAddresses(opener, device));
    }

    public void Dispose()
    {
        canvases?.Dispose();
        canvases = null;
        input?.Dispose();
        input = null;
    }

    /// <summary>Hands the addresses xdg-open could not open to the device service on the main thread.</summary>
    private sealed class UnopenedAddresses : IHostInput
    {
        private readonly XdgUrlOpener opener;
        private readonly DeviceService device;
        public UnopenedAddresses(XdgUrlOpener opener, DeviceService device) { this.opener = opener; this.device = device; }
        public void BeforeFrame(PlayerHost host)
        {
            while (opener.NotOpened.TryDequeue(out var url)) device.ReportUrlNotOpened(url);
        }
    }
}
