using OpenCvSharp;

namespace Tolvane.Vision;

/// <summary>What the tracker knows of one target image: its size and its ORB keypoints and descriptors.</summary>
public sealed class TargetFeatures : IDisposable
{
    public TargetFeatures(string name, Mat image, Point2f[] keyPoints, Mat descriptors)
    {
        Name = name; Image = image; Width = image.Width; Height = image.Height; KeyPoints = keyPoints; Descriptors = descriptors;
        SourceSize = new Size(Width, Height);
    }

    public string Name { get; }
    /// <summary>Size of the image as it was given, before it was brought to the working size.</summary>
    public Size SourceSize { get; init; }
    /// <summary>The image itself in grey, at working size; detections are refined against it.</summary>
    public Mat Image { get; }

    /// <summary>Size of the thumbnail that fits are checked against.</summary>
    public static readonly Size ThumbnailSize = new(36, 48);
    private Mat? thumbnail;
    /// <summary>The image shrunk to <see cref="ThumbnailSize"/>, blurred a little.</summary>
    public Mat Thumbnail
    {
        get
        {
            if (thumbnail != null) return thumbnail;
            var t = new Mat();
            Cv2.Resize(Image, t, ThumbnailSize, 0, 0, InterpolationFlags.Area);
            Cv2.GaussianBlur(t, t, new Size(3, 3), 0);
            return thumbnail = t;
        }
    }
    /// <summary>Size in pixels of the image the keypoints are measured in.</summary>
    public int Width { get; }
    public int Height { get; }
    public Point2f[] KeyPoints { get; }
    /// <summary>One 32-byte ORB descriptor per keypoint (CV_8U, one row each).</summary>
    public Mat Descriptors { get; }
    /// <summary>Height of the unit target (width 1).</summary>
    public float Aspect => (float)Height / Width;

    /// <summary>The longer side of the image the features are built on; larger images are scaled down to it.</summary>
    public const int WorkingSide = 640;
    /// <summary>Below this shorter side (in pixels of the image as given) a target cannot be followed reliably.</summary>
    public const int MinUsefulSide = 96;
    /// <summary>Pyramid levels the features are taken from: each this much smaller than the one before…</summary>
    public const double LevelScale = 1.35;
    /// <summary>…down to a picture this many pixels tall (a portrait across a large room).</summary>
    public const int SmallestLevelSide = 44;
    private const int Patch = 31;
    public const int DescriptorBytes = 32;

    /// <summary>
    /// Extracts the features of one image (any size; colour or grey). The image is first brought to the working
    /// size. Features are taken from an explicit pyramid of the picture down to a few dozen pixels, each level
    /// padded by its own edge so that ORB finds corners right up to the picture's border; keypoints are given in
    /// pixels of the working image whatever level they come from.
    /// </summary>
    public static TargetFeatures FromImage(string name, Mat image)
    {
        var source = image.Size();
        var gray = ToWorkingSize(Grey(image));
        var points = new List<Point2f>();
        var bytes = new List<byte>();
        int levels = 1;
        int shorter = Math.Min(gray.Width, gray.Height);
        for (double s = 1; shorter / (s * LevelScale) >= SmallestLevelSide; s *= LevelScale) levels++;
        // The picture as seen straight on, and (from the fourth level down, a picture across a room) as seen from
        // well to one side: squeezed across, as a portrait looks from 45°, where the straight view's descriptors
        // no longer match.
        foreach (double squeeze in new[] { 1.0, Oblique })
        {
            int first = squeeze == 1.0 ? 0 : ObliqueFirstLevel;
            double scale = Math.Pow(LevelScale, first);
            for (int level = first; level < levels; level++, scale *= LevelScale)
                AddLevel(gray, scale, squeeze, points, bytes);
        }
        var descriptors = new Mat(points.Count, DescriptorBytes, MatType.CV_8UC1);
        if (points.Count > 0) descriptors.SetArray(bytes.ToArray());
        return new TargetFeatures(name, gray, points.ToArray(), descriptors) { SourceSize = source };
    }

    /// <summary>How much narrower a picture looks from 45° to its side.</summary>
    private const double Oblique = 0.7;
    private const int ObliqueFirstLevel = 3;

    // Features of the picture shrunk by scale (and squeezed across by squeeze), given in working-image pixels.
    private static void AddLevel(Mat gray, double scale, double squeeze, List<Point2f> points, List<byte> bytes)
    {
        int w = Math.Max(1, (int)Math.Round(gray.Width * squeeze / scale)), h = Math.Max(1, (int)Math.Round(gray.Height / scale));
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(w, h), 0, 0, InterpolationFlags.Area);
        using var padded = new Mat();
        Cv2.CopyMakeBorder(small, padded, Patch, Patch, Patch, Patch, BorderTypes.Replicate);
        // The finest level gets the most points, the coarse ones a useful minimum; a squeezed view needs fewer.
        int budget = (int)(Math.Max(50, 360 / Math.Pow(scale, 1.3)) * (squeeze < 1 ? 0.4 : 1));
        using var orb = ORB.Create(nFeatures: budget, scaleFactor: 1.2f, nLevels: 1, edgeThreshold: Patch, fastThreshold: 10, patchSize: Patch);
        using var desc = new Mat();
        orb.DetectAndCompute(padded, null, out var kps, desc);
        if (kps.Length == 0) return;
        desc.GetArray(out byte[] rows);
        for (int i = 0; i < kps.Length; i++)
        {
            var p = new Point2f((float)((kps[i].Pt.X - Patch) * scale / squeeze), (float)((kps[i].Pt.Y - Patch) * scale));
            if (p.X < 0 || p.Y < 0 || p.X >= gray.Width || p.Y >= gray.Height) continue;
            points.Add(p);
            bytes.AddRange(new ArraySegment<byte>(rows, i * DescriptorBytes, DescriptorBytes));
        }
    }

    /// <summary>Scales an image down so that its longer side is <see cref="WorkingSide"/> (never up); takes ownership.</summary>
    public static Mat ToWorkingSize(Mat gray)
    {
        int side = Math.Max(gray.Width, gray.Height);
        if (side <= WorkingSide) return gray;
        double f = (double)WorkingSide / side;
        var small = new Mat();
        Cv2.Resize(gray, small, new Size(Math.Max(1, (int)Math.Round(gray.Width * f)), Math.Max(1, (int)Math.Round(gray.Height * f))), 0, 0, InterpolationFlags.Area);
        gray.Dispose();
        return small;
    }

    internal static Mat Grey(Mat image)
    {
        var gray = new Mat();
        if (image.Channels() == 1) image.CopyTo(gray);
        else Cv2.CvtColor(image, gray, image.Channels() == 4 ? ColorConversionCodes.RGBA2GRAY : ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    public void Dispose() { Descriptors.Dispose(); Image.Dispose(); thumbnail?.Dispose(); }
}
