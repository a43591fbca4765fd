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

public static class TargetStatusExtensions
{
    /// <summary>Detected, tracked and extended-tracked count as found; every other value as lost.</summary>
    public static bool IsFound(this TargetStatus status) =>
        status is TargetStatus.Detected or TargetStatus.Tracked or TargetStatus.ExtendedTracked;
}

/// <summary>Receives the status changes of one image target, on the main thread.</summary>
public interface ITargetStatusHandler
{
    void OnTargetStatusChanged(TargetStatus previous, TargetStatus status);
}
