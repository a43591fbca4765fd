namespace Tolvane.Engine.Device;

/// <summary>How the application's screen is laid out: one fixed orientation, or following the device (auto-rotation).</summary>
public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }
