using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Media;

/// <summary>
/// Plays a video file into a texture, optionally shown on a mesh renderer's material.
/// The end-reached notification is raised on the main thread, in the frame step of the video system.
/// While the component is switched off a playing video is held and goes on when it is switched on again.
/// </summary>
public class VideoPlayer : Component
{
    private IVideoStream? stream;
    private string? openedPath;
    private bool playRequested;
    private bool heldBySwitchOff;
    private bool errorLogged;

    /// <summary>Content path of the video ("media/video/Torvel.mp4").</summary>
    public string Url { get; set; } = "";
    /// <summary>
    /// The file that plays for <see cref="Url"/>: the copy unpacked into the data folder when there is one, else
    /// the one in the content folder; null when neither exists. Backends open this file.
    /// </summary>
    public string? FilePath => Runtime is { } rt ? Content.MediaFiles.Of(rt).Resolve(Url) : null;
    public bool PlayOnStart { get; set; }
    public bool Looping { get; set; }
    /// <summary>When set, its material shows the video texture.</summary>
    public MeshRenderer? TargetRenderer { get; set; }

    /// <summary>The decoded picture; its version goes up with every new frame.</summary>
    public Texture Texture { get; } = new(0, 0, "video");

    /// <summary>Raised once each time the video reaches its end, on the main thread.</summary>
    public event Action<VideoPlayer>? EndReached;

    public bool IsPrepared => stream?.IsPrepared ?? false;
    public bool IsPlaying => stream?.IsPlaying ?? false;
    /// <summary>Position in seconds; setting it seeks.</summary>
    public double Time
    {
        get => stream?.Time ?? 0;
        set => Stream()?.Seek(value);
    }
    public double Length => stream?.Length ?? 0;
    /// <summary>
    /// The video's own clock: the number of the picture now in <see cref="Texture"/>, counted from the video's first
    /// (0); -1 before the first picture of this play arrived, or when the backend does not count pictures.
    /// </summary>
    public long PictureNumber => stream?.PictureNumber ?? -1;
    /// <summary>Where in the video the picture now in <see cref="Texture"/> belongs, in seconds; NaN when unknown.</summary>
    public double PictureTime => stream?.PictureTime ?? double.NaN;

    private double playbackTime, anchorTime, anchorEngineTime, lastReported = double.NaN;
    private bool awaitingPicture;
    private long versionAtStart;

    /// <summary>
    /// The position of the picture on view, in seconds, updated every frame: the time of the picture last handed
    /// over where the backend knows it, else the decoder's position (which it reports only in steps of a few hundred
    /// milliseconds); between two reports it goes on with the frame clock while the video plays (never more than a
    /// second beyond the last report).
    /// </summary>
    public double PlaybackTime => playbackTime;

    private void FollowPosition(IVideoStream s, double engineTime)
    {
        double reported = double.IsNaN(s.PictureTime) ? s.Time : s.PictureTime;
        if (awaitingPicture && Texture.Version != versionAtStart) awaitingPicture = false;
        // Until the first picture of a start is in, the video has not begun to run, however long its decoder takes.
        if (reported != lastReported || !s.IsPlaying || awaitingPicture)
        {
            lastReported = reported;
            anchorTime = reported;
            anchorEngineTime = engineTime;
            playbackTime = reported;
            return;
        }
        playbackTime = Math.Max(playbackTime, anchorTime + Math.Min(engineTime - anchorEngineTime, 1.0));
    }
    public string? Error => stream?.Error;

    public void Prepare() => Stream()?.Prepare();

    public void Play()
    {
        var s = Stream();
        if (s == null) return;
        if (!s.IsPlaying && s.PictureNumber < 0 && s.Time <= 0)
        {
            awaitingPicture = true;
            versionAtStart = Texture.Version;
        }
        playRequested = true;
        if (s.Error != null) { ReportError(s); return; }
        if (IsActiveAndEnabled) s.Play();
        else heldBySwitchOff = true;
    }

    public void Pause()
    {
        playRequested = false;
        heldBySwitchOff = false;
        stream?.Pause();
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        playRequested = false;
        heldBySwitchOff = false;
        Stream()?.Stop();
    }

    private IVideoStream? Stream()
    {
        if (IsDestroyed) return null;
        if (stream != null && openedPath == Url) return stream;
        stream?.Dispose();
        var backend = Runtime?.Services.Get<IVideoBackend>() ?? new NullVideoBackend();
        openedPath = Url;
        errorLogged = false;
        stream = string.IsNullOrWhiteSpace(Url) ? new NullVideoBackend().Open(Url) : backend.Open(Url);
        stream.Looping = Looping;
        return stream;
    }

    private void ReportError(IVideoStream s)
    {
        if (errorLogged) return;
        errorLogged = true;
        Log.Error($"Video '{Url}' on {Owner} cannot play: {s.Error}");
    }

    protected internal override void OnCreated() => VideoSystem.Of(Runtime!).Add(this);

    protected internal override void OnSwitchedOn()
    {
        if (heldBySwitchOff && stream != null)
        {
            heldBySwitchOff = false;
            if (playRequested) stream.Play();
        }
    }

    protected internal override void OnBegin()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnSwitchedOff()
    {
        if (stream is { IsPlaying: true })
        {
            stream.Pause();
            heldBySwitchOff = true;
        }
    }

    protected internal override void OnRemoved()
    {
        Runtime?.Services.Get<VideoSystem>()?.Remove(this);
        stream?.Dispose();
        stream = null;
    }

    /// <summary>The frame step: takes the newest picture and raises the end notification.</summary>
    internal void Step(double engineTime)
    {
        if (stream == null) return;
        stream.Looping = Looping;
        long before = Texture.Version;
        bool ended;
        try { ended = stream.Update(engineTime, Texture); }
        catch (Exception ex) { Log.Error($"Video '{Url}' on {Owner} failed: {ex.Message}"); return; }
        FollowPosition(stream, engineTime);
        if (Texture.Version != before && TargetRenderer.Exists()) TargetRenderer!.Material.Texture = Texture;
        if (!ended) return;
        if (!Looping) playRequested = false;
        try { EndReached?.Invoke(this); }
        catch (Exception ex) { Log.Error($"End-of-video handler of {Owner} failed: {ex}"); }
    }
}
