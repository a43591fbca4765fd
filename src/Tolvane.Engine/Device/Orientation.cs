namespace Tolvane.Engine.Device;

/// <summary>How the application's screen is laid out: one fixed orientation, or following the device (auto-rotation).</summary>
public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>How the device is physically held, as its sensors report it.</summary>
public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }

/// <summary>The four upright orientations in the order a counter-clockwise (leftward) quarter turn steps through them.</summary>
public static class OrientationCycle
{
    /// <summary>Position in the cycle Portrait → LandscapeLeft → PortraitUpsideDown → LandscapeRight; -1 for others.</summary>
    public static int IndexOf(ScreenOrientation o) => o switch
    {
        ScreenOrientation.Portrait => 0,
        ScreenOrientation.LandscapeLeft => 1,
        ScreenOrientation.PortraitUpsideDown => 2,
        ScreenOrientation.LandscapeRight => 3,
        _ => -1,
    };

    public static int IndexOf(DeviceOrientation o) => o switch
    {
        DeviceOrientation.Portrait => 0,
        DeviceOrientation.LandscapeLeft => 1,
        DeviceOrientation.PortraitUpsideDown => 2,
        DeviceOrientation.LandscapeRight => 3,
        _ => -1,
    };

    public static ScreenOrientation ScreenAt(int index) => (((index % 4) + 4) % 4) switch
    {
        0 => ScreenOrientation.Portrait,
        1 => ScreenOrientation.LandscapeLeft,
        2 => ScreenOrientation.PortraitUpsideDown,
        _ => ScreenOrientation.LandscapeRight,
    };

    public static DeviceOrientation DeviceAt(int index) => (((index % 4) + 4) % 4) switch
    {
        0 => DeviceOrientation.Portrait,
        1 => DeviceOrientation.LandscapeLeft,
        2 => DeviceOrientation.PortraitUpsideDown,
        _ => DeviceOrientation.LandscapeRight,
    };

    public static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
}

/// <summary>
/// The simulated device: its name, its screen in its natural orientation (the way it is held unrotated) and so
/// whether it is naturally portrait (a phone) or landscape (a tablet).
/// </summary>
public sealed record DeviceProfile(string Name, int NaturalWidth, int NaturalHeight)
{
    /// <summary>A tablet: natural landscape, 4:3.</summary>
    public static readonly DeviceProfile Tablet = new("tablet", 1280, 960);
    /// <summary>A phone: natural portrait, 9:16.</summary>
    public static readonly DeviceProfile Phone = new("phone", 540, 960);

    public static IReadOnlyList<DeviceProfile> Known { get; } = new[] { Tablet, Phone };

    /// <summary>The profile of a name ("tablet" or "phone", any case); none for other names.</summary>
    public static DeviceProfile? Named(string? name) =>
        Known.FirstOrDefault(p => string.Equals(p.Name, name?.Trim(), StringComparison.OrdinalIgnoreCase));

    public bool NaturallyLandscape => NaturalWidth > NaturalHeight;

    /// <summary>The upright orientation the device has when held unrotated.</summary>
    public ScreenOrientation NaturalOrientation => NaturallyLandscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
}
