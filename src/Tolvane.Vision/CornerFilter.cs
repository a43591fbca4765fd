using OpenCvSharp;

namespace Tolvane.Vision;

/// <summary>
/// Steadies a followed picture's four corners with a one-euro filter: a low-pass filter whose cutoff rises with
/// the speed of the motion, so a still view is smoothed hard while a moving one is followed closely. The speed
/// that sets the cutoff is the outline's, shared by all eight coordinates, so the shape never shears.
/// </summary>
public sealed class CornerFilter
{
    /// <summary>Cutoff (Hz) when the outline stands still.</summary>
    public double MinCutoff { get; init; } = 0.6;
    /// <summary>How much the cutoff rises per pixel a second of motion.</summary>
    public double Beta { get; init; } = 0.3;
    /// <summary>Cutoff (Hz) of the speed estimate that sets the cutoff.</summary>
    public double SpeedCutoff { get; init; } = 1.0;
    /// <summary>A jump of more than this many pixels in one step is taken at once (a new fit, not noise).</summary>
    public double JumpPixels { get; init; } = 40;

    private readonly double[] value = new double[8];
    private double speed;
    private double lastTime;
    private bool primed;

    public void Reset() => primed = false;

    /// <summary>Takes the corners measured at <paramref name="time"/> seconds; returns the steadied corners.</summary>
    public Point2f[] Step(Point2f[] corners, double time)
    {
        var raw = new double[8];
        for (int i = 0; i < 4; i++) { raw[2 * i] = corners[i].X; raw[2 * i + 1] = corners[i].Y; }
        double dt = time - lastTime;
        if (!primed || dt <= 0 || dt > 0.5 || MaxStep(raw) > JumpPixels)
        {
            Array.Copy(raw, value, 8);
            speed = 0;
            primed = true;
            lastTime = time;
            return corners.ToArray();
        }
        lastTime = time;
        // The outline's speed, as measured: how far the corners moved from where the filter had them, per second,
        // smoothed a little. It sets the cutoff.
        double moved = 0;
        for (int i = 0; i < 4; i++) moved += Math.Sqrt(Sq(raw[2 * i] - value[2 * i]) + Sq(raw[2 * i + 1] - value[2 * i + 1]));
        speed += Alpha(SpeedCutoff, dt) * (moved / 4 / dt - speed);
        double a = Alpha(MinCutoff + Beta * speed, dt);
        for (int i = 0; i < 8; i++) value[i] += a * (raw[i] - value[i]);
        var result = new Point2f[4];
        for (int i = 0; i < 4; i++) result[i] = new Point2f((float)value[2 * i], (float)value[2 * i + 1]);
        return result;
    }

    private double MaxStep(double[] raw)
    {
        double m = 0;
        for (int i = 0; i < 8; i++) m = Math.Max(m, Math.Abs(raw[i] - value[i]));
        return m;
    }

    private static double Alpha(double cutoff, double dt)
    {
        double tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + tau / dt);
    }

    private static double Sq(double v) => v * v;
}
