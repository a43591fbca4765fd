using OpenCvSharp;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Vision;
using Tolvane.Targets;
using static Tolvane.Desktop.Tests.Vision.SyntheticViews;

namespace Tolvane.Desktop.Tests.Vision;

/// <summary>
/// A large library: the shipped targets, a few hundred generated paintings in the same style, and a look-alike
/// pair (one painting, and the same with a different middle). Built once for the tests below.
/// </summary>
public sealed class LargeTargetSet : IDisposable
{
    public const int Made = 240;

    public LargeTargetSet()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tolvane-large-" + Guid.NewGuid().ToString("N")[..8]);
        string images = Path.Combine(Folder, TargetLibrary.ImageFolder);
        Directory.CreateDirectory(images);
        foreach (var p in Directory.GetFiles(TargetFolder(PlayerProcess.ContentDir), "*.png")) File.Copy(p, Path.Combine(images, Path.GetFileName(p)));
        for (int i = 0; i < Made; i++)
        {
            using var img = PortraitPainter.Paint($"Painted{i:000}");
            Cv2.ImWrite(Path.Combine(images, $"Painted{i:000}.png"), img, new ImageEncodingParam(ImwriteFlags.PngCompression, 1));
        }
        LookAlike = PortraitPainter.Paint("Lookalike");
        using (var other = PortraitPainter.Paint("Somebody"))
        {
            var middle = new Rect(68, 50, 345, 460);
            LookAlikeVariant = LookAlike.Clone();
            other[middle].CopyTo(LookAlikeVariant[middle]);
        }
        Cv2.ImWrite(Path.Combine(images, "Lookalike.png"), LookAlike);
        Cv2.ImWrite(Path.Combine(images, "LookalikeVariant.png"), LookAlikeVariant);
        Library = TargetLibrary.Load(Folder, Path.Combine(Folder, "cache"));
    }

    public string Folder { get; }
    public TargetLibrary Library { get; }
    public Mat LookAlike { get; }
    public Mat LookAlikeVariant { get; }

    public void Dispose()
    {
        Library.Dispose(); LookAlike.Dispose(); LookAlikeVariant.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public class TargetLibraryTests : IClassFixture<LargeTargetSet>, IClassFixture<TargetSet>
{
    private readonly LargeTargetSet large;
    private readonly TargetSet shipped;
    public TargetLibraryTests(LargeTargetSet large, TargetSet shipped) { this.large = large; this.shipped = shipped; }

    // In a library of a few hundred pictures of one style, each view names its own picture and no other; a view of
    // one of two look-alikes names that one only.
    [Fact]
    public void A_large_library_names_the_picture_in_view_and_no_other()
    {
        Assert.Equal(17 + LargeTargetSet.Made + 2, large.Library.Targets.Count);
        using var tracker = new PortraitTracker(large.Library);
        var views = new (string Name, Mat Image, bool Dispose)[]
        {
            ("Torvel", shipped.Image("Torvel"), true), ("Wendrel", shipped.Image("Wendrel"), true),
            ("Painted017", PortraitPainter.Paint("Painted017"), true), ("Painted230", PortraitPainter.Paint("Painted230"), true),
            ("Lookalike", large.LookAlike, false), ("LookalikeVariant", large.LookAlikeVariant, false),
        };
        double time = 0;
        foreach (var (name, image, _) in views)
        {
            using var frame = Background(name.Length * 7);
            Draw(frame, image, PoseAt(1.9f, 15, -5, 0.1f));
            using var gray = Grey(frame);
            tracker.Reset();
            Assert.Equal(new[] { name }, tracker.Process(gray, time += 10, Fov).Sightings.Keys);
        }
        foreach (var v in views.Where(v => v.Dispose)) v.Image.Dispose();
    }

    // The index pairs a frame's descriptors with the target much as comparing each with every descriptor would:
    // it finds most of the brute-force ratio-test matches, at the same places of the picture.
    [Fact]
    public void The_index_finds_most_of_what_brute_force_matching_finds()
    {
        var target = large.Library.Find("Quisma")!;
        using var frame = Background(12);
        using (var image = shipped.Image("Quisma")) Draw(frame, image, PoseAt(1.6f, 20, 0));
        using var gray = Grey(frame);
        using var orb = ORB.Create(1000);
        using var descriptors = new Mat();
        orb.DetectAndCompute(gray, null, out _, descriptors);

        var index = new DescriptorIndex(large.Library.Targets);
        int t = large.Library.Targets.ToList().FindIndex(x => x.Name == "Quisma");
        var found = index.Match(descriptors, 0.8f)[t].ToDictionary(p => p.Query, p => p.Point);

        using var matcher = new BFMatcher(NormTypes.Hamming);
        var expected = matcher.KnnMatch(descriptors, target.Descriptors, 2)
            .Where(m => m.Length == 2 && m[0].Distance <= DescriptorIndex.MaxDistance && m[0].Distance < 0.8f * m[1].Distance)
            .Select(m => m[0]).ToList();
        Assert.True(expected.Count > 50, $"{expected.Count} brute-force matches");
        bool SamePlace(int a, int b) => Math.Abs(target.KeyPoints[a].X - target.KeyPoints[b].X) <= 8 && Math.Abs(target.KeyPoints[a].Y - target.KeyPoints[b].Y) <= 8;
        int agreeing = expected.Count(m => found.TryGetValue(m.QueryIdx, out var p) && SamePlace(p, m.TrainIdx));
        // Hashing trades some matches for speed; a fit needs only a few dozen of them.
        Assert.True(agreeing >= 0.5 * expected.Count, $"{agreeing} of {expected.Count}");
    }

    // A picture far larger than the others is brought to the working size (and still found); a tiny one is warned
    // about; the score names the look-alike pair and passes a pair of distinct portraits.
    [Fact]
    public void Target_images_are_brought_to_a_working_size_and_rated()
    {
        string content = Path.Combine(large.Folder, "odd");
        string images = Path.Combine(content, TargetLibrary.ImageFolder);
        Directory.CreateDirectory(images);
        using (var torvel = shipped.Image("Torvel"))
        using (var big = new Mat())
        {
            Cv2.Resize(torvel, big, new Size(6000, 8000), 0, 0, InterpolationFlags.Linear);
            Cv2.ImWrite(Path.Combine(images, "Big.png"), big, new ImageEncodingParam(ImwriteFlags.PngCompression, 1));
        }
        using (var tiny = new Mat(8, 8, MatType.CV_8UC3, new Scalar(20, 120, 220))) Cv2.ImWrite(Path.Combine(images, "Tiny.png"), tiny);
        using var runtime = new Tolvane.TestSupport.TestRuntime();
        using var library = TargetLibrary.Load(content, Path.Combine(content, "cache"), log: runtime.Runtime.Log);

        var bigTarget = library.Find("Big")!;
        Assert.Equal((480, 640), (bigTarget.Width, bigTarget.Height));
        Assert.Equal(new Size(6000, 8000), bigTarget.SourceSize);
        Assert.Contains(runtime.Logs.Messages, m => m.Contains("Tiny.png is only 8×8 pixels: too small to be tracked"));
        using (var frame = Background(3))
        using (var torvel = shipped.Image("Torvel"))
        {
            Draw(frame, torvel, PoseAt(2.0f, 10, 0));
            using var gray = Grey(frame);
            using var tracker = new PortraitTracker(library);
            Assert.Equal(new[] { "Big" }, tracker.Process(gray, 0, Fov).Sightings.Keys);
        }

        Assert.True(TargetRatings.Rate(library.Find("Tiny")!).Poor);
        Assert.False(TargetRatings.Rate(shipped.Library.Find("Torvel")!).Poor);
        Assert.True(TargetRatings.Compare(large.Library.Find("Lookalike")!, large.Library.Find("LookalikeVariant")!).Confusable);
        Assert.False(TargetRatings.Compare(shipped.Library.Find("Torvel")!, shipped.Library.Find("Pelrin")!).Confusable);
        var warnings = TargetRatings.Warnings(large.Library.Targets.Where(x => x.Name.StartsWith("Lookalike") || x.Name == "Torvel").ToList());
        Assert.Equal(new[] { "targets Lookalike and LookalikeVariant look alike" }, warnings.Select(w => w[..w.IndexOf(" (", StringComparison.Ordinal)]));
    }
}
