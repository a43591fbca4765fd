using System.Numerics;
using OpenCvSharp;

namespace Tolvane.Vision;

/// <summary>
/// Tries a target the way the tracker will meet it: the picture drawn into a few camera frames (near and far, turned,
/// blurred, dark), each frame's keypoints found and matched to the picture's features as a detection matches them,
/// and the matches that land where the picture truly is counted. A picture whose details repeat (stripes, a
/// chessboard, gravel) or that has few details gives few right matches, whatever its feature count says.
/// </summary>
public static class TargetTrial
{
    /// <summary>Right matches in one view that make it a sure recognition.</summary>
    public const int PlentyMatches = 40;
    private const int Width = 640, Height = 480;
    private const double Fov = 60;
    private const float Ratio = 0.8f;
    private const double Near = 3.0;

    // (share of the frame's height, yaw, pitch, roll in degrees, blur, tone exponent, gain)
    private static readonly (double Share, float Yaw, float Pitch, float Roll, double Blur, double Exponent, double Gain)[] Views =
    {
        (0.45, 0, 0, 0, 0.8, 1, 1),
        (0.35, 45, 0, 5, 0.6, 1, 1),
        (0.18, -15, 10, 0, 0.5, 1, 1),
        (0.40, 10, 25, -10, 1.0, 1.6, 0.6),
        (0.70, -25, -15, 20, 1.5, 1, 0.9),
    };

    public static TrialResult Run(TargetFeatures target)
    {
        if (target.Descriptors.Rows == 0) return new TrialResult(0, 0, 0, 0);
        var camera = new CameraModel(Width, Height, Fov);
        var index = new DescriptorIndex(new[] { target });
        using var keypoints = new FrameKeypoints(800);
        double score = 0;
        int right = 0, nearest = 0;
        for (int v = 0; v < Views.Length; v++)
        {
            var (share, yaw, pitch, roll, blur, exponent, gain) = Views[v];
            float distance = (float)(camera.Focal * target.Aspect / (share * Height));
            var pose = new PicturePose(new Vector3(0, 0, distance),
                Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, roll * MathF.PI / 180));
            var corners = camera.ProjectCorners(pose, new Vector2(1, target.Aspect));
            using var h = Cv2.GetPerspectiveTransform(TargetModel.ImageCorners(target.Width, target.Height), corners);
            using var frame = Frame(target, h, blur, exponent, gain, v);
            using var descriptors = new Mat();
            var found = keypoints.Find(frame, descriptors);
            int strict = Right(index.Match(descriptors, Ratio), found, target, h);
            nearest += Right(index.Match(descriptors, 0.999f), found, target, h);
            right += strict;
            score += Math.Min(1, strict / (double)PlentyMatches);
        }
        return new TrialResult(score / Views.Length, right, nearest, RepeatedShare(target));
    }

    /// <summary>Bits two descriptors may differ by and still be taken for one another by a view's features.</summary>
    public const int TwinDistance = 40;
    // Features nearer than this (working-image pixels) are the same detail seen at another scale, not a twin.
    private const float SamePlace = 12;

    // The share of features whose nearest look-alike in the picture (past the same detail at other scales) is a twin.
    private static double RepeatedShare(TargetFeatures target)
    {
        int n = target.Descriptors.Rows;
        if (n < 2) return 0;
        using var matcher = new BFMatcher(NormTypes.Hamming);
        int twinned = 0;
        foreach (var near in matcher.KnnMatch(target.Descriptors, target.Descriptors, Math.Min(n, 8)))
        {
            foreach (var m in near)
            {
                if (m.TrainIdx == m.QueryIdx) continue;
                var a = target.KeyPoints[m.QueryIdx]; var b = target.KeyPoints[m.TrainIdx];
                if ((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y) < SamePlace * SamePlace) continue;
                if (m.Distance <= TwinDistance) twinned++;
                break;
            }
        }
        return (double)twinned / n;
    }

    // Mid-grey with mild grain (the same every time), the picture drawn in, then blur, exposure and a tone curve.
    private static Mat Frame(TargetFeatures target, Mat h, double blur, double exponent, double gain, int seed)
    {
        var rng = new Random(seed + 1);
        var grain = new byte[Width * Height];
        for (int i = 0; i < grain.Length; i++) grain[i] = (byte)(108 + rng.Next(21));
        var frame = new Mat(Height, Width, MatType.CV_8UC1);
        System.Runtime.InteropServices.Marshal.Copy(grain, 0, frame.Data, grain.Length);
        using var warped = new Mat();
        using var mask = new Mat();
        Cv2.WarpPerspective(target.Image, warped, h, frame.Size(), InterpolationFlags.Linear);
        using (var white = new Mat(target.Image.Size(), MatType.CV_8UC1, Scalar.White))
            Cv2.WarpPerspective(white, mask, h, frame.Size(), InterpolationFlags.Nearest);
        warped.CopyTo(frame, mask);
        if (blur > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), blur);
        if (exponent != 1 || gain != 1)
        {
            var lut = new byte[256];
            for (int i = 0; i < 256; i++) lut[i] = (byte)Math.Clamp(Math.Round(gain * 255 * Math.Pow(i / 255.0, exponent)), 0, 255);
            using var table = Mat.FromArray(lut);
            Cv2.LUT(frame, table, frame);
        }
        return frame;
    }

    // Matches whose frame point lies within a few pixels of where the homography puts the target feature.
    private static int Right(Dictionary<int, List<DescriptorIndex.Pair>> matches, KeyPoint[] frame, TargetFeatures target, Mat h)
    {
        if (!matches.TryGetValue(0, out var pairs) || pairs.Count == 0) return 0;
        var model = Cv2.PerspectiveTransform(pairs.Select(p => target.KeyPoints[p.Point]).ToArray(), h);
        int n = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var f = frame[pairs[i].Query].Pt;
            double dx = model[i].X - f.X, dy = model[i].Y - f.Y;
            if (dx * dx + dy * dy <= Near * Near) n++;
        }
        return n;
    }
}
