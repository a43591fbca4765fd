using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using EngineTexture = Tolvane.Engine.Media.Texture;

namespace Tolvane.Desktop.Video;

/// <summary>
/// Where a libvlc media player's pictures arrive, on libvlc's threads. libvlc writes each picture straight into one
/// of our buffers: a 4:2:0 picture in the decoder's own planes, which the display callback converts to RGBA (and
/// halves, when it is far larger than a surface can show) into one of our frame buffers; any other as RGBA by
/// libvlc's own converter, straight into a frame buffer. The display callback then swaps that buffer with the
/// "ready" one and numbers the picture by the <see cref="PictureClock"/>. The main thread takes the ready picture
/// with <see cref="TakeNew"/>, exchanging arrays with the texture rather than copying. Only the newest picture is
/// handed over, but for the first of a play: libvlc often displays the first two pictures of a file within a
/// couple of milliseconds of each other (a late first picture, then the second on time), so the first is kept
/// until it is handed over and the newest after it waits beside it for the next hand-over. Nothing here calls libvlc.
/// </summary>
internal sealed unsafe class VlcPictureSink
{
    private readonly PictureClock clock;
    private readonly Func<int> maxSide;
    private readonly Func<bool> planarPictures;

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
    private byte[]? ready;          // the newest complete picture, or the first of a play until it is handed over
    private bool readyIsNew;
    private bool awaitingFirst;     // no picture displayed yet since the play started
    private bool readyIsFirst;      // ready holds the first picture of the play, not yet handed over
    private byte[]? following;      // the newest picture after a first one not yet handed over
    private bool followingIsNew;
    private long followingNumber;
    private (int X, int Y, int Width, int Height)? changedSinceFirst;
    private bool followingChangedAllOver;
    // Where the pictures converted since the last hand-over differ from the one handed over (all of it when not known).
    private (int X, int Y, int Width, int Height)? changedSinceHandOver;
    private bool changedAllOver = true;
    private long readyNumber;
    private int width, height;
    private long frameCount;

    // The picture size the file declares, set on the main thread once parsed; libvlc's format callback may be
    // handed the decoder's padded size instead.
    private volatile int declaredWidth, declaredHeight;

    public VlcPictureSink(PictureClock clock, Func<int> maxSide, Func<bool> planarPictures)
    {
        this.clock = clock;
        this.maxSide = maxSide;
        this.planarPictures = planarPictures;
        formatCb = OnFormat;
        cleanupCb = OnCleanup;
        lockCb = OnLock;
        unlockCb = OnUnlock;
        displayCb = OnDisplay;
    }

    /// <summary>Has the player's pictures come here.</summary>
    public void Attach(MediaPlayer player)
    {
        player.SetVideoFormatCallbacks(formatCb, cleanupCb);
        player.SetVideoCallbacks(lockCb, unlockCb, displayCb);
    }

    public bool KnowsDeclaredSize => declaredWidth > 0;

    public long DeclaredPixels => (long)declaredWidth * declaredHeight;

    public void DeclaredSize(int w, int h)
    {
        declaredWidth = w;
        declaredHeight = h;
    }

    /// <summary>Pictures libvlc has displayed so far.</summary>
    public long FramesDecoded { get { lock (gate) return frameCount; } }

    /// <summary>The picture waiting belongs to a play that is over: it is not handed over.</summary>
    public void ForgetReady()
    {
        lock (gate) readyIsNew = readyIsFirst = followingIsNew = false;
    }

    /// <summary>
    /// A play starts from the picture of this number: the picture waiting is forgotten and the clock restarts, both
    /// before any picture more is displayed. A restart while paused (<paramref name="pausedAt"/>, else 0) stays paused.
    /// </summary>
    public void Restart(long number, long pausedAt = 0)
    {
        lock (gate)
        {
            clock.Restart(number, pausedAt);
            readyIsNew = readyIsFirst = followingIsNew = false;
            awaitingFirst = true;
        }
    }

    /// <summary>
    /// Hands the newest picture (but a play's first before any later one), when one came since the last call, to
    /// <paramref name="output"/>; its number, or -1 when none came. The texture's old array comes back to be filled
    /// next. Main thread.
    /// </summary>
    public long TakeNew(EngineTexture output)
    {
        lock (gate)
        {
            if (!readyIsNew || ready == null) return -1;
            readyIsNew = false;
            var back = output.Exchange(ready, width, height, changedAllOver ? null : changedSinceHandOver ?? (0, 0, 0, 0));
            changedAllOver = false;
            changedSinceHandOver = null;
            long handed = readyNumber;
            if (readyIsFirst && followingIsNew && following != null)
            {
                // The first picture is handed over; the newest after it goes at the next hand-over. The spare buffer
                // is let go (with the texture's old array): it is needed only at a play's start.
                ours.Remove(back);
                ready = following;
                following = null;
                readyIsNew = true;
                readyNumber = followingNumber;
                changedAllOver = followingChangedAllOver;
                changedSinceHandOver = changedSinceFirst;
            }
            // The texture's first array is not one of ours (nor of this size after a change): libvlc gets a new one.
            else ready = ours.Contains(back) ? back : NewBuffer(width * height * 4);
            readyIsFirst = followingIsNew = false;
            return handed;
        }
    }

    /// <summary>Lets go of every buffer (the stream is closed).</summary>
    public void Release()
    {
        lock (gate)
        {
            writing = ready = intake = following = null;
            readyIsFirst = followingIsNew = false;
            ours.Clear();
        }
    }

    // ---- libvlc's threads (internal for the tests, which play libvlc's part) ----

    internal uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint w, ref uint h, ref uint pitches, ref uint lines)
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
                following = null;
                readyIsNew = readyIsFirst = followingIsNew = false;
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
            writing = ready = intake = following = null;
            readyIsNew = readyIsFirst = followingIsNew = false;
            ours.Clear();
        }
    }

    internal IntPtr OnLock(IntPtr opaque, IntPtr planes)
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

    internal void OnDisplay(IntPtr opaque, IntPtr picture)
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
                changedAllOver = followingChangedAllOver = true;
                return;
            }
            frameCount++;
            long number = clock.Next(now);
            if (readyIsFirst && readyIsNew)
            {
                // The first picture of the play still waits for the main thread: this one waits beside it.
                following ??= NewBuffer(width * height * 4);
                if (!followingIsNew)
                {
                    followingChangedAllOver = false;
                    changedSinceFirst = null;
                }
                if (changed is not { } f) followingChangedAllOver = true;
                else if (f.Width > 0 && f.Height > 0) changedSinceFirst = Union(changedSinceFirst, f);
                (writing, following) = (following, writing);
                followingIsNew = true;
                followingNumber = number;
                return;
            }
            if (changed is not { } c) changedAllOver = true;
            else if (c.Width > 0 && c.Height > 0) changedSinceHandOver = Union(changedSinceHandOver, c);
            (writing, ready) = (ready, writing);
            readyIsNew = true;
            readyIsFirst = awaitingFirst;
            awaitingFirst = false;
            readyNumber = number;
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
}
