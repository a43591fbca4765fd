using OpenCvSharp;
using Tolvane.Vision;

namespace Tolvane.Bench;

/// <summary>
/// Real photographs for the tracker benchmark, taken from the sample pictures that Debian's opencv-doc and
/// python3-skimage packages install (the ./tolvane script installs both for the tracker benchmark). Some become a
/// second target set (photographs, paintings and a few plain or repetitive pictures that no tracker finds well),
/// others hang in the views as busy surroundings, and crops of all of them make a library of 1,000 real targets.
/// The target images are written to the temporary folder once and made again only when missing.
/// </summary>
public static class RealPhotos
{
    public const string OpenCvSamples = "/usr/share/doc/opencv-doc/examples/data";
    public const string ImageSamples = "/usr/lib/python3/dist-packages/skimage/data";

    // Pictures to enrol as targets (file, name). Near-copies of these (the second image of a stereo pair, another
    // view of the same scene) are kept out of the surroundings, so that a view holds one of them only.
    private static readonly (string Folder, string File, string Name)[] TargetFiles =
    {
        (OpenCvSamples, "baboon.jpg", "baboon"), (OpenCvSamples, "fruits.jpg", "fruits"),
        (OpenCvSamples, "starry_night.jpg", "starry"), (OpenCvSamples, "messi5.jpg", "football"),
        (OpenCvSamples, "building.jpg", "building"), (OpenCvSamples, "home.jpg", "home"),
        (OpenCvSamples, "graf1.png", "graffiti"), (OpenCvSamples, "leuvenA.jpg", "leuven"),
        (OpenCvSamples, "aero1.jpg", "aero"), (OpenCvSamples, "butterfly.jpg", "butterfly"),
        (OpenCvSamples, "board.jpg", "board"), (OpenCvSamples, "apple.jpg", "apple"),
        (OpenCvSamples, "orange.jpg", "orange"), (OpenCvSamples, "smarties.png", "smarties"),
        (OpenCvSamples, "squirrel_cls.jpg", "squirrel"), (OpenCvSamples, "ela_original.jpg", "harbour"),
        (OpenCvSamples, "rubberwhale1.png", "whale"), (OpenCvSamples, "aloeL.jpg", "aloe"),
        (OpenCvSamples, "pca_test1.jpg", "pens"), (OpenCvSamples, "stuff.jpg", "stuff"),
        (OpenCvSamples, "box.png", "box"), (OpenCvSamples, "HappyFish.jpg", "fish"),
        (OpenCvSamples, "Blender_Suzanne1.jpg", "suzanne"), (OpenCvSamples, "sudoku.png", "sudoku"),
        (OpenCvSamples, "chessboard.png", "chessboard"), (OpenCvSamples, "gradient.png", "gradient"),
        (ImageSamples, "astronaut.png", "astronaut"), (ImageSamples, "camera.png", "cameraman"),
        (ImageSamples, "chelsea.png", "cat"), (ImageSamples, "coffee.png", "coffee"),
        (ImageSamples, "coins.png", "coins"), (ImageSamples, "rocket.jpg", "rocket"),
        (ImageSamples, "motorcycle_left.png", "motorcycle"), (ImageSamples, "hubble_deep_field.jpg", "hubble"),
        (ImageSamples, "ihc.png", "tissue"), (ImageSamples, "retina.jpg", "retina"),
        (ImageSamples, "moon.png", "moon"), (ImageSamples, "brick.png", "brick"),
        (ImageSamples, "grass.png", "grass"), (ImageSamples, "gravel.png", "gravel"),
        (ImageSamples, "page.png", "page"), (ImageSamples, "clock_motion.png", "clock"),
    };

    // Pictures that are no target and show none: surroundings for the views.
    private static readonly (string Folder, string File)[] SurroundingFiles =
    {
        (OpenCvSamples, "basketball1.png"), (OpenCvSamples, "left.jpg"), (OpenCvSamples, "ellipses.jpg"),
        (OpenCvSamples, "cards.png"), (OpenCvSamples, "licenseplate_motion.jpg"), (OpenCvSamples, "text_defocus.jpg"),
        (OpenCvSamples, "ml.png"), (OpenCvSamples, "pic2.png"), (OpenCvSamples, "pic4.png"),
        (ImageSamples, "color.png"), (ImageSamples, "bw_text.png"), (ImageSamples, "cell.png"),
    };

    // Sources of the crops of the large library: the targets' pictures (not the surroundings, which the views show,
    // nor the second pictures of stereo pairs and other near-copies: a crop of one would show what one of the other shows).
    private static readonly (string Folder, string File)[] CropFiles = TargetFiles.Select(t => (t.Folder, t.File))
        .Where(f => f.Item2 is not ("gradient.png" or "chessboard.png" or "page.png"))
        .ToArray();

    /// <summary>Whether the sample pictures are installed.</summary>
    public static bool Available => File.Exists(Path.Combine(OpenCvSamples, "baboon.jpg")) && File.Exists(Path.Combine(ImageSamples, "astronaut.png"));

    /// <summary>Folder of a content tree whose media/targets holds the real target set.</summary>
    public static string TargetContent()
    {
        string root = Path.Combine(Path.GetTempPath(), "tolvane-bench-real-targets-v1");
        string folder = Path.Combine(root, TargetLibrary.ImageFolder);
        if (Directory.Exists(folder) && Directory.GetFiles(folder, "*.png").Length == TargetFiles.Length) return root;
        Directory.CreateDirectory(folder);
        foreach (var (dir, file, name) in TargetFiles)
        {
            using var image = Read(dir, file);
            Cv2.ImWrite(Path.Combine(folder, name + ".png"), image);
        }
        return root;
    }

