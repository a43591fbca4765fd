using OpenCvSharp;

namespace Tolvane.Vision;

/// <summary>
/// The appearance check of a rough fit, on one frame. It needs the frame only at the coarse scale of the thumbnail,
/// so a large outline is judged on a halved (or quartered, or eighth) frame whose own smoothing comes closest to what
/// the check wants and is smoothed only the rest of the way; blurring the full frame there costs many times more.
/// Small outlines are judged as <see cref="Appearance.Measure(TargetFeatures, Mat, Mat, Point2f[])"/> judges them.
/// </summary>
/// <remarks>The smaller frames are made when first needed and kept for the frame's other rough looks. One caller.</remarks>
public sealed class RoughLook : IDisposable
{
    // Each halving (pyrDown) smooths by one pixel of the image it halves; the smoothing of level n in frame pixels.
    private static readonly double[] LevelSigma = { Math.Sqrt(1), Math.Sqrt(5), Math.Sqrt(21) };
    private readonly Mat[] levels = { new(), new(), new() };
    private int made;
    private Mat? frame;

    /// <summary>Starts on a new frame (grey, working size); the caller keeps it alive while looks are taken.</summary>
    public void NewFrame(Mat gray)
    {
        frame = gray;
        made = 0;
    }

    /// <summary>The appearance of <paramref name="target"/> where <paramref name="h"/> (picture to frame) puts it; null when too little of it is in the frame.</summary>
    public Appearance? Measure(TargetFeatures target, Mat h, Point2f[] corners)
    {
        var gray = frame ?? throw new InvalidOperationException("no frame to look at");
        var thumb = target.Thumbnail;
        // The smoothing the full check gives this outline.
        double shrink = Math.Max(1, Math.Sqrt(Math.Abs(Cv2.ContourArea(corners))) / Math.Sqrt(thumb.Width * thumb.Height));
        double sigma = Math.Max(0.8, 0.5 * shrink);
        int level = 0;
        while (level < levels.Length && LevelSigma[level] < sigma) level++;
        if (level == 0) return Appearance.Measure(target, gray, h, corners);
        var outline = Cv2.BoundingRect(corners).Intersect(new Rect(0, 0, gray.Width, gray.Height));
        if (outline.Width < 4 || outline.Height < 4) return null;
        for (; made < level; made++) Cv2.PyrDown(made == 0 ? gray : levels[made - 1], levels[made]);
        var image = levels[level - 1];
        // A pixel of the smaller frame sits where the pixel it was taken from sits, scaled: x' = x·f.
        double f = 1.0 / (1 << level);
        int x0 = (int)Math.Floor(outline.X * f), y0 = (int)Math.Floor(outline.Y * f);
        var box = new Rect(x0, y0, (int)Math.Ceiling(outline.Right * f) - x0 + 1, (int)Math.Ceiling(outline.Bottom * f) - y0 + 1)
            .Intersect(new Rect(0, 0, image.Width, image.Height));
        if (box.Width < 2 || box.Height < 2) return null;
        // Thumbnail pixels to picture pixels, to frame pixels, to pixels of the box in the smaller frame.
        using var map = Appearance.ThumbnailToBox(target, h, f, box);
        using var smooth = new Mat();
        using (var region = image[box])
        {
            double rest = Math.Sqrt(sigma * sigma - LevelSigma[level - 1] * LevelSigma[level - 1]) * f;
            if (rest >= 0.3) Cv2.GaussianBlur(region, smooth, new Size(0, 0), rest);
            else region.CopyTo(smooth);
        }
        return Appearance.Sample(thumb, smooth, map, out _, out _);
    }

    public void Dispose()
    {
        foreach (var m in levels) m.Dispose();
    }
}
