using System.Security.Cryptography;
using OpenCvSharp;
using Tolvane.Engine.Logging;

namespace Tolvane.Desktop.Vision;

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

/// <summary>
/// The tracker's target set: every image in content/media/targets, with its features. Features are extracted once
/// and cached in one file per target (out/targets/NAME.features next to the content folder, or in the data folder
/// when that cannot be written); a cache entry is used only while the image's content hash matches.
/// </summary>
public sealed class TargetLibrary : IDisposable
{
    public const string ImageFolder = "media/targets";
    /// <summary>Fewer features than this and a target is hard to find and to follow.</summary>
    public const int MinUsefulFeatures = 80;
    private const uint Magic = 0x54465437; // "TFT7"

    private TargetLibrary(List<TargetFeatures> targets) { Targets = targets; }

    public IReadOnlyList<TargetFeatures> Targets { get; }

    public TargetFeatures? Find(string name) => Targets.FirstOrDefault(t => t.Name == name);

    /// <summary>out/targets beside the content folder.</summary>
    public static string DefaultCacheFolder(string contentFolder) =>
        Path.GetFullPath(Path.Combine(contentFolder, "..", "out", "targets"));

    public static TargetLibrary FromFeatures(IEnumerable<TargetFeatures> targets) => new(targets.ToList());

    /// <summary>Loads every target image of the content folder; an unreadable image is logged (to <paramref name="log"/>) and left out.</summary>
    public static TargetLibrary Load(string contentFolder, string cacheFolder, string? fallbackCacheFolder = null, Tolvane.Engine.Logging.Log? log = null)
    {
        log ??= Tolvane.Engine.Logging.Log.Detached;
        var list = new List<TargetFeatures>();
        string folder = Path.Combine(contentFolder, ImageFolder);
        if (!Directory.Exists(folder))
        {
            log.Warning($"No target images in {folder}; the tracker has nothing to look for");
            return new TargetLibrary(list);
        }
        int built = 0;
        foreach (var path in Directory.GetFiles(folder, "*.png").OrderBy(p => p, StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            try
            {
                byte[] bytes = File.ReadAllBytes(path);
                string hash = Convert.ToHexString(SHA256.HashData(bytes));
                using var decoded = Cv2.ImDecode(bytes, ImreadModes.Grayscale);
                if (decoded.Empty()) throw new InvalidDataException("not a readable image");
                if (Math.Min(decoded.Width, decoded.Height) < TargetFeatures.MinUsefulSide)
                    log.Warning($"Target image {path} is only {decoded.Width}×{decoded.Height} pixels: too small to be tracked reliably (at least {TargetFeatures.MinUsefulSide} on its shorter side)");
                using var image = TargetFeatures.ToWorkingSize(decoded.Clone());
                var features = ReadCache(Path.Combine(cacheFolder, name + ".features"), hash, image, decoded.Size(), log)
                               ?? (fallbackCacheFolder != null ? ReadCache(Path.Combine(fallbackCacheFolder, name + ".features"), hash, image, decoded.Size(), log) : null);
                if (features == null)
                {
                    features = TargetFeatures.FromImage(name, decoded);
                    built++;
                    if (!TryWriteCache(cacheFolder, features, hash, log) && fallbackCacheFolder != null)
                        TryWriteCache(fallbackCacheFolder, features, hash, log);
                }
                if (features.KeyPoints.Length < MinUsefulFeatures)
                    log.Warning($"Target image {path} has only {features.KeyPoints.Length} features: too plain to be recognised reliably");
                list.Add(features);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or OpenCVException or UnauthorizedAccessException)
            {
                log.Error($"Target image {path} cannot be used: {ex.Message}");
            }
        }
        log.Info($"Tracker targets: {list.Count} loaded ({built} features built, {list.Count - built} from the cache)");
        return new TargetLibrary(list);
    }

    private static TargetFeatures? ReadCache(string file, string hash, Mat image, Size source, Tolvane.Engine.Logging.Log log)
    {
        if (!File.Exists(file)) return null;
        try
        {
            using var reader = new BinaryReader(File.OpenRead(file));
            if (reader.ReadUInt32() != Magic || reader.ReadString() != hash) return null;
            string name = reader.ReadString();
            int w = reader.ReadInt32(), h = reader.ReadInt32(), n = reader.ReadInt32(), cols = reader.ReadInt32();
            if (n < 0 || n > 100_000 || cols is < 0 or > 256 || w != image.Width || h != image.Height) return null;
            var pts = new Point2f[n];
            for (int i = 0; i < n; i++) pts[i] = new Point2f(reader.ReadSingle(), reader.ReadSingle());
            byte[] data = reader.ReadBytes(n * cols);
            if (data.Length != n * cols) return null;
            var desc = new Mat(n, cols, MatType.CV_8UC1);
            if (n > 0) desc.SetArray(data);
            return new TargetFeatures(name, image.Clone(), pts, desc) { SourceSize = source };
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException or UnauthorizedAccessException)
        {
            log.Warning($"Target feature cache {file} is damaged ({ex.Message}); the features are built again");
            return null;
        }
    }

    private static bool TryWriteCache(string folder, TargetFeatures f, string hash, Tolvane.Engine.Logging.Log log)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string file = Path.Combine(folder, f.Name + ".features");
            string temp = Tolvane.Engine.Content.ProcessTemporary.For(file, ".tmp");
            using (var writer = new BinaryWriter(Tolvane.Engine.Content.DataFolderFiles.CreateNew(temp)))
            {
                writer.Write(Magic); writer.Write(hash); writer.Write(f.Name);
                writer.Write(f.Width); writer.Write(f.Height); writer.Write(f.KeyPoints.Length); writer.Write(f.Descriptors.Cols);
                foreach (var p in f.KeyPoints) { writer.Write(p.X); writer.Write(p.Y); }
                if (f.KeyPoints.Length > 0)
                {
                    f.Descriptors.GetArray(out byte[] data);
                    writer.Write(data);
                }
            }
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Target feature cache cannot be written in {folder}: {ex.Message}");
            return false;
        }
    }

    public void Dispose() { foreach (var t in Targets) t.Dispose(); }
}
