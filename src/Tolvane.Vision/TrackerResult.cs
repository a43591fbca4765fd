using OpenCvSharp;

namespace Tolvane.Vision;

/// <summary>The tracker's answer for one camera frame: a sighting per target that is not "not found".</summary>
public sealed class TrackerResult
{
    public static readonly TrackerResult Empty = new(-1, 0, new Dictionary<string, TargetSighting>());

    /// <param name="frameSize">Width and height of the working frame the corners are given in.</param>
    public TrackerResult(double frameTime, long frameNumber, IReadOnlyDictionary<string, TargetSighting> sightings,
        Size frameSize = default)
    {
        FrameTime = frameTime; FrameNumber = frameNumber; Sightings = sightings; FrameSize = frameSize;
        Settled = frameNumber >= 0 && sightings.Values.All(s => s.Status == SightingStatus.Tracked);
    }

    /// <summary>
    /// Nothing in this result changes with time alone: every target in it is followed (one being lost steps down by
    /// the frames' times), or none is in it.
    /// </summary>
    public bool Settled { get; }

    public double FrameTime { get; }
    public long FrameNumber { get; }
    /// <summary>Size of the working frame the sightings' corners are measured in (zero when unknown).</summary>
    public Size FrameSize { get; }
    public IReadOnlyDictionary<string, TargetSighting> Sightings { get; }

    public SightingStatus StatusOf(string name) => Sightings.TryGetValue(name, out var s) ? s.Status : SightingStatus.NotFound;
}
