using OpenCvSharp;

namespace Tolvane.Vision;

/// <summary>
/// How much the part of a frame that a fit says is the picture looks like the picture. The frame around the
/// outline is blurred to the thumbnail's scale and sampled back into the thumbnail's grid; then it is compared as
/// a whole (normalised correlation, once given the thumbnail's tones) and cell by cell (a 6×8 grid): each cell either agrees or not. Something held
/// in front of a quarter of the picture spoils a quarter of the cells but leaves the rest agreeing, while another
/// picture of the same style (same frame, same plate) agrees only along its border.
/// </summary>
/// <param name="Correlation">Normalised correlation over the visible part.</param>
/// <param name="AgreeingCells">Share of the visible cells that agree.</param>
/// <param name="Visible">Share of the picture inside the frame.</param>
public readonly record struct Appearance(double Correlation, double AgreeingCells, double Visible)
{
    public const int CellsAcross = 6, CellsDown = 8;
    /// <summary>A view with this much correlation is the picture however its cells fare (an unoccluded view).</summary>
    public const double SureCorrelation = 0.8;
    /// <summary>Otherwise the view needs this share of agreeing cells…</summary>
    public const double MinAgreeingCells = 0.62;
    /// <summary>…and at least this much correlation as a whole.</summary>
    public const double MinCorrelation = 0.4;
    /// <summary>Less of the picture than this inside the frame is not enough to judge.</summary>
    public const double MinVisible = 0.5;

    /// <summary>One number to rank rival fits on the same place by.</summary>
    public double Score => AgreeingCells + 0.5 * Correlation;

    public bool Accepted =>
        Visible >= MinVisible &&
        ((Correlation >= SureCorrelation && AgreeingCells >= 0.5) || (AgreeingCells >= MinAgreeingCells && Correlation >= MinCorrelation));

    /// <summary>Worth refining: a rough fit of the true picture passes this even when partly covered.</summary>
    public bool Plausible => Visible >= MinVisible && (AgreeingCells >= 0.4 || Correlation >= 0.5);

    /// <summary>The appearance of <paramref name="target"/> where the homography <paramref name="h"/> (picture to frame) puts it; null when too little of it is in the frame.</summary>
    public static Appearance? Measure(TargetFeatures target, Mat gray, Mat h, Point2f[] corners) =>
        Measure(target, gray, h, corners, out _, out _);

    /// <summary>The same, handing out the sampled view and its mask (thumbnail grid) to compare with other pictures.</summary>
    public static Appearance? Measure(TargetFeatures target, Mat gray, Mat h, Point2f[] corners, out byte[] view, out byte[] mask)
    {
        view = mask = Array.Empty<byte>();
        var thumb = target.Thumbnail;
        var box = Cv2.BoundingRect(corners).Intersect(new Rect(0, 0, gray.Width, gray.Height));
        if (box.Width < 4 || box.Height < 4) return null;
        using var map = ThumbnailToBox(target, h, 1, box);
        double shrink = Math.Max(1, Math.Sqrt(Math.Abs(Cv2.ContourArea(corners))) / Math.Sqrt(thumb.Width * thumb.Height));
        using var smooth = new Mat();
        using (var region = gray[box]) Cv2.GaussianBlur(region, smooth, new Size(0, 0), Math.Max(0.8, 0.5 * shrink));
        return Sample(thumb, smooth, map, out view, out mask);
    }

    /// <summary>
    /// Thumbnail pixels of <paramref name="target"/> to pixels of <paramref name="box"/> in a frame scaled by
    /// <paramref name="scale"/> (x' = x·scale), where <paramref name="h"/> takes picture pixels to frame pixels.
    /// </summary>
    internal static Mat ThumbnailToBox(TargetFeatures target, Mat h, double scale, Rect box)
    {
        var thumb = target.Thumbnail;
        using var toBox = Mat.FromArray(new double[,] { { scale, 0, -box.X }, { 0, scale, -box.Y }, { 0, 0, 1 } });
        using var grow = Mat.FromArray(new double[,]
        {
            { (double)target.Width / thumb.Width, 0, 0 }, { 0, (double)target.Height / thumb.Height, 0 }, { 0, 0, 1 },
        });
        using var none = new Mat();
        using var part = new Mat();
        var map = new Mat();
        Cv2.Gemm(h, grow, 1, none, 0, part);
        Cv2.Gemm(toBox, part, 1, none, 0, map);
        return map;
    }

    /// <summary>The smoothed box sampled on the thumbnail's grid through <paramref name="map"/>, compared with the thumbnail.</summary>
    internal static Appearance Sample(Mat thumb, Mat smooth, Mat map, out byte[] view, out byte[] mask)
    {
        using var sampled = new Mat();
        using var inside = new Mat();
        Cv2.WarpPerspective(smooth, sampled, map, thumb.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap);
        using (var white = new Mat(smooth.Size(), MatType.CV_8UC1, Scalar.White))
            Cv2.WarpPerspective(white, inside, map, thumb.Size(), InterpolationFlags.Nearest | InterpolationFlags.WarpInverseMap);
        sampled.GetArray(out view);
        thumb.GetArray(out byte[] b);
        inside.GetArray(out mask);
        return Compare(view, b, mask, thumb.Width, thumb.Height);
    }

    /// <summary>Compares a sampled view <paramref name="a"/> with the thumbnail <paramref name="b"/> where <paramref name="mask"/> is set.</summary>
    public static Appearance Compare(byte[] a, byte[] b, byte[] mask, int width, int height)
    {
        // The camera's exposure and tone curve change the view's levels, not what is where: the view is given the
        // thumbnail's tones first, so that a dark or flattened view of the picture correlates with it as a clear one.
        a = ToneMatch.Apply(a, b, mask);
        var (ma, sa, mb, sb, corr, count) = Stats(a, b, mask, 0, 0, width, height, width);
        double visible = (double)count / (width * height);
        if (count < 16 || sa < 1e-3 || sb < 1e-3) return new Appearance(0, 0, visible);
        int cw = width / CellsAcross, ch = height / CellsDown;
        int cells = 0, agree = 0;
        for (int cy = 0; cy < CellsDown; cy++)
        for (int cx = 0; cx < CellsAcross; cx++)
        {
            var (ca, csa, cb, csb, ccorr, n) = Stats(a, b, mask, cx * cw, cy * ch, cw, ch, width);
            if (n < cw * ch * 3 / 4) continue;
            cells++;
            // Where the picture has detail, the detail must match; where it is flat, the view must be flat and as
            // light or dark, relative to the whole, as the picture is there.
            bool textured = csb >= Math.Max(5, 0.2 * sb);
            if (textured ? ccorr >= 0.5 : Math.Abs((ca - ma) / sa - (cb - mb) / sb) < 0.5 && csa < 0.35 * sa) agree++;
        }
        return new Appearance(corr, cells == 0 ? 0 : (double)agree / cells, visible);
    }

    private static (double MeanA, double StdA, double MeanB, double StdB, double Corr, int Count) Stats(
        byte[] a, byte[] b, byte[] mask, int x0, int y0, int w, int h, int stride)
    {
        double sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0;
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
        {
            int i = y * stride + x;
            if (mask[i] == 0) continue;
            double va = a[i], vb = b[i];
            sa += va; sb += vb; saa += va * va; sbb += vb * vb; sab += va * vb;
            n++;
        }
        if (n == 0) return (0, 0, 0, 0, 0, 0);
        double ma = sa / n, mb = sb / n;
        double va2 = Math.Max(0, saa / n - ma * ma), vb2 = Math.Max(0, sbb / n - mb * mb);
        double cov = sab / n - ma * mb;
        double da = Math.Sqrt(va2), db = Math.Sqrt(vb2);
        double corr = da < 1e-3 || db < 1e-3 ? 0 : cov / (da * db);
        return (ma, da, mb, db, corr, n);
    }
}
