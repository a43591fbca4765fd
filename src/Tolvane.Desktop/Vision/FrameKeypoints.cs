using OpenCvSharp;

namespace Tolvane.Desktop.Vision;

/// <summary>
/// Finds a camera frame's ORB keypoints, over a scale pyramid whose first level is the frame enlarged a fifth (a
/// portrait across the room is then seen at about the size of the smallest level its features were taken from),
/// and describes the ones the budget keeps.
/// </summary>
/// <remarks>
/// Each pyramid level keeps its share of the budget, the strongest corners first. Wherever a level has more strong
/// corners than its share, a high corner threshold keeps much the same points as a low one, and it costs far less:
/// the low threshold finds thousands of faint corners (sensor noise, plain walls) only for them to be thrown away.
/// The low threshold is therefore only used when the high one leaves the budget short: a dim, dull or blurred view.
/// </remarks>
public sealed class FrameKeypoints : IDisposable
{
    /// <summary>The corner threshold tried first…</summary>
    public const int StrongThreshold = 24;
    /// <summary>…and the one a frame falls back to when the strong corners do not fill this share of the budget.</summary>
    public const int WeakThreshold = 12;
    public const double FilledShare = 0.95;

    private readonly int budget;
    private readonly ORB strong, weak;

    public FrameKeypoints(int budget)
    {
        this.budget = budget;
        strong = Create(budget, StrongThreshold);
        weak = Create(budget, WeakThreshold);
    }

    /// <summary>Whether the last frame needed the weak threshold.</summary>
    public bool LastFellBack { get; private set; }

    private static ORB Create(int budget, int threshold) =>
        ORB.Create(nFeatures: budget, scaleFactor: 1.2f, nLevels: 9, firstLevel: 1, fastThreshold: threshold);

    /// <summary>The keypoints of <paramref name="gray"/>, with one descriptor row each in <paramref name="descriptors"/>.</summary>
    public KeyPoint[] Find(Mat gray, Mat descriptors)
    {
        strong.DetectAndCompute(gray, null, out var kps, descriptors);
        LastFellBack = kps.Length < FilledShare * budget;
        if (LastFellBack) weak.DetectAndCompute(gray, null, out kps, descriptors);
        return kps;
    }

    public void Dispose() { strong.Dispose(); weak.Dispose(); }
}
