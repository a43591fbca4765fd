using System.Diagnostics;

namespace Tolvane.Bench.Player;

/// <summary>The clocks the benchmark reads: the steady clock its figures are on, and the wall clock ffmpeg stamps pictures with.</summary>
public static class Clock
{
    /// <summary>Seconds on the steady clock (CLOCK_MONOTONIC).</summary>
    public static double Steady() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Seconds since 1970 on the wall clock.</summary>
    public static double Wall() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
}
