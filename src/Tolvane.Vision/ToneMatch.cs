using OpenCvSharp;

namespace Tolvane.Vision;

/// <summary>
/// Gives one image the tones of another over the same place: each grey level of the first is mapped to the level
/// of the second at the same rank (the share of pixels darker than it). Any change of gain, offset or tone curve
/// between the two is undone this way, whatever its shape, as long as it keeps dark things darker.
/// </summary>
public static class ToneMatch
{
    /// <summary>Maps <paramref name="image"/>'s levels (where <paramref name="mask"/> is set) onto <paramref name="reference"/>'s; both 8-bit grey, one size.</summary>
    public static void Apply(Mat image, Mat reference, Mat mask)
    {
        var lut = Table(Counts(image, mask), Counts(reference, mask));
        if (lut == null) return;
        using var table = Mat.FromArray(lut);
        Cv2.LUT(image, table, image);
    }

    /// <summary>The same for images given as grey levels, one byte a pixel: a mapped copy of <paramref name="image"/> (or itself when the mask holds too few).</summary>
    public static byte[] Apply(byte[] image, byte[] reference, byte[] mask)
    {
        var from = new double[256];
        var to = new double[256];
        for (int i = 0; i < image.Length; i++)
            if (mask[i] != 0) { from[image[i]]++; to[reference[i]]++; }
        var lut = Table(from, to);
        if (lut == null) return image;
        var mapped = new byte[image.Length];
        for (int i = 0; i < image.Length; i++) mapped[i] = lut[image[i]];
        return mapped;
    }

    private static double[] Counts(Mat image, Mat mask)
    {
        using var hist = new Mat();
        Cv2.CalcHist(new[] { image }, new[] { 0 }, mask, hist, 1, new[] { 256 }, new[] { new Rangef(0, 256) });
        hist.GetArray(out float[] counts);
        return counts.Select(c => (double)c).ToArray();
    }

    // Each level of the first histogram to the level of the second at the same share of pixels; null when either
    // holds too few pixels to say.
    private static byte[]? Table(double[] fromCounts, double[] toCounts)
    {
        var from = Cumulative(fromCounts);
        var to = Cumulative(toCounts);
        if (from == null || to == null) return null;
        var lut = new byte[256];
        int level = 0;
        for (int v = 0; v < 256; v++)
        {
            while (level < 255 && to[level] < from[v]) level++;
            lut[v] = (byte)level;
        }
        return lut;
    }

    // The share of pixels at or below each level.
    private static double[]? Cumulative(double[] counts)
    {
        double total = counts.Sum();
        if (total < 64) return null;
        var cdf = new double[256];
        double run = 0;
        for (int i = 0; i < 256; i++) { run += counts[i]; cdf[i] = run / total; }
        return cdf;
    }
}
