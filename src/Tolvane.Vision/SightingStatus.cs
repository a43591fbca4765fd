namespace Tolvane.Vision;

/// <summary>How the tracker sees one target in one frame, from a fresh detection down to lost.</summary>
public enum SightingStatus
{
    NotFound = 0,
    /// <summary>Lost a short while ago: the last pose is only a hint.</summary>
    Limited = 1,
    /// <summary>Found afresh on this frame.</summary>
    Detected = 2,
    /// <summary>Followed from the frame before.</summary>
    Tracked = 3,
    /// <summary>Lost a moment ago: the last pose is held.</summary>
    ExtendedTracked = 4,
}
