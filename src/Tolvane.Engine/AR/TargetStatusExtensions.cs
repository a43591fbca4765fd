namespace Tolvane.Engine.AR;

public static class TargetStatusExtensions
{
    /// <summary>Detected, tracked and extended-tracked count as found; every other value as lost.</summary>
    public static bool IsFound(this TargetStatus status) =>
        status is TargetStatus.Detected or TargetStatus.Tracked or TargetStatus.ExtendedTracked;
}