    public static TargetLibrary Targets() =>
        TargetLibrary.Load(TargetContent(), Path.Combine(Path.GetTempPath(), "tolvane-bench-real-features-v1"), log: QuietVisionLog.Instance);

    /// <summary>The colour images of the real target set, by name.</summary>
    public static Dictionary<string, Mat> TargetImages()
    {
        string folder = Path.Combine(TargetContent(), TargetLibrary.ImageFolder);
        return TargetFiles.ToDictionary(t => t.Name, t => Cv2.ImRead(Path.Combine(folder, t.Name + ".png"), ImreadModes.Color));
    }

    /// <summary>The surroundings, each brought to cover a frame twice its size (room for the camera to move over it).</summary>
    public static List<Mat> Surroundings(int width, int height) => SurroundingFiles.Select(f =>
    {
        using var image = Read(f.Folder, f.File);
        var wide = new Mat();
        Cv2.Resize(image, wide, new Size(2 * width, 2 * height), 0, 0, InterpolationFlags.Linear);
        return wide;
    }).ToList();

    /// <summary>Name of crop <paramref name="i"/> of the large library.</summary>
    public static string CropName(int i) => $"crop{i:0000}";

    /// <summary>
    /// A content tree of <paramref name="total"/> crops of real pictures: from each source picture (brought to at
    /// least 900 pixels on its shorter side), and from its mirror image, crops of 12–32 % of its width at random
    /// places, none of them sharing more than 15 % of its area with another of the same picture (so that a view of
    /// one crop does not also show much of another). A list of where each crop came from is written beside them.
    /// </summary>
    public static string CropContent(int total)
    {
        string root = Path.Combine(Path.GetTempPath(), $"tolvane-bench-real-crops-{total}-v4");
        string folder = Path.Combine(root, TargetLibrary.ImageFolder);
        if (Directory.Exists(folder) && Directory.GetFiles(folder, "*.png").Length == total) return root;
        Directory.CreateDirectory(folder);
        Console.Error.WriteLine($"cutting {total} targets from real pictures into {folder} (once)");
        var sources = new List<Mat>();
        var sourceNames = new List<string>();
        foreach (var (dir, file) in CropFiles)
        {
            sourceNames.Add(file);
            sourceNames.Add(file + " (mirrored)");
            using var image = Read(dir, file);
            double f = Math.Max(1, 900.0 / Math.Min(image.Width, image.Height));
            var large = new Mat();
            Cv2.Resize(image, large, new Size(0, 0), f, f, InterpolationFlags.Cubic);
            var mirrored = new Mat();
            Cv2.Flip(large, mirrored, FlipMode.Y);
            sources.Add(large);
            sources.Add(mirrored);
        }
        var taken = sources.Select(_ => new List<Rect>()).ToList();
        var rng = new Random(4242);
        int made = 0;
        var manifest = new List<string>();
        for (int attempt = 0; made < total && attempt < 200 * total; attempt++)
        {
            int s = attempt % sources.Count;
            var image = sources[s];
            double share = 0.12 + 0.20 * rng.NextDouble();
            double aspect = 0.75 + 0.6 * rng.NextDouble();
            int w = (int)(image.Width * share), h = Math.Min(image.Height - 1, (int)(w * aspect));
            if (Math.Min(w, h) < 110) continue;
            var crop = new Rect(rng.Next(image.Width - w), rng.Next(image.Height - h), w, h);
            if (taken[s].Any(r => Shared(r, crop) > 0.15)) continue;
            taken[s].Add(crop);
            manifest.Add($"{CropName(made)}\t{sourceNames[s]}\t{crop.X},{crop.Y},{crop.Width}x{crop.Height}");
            using var part = new Mat(image, crop);
            Cv2.ImWrite(Path.Combine(folder, CropName(made++) + ".png"), part);
        }
        foreach (var m in sources) m.Dispose();
        File.WriteAllLines(Path.Combine(root, "crops.tsv"), manifest);
        if (made < total) throw new InvalidOperationException($"only {made} crops found room in the source pictures");
        return root;
    }

    public static TargetLibrary Crops(int total) =>
        TargetLibrary.Load(CropContent(total), Path.Combine(Path.GetTempPath(), $"tolvane-bench-real-crop-features-{total}-v4"), log: QuietVisionLog.Instance);

    public static Mat CropImage(int total, int i) =>
        Cv2.ImRead(Path.Combine(CropContent(total), TargetLibrary.ImageFolder, CropName(i) + ".png"), ImreadModes.Color);

    // Area two boxes share, over the smaller box.
    private static double Shared(Rect a, Rect b)
    {
        var both = a.Intersect(b);
        if (both.Width <= 0 || both.Height <= 0) return 0;
        return (double)both.Width * both.Height / Math.Min((double)a.Width * a.Height, (double)b.Width * b.Height);
    }

    private static Mat Read(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        var image = Cv2.ImRead(path, ImreadModes.Color);
        if (image.Empty()) throw new FileNotFoundException($"sample picture missing or unreadable: {path}");
        return image;
    }
}
