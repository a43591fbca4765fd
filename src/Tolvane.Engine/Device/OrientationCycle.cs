/*
 * Gives screen and device orientations shared positions 0 to 3, so turns become index arithmetic
 * and the two enums can be compared. Test IndexOf's -1 before passing it on: ScreenAt and DeviceAt
 * would wrap it to LandscapeRight.
 */
namespace Tolvane.Engine.Device;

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

    /// <summary>
    /// Unknown, FaceUp and FaceDown have no place in the cycle and give -1.
    /// </summary>
    public static int IndexOf(DeviceOrientation o) => o switch
    {
        DeviceOrientation.Portrait => 0,
        DeviceOrientation.LandscapeLeft => 1,
        DeviceOrientation.PortraitUpsideDown => 2,
        DeviceOrientation.LandscapeRight => 3,
        _ => -1,
    };

    /// <summary>
    /// C# remainders keep the sign, hence the added 4: index -1 becomes 3, LandscapeRight; 5
    /// becomes 1, LandscapeLeft.
    /// </summary>
    public static ScreenOrientation ScreenAt(int index) => (((index % 4) + 4) % 4) switch
    {
        0 => ScreenOrientation.Portrait,
        1 => ScreenOrientation.LandscapeLeft,
        2 => ScreenOrientation.PortraitUpsideDown,
        _ => ScreenOrientation.LandscapeRight,
    };

    /// <summary>
    /// Must mirror the order in IndexOf, or round trips break.
    /// </summary>
    public static DeviceOrientation DeviceAt(int index) => (((index % 4) + 4) % 4) switch
    {
        0 => DeviceOrientation.Portrait,
        1 => DeviceOrientation.LandscapeLeft,
        2 => DeviceOrientation.PortraitUpsideDown,
        _ => DeviceOrientation.LandscapeRight,
    };

    /// <summary>
    /// AutoRotation gives false, like the landscapes.
    /// </summary>
    public static bool IsPortrait(ScreenOrientation o) => o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
}
