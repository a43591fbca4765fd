using System.Numerics;

namespace Tolvane.Engine.AR;

/// <summary>
/// Pose of a target relative to the AR camera: where its centre is and how it is turned. It takes the target's own
/// frame (the image in its XY plane, centred, X to the image's right, Y to its top, Z into the picture, away from
/// its printed face; scene units, as <see cref="ImageTarget.Size"/>) into the camera's frame (X right, Y up,
/// looking along +Z). The identity rotation is a picture seen face-on.
/// </summary>
public readonly record struct TargetPose(Vector3 Position, Quaternion Rotation)
{
    public static TargetPose Identity => new(Vector3.Zero, Quaternion.Identity);
    public Matrix4x4 Matrix => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}
