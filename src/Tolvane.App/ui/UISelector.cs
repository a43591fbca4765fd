using Tolvane.Engine.Core;
using Tolvane.Engine.Device.Android;
using Tolvane.Engine.Device;
using Tolvane.Engine.Logging;

namespace Tolvane.App.UI;

/// <summary>
/// Decides once, when created, whether the device is a tablet (its unrotated orientation is landscape) or a phone,
/// switches on the matching UI variant and off the other, and locks the screen to landscape left (tablet) or
/// portrait (phone). It also logs three screen aspect-ratio tests, which do not affect the choice.
/// </summary>
public class UISelector : Component
{
    public SceneObject?[] mobileUI = Array.Empty<SceneObject?>();
    public SceneObject?[] ipadUI = Array.Empty<SceneObject?>();

    // Android's own codes for the configuration orientation and the display rotation.
    public static readonly int ORIENTATION_UNDEFINED = 0;
    public static readonly int ORIENTATION_PORTRAIT = 1;
    public static readonly int ORIENTATION_LANDSCAPE = 2;
    public static readonly int ROTATION_0 = 0;
    public static readonly int ROTATION_180 = 2;
    public static readonly int ROTATION_270 = 3;
    public static readonly int ROTATION_90 = 1;

    private BridgeObject? mConfig;
    private BridgeObject? mWindowManager;

    protected override void OnCreated()
    {
        Runtime!.Clock.TargetFrameRate = 60;
        bool a = CheckAspectRatio(3, 4);
        bool b = CheckAspectRatio(2, 3);
        bool c = CheckAspectRatio(9, 16, 2, 2);
        Log.Info("Awake: " + a + ", " + b + ", " + c);

        bool tablet;
        try { tablet = checkTablet(); }
        catch (BridgeException ex)
        {
            Log.Error($"UISelector on '{Owner}' could not ask the device for its rotation and orientation: {ex.Message}");
            return;
        }
        if (tablet) iPadUIOn();
        else iPhoneUIOn();
    }

    /// <summary>
    /// True when the device's unrotated orientation is landscape: it reports rotation 0 or 180 while laid out in
    /// landscape, or 90 or 270 while in portrait. Bridge failures are passed on (the activity is released first).
    /// </summary>
    public bool checkTablet()
    {
        if (mWindowManager == null || mConfig == null)
        {
            var bridge = AndroidBridge.Of(Runtime!);
            var player = bridge.GetClass(AndroidBridge.PlayerClass);
            var activity = player.GetStatic<BridgeObject>("currentActivity");
            try
            {
                mWindowManager = activity.Call<BridgeObject>("getSystemService", "window");
                mConfig = activity.Call<BridgeObject>("getResources").Call<BridgeObject>("getConfiguration");
            }
            finally
            {
                activity.Dispose();
            }
        }
        int rotation = mWindowManager.Call<BridgeObject>("getDefaultDisplay").Call<int>("getRotation");
        int orientation = mConfig.Get<int>("orientation");
        return IsTablet(rotation, orientation);
    }

    internal static bool IsTablet(int rotation, int orientation) =>
        ((rotation == ROTATION_0 || rotation == ROTATION_180) && orientation == ORIENTATION_LANDSCAPE)
        || ((rotation == ROTATION_90 || rotation == ROTATION_270) && orientation == ORIENTATION_PORTRAIT);

    /// <summary>Whether the screen has exactly the aspect ratio widthRatio:heightRatio, in whole pixels.</summary>
    private bool CheckAspectRatio(float widthRatio, float heightRatio)
    {
        var (w, h) = ScreenSize();
        float expectedHeight = MathF.Round(heightRatio / widthRatio * w);
        if (expectedHeight != h) return false;
        float expectedWidth = MathF.Round(widthRatio / heightRatio * h);
        return expectedWidth == w;
    }

    /// <summary>The same, allowing the expected sides to be off by up to lowerRange below and upperRange above.</summary>
    private bool CheckAspectRatio(float widthRatio, float heightRatio, float lowerRange, float upperRange)
    {
        var (w, h) = ScreenSize();
        float expectedHeight = MathF.Round(heightRatio / widthRatio * w);
        if (expectedHeight < h - lowerRange || expectedHeight > h + upperRange) return false;
        float expectedWidth = MathF.Round(widthRatio / heightRatio * h);
        return expectedWidth >= w - lowerRange && expectedWidth <= w + upperRange;
    }

    private (float W, float H) ScreenSize()
    {
        var screen = Runtime!.Screen;
        return (screen.Width, screen.Height);
    }

    private void iPadUIOn()
    {
        SetAll(mobileUI, false);
        SetAll(ipadUI, true);
        DeviceService.Of(Runtime!).Orientation = ScreenOrientation.LandscapeLeft;
    }

    private void iPhoneUIOn()
    {
        SetAll(mobileUI, true);
        SetAll(ipadUI, false);
        DeviceService.Of(Runtime!).Orientation = ScreenOrientation.Portrait;
    }

    private static void SetAll(SceneObject?[]? objects, bool active)
    {
        if (objects == null) return;
        foreach (var o in objects)
            if (o.Exists()) o!.SetActive(active);
    }
}
