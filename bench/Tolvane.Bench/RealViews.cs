using System.Numerics;
using OpenCvSharp;
using Tolvane.Vision.Tests;
using Tolvane.Vision;
using static Tolvane.Vision.Tests.SyntheticViews;

namespace Tolvane.Bench;

/// <summary>One camera frame (grey, 640×480) of a target with the target's true outline in it.</summary>
public sealed record TruthFrame(string Target, Mat Frame, Point2f[] Corners) : IDisposable
{
    /// <summary>Share of the picture's outline inside the frame.</summary>
    public double Visible => RealViews.VisibleShare(Corners);

    public void Dispose() => Frame.Dispose();
}

/// <summary>
/// Hard views of real pictures and hand-held sequences of them. A hard view: the picture turned up to 60°, 5–80 %
/// of the frame high, at times partly outside it or partly covered, over a real photograph or clutter, then blurred,
/// re-exposed, given a tone curve, noise and JPEG loss. Its dark twin is the same view with a darkened or flattened
/// tone curve. A sequence follows a hand-held camera for four seconds at 30 frames a second.
/// </summary>
public static class RealViews
{
    /// <summary>A hard view of <paramref name="image"/>; the same seed gives the same view, dark or not.</summary>
    public static TruthFrame Hard(string name, Mat image, IReadOnlyList<Mat> surroundings, int seed, bool dark)
    {
        var rng = new Random(seed);
        var frame = Surroundings(surroundings, rng, seed);
        float aspect = (float)image.Height / image.Width;
        double share = 0.05 + 0.75 * rng.NextDouble();
        // A wide picture is held by its width: it fills at most the frame's width.
        share = Math.Min(share, 0.95 * Width * aspect / Height);
        float distance = (float)(Lens.Focal * aspect / (share * Height));
        float yaw = (float)((rng.NextDouble() * 2 - 1) * 60);
        float pitch = (float)((rng.NextDouble() * 2 - 1) * (60 - Math.Abs(yaw) * 0.6));
        float roll = (float)((rng.NextDouble() * 2 - 1) * 30);
        // Up to about a quarter of the picture may lie outside the frame.
        double free = Math.Max(0, 1 - share) * 0.5 + 0.25 * share;
        float x = (float)((rng.NextDouble() * 2 - 1) * free * distance * Width / (2 * Lens.Focal));
        float y = (float)((rng.NextDouble() * 2 - 1) * free * distance * Height / (2 * Lens.Focal));
        var rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, roll * MathF.PI / 180);
        var corners = Draw(frame, image, new PicturePose(new Vector3(x, y, distance), rotation));
        if (rng.NextDouble() < 0.3) ViewDamage.Occlude(frame, corners, 0.1 + 0.2 * rng.NextDouble(), seed);
        ViewDamage.Blur(frame, rng.NextDouble() < 0.5 ? 0 : rng.NextDouble() * 2);
        double gain = 0.7 + 0.6 * rng.NextDouble(), offset = rng.Next(-25, 26);
        double exponent = 0.8 + 0.45 * rng.NextDouble();
        double darkExponent = 1 / (0.6 + 0.2 * rng.NextDouble()), darkGain = 0.6 + 0.3 * rng.NextDouble();
        double flat = 0.35 + 0.25 * rng.NextDouble(), middle = 60 + 80 * rng.NextDouble();
        double noise = rng.NextDouble() * 8;
        int quality = 40 + rng.Next(56);
        ViewDamage.Exposure(frame, dark ? gain * darkGain : gain, offset);
        if (!dark) ViewDamage.Tone(frame, exponent);
        else if (seed % 2 == 0) ViewDamage.Tone(frame, darkExponent);
        else ViewDamage.Tone(frame, darkExponent * 0.8, flat, middle);
        ViewDamage.Noise(frame, noise, seed);
        ViewDamage.Jpeg(frame, quality);
        var grey = Grey(frame);
        frame.Dispose();
        return new TruthFrame(name, grey, corners);
    }

    // A part of a real photograph, or made clutter.
    private static Mat Surroundings(IReadOnlyList<Mat> surroundings, Random rng, int seed)
    {
        if (surroundings.Count == 0 || rng.NextDouble() < 0.35)
        {
            var bg = Background(seed);
            ViewDamage.Clutter(bg, seed);
            return bg;
        }
        var wide = surroundings[rng.Next(surroundings.Count)];
        var part = new Rect(rng.Next(wide.Width - Width + 1), rng.Next(wide.Height - Height + 1), Width, Height);
        return new Mat(wide, part).Clone();
    }

    /// <summary>Share of the outline's area inside the frame.</summary>
    public static double VisibleShare(Point2f[] corners)
    {
        double area = Math.Abs(Cv2.ContourArea(corners));
        if (area < 1) return 0;
        var frame = new[] { new Point2f(0, 0), new Point2f(Width, 0), new Point2f(Width, Height), new Point2f(0, Height) };
        double inside = Cv2.IntersectConvexConvex(InputArray.Create(frame), InputArray.Create(corners), OutputArray.Create(new Mat()));
        return Math.Clamp(inside / area, 0, 1);
    }

    public const int ClipKinds = 10;
    public const int ClipFrames = 120;
    public const double ClipRate = 30;

    /// <summary>What each hand-held sequence shows.</summary>
    public static readonly string[] ClipNames =
    {
        "shake", "shake with motion blur", "slow pan across", "pan away and back", "exposure steps",
        "dim and flat", "walking up to it", "fast shake with motion blur", "turning past it", "dim picture, busy wall",
    };

    // The camera's state at one moment of a sequence.
    private readonly record struct Moment(PicturePose Pose, double Gain, double Exponent, double Contrast, double PictureGain);

    private static Moment At(int kind, double t, Random tremor)
    {
        // Hand tremor: a few degrees and centimetres, changing several times a second.
        double amount = kind switch { 1 => 3.5, 7 => 6, 2 or 3 or 8 => 1, _ => 1.8 };
        float Shake(double hz, double phase) => (float)(amount * (Math.Sin(2 * Math.PI * hz * t + phase) + 0.4 * (tremor.NextDouble() * 2 - 1)));
        float yaw = Shake(4.3, 0.2), pitch = Shake(5.1, 1.3), roll = 0.4f * Shake(3.7, 2.1);
        float x = 0.006f * Shake(3.1, 0.7), y = 0.006f * Shake(4.7, 2.9);
        float distance = 1.3f;
        double gain = 1, exponent = 1, contrast = 1, pictureGain = 1;
        switch (kind)
        {
            case 2: x += (float)(-1.4 + 2.8 * t / 4); distance = 1.6f; break;
            case 3:
                double out1 = Math.Clamp((t - 0.6) / 0.6, 0, 1), back = Math.Clamp((t - 2.1) / 0.6, 0, 1);
                x += (float)(1.5 * (Smooth(out1) - Smooth(back)));
                break;
            case 4: gain = new[] { 1.0, 0.45, 1.5, 0.7 }[Math.Min(3, (int)t)]; break;
            case 5: exponent = 1.5; contrast = 0.5; break;
            case 6: distance = (float)(3.0 - 2.3 * t / 4); break;
            case 8: yaw += (float)(-55 + 110 * t / 4); break;
            case 9: pictureGain = 0.45; break;
        }
        var rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, roll * MathF.PI / 180);
        return new Moment(new PicturePose(new Vector3(x, y, distance), rotation), gain, exponent, contrast, pictureGain);
    }

    private static double Smooth(double s) => s * s * (3 - 2 * s);

    /// <summary>The frames of hand-held sequence <paramref name="kind"/> of <paramref name="image"/> over the wide <paramref name="surrounding"/>.</summary>
    public static List<TruthFrame> Clip(int kind, string name, Mat image, Mat surrounding, int seed)
    {
        var tremor = new Random(seed);
        var frames = new List<TruthFrame>();
        using var picture = image.Clone();
        Point2f? firstCentre = null, lastCentre = null;
        for (int i = 0; i < ClipFrames; i++)
        {
            var m = At(kind, i / ClipRate, tremor);
            var corners = Lens.ProjectCorners(m.Pose, new Vector2(1, (float)image.Height / image.Width));
            var centre = new Point2f(corners.Average(c => c.X), corners.Average(c => c.Y));
            firstCentre ??= centre;
            // The wall moves with the picture: the camera moves, not the picture.
            int ox = Math.Clamp((int)(Width / 2 - (centre.X - firstCentre.Value.X)), 0, surrounding.Width - Width);
            int oy = Math.Clamp((int)(Height / 2 - (centre.Y - firstCentre.Value.Y)), 0, surrounding.Height - Height);
            using var frame = new Mat(surrounding, new Rect(ox, oy, Width, Height)).Clone();
            using (var shown = new Mat())
            {
                picture.ConvertTo(shown, picture.Type(), m.PictureGain, 0);
                Draw(frame, shown, m.Pose);
            }
            ViewDamage.Exposure(frame, m.Gain, 0);
            if (m.Exponent != 1 || m.Contrast != 1) ViewDamage.Tone(frame, m.Exponent, m.Contrast);
            // The shutter is open for half a frame: the view smears along half of its motion since the last one.
            if (lastCentre is { } last && kind is 1 or 3 or 7 or 2)
                ViewDamage.Smear(frame, 0.5 * (centre.X - last.X), 0.5 * (centre.Y - last.Y));
            lastCentre = centre;
            ViewDamage.Noise(frame, 3, seed * 1000 + i);
            ViewDamage.Jpeg(frame, 80);
            frames.Add(new TruthFrame(name, Grey(frame), corners));
        }
        return frames;
    }
}
