using System.Diagnostics;
using System.Runtime.Intrinsics;
using LibVLCSharp.Shared;
using Tolvane.Engine.Media;
using EngineTexture = Tolvane.Engine.Media.Texture;

namespace Tolvane.Desktop.Video;

/// <summary>
/// One video on a libvlc media player, played from the main thread: prepare, play, pause, stop, seek, and each
/// frame the picture libvlc left in the <see cref="VlcPictureSink"/> handed to the texture, the sound's volume
/// followed, and the end and errors libvlc reported (as flags) acted on. Its pictures are numbered by a
/// <see cref="PictureClock"/>. Nothing here calls libvlc from inside libvlc's callbacks.
/// </summary>
public sealed unsafe class VlcVideoStream : IVideoStream
{
    /// <summary>
    /// How long a picture takes from libvlc showing it to the screen: it waits for the player's next frame (half a
    /// frame at 60 a second on average) and is then drawn and swapped (about one more). The sound is held back by
    /// as much, so that it is heard with the picture it belongs to.
    /// </summary>
    public const long PictureLagMicroseconds = 25_000;

    /// <summary>Longest side a picture is converted at when nothing else is said: larger than any screen we draw on.</summary>
    public const int DefaultMaxSide = 1920;

    private readonly string path;
    private readonly Action<VlcVideoStream> onDispose;
    private readonly Func<int>? volume;
    private readonly Tolvane.Engine.Logging.Log log;
    private readonly Media? media;
    private readonly MediaPlayer? player;
    private readonly PictureClock clock = new();
    private readonly VlcPictureSink sink;
    private Task<MediaParsedStatus>? parse;

    private bool skippedAhead, shortEndReported, delayRefusalReported;

    // Set on libvlc's threads, read here.
    private volatile bool endFlag;
    private volatile string? asyncError;

    private long handedNumber = -1;
    private bool started;      // play has been asked for since the last stop
    private bool paused;
    private bool ended;        // reached the end; the next play starts over
    private double? pendingSeek;
    private bool seekedWhilePaused;
    private bool disposed;
    private bool releaseOutput; // stopped: the engine texture's pixels go at the next update
    private string? error;
    private bool errorReported;

    /// <param name="volume">The sound level to play at (0 to 100), asked each frame; null leaves libvlc's own.</param>
    internal VlcVideoStream(LibVLC vlc, string path, string? file, string? openError, Action<VlcVideoStream> onDispose, Func<int>? maxSide = null,
                            Func<bool>? planarPictures = null, Func<int>? volume = null, Tolvane.Engine.Logging.Log? log = null)
    {
        this.log = log ??= Tolvane.Engine.Logging.Log.Detached;
        sink = new VlcPictureSink(clock, maxSide ?? (() => DefaultMaxSide), planarPictures ?? (() => true));
        this.path = path;
        this.onDispose = onDispose;
        this.volume = volume;
        File = file;
        error = openError;
        if (file == null) return;
        try
        {
            media = new Media(vlc, file, FromType.FromPath);
            player = new MediaPlayer(vlc) { Media = media };
            sink.Attach(player);
            player.EndReached += (_, _) => endFlag = true;
            player.EncounteredError += (_, _) => asyncError = $"libvlc could not decode '{path}' ({file})";
        }
        catch (Exception ex)
        {
            error = $"'{path}' cannot be opened by libvlc: {ex.Message}";
            player?.Dispose();
            media?.Dispose();
            player = null;
            media = null;
        }
    }

    /// <summary>The file played, or null when the path names none.</summary>
    public string? File { get; }

    /// <summary>Pictures libvlc has displayed so far.</summary>
    public long FramesDecoded => sink.FramesDecoded;

    public bool IsPrepared => parse is { IsCompletedSuccessfully: true } && parse.Result == MediaParsedStatus.Done && error == null
                              || started && Length > 0;

    public bool IsPlaying => started && !paused && !ended && Error == null;

    public double Time
    {
        get
        {
            if (pendingSeek is { } s) return s;
            if (ended) return Length;
            if (player == null || !started) return 0;
            long ms = player.Time;
            return ms > 0 ? ms / 1000.0 : 0;
        }
    }

    public double Length
    {
        get
        {
            if (player == null) return 0;
            long ms = player.Length;
            if (ms <= 0 && media != null) ms = media.Duration;
            return ms > 0 ? ms / 1000.0 : 0;
        }
    }

    public bool Looping { get; set; }

    public long PictureNumber => handedNumber;

    public double PictureTime => PictureNumber >= 0 && FrameRate > 0 ? PictureNumber / FrameRate : double.NaN;

