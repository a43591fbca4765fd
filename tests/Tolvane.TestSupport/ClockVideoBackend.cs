using Tolvane.Engine.Core;
using Tolvane.Engine.Media;

namespace Tolvane.TestSupport;

/// <summary>
/// A video backend on the engine clock: a playing video advances by exactly the engine time that passes,
/// and reaches its end after its length. Lengths are set per path; others get <see cref="DefaultLength"/>.
/// Every stream writes a 2×2 frame whose red channel counts the frames handed over.
/// </summary>
public sealed class ClockVideoBackend : IVideoBackend
{
    private readonly Dictionary<string, double> lengths = new(StringComparer.Ordinal);
    private readonly HashSet<string> broken = new(StringComparer.Ordinal);

    public double DefaultLength { get; set; } = 30;
    public List<ClockVideoStream> Streams { get; } = new();
    /// <summary>The engine clock of the runtime the backend plays for; its streams keep to it.</summary>
    public Clock? Clock { get; init; }

    public static ClockVideoBackend Install(Runtime runtime, double defaultLength = 30)
    {
        var b = new ClockVideoBackend { DefaultLength = defaultLength, Clock = runtime.Clock };
        runtime.Services.Set<IVideoBackend>(b);
        return b;
    }

    public ClockVideoBackend WithLength(string path, double seconds) { lengths[path] = seconds; return this; }

    /// <summary>Makes a path fail to open, as a missing or damaged file would.</summary>
    public ClockVideoBackend Broken(string path) { broken.Add(path); return this; }

    public IVideoStream Open(string path)
    {
        var s = new ClockVideoStream(path, lengths.TryGetValue(path, out var l) ? l : DefaultLength,
            broken.Contains(path) ? $"cannot open '{path}'" : null, Clock);
        Streams.Add(s);
        return s;
    }
}

public sealed class ClockVideoStream : IVideoStream
{
    private double position;
    private double playClock = double.NaN;   // engine time the current run of play started at, NaN when not running
    private double lastEngineTime;
    private bool endPending;
    private byte frames;
    private readonly byte[] frame = new byte[16];

    private readonly Clock? clock;

    internal ClockVideoStream(string path, double length, string? error, Clock? clock)
    {
        this.clock = clock;
        Path = path;
        Length = length;
        Error = error;
    }

    public string Path { get; }
    public double Length { get; }
    public string? Error { get; }
    public bool Looping { get; set; }
    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public double Time => position;
    /// <summary>Pictures per second of the made-up video, for its picture clock.</summary>
    public double FrameRate { get; set; } = 25;
    /// <summary>The picture last handed over, numbered from the video's first (0); -1 before the first of a play.</summary>
    public long PictureNumber { get; private set; } = -1;
    /// <summary>Where in the video the picture last handed over belongs.</summary>
    public double PictureTime => PictureNumber < 0 ? double.NaN : PictureNumber / FrameRate;
    public int PlayCalls { get; private set; }
    public int StopCalls { get; private set; }
    public int PauseCalls { get; private set; }
    public bool Disposed { get; private set; }

    private double EngineNow => clock?.Time ?? lastEngineTime;

    public void Prepare() { if (Error == null) IsPrepared = true; }

    public void Play()
    {
        PlayCalls++;
        if (Error != null || IsPlaying) return;
        IsPrepared = true;
        if (position >= Length) position = 0;
        IsPlaying = true;
        playClock = EngineNow;
    }

    public void Pause()
    {
        PauseCalls++;
        Advance(EngineNow);
        IsPlaying = false;
    }

    public void Stop()
    {
        StopCalls++;
        IsPlaying = false;
        position = 0;
        endPending = false;
        PictureNumber = -1;
    }

    public void Seek(double seconds)
    {
        Advance(EngineNow);
        position = Math.Clamp(seconds, 0, Length);
        // A video that shows a picture shows the one it went to, paused or not.
        if (PictureNumber >= 0) PictureNumber = (long)Math.Floor(position * FrameRate + 1e-9);
    }

    private void Advance(double engineTime)
    {
        lastEngineTime = engineTime;
        if (!IsPlaying) return;
        position += engineTime - playClock;
        playClock = engineTime;
        if (position + Clock.Epsilon < Length) return;
        endPending = true;
        if (Looping) position = Length > 0 ? Math.Max(0, (position - Length) % Length) : 0;
        else { position = Length; IsPlaying = false; }
    }

    public bool Update(double engineTime, Texture output)
    {
        bool wasPlaying = IsPlaying;
        Advance(engineTime);
        if (wasPlaying)
        {
            frame[0] = ++frames;
            output.Write(frame, 2, 2);
            PictureNumber = (long)Math.Floor(Math.Min(position, Length) * FrameRate + 1e-9);
        }
        bool ended = endPending;
        endPending = false;
        return ended;
    }

    public void Dispose() { Disposed = true; IsPlaying = false; }
}
