using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Vision;
using Tolvane.Desktop.Camera;

namespace Tolvane.Desktop.Gallery;

/// <summary>
/// The virtual gallery as a camera: each picture is the room rendered at the camera's resolution (the window's
/// shape, 640 pixels on its longer side) with the AR camera's field of view, kept in a short history and drawn
/// scaled to the window. A picture for the tracker is read back without waiting for the GPU: the read starts when
/// it is rendered and its pixels are taken a frame later. While the visitor stands still nothing is rendered
/// again; the last picture (and its pixels) stands for the new time.
/// </summary>
public sealed class GallerySource : ICameraSource
{
    /// <summary>Pictures kept: enough for the ones the tracker is still working on at 30 a second.</summary>
    public const int HistorySize = 4;

    private readonly string? contentFolder;
    private readonly PixelReadback readback;
    private readonly WindowBackdrop backdrop;
    // Which rendering each picture of the history holds, so that the backdrop scales a picture again only when new.
    private readonly long[] versions = new long[HistorySize];
    private long renders;
    private GalleryRenderer? renderer;
    private PictureHistory<RenderTexture2D>? history;
    private int viewWidth, viewHeight;
    private (double Time, float Fov)? reading;
    private (System.Numerics.Vector3 Position, float Yaw, float Pitch, float Fov)? rendered;   // the newest picture's view
    private OpenCvSharp.Mat? lastPixels;          // the newest picture's pixels, once read back
    private CameraFrame? repeated;                // the newest picture again, for the tracker

    /// <summary>How often a still view's picture goes to the tracker again (full rate unless told the tracker is settled).</summary>
    public StillPicturePace StillPace { get; } = new();

    // The room's pictures, read from their files (and their smaller levels made) on another thread while the
    // player starts.
    private Task<List<(HungPicture Picture, string File, Image? Pixels)>>? readAhead;

    private readonly Tolvane.Engine.Logging.Log log;

    /// <param name="readBackAtOnce">Read each picture back at once rather than a frame later (--sync-readback).</param>
    /// <param name="scaleEveryFrame">Scale a still picture into every frame rather than once (--scale-backdrop).</param>
    public GallerySource(string? contentFolder, Tolvane.Engine.Logging.Log? log = null, bool readBackAtOnce = false, bool scaleEveryFrame = false)
    {
        readback = new PixelReadback { AtOnce = readBackAtOnce };
        backdrop = new WindowBackdrop { ScaleEveryFrame = scaleEveryFrame };
        this.contentFolder = contentFolder;
        this.log = log ??= Tolvane.Engine.Logging.Log.Detached;
        readAhead = Task.Run(() => GalleryRenderer.ReadPictures(contentFolder));
    }

