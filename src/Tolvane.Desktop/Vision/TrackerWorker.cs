using System.Diagnostics;
using OpenCvSharp;
using Tolvane.Engine.Logging;

namespace Tolvane.Desktop.Vision;

/// <summary>One camera image handed to the tracker. The worker owns and disposes it.</summary>
/// <param name="Image">Grey, BGR or RGBA pixels.</param>
/// <param name="BottomUp">The rows are stored bottom first (a render texture read back).</param>
/// <param name="Time">When the image was taken, in seconds of a steady clock.</param>
/// <param name="VerticalFov">The camera's vertical field of view in degrees.</param>
public sealed record CameraFrame(Mat Image, bool BottomUp, double Time, double VerticalFov) : IDisposable
{
    public void Dispose() => Image.Dispose();
}

/// <summary>
/// Runs the tracker on its own thread. The camera side hands in its newest frame (a frame not yet taken is
/// replaced, never queued) and the main thread reads the newest result; neither waits for the other. The results
/// not yet taken are kept in order as well (<see cref="TakeNewResults"/>), since one frame may be worked on while the
/// next waits and both be done within one of the main thread's frames.
/// The target features are loaded on the worker thread too, so start-up does not wait for them.
/// </summary>
public sealed class TrackerWorker : IDisposable
{
    private readonly Func<TargetLibrary> loadLibrary;
    private readonly TrackerSettings settings;
    private readonly object gate = new();
    private readonly Thread thread;
    private CameraFrame? pending;
    private TrackerResult latest = TrackerResult.Empty;
    private readonly Queue<TrackerResult> untaken = new();
    /// <summary>Results kept for <see cref="TakeNewResults"/> at most: older ones go when nobody takes them.</summary>
    public const int UntakenResults = 8;
    private bool stopping;
    private volatile bool ready;
    private long frames;
    private double busySeconds;

    private readonly Tolvane.Engine.Logging.Log log;

    /// <param name="log">Where a tracker that stops on an error is reported.</param>
    public TrackerWorker(Func<TargetLibrary> loadLibrary, TrackerSettings? settings = null, Tolvane.Engine.Logging.Log? log = null)
    {
        this.log = log ??= Tolvane.Engine.Logging.Log.Detached;
        this.loadLibrary = loadLibrary;
        this.settings = settings ?? new TrackerSettings();
        thread = new Thread(Run) { IsBackground = true, Name = "Tolvane tracker" };
        thread.Start();
    }

    /// <summary>The targets are loaded and frames are being worked on.</summary>
    public bool Ready => ready;

    /// <summary>No frame is waiting: a new one would be worked on next.</summary>
    public bool WantsFrame { get { lock (gate) return pending == null && !stopping; } }

    /// <summary>The result of the newest frame worked on.</summary>
    public TrackerResult Latest => Volatile.Read(ref latest);

    public long FramesWorked => Interlocked.Read(ref frames);

    /// <summary>Average time the tracker spent on one frame, in milliseconds.</summary>
    public double MeanMilliseconds { get { lock (gate) return frames == 0 ? 0 : busySeconds * 1000 / frames; } }

    /// <summary>Adds the results finished since the last call to <paramref name="into"/>, oldest first.</summary>
    public void TakeNewResults(List<TrackerResult> into)
    {
        lock (gate)
        {
            into.AddRange(untaken);
            untaken.Clear();
        }
    }

    public void Submit(CameraFrame frame)
    {
        lock (gate)
        {
            if (stopping) { frame.Dispose(); return; }
            pending?.Dispose();
            pending = frame;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Blocks until a result for a frame taken at or after <paramref name="time"/> is out, or the timeout passes.</summary>
    public TrackerResult WaitForResult(double time, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            var r = Latest;
            if (r.FrameTime >= time) return r;
            Thread.Sleep(2);
        }
        return Latest;
    }

    private void Run()
    {
        TargetLibrary? library = null;
        PortraitTracker? tracker = null;
        try
        {
            // OpenCV's own worker threads would share each frame's small jobs and then spin waiting for more; the
            // tracker is one thread of its own, and so is every OpenCV call in this process.
            Cv2.SetNumThreads(settings.OpenCvThreads);
            library = loadLibrary();
            tracker = new PortraitTracker(library, settings);
            ready = true;
            while (true)
            {
                CameraFrame? frame;
                lock (gate)
                {
                    while (pending == null && !stopping) Monitor.Wait(gate);
                    if (stopping) break;
                    frame = pending;
                    pending = null;
                }
                using (frame)
                {
                    long start = Stopwatch.GetTimestamp();
                    using var gray = PortraitTracker.ToWorkFrame(frame!.Image, frame.BottomUp, settings.WorkWidth);
                    var result = tracker.Process(gray, frame.Time, frame.VerticalFov);
                    Volatile.Write(ref latest, result);
                    lock (gate)
                    {
                        untaken.Enqueue(result);
                        if (untaken.Count > UntakenResults) untaken.Dequeue();
                        busySeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
                        frames++;
                    }
                }
            }
        }
        catch (Exception ex)
        {
            log.Error($"The tracker stopped: {ex}");
        }
        finally
        {
            tracker?.Dispose();
            library?.Dispose();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            pending?.Dispose();
            pending = null;
            Monitor.PulseAll(gate);
        }
        thread.Join(TimeSpan.FromSeconds(5));
    }
}
