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

/// <summary>What the backend reports for one target in one frame.</summary>
/// <param name="Held">The pose is only held from an earlier frame: the picture is no longer followed, and the
/// camera may have moved on since.</param>
public readonly record struct TargetReport(TargetStatus Status, TargetPose Pose, bool Held = false)
{
    public static TargetReport NotFound => new(TargetStatus.NotFound, TargetPose.Identity);
}

/// <summary>
/// The recogniser behind the tracker: a vision tracker on camera images on the desktop, a script in tests.
/// The tracker calls it on the main thread only; a backend that works on its own thread hands its newest
/// result over in <see cref="BeginFrame"/>.
/// </summary>
public interface ITrackerBackend
{
    /// <summary>Starts recognising (opens the camera, loads the target features). Called once, on initialisation.</summary>
    void Initialise(IReadOnlyCollection<string> knownTargets) { }

    /// <summary>Called once per frame before the targets are asked, with the engine time of the frame.</summary>
    void BeginFrame(double time) { }

    /// <summary>
    /// The status and pose of the named target in this frame. <paramref name="size"/> is the target's printed size
    /// (width, height in metres), for a backend that measures poses in units of the picture.
    /// </summary>
    TargetReport Report(string targetName, System.Numerics.Vector2 size);

    /// <summary>Stops recognising and lets go of the camera.</summary>
    void Shutdown() { }
}
