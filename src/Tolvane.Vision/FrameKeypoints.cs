using OpenCvSharp;

namespace Tolvane.Vision;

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

    /// <summary>Cells across and down that the frame is judged in: a cell left with few keypoints gets some of its own.</summary>
    public const int CellsAcross = 4, CellsDown = 3;
    /// <summary>A cell with fewer keypoints than this share of an equal split of the budget is starved…</summary>
    public const double StarvedShare = 0.35;
    /// <summary>…unless the spread of its grey levels is below this: it is plain.</summary>
    public const double PlainCell = 6;
    /// <summary>A starved cell searched on its own keeps its strongest corners up to this share of an equal split, on top of the budget.</summary>
    public const double ExtraShare = 0.5;
    /// <summary>At most this many starved cells are searched again, the barest first…</summary>
    public const int MaxSearchedCells = 4;
    /// <summary>…and only when the busiest quarter of the cells holds this share of the keypoints.</summary>
    public const double BusyShare = 0.5;
    private const int RegionalLevels = 6;

    private readonly int budget;
    private readonly ORB strong, weak, regional;
    private readonly bool spread;

    /// <param name="spread">Give cells of the frame that the strongest corners leave starved corners of their own.</param>
    public FrameKeypoints(int budget, bool spread = true)
    {
        this.budget = budget;
        this.spread = spread;
        strong = Create(budget, StrongThreshold);
        weak = Create(budget, WeakThreshold);
        // A cell is a fraction of the frame: the coarse levels of the whole frame's pyramid would be too small to hold a corner.
        regional = ORB.Create(nFeatures: budget, scaleFactor: 1.2f, nLevels: RegionalLevels, firstLevel: 1, fastThreshold: StrongThreshold);
    }

    /// <summary>Whether the last frame needed the weak threshold.</summary>
    public bool LastFellBack { get; private set; }

    private static ORB Create(int budget, int threshold) =>
        ORB.Create(nFeatures: budget, scaleFactor: 1.2f, nLevels: 9, firstLevel: 1, fastThreshold: threshold);

    /// <summary>The keypoints of <paramref name="gray"/>, with one descriptor row each in <paramref name="descriptors"/>.</summary>
    public KeyPoint[] Find(Mat gray, Mat descriptors)
    {
        strong.DetectAndCompute(gray, null, out var kps, descriptors);
        LastFellBack = kps.Length < FilledShare * budget;
        if (LastFellBack) weak.DetectAndCompute(gray, null, out kps, descriptors);
        return spread && !LastFellBack ? AddStarved(gray, kps, descriptors) : kps;
    }

    // The cells that the strongest corners left with few are searched again on their own (the detector ranks corners
    // within the part of the frame it is shown), and their corners replace the few they had.
    private KeyPoint[] AddStarved(Mat image, KeyPoint[] kps, Mat descriptors)
    {
        int cells = CellsAcross * CellsDown;
        double even = (double)budget / cells;
        int width = image.Width, height = image.Height;
        int CellOf(Point2f p) => Math.Clamp((int)(p.Y * CellsDown / height), 0, CellsDown - 1) * CellsAcross
                                 + Math.Clamp((int)(p.X * CellsAcross / width), 0, CellsAcross - 1);
        var counts = new int[cells];
        foreach (var k in kps) counts[CellOf(k.Pt)]++;
        Rect CellRect(int c)
        {
            int x0 = c % CellsAcross * width / CellsAcross, y0 = c / CellsAcross * height / CellsDown;
            return new Rect(x0, y0, (c % CellsAcross + 1) * width / CellsAcross - x0, (c / CellsAcross + 1) * height / CellsDown - y0);
        }
        // A plain cell (a bare wall, the sky) has nothing to find: it is not searched again.
        bool Plain(int c)
        {
            using var cell = new Mat(image, CellRect(c));
            Cv2.MeanStdDev(cell, out _, out var spread);
            return spread.Val0 < PlainCell;
        }
        // Only where a few busy cells took most of the budget are the others short of corners for want of budget.
        if (counts.OrderByDescending(n => n).Take(cells / 4).Sum() < BusyShare * kps.Length) return kps;
        var starved = Enumerable.Range(0, cells).Where(c => counts[c] < StarvedShare * even).OrderBy(c => counts[c])
                                .Where(c => !Plain(c)).Take(MaxSearchedCells).ToList();
        if (starved.Count == 0 || starved.Count == cells) return kps;
        // Each starved cell is searched on its own, with room around it for the detector's patches.
        regional.MaxFeatures = (int)Math.Ceiling((StarvedShare + ExtraShare) * even);
        var extra = new List<KeyPoint>();
        var extraRows = new List<Mat>();
        foreach (int c in starved)
        {
            var cell = CellRect(c);
            var part = new Rect(cell.X - PartMargin, cell.Y - PartMargin, cell.Width + 2 * PartMargin, cell.Height + 2 * PartMargin)
                .Intersect(new Rect(0, 0, width, height));
            using var mask = new Mat(part.Height, part.Width, MatType.CV_8UC1, Scalar.Black);
            mask[new Rect(cell.X - part.X, cell.Y - part.Y, cell.Width, cell.Height)].SetTo(Scalar.White);
            using var view = new Mat(image, part);
            var found = new Mat();
            regional.DetectAndCompute(view, mask, out var points, found);
            if (points.Length == 0) { found.Dispose(); continue; }
            foreach (var k in points)
                extra.Add(new KeyPoint(new Point2f(k.Pt.X + part.X, k.Pt.Y + part.Y), k.Size, k.Angle, k.Response, k.Octave, k.ClassId));
            extraRows.Add(found);
        }
        if (extra.Count == 0) return kps;
        var isStarved = new bool[cells];
        foreach (int c in starved) isStarved[c] = true;
        // Rows are moved as one block of bytes: a matrix header per row cost more than the search of the cells.
        int cols = descriptors.Cols;
        descriptors.GetArray(out byte[] rowsBefore);
        var keep = Enumerable.Range(0, kps.Length).Where(i => !isStarved[CellOf(kps[i].Pt)]).ToArray();
        var merged = new KeyPoint[keep.Length + extra.Count];
        var bytes = new byte[merged.Length * cols];
        for (int i = 0; i < keep.Length; i++)
        {
            merged[i] = kps[keep[i]];
            Buffer.BlockCopy(rowsBefore, keep[i] * cols, bytes, i * cols, cols);
        }
        int at = keep.Length;
        foreach (var rows in extraRows)
        {
            rows.GetArray(out byte[] found);
            Buffer.BlockCopy(found, 0, bytes, at * cols, found.Length);
            at += rows.Rows;
            rows.Dispose();
        }
        extra.CopyTo(merged, keep.Length);
        descriptors.Create(merged.Length, cols, MatType.CV_8UC1);
        descriptors.SetArray(bytes);
        return merged;
    }

    // Pixels around a searched cell: about the size of a descriptor's patch on the finer levels.
    private const int PartMargin = 32;

    public void Dispose() { strong.Dispose(); weak.Dispose(); regional.Dispose(); }
}
