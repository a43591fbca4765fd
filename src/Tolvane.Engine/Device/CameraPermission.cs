namespace Tolvane.Engine.Device;

/// <summary>Where the camera permission stands.</summary>
public enum CameraPermission { NotDetermined, Granted, Denied }
