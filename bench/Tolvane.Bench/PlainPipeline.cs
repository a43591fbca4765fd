using OpenCvSharp;

namespace Tolvane.Bench;

/// <summary>
/// The textbook OpenCV recogniser the tracker is compared with, on the same frames: ORB with 1,000 features on
/// each target and each frame, a brute-force Hamming matcher with Lowe's ratio 0.75 per target, a RANSAC homography,
/// and a target counts as found with at least 15 inliers. Every target that passes is reported.
/// </summary>
public sealed class PlainPipeline : IDisposable
{
    public const int Features = 1000;
    public const float Ratio = 0.75f;
    public const int MinInliers = 15;

    private readonly List<(string Name, KeyPoint[] Points, Mat Descriptors)> targets = new();

    public PlainPipeline(IEnumerable<(string Name, Mat Image)> images)
    {
        using var orb = ORB.Create(Features);
        foreach (var (name, image) in images)
        {
            using var grey = Grey(image);
            var descriptors = new Mat();
            orb.DetectAndCompute(grey, null, out var points, descriptors);
            targets.Add((name, points, descriptors));
        }
    }

    /// <summary>The names of the targets found in <paramref name="frame"/> (grey). Safe to call from several threads.</summary>
    public List<string> Find(Mat frame)
    {
        var found = new List<string>();
        using var orb = ORB.Create(Features);
        using var descriptors = new Mat();
        orb.DetectAndCompute(frame, null, out var points, descriptors);
        if (points.Length < MinInliers) return found;
        using var matcher = new BFMatcher(NormTypes.Hamming);
        foreach (var (name, targetPoints, targetDescriptors) in targets)
        {
            if (targetDescriptors.Rows < 2) continue;
            var from = new List<Point2f>(); var to = new List<Point2f>();
            foreach (var pair in matcher.KnnMatch(descriptors, targetDescriptors, 2))
                if (pair.Length == 2 && pair[0].Distance < Ratio * pair[1].Distance)
                {
                    from.Add(targetPoints[pair[0].TrainIdx].Pt);
                    to.Add(points[pair[0].QueryIdx].Pt);
                }
            if (from.Count < MinInliers) continue;
            using var mask = new Mat();
            using var h = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Ransac, 5, mask);
            if (!h.Empty() && Cv2.CountNonZero(mask) >= MinInliers) found.Add(name);
        }
        return found;
    }

    private static Mat Grey(Mat image)
    {
        var g = new Mat();
        if (image.Channels() == 1) image.CopyTo(g);
        else Cv2.CvtColor(image, g, ColorConversionCodes.BGR2GRAY);
        return g;
    }

    public void Dispose()
    {
        foreach (var t in targets) t.Descriptors.Dispose();
    }
}
