using System.Diagnostics;

namespace Tolvane.Desktop.Video;

/// <summary>
/// Numbers the pictures of one play of a video. libvlc displays every picture when it is due, so the time since
/// the first picture of this play, less the time spent paused, tells a picture's number even when libvlc drops
/// late ones. The main thread restarts, pauses and resumes it; libvlc's display thread numbers each picture.
/// </summary>
internal sealed class PictureClock
{
    private readonly object gate = new();
    // The number of the first picture displayed after this play started (or after the last seek).
    private long numberBase, firstDisplay, pausedTicks, pausedSince, lastNumber = -1;
    private double frameRate;

    /// <summary>Pictures per second the file declares; 0 while unknown (pictures are then counted one by one).</summary>
    public double FrameRate
    {
        get { lock (gate) return frameRate; }
        set { lock (gate) frameRate = value; }
    }

    /// <summary>A play starts from the picture of this number: the next picture displayed is that one.</summary>
    public void Restart(long number)
    {
        lock (gate)
        {
            numberBase = number;
            firstDisplay = 0;
            pausedTicks = 0;
            pausedSince = 0;
            lastNumber = number - 1;
        }
    }

    public void Pause(long timestamp)
    {
        lock (gate) pausedSince = timestamp;
    }

    public void Resume(long timestamp)
    {
        lock (gate)
        {
            if (pausedSince != 0) pausedTicks += timestamp - pausedSince;
            pausedSince = 0;
        }
    }

    /// <summary>The number of the picture displayed at <paramref name="timestamp"/> (Stopwatch ticks). libvlc's display thread.</summary>
    public long Next(long timestamp)
    {
        lock (gate)
        {
            if (firstDisplay == 0) firstDisplay = timestamp;
            long number = lastNumber + 1;
            if (frameRate > 0)
            {
                double shown = (timestamp - firstDisplay - pausedTicks) / (double)Stopwatch.Frequency;
                number = Math.Max(number, numberBase + (long)Math.Round(shown * frameRate));
            }
            return lastNumber = number;
        }
    }
}
