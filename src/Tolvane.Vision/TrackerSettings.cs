namespace Tolvane.Vision;

/// <summary>Tuning of the tracker. The defaults suit 640×480 frames.</summary>
public sealed record TrackerSettings
{
    /// <summary>Frames are scaled down to this width before any work (never up).</summary>
    public int WorkWidth { get; init; } = 640;
    /// <summary>OpenCV's thread count, set by the tracker thread when it starts (process-wide).</summary>
    public int OpenCvThreads { get; init; } = 1;
    public int FrameFeatures { get; init; } = 800;
    /// <summary>Give the parts of a frame that the strongest corners leave bare corners of their own (see <see cref="FrameKeypoints"/>).</summary>
    public bool SpreadKeypoints { get; init; } = true;
    /// <summary>Lowe's ratio: a match counts when its best distance is below this share of the second best.</summary>
    public float MatchRatio { get; init; } = 0.8f;
    public int MinMatches { get; init; } = 8;
    /// <summary>Targets with the most matches that a detection checks geometrically.</summary>
    public int MaxCandidates { get; init; } = 8;
    public int MinInliers { get; init; } = 8;
    public double RansacThreshold { get; init; } = 5.0;
    /// <summary>Points followed by optical flow below which a target counts as lost.</summary>
    public int MinTrackedPoints { get; init; } = 10;
    /// <summary>While some target is followed, a full detection runs every this many frames.</summary>
    public int DetectEvery { get; init; } = 12;
    /// <summary>After the last fit, the pose is held (extended-tracked) this long.</summary>
    public double ExtendedSeconds { get; init; } = 0.4;
    /// <summary>After the last fit, the target is reported limited until this long has passed, then not found.</summary>
    public double LimitedSeconds { get; init; } = 1.5;
    /// <summary>Steady the reported corners (and the pose from them) with a one-euro filter.</summary>
    public bool Steady { get; init; } = true;
}