    // The pictures read ahead (waiting for them if need be); null when reading failed, and the renderer reads them.
    private List<(HungPicture Picture, string File, Image? Pixels)>? TakeReadAhead()
    {
        var task = readAhead;
        readAhead = null;
        if (task == null) return null;
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            log.Warning($"Gallery pictures could not be read ahead ({ex.Message}); reading them now");
            return null;
        }
    }

    /// <summary>Lets go of the pictures read ahead, if no renderer took them (they are read again when one is built).</summary>
    public void ForgetReadAhead()
    {
        var task = readAhead;
        readAhead = null;
        // Freed once read, on whichever thread finishes: nothing waits for it.
        task?.ContinueWith(t => { if (t.IsCompletedSuccessfully) GalleryRenderer.Release(t.Result); }, TaskScheduler.Default);
    }

    // Pictures read ahead, taken from the reading once it finished, and the textures already made of some of them.
    private List<(HungPicture Picture, string File, Image? Pixels)>? toUpload;
    private readonly List<(HungPicture Picture, Texture2D Texture)> uploaded = new();

    /// <summary>
    /// Makes the textures of up to <paramref name="count"/> of the pictures read ahead, once they are read (GL
    /// thread): done a few a frame while the loading screens show, the frame the camera first shows does not have
    /// to make them all.
    /// </summary>
    public void UploadAhead(int count)
    {
        if (renderer != null) return;
        if (toUpload == null)
        {
            if (readAhead is not { IsCompleted: true }) return;
            toUpload = TakeReadAhead();
            if (toUpload == null) return;
        }
        for (int i = 0; i < count && toUpload.Count > 0; i++)
        {
            var (p, file, pixels) = toUpload[0];
            toUpload.RemoveAt(0);
            if (GalleryRenderer.Upload(file, pixels, log) is { } tex) uploaded.Add((p, tex));
        }
    }

    public GalleryWalker Walker { get; } = new();
    public GalleryRenderer? Renderer => renderer;

    /// <summary>Size of the pictures now taken.</summary>
    public (int Width, int Height) PictureSize => (viewWidth, viewHeight);

    public bool Open()
    {
        if (renderer == null)
        {
            var rest = toUpload ?? TakeReadAhead();
            // With some pictures made ahead, the rest are those still to make (none when the reading failed).
            renderer = new GalleryRenderer(contentFolder, rest ?? (uploaded.Count > 0 ? new() : null), uploaded.Count > 0 ? uploaded.ToList() : null, log);
            toUpload = null;
            uploaded.Clear();
        }
        return true;
    }

    public bool Capture(int windowWidth, int windowHeight, float verticalFov, double time, bool forTracker)
    {
        Open();
        var (w, h) = CameraPicture.SizeFor(windowWidth, windowHeight);
        if (history == null || w != viewWidth || h != viewHeight)
        {
            FreeHistory();
            var views = GalleryRenderer.CreateViews(HistorySize, w, h, log);
            history = new PictureHistory<RenderTexture2D>(HistorySize, i => views[i]);
            (viewWidth, viewHeight) = (w, h);
            rendered = null;
            if (readback.Problem is { } problem)
                log.Warning($"Pixel buffers are not available ({problem}); camera pictures are read back synchronously");
            log.Info($"Gallery camera pictures: {w}x{h}, read back {(readback.Asynchronous ? "through pixel buffers a frame later" : "at once (no pixel buffers)")}");
        }
        // A still view is not rendered again: the newest picture stands for this time too, and the tracker gets its
        // pixels again (once they are in memory), as a camera held still gives the same image, at the still pace.
        var view = (Walker.Position, Walker.Yaw, Walker.Pitch, verticalFov);
        Remember(time, view);
        if (rendered == view && !history.IsEmpty && (lastPixels != null || !forTracker))
        {
            history.Repeat(time);
            if (forTracker && StillPace.HandOverRepeat(time))
            {
                repeated?.Dispose();
                repeated = new CameraFrame(lastPixels!.Clone(), BottomUp: true, time, verticalFov);
            }
            return true;
        }
        // A read nobody took is let go: only the newest picture goes to the tracker.
        if (reading != null) { readback.Finish()?.Dispose(); reading = null; }
        repeated?.Dispose();
        repeated = null;
        lastPixels?.Dispose();
        lastPixels = null;
        int slot = history.Next(time);
        var target = history[slot];
        renderer!.Render(target, Walker, verticalFov);
        versions[slot] = ++renders;
        rendered = view;
        if (forTracker)
        {
            StillPace.NewPicture(time);
            readback.Start(target.Id, w, h);
            reading = (time, verticalFov);
        }
        return true;
    }

    /// <summary>The visitor's moves are known: pictures are also rendered for the screen alone while the view moves.</summary>
    public bool KnowsMotion => true;

    /// <summary>Views of the pictures taken, with their times, newest last: enough for a tracker result a second old.</summary>
    public const int ViewsKept = 64;

    private readonly Queue<(double Time, (System.Numerics.Vector3 Position, float Yaw, float Pitch, float Fov) View)> viewsTaken = new();

    private void Remember(double time, (System.Numerics.Vector3 Position, float Yaw, float Pitch, float Fov) view)
    {
        if (viewsTaken.Count == ViewsKept) viewsTaken.Dequeue();
        viewsTaken.Enqueue((time, view));
    }

    public System.Numerics.Matrix4x4? MovedSince(double time)
    {
        if (rendered is not { } now || time < 0) return null;
        (System.Numerics.Vector3 Position, float Yaw, float Pitch, float Fov)? then = null;
        foreach (var (t, v) in viewsTaken)
            if (t <= time + 1e-9) then = v;
        // A picture older than those kept, or one seen through another field of view, cannot be told.
        if (then is not { } before || before.Fov != now.Fov) return null;
        if (before == now) return System.Numerics.Matrix4x4.Identity;
        if (!System.Numerics.Matrix4x4.Invert(GalleryWalker.RoomToCamera(before.Position, before.Yaw, before.Pitch), out var cameraToRoom)) return null;
        return cameraToRoom * GalleryWalker.RoomToCamera(now.Position, now.Yaw, now.Pitch);
    }

    public CameraFrame? TakeFrame()
    {
        if (repeated != null)
        {
            var again = repeated;
            repeated = null;
            return again;
        }
        if (reading is not { } r) return null;
        reading = null;
        var pixels = readback.Finish();
        if (pixels == null) return null;
        lastPixels?.Dispose();
        lastPixels = pixels.Clone();
        return new CameraFrame(pixels, BottomUp: true, r.Time, r.Fov);
    }

    public void Draw(DrawContext context, double time)
    {
        if (history?.Find(time) is not { } found) return;
        backdrop.Draw(context, history[found.Slot].Texture, versions[found.Slot]);
    }

    public long? PictureKey(double time)
    {
        if (history?.Find(time) is not { } found) return 0;
        return versions[found.Slot] * 31 + viewWidth * 7919L + viewHeight;
    }

    private void FreeHistory()
    {
        if (history == null) return;
        for (int i = 0; i < history.Size; i++) Raylib.UnloadRenderTexture(history[i]);
        history = null;
    }

    public void Dispose()
    {
        repeated?.Dispose();
        repeated = null;
        lastPixels?.Dispose();
        lastPixels = null;
        readback.Finish()?.Dispose();
        reading = null;
        readback.Dispose();
        if (renders > 0) log.Info($"Gallery camera: {renders} pictures rendered, scaled to the frame {backdrop.Scalings} times");
        backdrop.Dispose();
        FreeHistory();
        renderer?.Dispose();
        renderer = null;
        foreach (var (_, tex) in uploaded) Raylib.UnloadTexture(tex);
        uploaded.Clear();
        if (toUpload != null) GalleryRenderer.Release(toUpload);
        toUpload = null;
        ForgetReadAhead();
    }
}
