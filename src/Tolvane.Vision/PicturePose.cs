using System.Numerics;

namespace Tolvane.Vision;

/// <summary>
/// Where a picture is in the camera's frame (X right, Y up, looking along +Z): the position of its centre and its
/// turn. The picture's own frame has X to its right, Y to its top and Z into it (see <see cref="TargetModel"/>).
/// </summary>
public readonly record struct PicturePose(Vector3 Position, Quaternion Rotation)
{
    public static PicturePose Identity => new(Vector3.Zero, Quaternion.Identity);
    public Matrix4x4 Matrix => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}
