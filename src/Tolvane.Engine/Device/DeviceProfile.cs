namespace Tolvane.Engine.Device;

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
