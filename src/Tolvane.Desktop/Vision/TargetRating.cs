using OpenCvSharp;

namespace Tolvane.Desktop.Vision;

/// <summary>How well one target image can be tracked: how many features it offers, how evenly they cover it, and how it fares in a trial.</summary>
/// <param name="Features">Features over all pyramid levels.</param>
/// <param name="Width">Size of the image as given (before it is brought to the working size).</param>
/// <param name="Spread">Share of the cells of an 8×8 grid over the picture that hold at least one feature.</param>
/// <param name="Trial">How the picture fared drawn into camera views and matched as a detection matches it.</param>
public sealed record TargetRating(string Name, int Width, int Height, int Features, double Spread, TrialResult Trial)
{
    /// <summary>Less spread than this and the outline is fixed by one part of the picture only (poor when partly covered or turned).</summary>
    public const double MinSpread = 0.55;
    /// <summary>A trial score below this: the picture is found in few of the views a visitor gives.</summary>
    public const double MinScore = 0.55;

    public bool TooSmall => Math.Min(Width, Height) < TargetFeatures.MinUsefulSide;
    public bool TooPlain => Features < TargetLibrary.MinUsefulFeatures;
    public bool Uneven => Spread < MinSpread;
    /// <summary>The trial found the picture in too few of its views.</summary>
    public bool HardToRecognise => Score < MinScore;
    public bool Poor => TooSmall || TooPlain || Uneven || HardToRecognise;

    /// <summary>How well the target is expected to be recognised, from 0 (not at all) to 1: its trial's score.</summary>
    public double Score => Trial.Score;

    /// <summary>What is wrong with the picture, in words; empty when nothing is.</summary>
    public string Problems => string.Join("; ", new[]
    {
        HardToRecognise && Trial.Repetitive ? $"repetitive: its details repeat, so a view's features cannot be told apart (recognised in a trial {Score:0.00} of 1)" : null,
        HardToRecognise && !Trial.Repetitive && !TooPlain ? $"plain: too few details that a view finds again (recognised in a trial {Score:0.00} of 1)" : null,
        TooSmall ? $"only {Width}×{Height} pixels" : null,
        TooPlain ? $"plain: only {Features} features" : null,
        Uneven ? $"features cover only {Spread:P0} of the picture" : null,
    }.Where(p => p != null));
}

/// <summary>
/// How easily two targets are taken for each other. <see cref="AgreeingCells"/> and <see cref="Correlation"/> say
/// how alike the two pictures look at the scale of the tracker's appearance check; <see cref="SharedFeatures"/> is
/// the share of the smaller feature set that matches the other picture in one consistent placement (a shared
/// part, a copied background).
/// </summary>
public sealed record TargetConfusion(string A, string B, double AgreeingCells, double Correlation, double SharedFeatures)
{
    /// <summary>This share of shared features lets a covered view of one be placed as the other.</summary>
    public const double RiskySharedFeatures = 0.3;
    /// <summary>This much likeness of the whole (agreeing cells × correlation) leaves the tracker little to tell them apart by.</summary>
    public const double RiskyLook = 0.85;

    /// <summary>How close the pair comes to being confused: 1 or more is too close.</summary>
    public double Risk => Math.Max(SharedFeatures / RiskySharedFeatures, AgreeingCells * Math.Max(0, Correlation) / RiskyLook);

    public bool Confusable => Risk >= 1;
}

/// <summary>Rates a library's targets and the pairs among them, from their pixels and features alone.</summary>
public static class TargetRatings
{
    public static TargetRating Rate(TargetFeatures t)
    {
        const int grid = 8;
        var cells = new bool[grid * grid];
        foreach (var p in t.KeyPoints)
        {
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
        double shared = Math.Max(SharedShare(a, b), SharedShare(b, a));
        return new TargetConfusion(a.Name, b.Name, look.AgreeingCells, look.Correlation, shared);
    }

    // Share of a's features that match b's under the tracker's own test and agree on one homography.
    private static double SharedShare(TargetFeatures a, TargetFeatures b)
    {
        if (a.KeyPoints.Length == 0 || b.KeyPoints.Length == 0) return 0;
        var index = new DescriptorIndex(new[] { b });
        var pairs = index.Match(a.Descriptors, 0.8f);
        if (!pairs.TryGetValue(0, out var list) || list.Count < 8) return 0;
        var from = list.Select(p => a.KeyPoints[p.Query]).ToArray();
        var to = list.Select(p => b.KeyPoints[p.Point]).ToArray();
        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Rho, 5, mask, 2000, 0.995);
        if (h.Empty()) return 0;
        return (double)Cv2.CountNonZero(mask) / Math.Min(a.KeyPoints.Length, b.KeyPoints.Length);
    }
}
