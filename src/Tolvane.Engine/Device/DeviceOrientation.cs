namespace Tolvane.Engine.Device;

/// <summary>How the device is physically held, as its sensors report it.</summary>
public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }
