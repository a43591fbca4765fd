using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using LibVLCSharp.Shared;
using Tolvane.Engine;
using Tolvane.Engine.Media;
using EngineTexture = Tolvane.Engine.Media.Texture;

namespace Tolvane.Desktop.Video;

/// <summary>
/// One video on a libvlc media player. libvlc decodes on its own threads into a native picture buffer (RV32:
/// blue, green, red, unused per pixel); at each displayed picture its display callback converts it to RGBA in
/// a back buffer and counts it. Its end and error events only set flags. The main thread takes the newest
/// picture and the flags in <see cref="Update"/>; nothing here calls libvlc from inside libvlc's callbacks.
/// </summary>
public sealed unsafe class VlcVideoStream : IVideoStream
{
    private const int MaxWidth = 1920, MaxHeight = 1080;

    private readonly string path;
    private readonly Action<VlcVideoStream> onDispose;
    private readonly Media? media;
    private readonly MediaPlayer? player;
    private Task<MediaParsedStatus>? parse;

    // Kept in fields so that the garbage collector never frees a delegate libvlc still calls.
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCb;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCb;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCb;
    private readonly MediaPlayer.LibVLCVideoUnlockCb unlockCb;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCb;

    // Shared with libvlc's threads, under gate.
    private readonly object gate = new();
    private byte* native;
    private int nativeBytes, width, height, pitch;
    private byte[] back = Array.Empty<byte>();
    private int backWidth, backHeight;
    private long frameCount;

    // The picture size the file declares, read on the main thread once parsed; libvlc's format callback may be
    // handed the decoder's padded size instead.
    private volatile int declaredWidth, declaredHeight;
    // Pictures per second the file declares; with its length it tells how many pictures a whole play shows.
    private double declaredFrameRate;
    private bool skippedAhead, shortEndReported;

    private volatile bool endFlag;
    private volatile string? asyncError;

    // Main thread only.
    private long handedOver;
    private bool started;      // play has been asked for since the last stop
    private bool paused;
    private bool ended;        // reached the end; the next play starts over
    private double? pendingSeek;
    private bool seekedWhilePaused;
    private bool disposed;
    private bool releaseOutput; // stopped: the engine texture's pixels go at the next update
    private string? error;
    private bool errorReported;

    internal VlcVideoStream(LibVLC vlc, string path, string? file, string? openError, Action<VlcVideoStream> onDispose)
    {
        this.path = path;
        this.onDispose = onDispose;
        File = file;
        error = openError;
        formatCb = OnFormat;
        cleanupCb = OnCleanup;
        lockCb = OnLock;
        unlockCb = OnUnlock;
        displayCb = OnDisplay;
        if (file == null) return;
        try
        {
            media = new Media(vlc, file, FromType.FromPath);
            player = new MediaPlayer(vlc) { Media = media };
            player.SetVideoFormatCallbacks(formatCb, cleanupCb);
            player.SetVideoCallbacks(lockCb, unlockCb, displayCb);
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
    public long FramesDecoded { get { lock (gate) return frameCount; } }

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
        if (media == null || declaredWidth > 0) return;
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
                declaredWidth = (int)Math.Round(v.Width * sar);
                declaredHeight = (int)v.Height;
                if (v.FrameRateNum > 0 && v.FrameRateDen > 0) declaredFrameRate = (double)v.FrameRateNum / v.FrameRateDen;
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
        if (!started) skippedAhead = pendingSeek is > 0;
        if (started && paused) player.SetPause(false);
        else if (!started && !player.Play()) { error = $"libvlc could not start '{path}' ({File})"; return; }
        started = true;
        paused = false;
    }

    public void Pause()
    {
        if (player == null || disposed || !started || ended) return;
        if (!paused) player.SetPause(true);
        paused = true;
    }

    public void Stop()
    {
        if (player == null || disposed) return;
        if (started || ended) player.Stop();
        started = paused = ended = false;
        pendingSeek = null;
        endFlag = false;
        // A stopped video shows nothing until it plays again: its pictures are let go (libvlc's buffer when it
        // closes its output, see OnCleanup), so that every portrait played once does not keep a few megabytes
        // of them for the rest of the session.
        lock (gate)
        {
            back = Array.Empty<byte>();
            backWidth = backHeight = 0;
        }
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
        }
        else pendingSeek = seconds;
    }

