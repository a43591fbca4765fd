using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using LibVLCSharp.Shared;
using Tolvane.Engine.Media;
using EngineTexture = Tolvane.Engine.Media.Texture;
using Tolvane.Engine.Logging;

namespace Tolvane.Desktop.Video;

/// <summary>
/// One video on a libvlc media player. libvlc decodes on its own threads and writes each picture straight into one
/// of our buffers: a 4:2:0 picture in the decoder's own planes, which its display callback converts to RGBA (and
/// halves, when it is far larger than a surface can show) into one of our frame buffers; any other as RGBA by
/// libvlc's own converter, straight into a frame buffer. The display callback then swaps that buffer with the
/// "ready" one and numbers the picture. Its end and error events only set flags. The main thread hands the ready
/// buffer to the texture in <see cref="Update"/> by exchanging arrays, not by copying, and gets the texture's old
/// array back to fill next; nothing here calls libvlc from inside libvlc's callbacks.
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
    private readonly Media? media;
    private readonly MediaPlayer? player;
    private Task<MediaParsedStatus>? parse;

    // Kept in fields so that the garbage collector never frees a delegate libvlc still calls.
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCb;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCb;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCb;
    private readonly MediaPlayer.LibVLCVideoUnlockCb unlockCb;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCb;

    // Shared with libvlc's threads, under gate. The frame buffers are pinned (libvlc writes through their address)
    // and all of one size; "ours" tells them from the array a texture started with.
    private readonly object gate = new();
    private readonly HashSet<byte[]> ours = new(ReferenceEqualityComparer.Instance);
    private byte[]? writing;        // libvlc (or the conversion from intake) fills this one
    private byte[]? intake;         // libvlc's 4:2:0 picture, when it sends its planes
    private int intakeWidth, intakeHeight, halvings;
    private bool fullRange;
    private byte[]? ready;          // the newest complete picture
    private bool readyIsNew;
    // Where the pictures converted since the last hand-over differ from the one handed over (all of it when not known).
    private (int X, int Y, int Width, int Height)? changedSinceHandOver;
    private bool changedAllOver = true;
    private long readyNumber;
    private int width, height;
    private long frameCount;
    // The picture clock: libvlc displays every picture when it is due, so the time since the first picture of this
    // play (less the time spent paused) tells the picture's number even when libvlc drops late ones.
    private long firstDisplay, pausedTicks, pausedSince, lastNumber = -1;

    // The picture size the file declares, read on the main thread once parsed; libvlc's format callback may be
    // handed the decoder's padded size instead.
    private volatile int declaredWidth, declaredHeight;
    private double frameRate;   // pictures per second the file declares; 0 while unknown
    private bool skippedAhead, shortEndReported, delayRefusalReported;

    private volatile bool endFlag;
    private volatile string? asyncError;

    // Main thread only.
    private long handedOver;
    private long handedNumber = -1;
    // The number of the first picture libvlc shows after this play started (or after the last seek).
    private long numberBase;
    private bool started;      // play has been asked for since the last stop
    private bool paused;
    private bool ended;        // reached the end; the next play starts over
    private double? pendingSeek;
    private bool seekedWhilePaused;
    private bool disposed;
    private bool releaseOutput; // stopped: the engine texture's pixels go at the next update
    private string? error;
    private bool errorReported;

    private readonly Func<int> maxSide;
    private readonly Func<bool> planarPictures;

    internal VlcVideoStream(LibVLC vlc, string path, string? file, string? openError, Action<VlcVideoStream> onDispose, Func<int>? maxSide = null,
                            Func<bool>? planarPictures = null)
    {
        this.maxSide = maxSide ?? (() => DefaultMaxSide);
        this.planarPictures = planarPictures ?? (() => true);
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

    public long PictureNumber => handedNumber;

    public double PictureTime => PictureNumber >= 0 && frameRate > 0 ? PictureNumber / frameRate : double.NaN;

    /// <summary>Pictures per second the file declares; 0 while unknown.</summary>
    public double FrameRate => frameRate;

    // Called wherever a play starts from a picture of known number: the next picture displayed is that one.
    private void RestartPictureCount(long number)
    {
        lock (gate)
        {
            numberBase = number;
            firstDisplay = 0;
            pausedTicks = 0;
            pausedSince = 0;
            lastNumber = number - 1;
            readyIsNew = false;
            handedOver = frameCount;
        }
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
                if (v.FrameRateNum > 0 && v.FrameRateDen > 0) frameRate = (double)v.FrameRateNum / v.FrameRateDen;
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
            lock (gate)
            {
                if (pausedSince != 0) pausedTicks += Stopwatch.GetTimestamp() - pausedSince;
                pausedSince = 0;
            }
        }
        else if (!started)
        {
            RestartPictureCount(pendingSeek is { } at && frameRate > 0 ? (long)Math.Round(at * frameRate) : 0);
            if (!prefetched) FilePrefetch.Start(File);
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
        long pixels = (long)declaredWidth * declaredHeight;
        if (pixels > 0 && pixels <= OneThreadPixels) media.AddOption(":avcodec-threads=1");
    }

    public void Pause()
    {
        if (player == null || disposed || !started || ended) return;
        if (!paused)
        {
            player.SetPause(true);
            lock (gate) pausedSince = Stopwatch.GetTimestamp();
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
        lock (gate) readyIsNew = false;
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
            RestartPictureCount(frameRate > 0 ? (long)Math.Round(seconds * frameRate) : 0);
        }
        else pendingSeek = seconds;
    }

    public bool Update(double engineTime, EngineTexture output)
    {
        if (player == null || disposed) return false;
        ReportLateError();
        // The application's sound level (volume keys, mute); libvlc only takes it once its audio output exists.
        if (started && Tolvane.Engine.Device.SoundLevel.Current is { } level && player.Volume != level.Effective && player.Volume >= 0)
            player.Volume = level.Effective;
        if (releaseOutput)
        {
            releaseOutput = false;
            if (!started) output.Resize(0, 0);
        }

        lock (gate)
        {
            // While paused libvlc shows its last picture again now and then; only a seek brings a new one.
            if (readyIsNew && ready != null && (!paused || seekedWhilePaused))
            {
                seekedWhilePaused = false;
                readyIsNew = false;
                handedOver = frameCount;
                handedNumber = readyNumber;
                var back = output.Exchange(ready, width, height, changedAllOver ? null : changedSinceHandOver ?? (0, 0, 0, 0));
                changedAllOver = false;
                changedSinceHandOver = null;
                // The texture's first array is not one of ours (nor of this size after a change): libvlc gets a new one.
                ready = ours.Contains(back) ? back : NewBuffer(width * height * 4);
            }
        }

        // A pause asked for while libvlc was still opening the file is not kept by libvlc: ask again.
        if (paused && started && !ended && player.IsPlaying) player.SetPause(true);

        if (pendingSeek is { } seek && started && player.IsPlaying)
        {
            player.Time = (long)(seek * 1000);
            pendingSeek = null;
            RestartPictureCount(frameRate > 0 ? (long)Math.Round(seek * frameRate) : 0);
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
        Log.Warning($"Video '{path}': libvlc did not take the sound's delay; its sound may lead its picture by {PictureLagMicroseconds / 1000} ms");
    }

    // A file cut short (a copy stopped half-way) plays what it holds and ends early without an error of libvlc's:
    // an end reached with far fewer pictures than the file declares is reported once, naming the file.
    private void ReportShortEnd()
    {
        long frames = FramesDecoded;
        double expected = frameRate * Length;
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
        lock (gate)
        {
            writing = ready = intake = null;
            ours.Clear();
        }
    }

    public override string ToString() => $"{path} ({File ?? "no file"})";

    // ---- libvlc's threads ----

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint w, ref uint h, ref uint pitches, ref uint lines)
    {
        uint ow = Math.Max(1u, w), oh = Math.Max(1u, h);
        if (declaredWidth > 0 && declaredHeight > 0) { ow = (uint)declaredWidth; oh = (uint)declaredHeight; }
        int longest = Math.Max(16, maxSide());
        var c = (byte*)chroma;
        string decoded = new string((sbyte*)c, 0, 4);
        var p = (uint*)Unsafe.AsPointer(ref pitches);
        var l = (uint*)Unsafe.AsPointer(ref lines);
        int halve = 0, intakeBytes = 0;
        uint handedWidth, handedHeight;
        if (planarPictures() && decoded is "I420" or "J420")
        {
            // The decoder's own planes at its own size: libvlc only copies them to us, and the display callback
            // converts them. A picture whose longer side is at least twice what a surface can show is halved on
            // the way, as often as it stays at least that large.
            while (halve < 3 && (Math.Max(ow, oh) >> (halve + 1)) >= longest
                   && (halve == 0 ? Yuv420ToRgba.CanHalve((int)ow, (int)oh) : PlanarHalving.CanHalve((int)ow >> (halve - 1), (int)oh >> (halve - 1))))
                halve++;
            p[0] = ow; p[1] = p[2] = (ow + 1) / 2;
            l[0] = oh; l[1] = l[2] = (oh + 1) / 2;
            intakeBytes = (int)Yuv420ToRgba.ByteCount((int)ow, (int)oh);
            handedWidth = ow >> halve;
            handedHeight = oh >> halve;
        }
        else
        {
            // RGBA, rows packed, at the decoded size unless its longer side exceeds what a surface can show (the
            // player says how large that is): libvlc's own converter then scales and writes the texture's pixel
            // layout directly.
            double scale = Math.Min(1.0, (double)longest / Math.Max(ow, oh));
            ow = Math.Max(2u, (uint)(ow * scale) & ~1u);
            oh = Math.Max(2u, (uint)(oh * scale) & ~1u);
            c[0] = (byte)'R'; c[1] = (byte)'G'; c[2] = (byte)'B'; c[3] = (byte)'A';
            p[0] = ow * 4;
            l[0] = oh;
            handedWidth = ow;
            handedHeight = oh;
        }
        w = ow;
        h = oh;
        lock (gate)
        {
            if (width != (int)handedWidth || height != (int)handedHeight || writing == null)
            {
                ours.Clear();
                int bytes = (int)(handedWidth * handedHeight * 4);
                writing = NewBuffer(bytes);
                ready = NewBuffer(bytes);
                readyIsNew = false;
            }
            // Pinned as the frame buffers are: libvlc writes the planes through its address.
            intake = intakeBytes > 0 ? GC.AllocateUninitializedArray<byte>(intakeBytes, pinned: true) : null;
            intakeWidth = (int)ow;
            intakeHeight = (int)oh;
            halvings = halve;
            fullRange = decoded == "J420";
            changedAllOver = true;
            width = (int)handedWidth;
            height = (int)handedHeight;
        }
        return 1;
    }

    // Pinned, so that libvlc may write through its address while the garbage collector runs. Under gate.
    private byte[] NewBuffer(int bytes)
    {
        var b = GC.AllocateUninitializedArray<byte>(bytes, pinned: true);
        ours.Add(b);
        return b;
    }

    // libvlc closes its video output (a stop, the end): nothing draws into the buffers any more until the next
    // format, which makes new ones.
    private void OnCleanup(ref IntPtr opaque)
    {
        lock (gate)
        {
            writing = ready = intake = null;
            readyIsNew = false;
            ours.Clear();
        }
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        var plane = (IntPtr*)planes;
        lock (gate)
        {
            var into = intake ?? writing;
            var start = into == null ? null : (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(into));
            plane[0] = (IntPtr)start;
            if (intake != null)
            {
                int w = intakeWidth, h = intakeHeight;
                plane[1] = (IntPtr)(start + w * h);
                plane[2] = (IntPtr)(start + w * h + (w + 1) / 2 * ((h + 1) / 2));
            }
        }
        return IntPtr.Zero;
    }

    private void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes) { }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        long now = Stopwatch.GetTimestamp();
        byte[]? from, to;
        int fromWidth, fromHeight, times, toWidth, toHeight;
        bool full;
        lock (gate) (from, to, fromWidth, fromHeight, times, full, toWidth, toHeight) = (intake, writing, intakeWidth, intakeHeight, halvings, fullRange, width, height);
        // Converted and compared outside the lock: the main thread only ever takes the ready buffer.
        if (from != null && to != null) ConvertInto(from, fromWidth, fromHeight, times, full, to);
        var changed = to != null ? pictureChange.Next(to, toWidth, toHeight) : null;
        lock (gate)
        {
            if (writing == null || ready == null || width <= 0 || !ReferenceEquals(writing, to))
            {
                changedAllOver = true;
                return;
            }
            if (changed is not { } c) changedAllOver = true;
            else if (c.Width > 0 && c.Height > 0) changedSinceHandOver = Union(changedSinceHandOver, c);
            (writing, ready) = (ready, writing);
            readyIsNew = true;
            frameCount++;
            if (firstDisplay == 0) firstDisplay = now;
            long number = lastNumber + 1;
            if (frameRate > 0)
            {
                double shown = (now - firstDisplay - pausedTicks) / (double)Stopwatch.Frequency;
                number = Math.Max(number, numberBase + (long)Math.Round(shown * frameRate));
            }
            readyNumber = lastNumber = number;
        }
    }

    // libvlc's display thread only.
    private readonly PictureChange pictureChange = new();

    private static (int X, int Y, int Width, int Height) Union((int X, int Y, int Width, int Height)? a, (int X, int Y, int Width, int Height) b)
    {
        if (a is not { } r) return b;
        int x0 = Math.Min(r.X, b.X), y0 = Math.Min(r.Y, b.Y);
        int x1 = Math.Max(r.X + r.Width, b.X + b.Width), y1 = Math.Max(r.Y + r.Height, b.Y + b.Height);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    private readonly byte[]?[] halvingSteps = new byte[]?[2];

    // libvlc's planes to RGBA: halved as many times as asked, all halvings but the last in the planes themselves.
    private void ConvertInto(byte[] from, int w, int h, int times, bool full, byte[] to)
    {
        byte[] source = from;
        for (int i = 0; i < times - 1; i++)
        {
            int bytes = (int)Yuv420ToRgba.ByteCount(w / 2, h / 2);
            if (halvingSteps[i % 2]?.Length != bytes) halvingSteps[i % 2] = new byte[bytes];
            PlanarHalving.Halve(source, w, h, halvingSteps[i % 2]!);
            source = halvingSteps[i % 2]!;
            w /= 2;
            h /= 2;
        }
        Yuv420ToRgba.Convert(source, w, h, to, halve: times > 0, fullRange: full);
    }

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
