using System.Globalization;
using System.Text;

namespace Tolvane.Desktop.Hosting;

/// <summary>
/// Writes one CSV line per frame (--frame-log FILE): the frame's number, when it reached the screen on the steady
/// clock, its interval and the time spent in the engine, drawing and the swap, and which video picture was on
/// screen. A file that cannot be written is reported once and the player goes on without it.
/// </summary>
/// <remarks>
/// Columns: frame, time_ms (steady clock, CLOCK_MONOTONIC on Linux, so other processes can line it up with their
/// own readings), interval_ms, engine_ms, draw_ms, swap_ms, video_picture (-1 without a video on screen),
/// video_s (where that picture belongs in the video; empty when unknown), drawn_share (how much of the screen was
/// drawn again: 0 when nothing on it changed and the last frame was shown again, 1 for all of it). Every frame is
/// swapped at the frame rate whether or not it drew, so the interval is the time between two pictures on screen.
/// </remarks>
public sealed class FrameLog : IFrameObserver, IDisposable
{
    public const string Header = "frame,time_ms,interval_ms,engine_ms,draw_ms,swap_ms,video_picture,video_s,drawn_share";

    private readonly Func<(long Picture, double Seconds)?> video;
    private StreamWriter? writer;
    private readonly StringBuilder line = new();
    private int unflushed;
    private readonly Tolvane.Engine.Logging.Log log;

    /// <param name="video">The picture on screen this frame, if any.</param>
    /// <param name="log">Where the frame log's own troubles are reported.</param>
    public FrameLog(string path, Func<(long Picture, double Seconds)?> video, Tolvane.Engine.Logging.Log? log = null)
    {
        this.log = log ??= Tolvane.Engine.Logging.Log.Detached;
        this.video = video;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
            writer.WriteLine(Header);
            log.Info($"Frame log: {Path.GetFullPath(path)}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"The frame log {path} cannot be written ({ex.Message}); the player goes on without it");
        }
    }

    public void AfterFrame(PlayerHost host, in FrameSample sample)
    {
        if (writer == null) return;
        var c = CultureInfo.InvariantCulture;
        var v = video();
        line.Clear();
        line.Append(sample.Frame).Append(',')
            .Append((sample.EndTimestamp * 1000.0 / System.Diagnostics.Stopwatch.Frequency).ToString("0.000", c)).Append(',')
            .Append(sample.IntervalMs.ToString("0.000", c)).Append(',')
            .Append(sample.EngineMs.ToString("0.000", c)).Append(',')
            .Append(sample.DrawMs.ToString("0.000", c)).Append(',')
            .Append(sample.SwapMs.ToString("0.000", c)).Append(',')
            .Append(v?.Picture ?? -1).Append(',');
        if (v is { Seconds: var s } && double.IsFinite(s)) line.Append(s.ToString("0.0000", c));
        line.Append(",").Append(sample.DrawnShare.ToString("0.00000", c));
        try
        {
            writer.WriteLine(line);
            // Flushed about once a second, so a reader following the file sees it fill.
            if (++unflushed >= 60) { writer.Flush(); unflushed = 0; }
        }
        catch (IOException ex)
        {
            log.Error($"The frame log stopped: {ex.Message}");
            try { writer.Dispose(); } catch (IOException) { }
            writer = null;
        }
    }

    public void Dispose()
    {
        try { writer?.Dispose(); }
        catch (IOException) { }
    }
}