    public bool Update(double engineTime, EngineTexture output)
    {
        if (player == null || disposed) return false;
        ReportLateError();
        if (releaseOutput)
        {
            releaseOutput = false;
            if (!started) output.Resize(0, 0);
        }

        lock (gate)
        {
            // While paused libvlc shows its last picture again now and then; only a seek brings a new one.
            if (frameCount != handedOver && backWidth > 0 && (!paused || seekedWhilePaused))
            {
                seekedWhilePaused = false;
                handedOver = frameCount;
                output.Write(back, backWidth, backHeight);
            }
        }

        // A pause asked for while libvlc was still opening the file is not kept by libvlc: ask again.
        if (paused && started && !ended && player.IsPlaying) player.SetPause(true);

        if (pendingSeek is { } seek && started && player.IsPlaying)
        {
            player.Time = (long)(seek * 1000);
            pendingSeek = null;
        }

        if (!endFlag) return false;
        endFlag = false;
        if (!started) return false;
        if (Looping)
        {
            // Back to the start from here, on the main thread, never inside libvlc's own event.
            player.Stop();
            player.Play();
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

    // A file cut short (a copy stopped half-way) plays what it holds and ends early without an error of libvlc's:
    // an end reached with far fewer pictures than the file declares is reported once, naming the file.
    private void ReportShortEnd()
    {
        long frames = FramesDecoded;
        double expected = declaredFrameRate * Length;
        if (shortEndReported || skippedAhead || expected < 10 || frames >= expected * 0.8) return;
        shortEndReported = true;
        Log.Error($"Video '{path}' ended after {frames} of its {expected:0} pictures: {File} is cut short or damaged");
    }

    // An error found while decoding is logged once, naming the file; the stream then stays silent.
    private void ReportLateError()
    {
        if (errorReported || error != null || asyncError == null) return;
        errorReported = true;
        Log.Error($"Video '{path}' stopped: {asyncError}");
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
        catch (Exception ex) { Log.Warning($"Video '{path}' did not close cleanly: {ex.Message}"); }
        lock (gate) FreeNative();
    }

    public override string ToString() => $"{path} ({File ?? "no file"})";

    // ---- libvlc's threads ----

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint w, ref uint h, ref uint pitches, ref uint lines)
    {
        // RV32, at the decoded size unless it is larger than any screen we draw on.
        uint ow = Math.Max(1u, w), oh = Math.Max(1u, h);
        if (declaredWidth > 0 && declaredHeight > 0) { ow = (uint)declaredWidth; oh = (uint)declaredHeight; }
        double scale = Math.Min(1.0, Math.Min((double)MaxWidth / ow, (double)MaxHeight / oh));
        ow = Math.Max(2u, (uint)(ow * scale) & ~1u);
        oh = Math.Max(2u, (uint)(oh * scale) & ~1u);
        var c = (byte*)chroma;
        c[0] = (byte)'R'; c[1] = (byte)'V'; c[2] = (byte)'3'; c[3] = (byte)'2';
        w = ow;
        h = oh;
        int p = ((int)ow * 4 + 31) & ~31;
        int l = ((int)oh + 31) & ~31;
        pitches = (uint)p;
        lines = (uint)l;
        lock (gate)
        {
            int bytes = p * l;
            if (native == null || nativeBytes != bytes)
            {
                FreeNative();
                native = (byte*)NativeMemory.AlignedAlloc((nuint)bytes, 32);
                nativeBytes = bytes;
            }
            width = (int)ow;
            height = (int)oh;
            pitch = p;
        }
        return 1;
    }

    // libvlc closes its video output (a stop, the end): nothing draws into the buffer any more until the next format.
    private void OnCleanup(ref IntPtr opaque)
    {
        lock (gate) FreeNative();
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        *(IntPtr*)planes = (IntPtr)native;
        return IntPtr.Zero;
    }

    private void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes) { }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        lock (gate)
        {
            if (native == null || width <= 0) return;
            int w = width, h = height;
            if (back.Length != w * h * 4) back = new byte[w * h * 4];
            fixed (byte* dst = back) Rv32ToRgba(native, pitch, dst, w, h);
            backWidth = w;
            backHeight = h;
            frameCount++;
        }
    }

    /// <summary>
    /// Converts an RV32 picture (per pixel blue, green, red, unused; rows <paramref name="pitch"/> bytes apart) to
    /// tightly packed RGBA with full alpha.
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

    private void FreeNative()
    {
        if (native == null) return;
        NativeMemory.AlignedFree(native);
        native = null;
        nativeBytes = 0;
    }
}