    /// <summary>Pictures per second the file declares; 0 while unknown.</summary>
    public double FrameRate => clock.FrameRate;

    // Called wherever a play starts from a picture of known number: the next picture displayed is that one.
    private void RestartPictureCount(long number)
    {
        sink.Restart(number, paused ? Stopwatch.GetTimestamp() : 0);
        handedNumber = -1;
    }

    public string? Error => error ?? asyncError;

    public void Prepare()
    {
        if (media == null || parse != null || disposed) return;
        try { parse = media.Parse(MediaParseOptions.ParseLocal, timeout: 5000); }
        catch (Exception ex) { error = $"'{path}' cannot be read by libvlc: {ex.Message}"; }
    }

    // Reading a local file's header takes milliseconds; play waits for it so that the picture has its real size.
    private void TakeDeclaredSize()
    {
        if (media == null || sink.KnowsDeclaredSize) return;
        Prepare();
        try
        {
            if (parse == null || !parse.Wait(TimeSpan.FromSeconds(2))) return;
            foreach (var track in media.Tracks)
            {
                if (track.TrackType != TrackType.Video) continue;
                var v = track.Data.Video;
                if (v.Width == 0 || v.Height == 0) continue;
                double sar = v.SarNum > 0 && v.SarDen > 0 ? (double)v.SarNum / v.SarDen : 1.0;
                if (v.FrameRateNum > 0 && v.FrameRateDen > 0) clock.FrameRate = (double)v.FrameRateNum / v.FrameRateDen;
                sink.DeclaredSize((int)Math.Round(v.Width * sar), (int)v.Height);
                return;
            }
        }
        catch (Exception) { /* the size then comes from the decoder */ }
    }

    public void Play()
    {
        if (player == null || disposed || Error != null) return;
        if (ended)
        {
            // A player at its end plays again only from a stop.
            player.Stop();
            ended = false;
            started = false;
        }
        TakeDeclaredSize();
        ChooseDecoderThreads();
        if (!started) skippedAhead = pendingSeek is > 0;
        if (started && paused)
        {
            player.SetPause(false);
            clock.Resume(Stopwatch.GetTimestamp());
        }
        else if (!started)
        {
            RestartPictureCount(pendingSeek is { } at && FrameRate > 0 ? (long)Math.Round(at * FrameRate) : 0);
            if (!prefetched) FilePrefetch.Start(File, log);
            prefetched = true;
            if (!player.Play()) { error = $"libvlc could not start '{path}' ({File})"; return; }
            HoldBackSound();
        }
        started = true;
        paused = false;
    }

    /// <summary>Pictures up to this many pixels (1080p) are decoded on one thread.</summary>
    public const int OneThreadPixels = 1920 * 1088;
    private bool threadsChosen, prefetched;

    // One decoding thread keeps pace with a picture of up to 1080p many times over and holds fewer pictures in
    // flight (some 8 MB less at 1080p); a larger one, or one whose size is not known, gets a second.
    private void ChooseDecoderThreads()
    {
        if (threadsChosen || media == null) return;
        threadsChosen = true;
        long pixels = sink.DeclaredPixels;
        if (pixels > 0 && pixels <= OneThreadPixels) media.AddOption(":avcodec-threads=1");
    }

    public void Pause()
    {
        if (player == null || disposed || !started || ended) return;
        if (!paused)
        {
            player.SetPause(true);
            clock.Pause(Stopwatch.GetTimestamp());
        }
        paused = true;
    }

    public void Stop()
    {
        if (player == null || disposed) return;
        if (started || ended) player.Stop();
        started = paused = ended = false;
        pendingSeek = null;
        endFlag = false;
        // The picture last displayed belongs to the play that ended; the texture keeps it, the clock says none.
        sink.ForgetReady();
        handedNumber = -1;
        // A stopped video shows nothing until it plays again: its pictures are let go (libvlc's buffers when it
        // closes its output, see OnCleanup; the texture's at the next update), so that every portrait played once
        // does not keep a few megabytes of them for the rest of the session.
        releaseOutput = true;
    }

    public void Seek(double seconds)
    {
        if (player == null || disposed) return;
        seconds = Math.Max(0, seconds);
        if (seconds > 0) skippedAhead = true;
        if (started && !ended)
        {
            player.Time = (long)(seconds * 1000);
            seekedWhilePaused = paused;
            RestartPictureCount(FrameRate > 0 ? (long)Math.Round(seconds * FrameRate) : 0);
        }
        else pendingSeek = seconds;
    }

