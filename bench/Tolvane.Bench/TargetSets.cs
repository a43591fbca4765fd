using OpenCvSharp;
using Tolvane.Vision;
using Tolvane.Engine.Logging;
using Tolvane.Targets;

namespace Tolvane.Bench;

/// <summary>
/// Target libraries for the tracker benchmark. Besides the shipped targets, a large library is made from the
/// project's own pictures: generated paintings, each cropped, turned and re-toned a little differently, and a few
/// look-alike pairs (the same painting with a different middle). Nothing is downloaded. The images are kept in
/// the temporary folder and made again only when missing.
/// </summary>
public static class TargetSets
{
    public const int LookAlikePairs = 20;

    public static TargetLibrary Shipped(string content) =>
        TargetLibrary.Load(content, Path.Combine(Path.GetTempPath(), "tolvane-bench-features"), log: QuietVisionLog.Instance);

    /// <summary>Folder of a content tree whose media/targets holds the shipped targets and made ones, <paramref name="total"/> in all.</summary>
    public static string MadeContent(string content, int total)
    {
        string root = Path.Combine(Path.GetTempPath(), $"tolvane-bench-library-{total}-v3");
        string folder = Path.Combine(root, TargetLibrary.ImageFolder);
        if (Directory.Exists(folder) && Directory.GetFiles(folder, "*.png").Length == total) return root;
        Directory.CreateDirectory(folder);
        var shipped = Directory.GetFiles(Path.Combine(content, TargetLibrary.ImageFolder), "*.png").OrderBy(p => p, StringComparer.Ordinal).ToList();
        foreach (var p in shipped) File.Copy(p, Path.Combine(folder, Path.GetFileName(p)), true);
        foreach (var p in shipped) Taken.Add(Path.GetFileNameWithoutExtension(p));
        int made = total - shipped.Count;
        Console.Error.WriteLine($"making {made} target images in {folder} (once)");
        for (int i = 0; i < made; i++)
        {
            using var img = i < 2 * LookAlikePairs ? LookAlike(i / 2, i % 2) : Made(i);
            Cv2.ImWrite(Path.Combine(folder, MadeName(i) + ".png"), img, new ImageEncodingParam(ImwriteFlags.PngCompression, 1));
        }
        return root;
    }

    public static string MadeName(int i) => i < 2 * LookAlikePairs ? $"Pair{i / 2:000}{(i % 2 == 0 ? 'a' : 'b')}" : $"Made{i:0000}";

    /// <summary>A name the painter has not been given for any target (paintings that hang in views as strangers).</summary>
    public static string StrangerName(int i) => $"Stranger{i:000}";

    public static TargetLibrary Made(string content, int total) =>
        TargetLibrary.Load(MadeContent(content, total), Path.Combine(Path.GetTempPath(), $"tolvane-bench-features-{total}"), log: QuietVisionLog.Instance);

    private static Mat Made(int i)
    {
        var rng = new Random(1000 + i);
        using var painting = PortraitPainter.Paint(Syllables(rng));
        // A crop of 75–100 % of the painting, turned a little, brought back to the printed shape.
        double share = 0.75 + 0.25 * rng.NextDouble();
        int w = (int)(painting.Width * share), h = (int)(painting.Height * share);
        var centre = new Point2f(rng.Next(w / 2, painting.Width - w / 2 + 1), rng.Next(h / 2, painting.Height - h / 2 + 1));
        using var turn = Cv2.GetRotationMatrix2D(centre, rng.Next(-8, 9), 1);
        using var turned = new Mat();
        Cv2.WarpAffine(painting, turned, turn, painting.Size(), InterpolationFlags.Linear, BorderTypes.Reflect101);
        var crop = new Rect((int)centre.X - w / 2, (int)centre.Y - h / 2, w, h).Intersect(new Rect(0, 0, painting.Width, painting.Height));
        var result = new Mat();
        Cv2.Resize(turned[crop], result, painting.Size(), 0, 0, InterpolationFlags.Area);
        // Re-tone: hue turned, contrast and brightness changed.
        using var hsv = new Mat();
        Cv2.CvtColor(result, hsv, ColorConversionCodes.BGR2HSV);
        var channels = Cv2.Split(hsv);
        Cv2.Add(channels[0], Scalar.All(rng.Next(0, 180)), channels[0]);
        using (var wrap = new Mat()) { Cv2.Threshold(channels[0], wrap, 179, 180, ThresholdTypes.Binary); Cv2.Subtract(channels[0], wrap, channels[0]); }
        Cv2.Merge(channels, hsv);
        foreach (var c in channels) c.Dispose();
        Cv2.CvtColor(hsv, result, ColorConversionCodes.HSV2BGR);
        result.ConvertTo(result, result.Type(), 0.8 + 0.4 * rng.NextDouble(), rng.Next(-25, 26));
        return result;
    }

    /// <summary>Two paintings that share their outer part (background, frame, plate) but differ in the middle half.</summary>
    private static Mat LookAlike(int pair, int which)
    {
        var rng = new Random(50_000 + pair);
        string name = Syllables(rng);
        var img = PortraitPainter.Paint(name);
        if (which == 1)
        {
            using var other = PortraitPainter.Paint(Syllables(rng));
            int w = (int)(img.Width * 0.72), h = (int)(img.Height * 0.72);
            var middle = new Rect((img.Width - w) / 2, (img.Height - h) / 2 - 40, w, h);
            other[middle].CopyTo(img[middle]);
        }
        return img;
    }

    // Names already painted: the shipped ones, which the syllables can spell (tor + vel), and every one made so far.
    // The painter draws the same picture for the same name, so a name used twice would make two copies of one.
    private static readonly HashSet<string> Taken = new(StringComparer.OrdinalIgnoreCase);

    private static string Syllables(Random rng)
    {
        string name;
        do name = SyllablesOnce(rng); while (!Taken.Add(name));
        return name;
    }

    private static string SyllablesOnce(Random rng)
    {
        string[] parts = { "ka", "lo", "mir", "vel", "dra", "sen", "tor", "qui", "bel", "nor", "ux", "fal", "gim", "ys", "pe", "ron" };
        int n = 2 + rng.Next(2);
        var s = string.Concat(Enumerable.Range(0, n).Select(_ => parts[rng.Next(parts.Length)]));
        return char.ToUpperInvariant(s[0]) + s[1..];
    }

    /// <summary>A painting that is no target: a stranger hanging in a view.</summary>
    public static Mat Stranger(int i) => PortraitPainter.Paint(StrangerName(i));

    /// <summary>A log with no sinks: the libraries' warnings about the made-up targets are not wanted in the figures' output.</summary>
    public static Log Quiet { get; } = new();
}
