using Tolvane.Engine.Core;

namespace Tolvane.Engine.Device;

/// <summary>
/// The screen and the device the application runs on, simulated on the desktop: a device profile (tablet or
/// phone), how the device is held (turned left or right in quarter turns), the screen-orientation setting with
/// its auto-rotation permissions and the layout it results in (which sets the runtime's screen size), the
/// display rotation and configuration orientation Android would report, the camera permission with its prompt,
/// the permission settings panel, opening web addresses and quitting.
/// </summary>
public sealed class DeviceService
{
    /// <summary>Android's configuration orientation codes.</summary>
    public const int ConfigurationPortrait = 1, ConfigurationLandscape = 2;

    private readonly Runtime runtime;
    private ScreenOrientation setting = ScreenOrientation.AutoRotation;
    private bool autoPortrait = true, autoUpsideDown = true, autoLeft = true, autoRight = true;
    private int turns;                  // quarter turns counter-clockwise from the natural orientation
    private DeviceOrientation? flat;    // face up / face down / unknown while set
    private readonly List<Action<bool>> promptAnswers = new();
    private CameraPermission cameraPermission = CameraPermission.NotDetermined;

    internal DeviceService(Runtime runtime)
    {
        this.runtime = runtime;
        Profile = DeviceProfile.Tablet;
        Layout = Profile.NaturalOrientation;
        Resolve();
    }

    /// <summary>The device service of a runtime (made, with the tablet profile, on first use).</summary>
    public static DeviceService Of(Runtime runtime) => runtime.Service<DeviceService>();

    public DeviceProfile Profile { get; private set; }

    /// <summary>Raised when the layout (and so the screen size) changed.</summary>
    public event Action? LayoutChanged;

    /// <summary>Switches to a profile, held unrotated.</summary>
    public void UseProfile(DeviceProfile profile)
    {
        Profile = profile;
        turns = 0;
        flat = null;
        Layout = profile.NaturalOrientation;
        Resolve(force: true);
    }

    /// <summary>Switches to the profile of a name; false (and a warning) for an unknown name.</summary>
    public bool UseProfile(string name)
    {
        var p = DeviceProfile.Named(name);
        if (p == null)
        {
            runtime.Log.Warning($"Unknown device '{name}' (known: {string.Join(", ", DeviceProfile.Known.Select(k => k.Name))}); keeping {Profile.Name}");
            return false;
        }
        UseProfile(p);
        return true;
    }

    // ---- how the device is held ----

    /// <summary>The physical orientation the sensors report.</summary>
    public DeviceOrientation DeviceOrientation
    {
        get => flat ?? OrientationCycle.DeviceAt(OrientationCycle.IndexOf(Profile.NaturalOrientation) + turns);
        set
        {
            int i = OrientationCycle.IndexOf(value);
            if (i < 0) flat = value;
            else
            {
                flat = null;
                turns = ((i - OrientationCycle.IndexOf(Profile.NaturalOrientation)) % 4 + 4) % 4;
            }
            Resolve();
        }
    }

    /// <summary>Turns the device a quarter turn counter-clockwise.</summary>
    public void RotateLeft() => Turn(1);
    /// <summary>Turns the device a quarter turn clockwise.</summary>
    public void RotateRight() => Turn(-1);

    private void Turn(int by)
    {
        flat = null;
        turns = ((turns + by) % 4 + 4) % 4;
        Resolve();
        runtime.Log.Info($"Device turned: held {DeviceOrientation}, screen {Layout} {ScreenWidth}x{ScreenHeight}");
    }

    // ---- the orientation setting and the layout ----

    /// <summary>The application's orientation setting.</summary>
    public ScreenOrientation Orientation
    {
        get => setting;
        set { setting = value; Resolve(); }
    }

    public bool AutorotateToPortrait { get => autoPortrait; set { autoPortrait = value; Resolve(); } }
    public bool AutorotateToPortraitUpsideDown { get => autoUpsideDown; set { autoUpsideDown = value; Resolve(); } }
    public bool AutorotateToLandscapeLeft { get => autoLeft; set { autoLeft = value; Resolve(); } }
    public bool AutorotateToLandscapeRight { get => autoRight; set { autoRight = value; Resolve(); } }

    /// <summary>Whether auto-rotation may lay the screen out in an orientation.</summary>
    public bool Allows(ScreenOrientation o) => o switch
    {
        ScreenOrientation.Portrait => autoPortrait,
        ScreenOrientation.PortraitUpsideDown => autoUpsideDown,
        ScreenOrientation.LandscapeLeft => autoLeft,
        ScreenOrientation.LandscapeRight => autoRight,
        _ => false,
    };

    /// <summary>The orientation the screen is laid out in now (never auto-rotation).</summary>
    public ScreenOrientation Layout { get; private set; }

    /// <summary>Android's display rotation code: quarter turns of the layout from the natural orientation (0..3).</summary>
    public int DisplayRotation =>
        ((OrientationCycle.IndexOf(Layout) - OrientationCycle.IndexOf(Profile.NaturalOrientation)) % 4 + 4) % 4;

    /// <summary>Android's configuration orientation code of the layout (portrait 1, landscape 2).</summary>
    public int ConfigurationOrientation => OrientationCycle.IsPortrait(Layout) ? ConfigurationPortrait : ConfigurationLandscape;

