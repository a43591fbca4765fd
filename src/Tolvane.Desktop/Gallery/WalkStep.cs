namespace Tolvane.Desktop.Gallery;

/// <summary>
/// One step of a walk: from <see cref="At"/> the visitor glides to <see cref="Pose"/> over <see cref="Glide"/> seconds
/// (no pose: the visitor stays); a screenshot named by the step is written once the glide is over.
/// </summary>
public sealed record WalkStep(double At, double Glide, WalkPose? Pose, string? Screenshot = null);
