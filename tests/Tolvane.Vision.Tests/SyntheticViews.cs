using System.Numerics;
using OpenCvSharp;
using Tolvane.Vision;

namespace Tolvane.Vision.Tests;

/// <summary>Camera frames made from the shipped target images: a target seen at a known pose over a noisy background.</summary>
public static class SyntheticViews
{
    public const int Width = 640, Height = 480;
    public const double Fov = 60;
    public static readonly CameraModel Lens = new(Width, Height, Fov);

    public static string TargetFolder(string contentFolder) => Path.Combine(contentFolder, TargetLibrary.ImageFolder);

    public static Mat LoadTarget(string contentFolder, string name) =>
        Cv2.ImRead(Path.Combine(TargetFolder(contentFolder), name + ".png"), ImreadModes.Color);

    /// <summary>Smooth random blobs and speckle: texture for the detector that belongs to no target.</summary>
    public static Mat Background(int seed)
    {
        var rng = new Random(seed);
        using var noise = Random(rng, Height / 8, Width / 8);
        var bg = new Mat();
        Cv2.Resize(noise, bg, new Size(Width, Height), 0, 0, InterpolationFlags.Cubic);
        using var speckle = Random(rng, Height, Width);
        Cv2.AddWeighted(bg, 0.9, speckle, 0.1, 0, bg);
        return bg;
    }

    private static Mat Random(Random rng, int rows, int cols)
    {
        var bytes = new byte[rows * cols * 3];
        rng.NextBytes(bytes);
        var m = new Mat(rows, cols, MatType.CV_8UC3);
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, m.Data, bytes.Length);
        return m;
    }

    /// <summary>A pose of the unit target <paramref name="distance"/> in front of the camera, turned by yaw and pitch (degrees) and shifted.</summary>
    public static PicturePose PoseAt(float distance, float yawDeg = 0, float pitchDeg = 0, float x = 0, float y = 0) =>
        new(new Vector3(x, y, distance),
            Quaternion.CreateFromYawPitchRoll(yawDeg * MathF.PI / 180, pitchDeg * MathF.PI / 180, 0));

    /// <summary>Draws <paramref name="target"/> (a unit-width image) at <paramref name="pose"/> into <paramref name="frame"/>; returns its corners.</summary>
    public static Point2f[] Draw(Mat frame, Mat target, PicturePose pose)
    {
        var corners = Lens.ProjectCorners(pose, new Vector2(1, (float)target.Height / target.Width));
        using var h = Cv2.GetPerspectiveTransform(TargetModel.ImageCorners(target.Width, target.Height), corners);
        using var warped = new Mat();
        using var mask = new Mat();
        Cv2.WarpPerspective(target, warped, h, frame.Size(), InterpolationFlags.Linear);
        using var white = new Mat(target.Size(), MatType.CV_8UC1, Scalar.White);
        Cv2.WarpPerspective(white, mask, h, frame.Size(), InterpolationFlags.Nearest);
        warped.CopyTo(frame, mask);
        return corners;
    }

    public static Mat Grey(Mat bgr)
    {
        var g = new Mat();
        Cv2.CvtColor(bgr, g, ColorConversionCodes.BGR2GRAY);
        return g;
    }
}
