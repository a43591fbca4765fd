using OpenCvSharp;

namespace Tolvane.Vision.Tests;

/// <summary>
/// What a real camera does to a view, applied to a synthetic frame: blur, sensor noise, a change of exposure,
/// JPEG loss, clutter that belongs to no target, and something held in front of the picture.
/// </summary>
public static class ViewDamage
{
    public static void Blur(Mat frame, double sigma)
    {
        if (sigma > 0.05) Cv2.GaussianBlur(frame, frame, new Size(0, 0), sigma);
    }

    public static void Noise(Mat frame, double sigma, int seed)
    {
        if (sigma <= 0) return;
        var rng = new Random(seed);
        var values = new short[frame.Rows * frame.Cols * frame.Channels()];
        for (int i = 0; i < values.Length; i++)
        {
            // Box–Muller
            double u = 1 - rng.NextDouble(), v = rng.NextDouble();
            values[i] = (short)Math.Round(sigma * Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v));
        }
        using var noise = new Mat(frame.Rows, frame.Cols, MatType.CV_16SC(frame.Channels()));
        System.Runtime.InteropServices.Marshal.Copy(values, 0, noise.Data, values.Length);
        using var wide = new Mat();
        frame.ConvertTo(wide, MatType.CV_16SC(frame.Channels()));
        Cv2.Add(wide, noise, wide);
        wide.ConvertTo(frame, frame.Type());
    }

    /// <summary>Exposure: <c>gain * value + offset</c>, saturating.</summary>
    public static void Exposure(Mat frame, double gain, double offset) => frame.ConvertTo(frame, frame.Type(), gain, offset);

    /// <summary>
    /// A tone curve: <c>255·(v/255)^exponent</c> (above 1 darkens the shadows and mid-tones), then the contrast
    /// squeezed by <paramref name="contrast"/> about <paramref name="middle"/> (a flat, low-contrast picture).
    /// </summary>
    public static void Tone(Mat frame, double exponent, double contrast = 1, double middle = 128)
    {
        var lut = new byte[256];
        for (int v = 0; v < 256; v++)
            lut[v] = (byte)Math.Clamp(Math.Round(middle + contrast * (255 * Math.Pow(v / 255.0, exponent) - middle)), 0, 255);
        using var table = Mat.FromArray(lut);
        Cv2.LUT(frame, table, frame);
    }

    /// <summary>Motion blur: the frame smeared along (<paramref name="dx"/>, <paramref name="dy"/>) pixels.</summary>
    public static void Smear(Mat frame, double dx, double dy)
    {
        double length = Math.Sqrt(dx * dx + dy * dy);
        if (length < 1) return;
        int size = (int)Math.Ceiling(length) | 1;
        using var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        var c = new Point2d(size / 2.0, size / 2.0);
        Cv2.Line(kernel, new Point(c.X - dx / 2, c.Y - dy / 2), new Point(c.X + dx / 2, c.Y + dy / 2), Scalar.All(1), 1, LineTypes.AntiAlias);
        Cv2.Divide(kernel, Scalar.All(Math.Max(1e-6, Cv2.Sum(kernel).Val0)), kernel);
        Cv2.Filter2D(frame, frame, -1, kernel);
    }

    public static void Jpeg(Mat frame, int quality)
    {
        Cv2.ImEncode(".jpg", frame, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
        using var back = Cv2.ImDecode(bytes, frame.Channels() == 1 ? ImreadModes.Grayscale : ImreadModes.Color);
        back.CopyTo(frame);
    }

    /// <summary>Hard-edged shapes in random colours: corners for the detector that belong to no target.</summary>
    public static void Clutter(Mat frame, int seed, int shapes = 25)
    {
        var rng = new Random(seed);
        for (int i = 0; i < shapes; i++)
        {
            var c = new Point(rng.Next(frame.Width), rng.Next(frame.Height));
            var colour = new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
            if (rng.Next(2) == 0) Cv2.Rectangle(frame, new Rect(c.X, c.Y, 10 + rng.Next(60), 10 + rng.Next(60)), colour, rng.Next(2) == 0 ? -1 : 3);
            else Cv2.Circle(frame, c, 5 + rng.Next(30), colour, rng.Next(2) == 0 ? -1 : 2, LineTypes.AntiAlias);
        }
    }

    /// <summary>
    /// Covers about <paramref name="share"/> of the picture inside <paramref name="corners"/> with a textured
    /// rectangle reaching in from one side (a shoulder, a hand, another visitor); returns the covered share.
    /// </summary>
    public static double Occlude(Mat frame, Point2f[] corners, double share, int seed)
    {
        var rng = new Random(seed);
        var box = Cv2.BoundingRect(corners).Intersect(new Rect(0, 0, frame.Width, frame.Height));
        if (box.Width < 2 || box.Height < 2) return 0;
        Rect cover;
        switch (rng.Next(4))
        {
            case 0: { int w = (int)(box.Width * share); cover = new Rect(box.X, box.Y, w, box.Height); break; }
            case 1: { int w = (int)(box.Width * share); cover = new Rect(box.Right - w, box.Y, w, box.Height); break; }
            case 2: { int h = (int)(box.Height * share); cover = new Rect(box.X, box.Bottom - h, box.Width, h); break; }
            default:
            {
                // A blob in the middle: a hand held up.
                double side = Math.Sqrt(share);
                int w = (int)(box.Width * side), h = (int)(box.Height * side);
                cover = new Rect(box.X + rng.Next(Math.Max(1, box.Width - w)), box.Y + rng.Next(Math.Max(1, box.Height - h)), w, h);
                break;
            }
        }
        cover = cover.Intersect(new Rect(0, 0, frame.Width, frame.Height));
        if (cover.Width < 1 || cover.Height < 1) return 0;
        using var patch = SyntheticViews.Background(seed + 7919);
        using var part = patch[new Rect(0, 0, cover.Width, cover.Height)];
        if (frame.Channels() == 1)
        {
            using var grey = SyntheticViews.Grey(part);
            grey.CopyTo(frame[cover]);
        }
        else part.CopyTo(frame[cover]);
        return (double)cover.Width * cover.Height / (box.Width * box.Height);
    }
}
