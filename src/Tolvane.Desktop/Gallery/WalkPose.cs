using System.Numerics;

namespace Tolvane.Desktop.Gallery;

/// <summary>Where the visitor stands and looks: a floor position (Y is eye height) and the walker's heading.</summary>
/// <param name="Yaw">The walker's heading in degrees, turning left positive (0 looks north).</param>
public readonly record struct WalkPose(Vector3 Position, float Yaw);
