/*
 * Turns a folder of PNG pictures into the feature sets the tracker searches for, and owns them
 * until disposed. Load hashes the bytes of each picture, asks ReadCache for a matching record in
 * the main cache folder and then in the fallback, and extracts the features itself when neither
 * has one. TryWriteCache then stores the new record for the next start. Cache trouble costs time
 * but no target, since a failed read or write ends in a warning and freshly built features.
 */
using System.Security.Cryptography;
using OpenCvSharp;

namespace Tolvane.Vision;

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
    /// <summary>
    /// ReadCache ignores a file that starts with another value. The hash covers the picture alone,
    /// so change this whenever the record layout or the feature extraction changes, or old records
    /// would still be accepted.
    /// </summary>
    private const uint Magic = 0x54465437; // "TFT7"

    private TargetLibrary(List<TargetFeatures> targets) { Targets = targets; }

    public IReadOnlyList<TargetFeatures> Targets { get; }

    public TargetFeatures? Find(string name) => Targets.FirstOrDefault(t => t.Name == name);

    /// <summary>out/targets beside the content folder.</summary>
    public static string DefaultCacheFolder(string contentFolder) =>
        Path.GetFullPath(Path.Combine(contentFolder, "..", "out", "targets"));

    /// <summary>
    /// The list is copied but the targets are not: the library disposes them, so the caller must
    /// not.
    /// </summary>
    public static TargetLibrary FromFeatures(IEnumerable<TargetFeatures> targets) => new(targets.ToList());

    /// <summary>Loads every target image of the content folder; an unreadable image is logged to <paramref name="log"/> and left out.</summary>
    public static TargetLibrary Load(string contentFolder, string cacheFolder, string? fallbackCacheFolder = null, IVisionLog? log = null)
    {
        log ??= QuietVisionLog.Instance;
        var list = new List<TargetFeatures>();
        string folder = Path.Combine(contentFolder, ImageFolder);
        if (!Directory.Exists(folder))
        {
            log.Warning($"No target images in {folder}; the tracker has nothing to look for");
            return new TargetLibrary(list);
        }
        int built = 0;
        // Ordinal sorting keeps the order of Targets the same whatever the file system or culture.
        foreach (var path in Directory.GetFiles(folder, "*.png").OrderBy(p => p, StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            try
            {
                // The file is read once, so the hash and the decoded picture describe the same
                // content.
                byte[] bytes = File.ReadAllBytes(path);
                string hash = Convert.ToHexString(SHA256.HashData(bytes));
                using var decoded = Cv2.ImDecode(bytes, ImreadModes.Grayscale);
                if (decoded.Empty()) throw new InvalidDataException("not a readable image");
                if (Math.Min(decoded.Width, decoded.Height) < TargetFeatures.MinUsefulSide)
                    log.Warning($"Target image {path} is only {decoded.Width}×{decoded.Height} pixels: too small to be tracked reliably (at least {TargetFeatures.MinUsefulSide} on its shorter side)");
                // ToWorkingSize may dispose what it is given, so it gets a clone; the decoded
                // picture is still needed for its size and for extraction. A 1280×960 picture
                // becomes 640×480 here.
                using var image = TargetFeatures.ToWorkingSize(decoded.Clone());
                var features = ReadCache(Path.Combine(cacheFolder, name + ".features"), hash, image, decoded.Size(), log)
                               ?? (fallbackCacheFolder != null ? ReadCache(Path.Combine(fallbackCacheFolder, name + ".features"), hash, image, decoded.Size(), log) : null);
                if (features == null)
                {
                    features = TargetFeatures.FromImage(name, decoded);
                    built++;
                    // The fallback folder is written only when the main one fails.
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

    private static TargetFeatures? ReadCache(string file, string hash, Mat image, Size source, IVisionLog log)
    {
        if (!File.Exists(file)) return null;
        try
        {
            using var reader = new BinaryReader(File.OpenRead(file));
            // Fields are read in exactly the order TryWriteCache writes them. An outdated record
            // is passed over without a warning.
            if (reader.ReadUInt32() != Magic || reader.ReadString() != hash) return null;
            string name = reader.ReadString();
            int w = reader.ReadInt32(), h = reader.ReadInt32(), n = reader.ReadInt32(), cols = reader.ReadInt32();
            // The counts are checked before they size anything: at most 100,000 × 256 = 25,600,000
            // bytes, which fits an int.
            if (n < 0 || n > 100_000 || cols is < 0 or > 256 || w != image.Width || h != image.Height) return null;
            var pts = new Point2f[n];
            for (int i = 0; i < n; i++) pts[i] = new Point2f(reader.ReadSingle(), reader.ReadSingle());
            byte[] data = reader.ReadBytes(n * cols);
            // ReadBytes returns a short array at the end of the file instead of throwing, so a
            // cut-off descriptor block must be caught by its length.
            if (data.Length != n * cols) return null;
            var desc = new Mat(n, cols, MatType.CV_8UC1);
            if (n > 0) desc.SetArray(data);
            // The features dispose their image, and Load disposes the one passed in, so they need
            // their own copy.
            return new TargetFeatures(name, image.Clone(), pts, desc) { SourceSize = source };
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException or UnauthorizedAccessException)
        {
            log.Warning($"Target feature cache {file} is damaged ({ex.Message}); the features are built again");
            return null;
        }
    }

    private static bool TryWriteCache(string folder, TargetFeatures f, string hash, IVisionLog log)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string file = Path.Combine(folder, f.Name + ".features");
            // A temporary of this process's own, created afresh (never written through a link planted in its place),
            // then renamed into place.
            string temp = $"{file}.tmp-{Environment.ProcessId}";
            // CreateNew fails on an existing file, so a leftover under the same process id has to
            // go first.
            if (File.Exists(temp) || new FileInfo(temp).LinkTarget != null) File.Delete(temp);
            using (var writer = new BinaryWriter(new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None)))
            {
                // No length is stored for the descriptors; the reader derives it as keypoints ×
                // columns, so 500 points with 32 columns take 16,000 bytes.
                writer.Write(Magic); writer.Write(hash); writer.Write(f.Name);
                writer.Write(f.Width); writer.Write(f.Height); writer.Write(f.KeyPoints.Length); writer.Write(f.Descriptors.Cols);
                foreach (var p in f.KeyPoints) { writer.Write(p.X); writer.Write(p.Y); }
                if (f.KeyPoints.Length > 0)
                {
                    f.Descriptors.GetArray(out byte[] data);
                    writer.Write(data);
                }
            }
            // The writer is closed by now, so a reader meets a complete record under the final
            // name.
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Target feature cache cannot be written in {folder}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// Targets handed out by Find or Targets are unusable after this.
    /// </summary>
    public void Dispose() { foreach (var t in Targets) t.Dispose(); }
}
