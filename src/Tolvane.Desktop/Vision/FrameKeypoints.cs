using OpenCvSharp;

namespace Tolvane.Desktop.Vision;

/// <summary>
/// Finds a camera frame's ORB keypoints, over a scale pyramid whose first level is the frame enlarged a fifth (a
/// portrait across the room is then seen at about the size of the smallest level its features were taken from),
/// and describes the ones the budget keeps.
/// </summary>
/// <remarks>
/// Each pyramid level keeps its share of the budget, the strongest corners first. Wherever a level has more strong
/// corners than its share, a high corner threshold keeps much the same points as a low one, and it costs far less:
/// the low threshold finds thousands of faint corners (sensor noise, plain walls) only for them to be thrown away.
/// The low threshold is therefore only used when the high one leaves the budget short: a dim, dull or blurred view.
/// Corners are sought on the frame with its contrast levelled region by region (contrast-limited histogram
/// equalisation over a grid of tiles): a dim or finely textured picture beside a bright, busy wall then keeps its
/// share of the budget, and a dark or flat view as a whole reaches the strong threshold. The mapping keeps the
/// order of grey levels within each tile, so the descriptors, which compare pairs of pixels, stay as they were.
/// The frame is also judged cell by cell: a cell the strongest corners leave with few (a dim picture beside text,
/// foliage or a patterned wall that has hundreds of stronger ones) is searched again on its own for corners of its own.
/// </remarks>
public sealed class FrameKeypoints : IDisposable
{
    /// <summary>The corner threshold tried first…</summary>
    public const int StrongThreshold = 24;
    /// <summary>…and the one a frame falls back to when the strong corners do not fill this share of the budget.</summary>
    public const int WeakThreshold = 12;
    public const double FilledShare = 0.95;

    /// <summary>Tiles across and down that the contrast is levelled over.</summary>
    public const int LevelTilesAcross = 8, LevelTilesDown = 6;
    /// <summary>How far a tile's contrast may be raised (the equaliser's clip limit): more would raise sensor noise.</summary>
    public const double LevelClip = 3.0;

    /// <summary>Cells across and down that the frame is judged in: a cell left with few keypoints gets some of its own.</summary>
    public const int CellsAcross = 4, CellsDown = 3;
    /// <summary>A cell with fewer keypoints than this share of an equal split of the budget is starved…</summary>
    public const double StarvedShare = 0.5;
    /// <summary>…and then gets its strongest corners up to this share of an equal split, on top of the budget.</summary>
    public const double ExtraShare = 0.5;

    private readonly int budget;
    private readonly ORB strong, weak, regional;
    private readonly CLAHE? leveller;
    private readonly Mat levelled = new();
    private readonly bool spread;

    /// <param name="levelContrast">Level the frame's contrast region by region before seeking corners.</param>
    /// <param name="spread">Give cells of the frame that the strongest corners leave starved corners of their own.</param>
    public FrameKeypoints(int budget, bool levelContrast = true, bool spread = true)
    {
        this.budget = budget;
        this.spread = spread;
        strong = Create(budget, StrongThreshold);
        weak = Create(budget, WeakThreshold);
        regional = Create(budget, StrongThreshold);
        if (levelContrast) leveller = Cv2.CreateCLAHE(LevelClip, new Size(LevelTilesAcross, LevelTilesDown));
    }

    /// <summary>Whether the last frame needed the weak threshold.</summary>
    public bool LastFellBack { get; private set; }

    private static ORB Create(int budget, int threshold) =>
        ORB.Create(nFeatures: budget, scaleFactor: 1.2f, nLevels: 9, firstLevel: 1, fastThreshold: threshold);

    /// <summary>The keypoints of <paramref name="gray"/>, with one descriptor row each in <paramref name="descriptors"/>.</summary>
    public KeyPoint[] Find(Mat gray, Mat descriptors)
    {
        var image = gray;
        if (leveller != null) { leveller.Apply(gray, levelled); image = levelled; }
        if (!spread)
        {
            strong.DetectAndCompute(image, null, out var all, descriptors);
            LastFellBack = all.Length < FilledShare * budget;
            if (LastFellBack) weak.DetectAndCompute(image, null, out all, descriptors);
            return all;
        }
        var kps = strong.Detect(image);
        LastFellBack = kps.Length < FilledShare * budget;
        if (LastFellBack) kps = weak.Detect(image);
        kps = AddStarved(image, kps);
        strong.Compute(image, ref kps, descriptors);
        return kps;
    }

    // The cells that the strongest corners left with few are searched again on their own (the detector ranks corners
    // within the cells it is shown), and their corners replace the few they had.
    private KeyPoint[] AddStarved(Mat image, KeyPoint[] kps)
    {
        int cells = CellsAcross * CellsDown;
        double even = (double)budget / cells;
        int width = image.Width, height = image.Height;
        int CellOf(Point2f p) => Math.Clamp((int)(p.Y * CellsDown / height), 0, CellsDown - 1) * CellsAcross
                                 + Math.Clamp((int)(p.X * CellsAcross / width), 0, CellsAcross - 1);
        var counts = new int[cells];
        foreach (var k in kps) counts[CellOf(k.Pt)]++;
        var starved = Enumerable.Range(0, cells).Where(c => counts[c] < StarvedShare * even).ToHashSet();
        // A frame short of corners everywhere has nothing to share out.
        if (starved.Count == 0 || starved.Count == cells || LastFellBack) return kps;
        using var mask = new Mat(height, width, MatType.CV_8UC1, Scalar.Black);
        foreach (int c in starved)
        {
            int x0 = c % CellsAcross * width / CellsAcross, y0 = c / CellsAcross * height / CellsDown;
            int x1 = (c % CellsAcross + 1) * width / CellsAcross, y1 = (c / CellsAcross + 1) * height / CellsDown;
            mask[new Rect(x0, y0, x1 - x0, y1 - y0)].SetTo(Scalar.White);
        }
        regional.MaxFeatures = (int)Math.Ceiling(starved.Count * (StarvedShare + ExtraShare) * even);
        var extra = regional.Detect(image, mask);
        if (extra.Length == 0) return kps;
        return kps.Where(k => !starved.Contains(CellOf(k.Pt))).Concat(extra).ToArray();
    }

    public void Dispose() { strong.Dispose(); weak.Dispose(); regional.Dispose(); leveller?.Dispose(); levelled.Dispose(); }
}
