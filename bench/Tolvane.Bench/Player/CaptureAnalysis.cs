namespace Tolvane.Bench.Player;

/// <summary>
/// What a screen capture says about the pictures a viewer saw: the gaps between new pictures while the scene
/// moves, when a flash or a line came up, and pixels a whole redraw changed. Times are steady-clock seconds.
/// </summary>
public static class CaptureAnalysis
{
    /// <summary>
    /// Milliseconds between one change of the captured picture and the next, inside each window in which the scene
    /// is known to move. A window's edges count as changes too, so a picture that stood still up to the window's
    /// end (or from its start) shows as a gap of at least that long.
    /// </summary>
    public static List<double> ChangeGaps(IReadOnlyList<CapturedFrame> frames, IEnumerable<(double From, double To)> moving)
    {
        var gaps = new List<double>();
        foreach (var (from, to) in moving)
        {
            if (to <= from) continue;
            double last = from;
            for (int i = 1; i < frames.Count; i++)
            {
                double t = frames[i].Time;
                if (t <= from) continue;
                if (t >= to) break;
                if (frames[i].Hash == frames[i - 1].Hash) continue;
                gaps.Add((t - last) * 1000);
                last = t;
            }
            gaps.Add((to - last) * 1000);
        }
        return gaps;
    }

