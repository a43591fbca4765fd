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

    /// <summary>
    /// A play starts from the picture of this number: the next picture displayed is that one. A seek while paused
    /// (<paramref name="pausedAt"/> not 0) stays paused: the pictures it brings are numbered from where it went.
    /// </summary>
    public void Restart(long number, long pausedAt = 0)
    {
        lock (gate)
        {
            numberBase = number;
            firstDisplay = 0;
            pausedTicks = 0;
            pausedSince = pausedAt;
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
            // Only the part of the pause after the first picture is time the clock must leave out.
            if (pausedSince != 0 && firstDisplay != 0) pausedTicks += timestamp - Math.Max(pausedSince, firstDisplay);
            pausedSince = 0;
        }
    }

    /// <summary>The number of the picture displayed at <paramref name="timestamp"/> (Stopwatch ticks). libvlc's display thread.</summary>
    public long Next(long timestamp)
    {
        lock (gate)
        {
            if (firstDisplay == 0) firstDisplay = timestamp;
            // While paused libvlc shows its last picture again now and then: the same picture, and the pause is not play.
            bool pausedNow = pausedSince != 0;
            long number = pausedNow && lastNumber >= numberBase ? lastNumber : lastNumber + 1;
            if (frameRate > 0)
            {
                long until = pausedNow ? Math.Max(firstDisplay, pausedSince) : timestamp;
                double shown = (until - firstDisplay - pausedTicks) / (double)Stopwatch.Frequency;
                number = Math.Max(number, numberBase + (long)Math.Round(shown * frameRate));
            }
            return lastNumber = number;
        }
    }
}