    public bool Update(double engineTime, EngineTexture output)
    {
        if (player == null || disposed) return false;
        ReportLateError();
        // The application's sound level (volume keys, mute); libvlc only takes it once its audio output exists.
        if (started && volume?.Invoke() is { } level && player.Volume != level && player.Volume >= 0) player.Volume = level;
        if (releaseOutput)
        {
            releaseOutput = false;
            if (!started) output.Resize(0, 0);
        }

        // While paused libvlc shows its last picture again now and then; only a seek brings a new one.
        if ((!paused || seekedWhilePaused) && sink.TakeNew(output) is var number and >= 0)
        {
            seekedWhilePaused = false;
            handedNumber = number;
        }

        // A pause asked for while libvlc was still opening the file is not kept by libvlc: ask again.
        if (paused && started && !ended && player.IsPlaying) player.SetPause(true);

        if (pendingSeek is { } seek && started && player.IsPlaying)
        {
            player.Time = (long)(seek * 1000);
            pendingSeek = null;
            RestartPictureCount(FrameRate > 0 ? (long)Math.Round(seek * FrameRate) : 0);
        }

        if (!endFlag) return false;
        endFlag = false;
        if (!started) return false;
        if (Looping)
        {
            // Back to the start from here, on the main thread, never inside libvlc's own event.
            player.Stop();
            RestartPictureCount(0);
            player.Play();
            HoldBackSound();
            paused = false;
            return true;
        }
        if (FramesDecoded == 0)
        {
            // libvlc ends a file it cannot read without an error of its own: no picture ever came.
            asyncError = $"no picture could be decoded from '{path}' ({File}); the file is damaged or not a video";
            ReportLateError();
            started = false;
            return false;
        }
        ReportShortEnd();
        ended = true;
        return true;
    }

    // Sound is held back by the picture's way to the screen (see PictureLagMicroseconds). libvlc takes it for the
    // play just started; when it refuses, the sound leads its picture by that much, which is worth a line in the log.
    private void HoldBackSound()
    {
        if (player == null || player.SetAudioDelay(PictureLagMicroseconds) || delayRefusalReported) return;
        delayRefusalReported = true;
        log.Warning($"Video '{path}': libvlc did not take the sound's delay; its sound may lead its picture by {PictureLagMicroseconds / 1000} ms");
    }

    // A file cut short (a copy stopped half-way) plays what it holds and ends early without an error of libvlc's:
    // an end reached with far fewer pictures than the file declares is reported once, naming the file.
    private void ReportShortEnd()
    {
        long frames = FramesDecoded;
        double expected = FrameRate * Length;
        if (shortEndReported || skippedAhead || expected < 10 || frames >= expected * 0.8) return;
        shortEndReported = true;
        log.Error($"Video '{path}' ended after {frames} of its {expected:0} pictures: {File} is cut short or damaged");
    }

    // An error found while decoding is logged once, naming the file; the stream then stays silent.
    private void ReportLateError()
    {
        if (errorReported || error != null || asyncError == null) return;
        errorReported = true;
        log.Error($"Video '{path}' stopped: {asyncError}");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        onDispose(this);
        try
        {
            if (player != null)
            {
                player.Stop();
                player.Dispose();
            }
            media?.Dispose();
        }
        catch (Exception ex) { log.Warning($"Video '{path}' did not close cleanly: {ex.Message}"); }
        sink.Release();
    }

    public override string ToString() => $"{path} ({File ?? "no file"})";

    /// <summary>
    /// Converts an RV32 picture (per pixel blue, green, red, unused; rows <paramref name="pitch"/> bytes apart) to
    /// tightly packed RGBA with full alpha. The stream asks libvlc for RGBA itself; this serves pictures from
    /// elsewhere in that layout.
    /// </summary>
    public static void Rv32ToRgba(byte* source, int pitch, byte* rgba, int width, int height)
    {
        var swap = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);
        var alpha = Vector128.Create(0xFF000000u).AsByte();
        for (int y = 0; y < height; y++)
        {
            byte* s = source + (long)y * pitch;
            byte* d = rgba + (long)y * width * 4;
            int x = 0;
            // Four pixels at a time: red and blue trade places, alpha is set.
            for (; x + 4 <= width; x += 4)
                (Vector128.Shuffle(Vector128.Load(s + x * 4), swap) | alpha).Store(d + x * 4);
            for (; x < width; x++)
            {
                // 0xXXRRGGBB in memory order B, G, R, X becomes R, G, B, 255.
                uint v = ((uint*)s)[x];
                ((uint*)d)[x] = 0xFF000000u | ((v & 0xFFu) << 16) | (v & 0xFF00u) | ((v >> 16) & 0xFFu);
            }
        }
    }

}