    /// <summary>The value at quantile <paramref name="q"/> (nearest rank); NaN for no values.</summary>
    public static double Percentile(IEnumerable<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToList();
        if (sorted.Count == 0) return double.NaN;
        int rank = (int)Math.Ceiling(q * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    public static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// When the screen turned white: the first frame of each run whose white share reaches half way from the
    /// capture's usual share to its highest, at least <paramref name="apart"/> seconds after the one before. The
    /// picture changed between that frame's capture and the one before it, so the moment is taken half way between.
    /// None when the white share never rises by <paramref name="least"/> of the screen.
    /// </summary>
    public static List<double> FlashOnsets(IReadOnlyList<CapturedFrame> frames, double apart = 0.5, double least = 0.02)
    {
        var onsets = new List<double>();
        if (frames.Count < 2) return onsets;
        double usual = Percentile(frames.Select(f => f.White), 0.5), highest = frames.Max(f => f.White);
        if (highest - usual < least) return onsets;
        double threshold = (usual + highest) / 2;
        for (int i = 1; i < frames.Count; i++)
        {
            if (frames[i].White < threshold || frames[i - 1].White >= threshold) continue;
            double at = (frames[i - 1].Time + frames[i].Time) / 2;
            if (onsets.Count > 0 && at - onsets[^1] < apart) continue;
            onsets.Add(at);
        }
        return onsets;
    }

    /// <summary>The least brightening of the band, in grey levels summed over its pixels, that counts as letters coming (a digit is some hundred pixels).</summary>
    public const double MinimumChange = 10 * 255;
    /// <summary>Grey levels a pixel must brighten by to be part of a new letter (white letters over the wall are some 45 brighter).</summary>
    public const int Brighter = 30;

    /// <summary>
    /// When a line came up near <paramref name="cue"/>: the moment the new line's letters were half way from how the
    /// subtitle band looked <paramref name="around"/> seconds before to how it looked as long after (between two
    /// frames, in proportion). Only pixels that turned much brighter count, the new letters where no letter stood
    /// before: while one line gives way to the next the old letters fade out, which says nothing of the new one.
    /// Null when no letters came there, or the band was not captured.
    /// </summary>
    public static double? HalfChange(IReadOnlyList<CapturedFrame> frames, double cue, double around = 0.8)
    {
        var before = Nearest(frames, cue - around);
        var after = Nearest(frames, cue + around);
        if (before?.Band is not { } b || after?.Band is not { } a || a.Length != b.Length || b.Length == 0) return null;
        var letters = Enumerable.Range(0, a.Length).Where(i => a[i] - b[i] >= Brighter).ToArray();
        double whole = letters.Sum(i => a[i] - b[i]);
        if (whole < MinimumChange) return null;
        double lastShare = 0, lastTime = before.Time;
        foreach (var f in frames)
        {
            if (f.Time <= before.Time || f.Band is not { } band || band.Length != b.Length) continue;
            if (f.Time > after.Time) break;
            double share = letters.Sum(i => Math.Clamp(band[i] - b[i], 0, a[i] - b[i])) / whole;
            if (share >= 0.5)
                return share - lastShare <= 0 ? f.Time : lastTime + (f.Time - lastTime) * (0.5 - lastShare) / (share - lastShare);
            lastShare = share;
            lastTime = f.Time;
        }
        return null;
    }

    /// <summary>
    /// Each of <paramref name="sounds"/> less the nearest of <paramref name="pictures"/> within
    /// <paramref name="within"/> seconds, ms (positive when the sound comes later).
    /// </summary>
    public static List<double> Offsets(IReadOnlyList<double> pictures, IReadOnlyList<double> sounds, double within = 0.5)
    {
        var offsets = new List<double>();
        foreach (var s in sounds)
        {
            var near = pictures.Where(p => Math.Abs(s - p) < within).OrderBy(p => Math.Abs(s - p)).Take(1).ToList();
            if (near.Count == 1) offsets.Add((s - near[0]) * 1000);
        }
        return offsets;
    }

    /// <summary>
    /// Pixels a whole redraw changed although the picture stood still before it and after it: the same in
    /// <paramref name="before1"/> and <paramref name="before2"/>, the same in <paramref name="after1"/> and
    /// <paramref name="after2"/>, and different between the two. What changes by itself (a video, particles, a clock)
    /// differs within a pair; it is left out with <paramref name="margin"/> pixels around it. A pixel counts as changed
    /// by the redraw when it changed by more than <see cref="Visible"/> grey levels. Of the rest only pixels
    /// whose eight neighbours changed as well count: a stale part of a picture is a patch or a band, while a particle
    /// that happened to stand still for both pictures of a pair is a dot or two. Pictures are 4 bytes a pixel,
    /// <paramref name="width"/> pixels a row. Gives the pixels that count, all that changed, and the box around those
    /// that count (null for none).
    /// </summary>
    public static (int Pixels, int Changed, ScreenArea? Box) StalePixels(byte[] before1, byte[] before2, byte[] after1, byte[] after2, int width, int margin = 6)
    {
        int n = Math.Min(Math.Min(before1.Length, before2.Length), Math.Min(after1.Length, after2.Length)) / 4;
        int height = n / width;
        // Moving pixels, summed over the rectangle above and left of each place (one row and column of zeros first).
        var moving = new int[(width + 1) * (height + 1)];
        for (int y = 0; y < height; y++)
        {
            int row = 0;
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (!Same(before1, before2, i) || !Same(after1, after2, i)) row++;
                moving[(y + 1) * (width + 1) + x + 1] = moving[y * (width + 1) + x + 1] + row;
            }
        }
        var changed = new bool[width * height];
        int all = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (!Apart(before1, after1, (y * width + x) * 4)) continue;
                int x0 = Math.Max(0, x - margin), y0 = Math.Max(0, y - margin), x1 = Math.Min(width, x + margin + 1), y1 = Math.Min(height, y + margin + 1);
                int near = moving[y1 * (width + 1) + x1] - moving[y0 * (width + 1) + x1] - moving[y1 * (width + 1) + x0] + moving[y0 * (width + 1) + x0];
                if (near > 0) continue;
                changed[y * width + x] = true;
                all++;
            }
        int count = 0, left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 1; y < height - 1; y++)
            for (int x = 1; x < width - 1; x++)
            {
                bool solid = true;
                for (int dy = -1; dy <= 1 && solid; dy++)
                    for (int dx = -1; dx <= 1 && solid; dx++)
                        solid = changed[(y + dy) * width + x + dx];
                if (!solid) continue;
                count++;
                left = Math.Min(left, x); top = Math.Min(top, y); right = Math.Max(right, x); bottom = Math.Max(bottom, y);
            }
        return (count, all, count == 0 ? null : new ScreenArea(left, top, right - left + 1, bottom - top + 1));
    }

    private static bool Same(byte[] a, byte[] b, int i) => a[i] == b[i] && a[i + 1] == b[i + 1] && a[i + 2] == b[i + 2];

    /// <summary>Grey levels (of some channel) by which a redraw must change a pixel for it to count: faint glows and the last traces of particles change it by less.</summary>
    public const int Visible = 16;

    private static bool Apart(byte[] a, byte[] b, int i) =>
        Math.Abs(a[i] - b[i]) > Visible || Math.Abs(a[i + 1] - b[i + 1]) > Visible || Math.Abs(a[i + 2] - b[i + 2]) > Visible;

    private static CapturedFrame? Nearest(IReadOnlyList<CapturedFrame> frames, double time)
    {
        CapturedFrame? best = null;
        foreach (var f in frames)
            if (f.Band != null && (best == null || Math.Abs(f.Time - time) < Math.Abs(best.Time - time))) best = f;
        return best;
    }

    private static double Distance(byte[] x, byte[] y)
    {
        long sum = 0;
        for (int i = 0; i < x.Length; i++) sum += Math.Abs(x[i] - y[i]);
        return sum;
    }
}
