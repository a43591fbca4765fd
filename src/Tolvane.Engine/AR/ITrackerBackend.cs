namespace Tolvane.Engine.AR;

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
