using System.Diagnostics;

namespace Tolvane.Desktop.Hosting;

/// <summary>Measures real frame intervals for the engine clock; a long stall counts as <see cref="MaxInterval"/> so time never jumps.</summary>
public sealed class FrameTimer
{
    /// <summary>Longest interval handed to the engine for one frame, in seconds.</summary>
    public const double MaxInterval = 0.25;

    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double last = double.NaN;

    /// <summary>Real seconds since the timer started.</summary>
    public double Elapsed => watch.Elapsed.TotalSeconds;

    /// <summary>The interval since the previous call; the first frame gets one target interval.</summary>
    public double Next(int targetFrameRate)
    {
        double now = Elapsed;
        double dt = double.IsNaN(last) ? 1.0 / Math.Max(1, targetFrameRate) : now - last;
        last = now;
        return Math.Clamp(dt, 0, MaxInterval);
    }
}
