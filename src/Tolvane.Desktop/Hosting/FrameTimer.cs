using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Hosting;

/// <summary>
/// Measures real frame intervals for the engine clock (a long stall counts as <see cref="MaxInterval"/> so time
/// never jumps) and paces the frames: each frame is due one period after the one before, on a fixed schedule,
/// so that a frame that took longer does not push every later one back.
/// </summary>
public sealed class FrameTimer
{
    /// <summary>Longest interval handed to the engine for one frame, in seconds.</summary>
    public const double MaxInterval = 0.25;

    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double last = double.NaN;
    private long nextDue;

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

    /// <summary>
    /// Sleeps until the next frame is due at <paramref name="targetFrameRate"/> frames a second. A frame more than
    /// one period late starts a new schedule from now instead of hurrying to catch up.
    /// </summary>
    public void WaitForNextFrame(int targetFrameRate)
    {
        long period = Stopwatch.Frequency / Math.Max(1, targetFrameRate);
        long now = Stopwatch.GetTimestamp();
        nextDue = nextDue == 0 ? now + period : nextDue + period;
        if (nextDue < now - period) nextDue = now;
        if (nextDue > now) SleepUntil(nextDue);
    }

    /// <summary>Sleeps until the steady clock reaches <paramref name="timestamp"/> (Stopwatch ticks), without spinning.</summary>
    public static void SleepUntil(long timestamp)
    {
        if (MonotonicSleep.Available && MonotonicSleep.Until(timestamp)) return;
        long remaining = timestamp - Stopwatch.GetTimestamp();
        if (remaining > 0) Thread.Sleep(TimeSpan.FromSeconds((double)remaining / Stopwatch.Frequency));
    }

    // The Stopwatch on Linux reads CLOCK_MONOTONIC in nanoseconds; an absolute sleep on that clock wakes within
    // tens of microseconds of the deadline, where Thread.Sleep rounds to whole milliseconds.
    private static class MonotonicSleep
    {
        private const int ClockMonotonic = 1, TimerAbsolute = 1;

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec { public long Seconds; public long Nanoseconds; }

        [DllImport("libc", EntryPoint = "clock_nanosleep")]
        private static extern int ClockNanosleep(int clock, int flags, ref TimeSpec request, IntPtr remain);

        public static readonly bool Available = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

        public static bool Until(long timestamp)
        {
            var t = new TimeSpec { Seconds = timestamp / 1_000_000_000, Nanoseconds = timestamp % 1_000_000_000 };
            try
            {
                int rc;
                // EINTR (4): a signal woke us early; sleep on to the same deadline.
                do rc = ClockNanosleep(ClockMonotonic, TimerAbsolute, ref t, IntPtr.Zero); while (rc == 4);
                return rc == 0;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }
    }
}
