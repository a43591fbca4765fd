using OpenCvSharp;

namespace Tolvane.Desktop.Vision;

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
        var from = Cumulative(image, mask);
        var to = Cumulative(reference, mask);
        if (from == null || to == null) return;
        var lut = new byte[256];
        int level = 0;
        for (int v = 0; v < 256; v++)
        {
            while (level < 255 && to[level] < from[v]) level++;
            lut[v] = (byte)level;
        }
        using var table = Mat.FromArray(lut);
        Cv2.LUT(image, table, image);
    }

    // The share of masked pixels at or below each level; null when the mask holds too few.
    private static double[]? Cumulative(Mat image, Mat mask)
    {
        using var hist = new Mat();
        Cv2.CalcHist(new[] { image }, new[] { 0 }, mask, hist, 1, new[] { 256 }, new[] { new Rangef(0, 256) });
        hist.GetArray(out float[] counts);
        double total = counts.Sum();
        if (total < 64) return null;
        var cdf = new double[256];
        double run = 0;
        for (int i = 0; i < 256; i++) { run += counts[i]; cdf[i] = run / total; }
        return cdf;
    }
}
