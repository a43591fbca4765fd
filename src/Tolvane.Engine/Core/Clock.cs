namespace Tolvane.Engine.Core;

/// <summary>
/// The frame clock. The runtime advances it by the interval handed to <see cref="Runtime.Tick"/>:
/// tests pass exact intervals, the desktop player real ones.
/// </summary>
public sealed class Clock
{
    /// <summary>Tolerance for comparing accumulated times, so exact decimal intervals reach their deadlines on time.</summary>
    public const double Epsilon = 1e-6;
    private const float SmoothingFactor = 0.2f;

    /// <summary>Scaled time since the runtime started, at the start of the current frame.</summary>
    public double Time { get; private set; }
    /// <summary>Real time since the runtime started, unaffected by the time scale.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Scaled interval of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Raw interval of the current frame, unscaled.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Running average of recent frame intervals (scaled).</summary>
    public float SmoothDeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Frames per second the host should aim for; -1 means the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(double dt)
    {
        if (dt < 0 || double.IsNaN(dt)) dt = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)dt;
        UnscaledTime += dt;
        double scaled = dt * TimeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + SmoothingFactor * (DeltaTime - SmoothDeltaTime);
    }
}
