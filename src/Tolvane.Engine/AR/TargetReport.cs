namespace Tolvane.Engine.AR;

/// <summary>What the backend reports for one target in one frame.</summary>
/// <param name="Held">The pose is only held from an earlier frame: the picture is no longer followed, and the
/// camera may have moved on since.</param>
public readonly record struct TargetReport(TargetStatus Status, TargetPose Pose, bool Held = false)
{
    public static TargetReport NotFound => new(TargetStatus.NotFound, TargetPose.Identity);
}
