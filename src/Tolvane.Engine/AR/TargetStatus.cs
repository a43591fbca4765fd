namespace Tolvane.Engine.AR;

/// <summary>How well the tracker sees an image target. Stored and compared as a 32-bit integer.</summary>
public enum TargetStatus
{
    NotFound = 0,
    Limited = 1,
    Detected = 2,
    Tracked = 3,
    ExtendedTracked = 4,
}
