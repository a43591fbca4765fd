using OpenCvSharp;

namespace Tolvane.Vision;

/// <summary>What the tracker saw of one target in one camera frame.</summary>
/// <param name="Pose">Pose of the unit target (width 1) in the camera frame; scale the position by the real width.</param>
/// <param name="Corners">The image's corners in the frame (top-left, top-right, bottom-right, bottom-left), from the last fit.</param>
/// <param name="Support">Point correspondences behind the last fit.</param>
public readonly record struct TargetSighting(SightingStatus Status, PicturePose Pose, Point2f[] Corners, int Support);
