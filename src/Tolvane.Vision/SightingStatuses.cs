namespace Tolvane.Vision;

public static class SightingStatuses
{
    /// <summary>Detected, tracked and extended-tracked count as found; every other value as lost.</summary>
    public static bool IsFound(this SightingStatus status) =>
        status is SightingStatus.Detected or SightingStatus.Tracked or SightingStatus.ExtendedTracked;
}
