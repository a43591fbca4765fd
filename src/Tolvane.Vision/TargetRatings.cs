/*
 * Turns targets' features into ratings and warnings. Rate judges one target by how its keypoints
 * spread and by a simulated trial; Compare judges two by their thumbnails and by the features that
 * fit one homography. Confusions runs Compare over the pairs, and Warnings puts both results into
 * lines of text. No state is kept, so each call repeats the whole work, trials included.
 */
using OpenCvSharp;

namespace Tolvane.Vision;

/// <summary>Rates a library's targets and the pairs among them, from their pixels and features alone.</summary>
public static class TargetRatings
{
    public static TargetRating Rate(TargetFeatures t)
    {
        const int grid = 8;
        var cells = new bool[grid * grid];
        foreach (var p in t.KeyPoints)
        {
            // At width 640, X 200 falls in column 2 (200 * 8 / 640 = 2.5, cut down). The clamp
            // keeps a point on the far edge, which would give 8, in the last cell.
            int cx = Math.Clamp((int)(p.X * grid / t.Width), 0, grid - 1), cy = Math.Clamp((int)(p.Y * grid / t.Height), 0, grid - 1);
            cells[cy * grid + cx] = true;
        }
        return new TargetRating(t.Name, t.SourceSize.Width, t.SourceSize.Height, t.KeyPoints.Length, cells.Count(c => c) / (double)cells.Length,
                                TargetTrial.Run(t));
    }

    /// <summary>A line for every poor target and every confusable pair: what a content maker should hear before printing.</summary>
    public static List<string> Warnings(IReadOnlyList<TargetFeatures> targets)
    {
        var lines = new List<string>();
        foreach (var r in targets.Select(Rate).Where(r => r.Poor))
            lines.Add($"target {r.Name} will not be recognised well: {r.Problems}");
        foreach (var c in Confusions(targets).Where(c => c.Confusable))
            lines.Add($"targets {c.A} and {c.B} look alike ({c.AgreeingCells:P0} of the picture agrees, {c.SharedFeatures:P0} of the features are shared): one is too like the other, they may be taken for each other");
        return lines;
    }

    /// <summary>Every pair of targets, most alike first.</summary>
    public static List<TargetConfusion> Confusions(IReadOnlyList<TargetFeatures> targets)
    {
        var list = new List<TargetConfusion>();
        // j starts past i, so a pair is compared once and no target meets itself: 4 targets give 6
        // comparisons.
        for (int i = 0; i < targets.Count; i++)
        for (int j = i + 1; j < targets.Count; j++)
            list.Add(Compare(targets[i], targets[j]));
        list.Sort((a, b) => b.Risk.CompareTo(a.Risk));
        return list;
    }

    public static TargetConfusion Compare(TargetFeatures a, TargetFeatures b)
    {
        a.Thumbnail.GetArray(out byte[] ta);
        b.Thumbnail.GetArray(out byte[] tb);
        var all = Enumerable.Repeat((byte)255, ta.Length).ToArray();
        var look = Appearance.Compare(ta, tb, all, TargetFeatures.ThumbnailSize.Width, TargetFeatures.ThumbnailSize.Height);
        // The ratio test depends on which target is searched, so both directions are tried and the
        // higher share counts.
        double shared = Math.Max(SharedShare(a, b), SharedShare(b, a));
        return new TargetConfusion(a.Name, b.Name, look.AgreeingCells, look.Correlation, shared);
    }

    // Share of a's features that match b's under the tracker's own test and agree on one homography.
    private static double SharedShare(TargetFeatures a, TargetFeatures b)
    {
        if (a.KeyPoints.Length == 0 || b.KeyPoints.Length == 0) return 0;
        // b is alone in the index, so its matches come under key 0; Query then indexes a's
        // keypoints and Point b's.
        var index = new DescriptorIndex(new[] { b });
        var pairs = index.Match(a.Descriptors, 0.8f);
        if (!pairs.TryGetValue(0, out var list) || list.Count < 8) return 0;
        var from = list.Select(p => a.KeyPoints[p.Query]).ToArray();
        var to = list.Select(p => b.KeyPoints[p.Point]).ToArray();
        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Rho, 5, mask, 2000, 0.995);
        if (h.Empty()) return 0;
        // Divides by the smaller feature count, so a plain picture contained in a rich one still
        // scores high: 50 inliers between 200 and 900 features give 0.25.
        return (double)Cv2.CountNonZero(mask) / Math.Min(a.KeyPoints.Length, b.KeyPoints.Length);
    }
}