    /// <summary>Screen size of the layout: the profile's natural size, turned when the layout is turned a quarter.</summary>
    public int ScreenWidth => DisplayRotation % 2 == 0 ? Profile.NaturalWidth : Profile.NaturalHeight;
    public int ScreenHeight => DisplayRotation % 2 == 0 ? Profile.NaturalHeight : Profile.NaturalWidth;

    private void Resolve(bool force = false)
    {
        var before = Layout;
        if (setting != ScreenOrientation.AutoRotation) Layout = setting;
        else
        {
            int i = OrientationCycle.IndexOf(DeviceOrientation);
            if (i >= 0 && Allows(OrientationCycle.ScreenAt(i))) Layout = OrientationCycle.ScreenAt(i);
        }
        int w = ScreenWidth, h = ScreenHeight;
        bool sizeChanged = runtime.Screen.Width != w || runtime.Screen.Height != h;
        runtime.Screen.Width = w;
        runtime.Screen.Height = h;
        if (force || before != Layout || sizeChanged) LayoutChanged?.Invoke();
    }

    // ---- camera permission ----

    public CameraPermission CameraPermission
    {
        get => cameraPermission;
        private set
        {
            if (cameraPermission == value) return;
            cameraPermission = value;
            CameraPermissionChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when the permission changes (an answer to the prompt, or the settings page).</summary>
    public event Action<CameraPermission>? CameraPermissionChanged;
    public bool CameraAuthorized => CameraPermission == CameraPermission.Granted;

    /// <summary>Whether the permission prompt is showing, waiting for the user's answer.</summary>
    public bool PermissionPromptOpen { get; private set; }

    /// <summary>Raised when the prompt opens; the host shows it and calls <see cref="AnswerPermissionPrompt"/>.</summary>
    public event Action? PermissionPromptShown;

    /// <summary>
    /// Asks for the camera: answered at once when already granted, otherwise through the prompt (one prompt at a
    /// time; further requests wait for the same answer).
    /// </summary>
    public void RequestCameraPermission(Action<bool>? answered = null)
    {
        if (CameraAuthorized) { answered?.Invoke(true); return; }
        if (answered != null) promptAnswers.Add(answered);
        if (PermissionPromptOpen) return;
        PermissionPromptOpen = true;
        runtime.Log.Info("Camera permission prompt shown");
        PermissionPromptShown?.Invoke();
    }

    /// <summary>The user's answer to the prompt.</summary>
    public void AnswerPermissionPrompt(bool granted)
    {
        if (!PermissionPromptOpen) return;
        PermissionPromptOpen = false;
        CameraPermission = granted ? CameraPermission.Granted : CameraPermission.Denied;
        runtime.Log.Info($"Camera permission {(granted ? "granted" : "denied")}");
        var waiting = promptAnswers.ToList();
        promptAnswers.Clear();
        foreach (var a in waiting)
        {
            try { a(granted); }
            catch (Exception ex) { runtime.Log.Error($"Camera permission answer handler failed: {ex}"); }
        }
    }

    /// <summary>Sets the permission directly (the settings panel, or a host that remembers it).</summary>
    public void SetCameraPermission(CameraPermission permission) => CameraPermission = permission;

    // ---- settings panel ----

    /// <summary>Raised when the application's permission settings page was asked for; the desktop opens its panel.</summary>
    public event Action? SettingsPanelRequested;
    public int SettingsPanelRequests { get; private set; }

    public void OpenSettingsPanel()
    {
        SettingsPanelRequests++;
        runtime.Log.Info("Permission settings opened");
        SettingsPanelRequested?.Invoke();
    }

    // ---- web addresses and quitting ----

    /// <summary>Opens web addresses; without one set, addresses are only recorded and logged.</summary>
    public IUrlOpener? UrlOpener { get; set; }
    public List<string> OpenedUrls { get; } = new();

    /// <summary>
    /// Opens an absolute http or https address in the system browser. Anything else (other schemes, relative or
    /// malformed addresses, addresses with control characters) is refused with a warning. Returns whether it was opened.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            runtime.Log.Warning($"Refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        OpenedUrls.Add(uri!.AbsoluteUri);
        runtime.Log.Info($"Opening {uri.AbsoluteUri}");
        if (UrlOpener == null) return true;
        try { UrlOpener.Open(uri); return true; }
        catch (Exception ex)
        {
            runtime.Log.Error($"Could not open {uri.AbsoluteUri}: {ex.Message}");
            ReportUrlNotOpened(uri.AbsoluteUri);
            return false;
        }
    }

    /// <summary>Raised on the main thread when an address could not be shown in a browser; the host shows it instead.</summary>
    public event Action<string>? UrlNotOpened;

    /// <summary>Tells that an address could not be opened (call on the main thread).</summary>
    public void ReportUrlNotOpened(string url) => UrlNotOpened?.Invoke(url);

    public static bool IsWebAddress(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || url.Trim() != url) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Ends the application after this frame.</summary>
    public void Quit() => runtime.RequestQuit();

    // ---- camera choice ----

    /// <summary>Raised when the viewer asks to choose the camera; the host shows what cameras there are.</summary>
    public event Action? CameraChoiceRequested;
    public int CameraChoiceRequests { get; private set; }

    public void RequestCameraChoice()
    {
        CameraChoiceRequests++;
        runtime.Log.Info("Camera choice opened");
        CameraChoiceRequested?.Invoke();
    }
}
