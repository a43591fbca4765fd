using System.Diagnostics;
using Tolvane.Desktop.Drawing;
using Tolvane.Desktop.Hosting;
using Tolvane.Desktop.Vision;
using Tolvane.Vision;
using Tolvane.Engine.AR;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.Desktop.Gallery;

namespace Tolvane.Desktop.Camera;

/// <summary>
/// The camera and the vision tracker in the player: the chosen camera source drawn as the camera image while an
/// AR camera is on, the gallery walk input, and the tracker backend of the engine's AR tracker. The tracker's thread
/// starts with the player's first frame and a webcam or file opens when an AR camera first shows; the application
/// hears of what the tracker sees once it initialises the AR tracker. The picture drawn is the one the
/// tracker's current result was measured on (the source keeps its last few), so that content drawn at the
/// result's poses sits on the picture it was found in, even while the camera moves. The camera can be changed
/// while the player runs (<see cref="Choose"/>, kept in the data folder) and tried again (<see cref="Retry"/>); a
/// webcam or file that opens but gives no picture for <see cref="NoPictureSeconds"/> is a problem shown on screen.
/// </summary>
public sealed class CameraModule : IPlayerModule, IFrameUpdate, IDisposable
{
    /// <summary>A webcam or file that has given no picture for this long is reported as a problem.</summary>
    public const double NoPictureSeconds = 3.0;

    private readonly CameraChoice? given;
    private CameraChoice choice = CameraChoice.Gallery;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private PlayerHost? host;
    /// <summary>The log of the runtime this camera serves.</summary>
    private Tolvane.Engine.Logging.Log Log => host?.Runtime.Log ?? Tolvane.Engine.Logging.Log.Detached;
    private ICameraSource? source;
    private GallerySource? gallery;
    private TrackerWorker? worker;
    private string? choiceFile;
    private bool noPictures;

    private readonly Gallery.WalkScript? walk;

    /// <param name="given">The camera asked for on the command line; null takes the one last chosen (else the gallery).</param>
    public CameraModule(CameraChoice? given, Gallery.WalkScript? walk = null) { this.given = given; this.walk = walk; }

    public ICameraSource? Source => source;
    public TrackerWorker? Worker => worker;
    /// <summary>Why the camera gives no images (it could not be opened, or gives no pictures); null while it works or has not started.</summary>
    public string? Problem { get; private set; }
    public CameraChoice Choice => choice;

    public void Attach(PlayerHost host)
    {
        this.host = host;
        choiceFile = Path.Combine(host.Runtime.DataFolder, CameraChoiceFile.FileName);
        choice = given ?? CameraChoiceFile.Read(choiceFile, Log) ?? CameraChoice.Gallery;
        source = SourceFor(choice);
        Log.Info($"Camera: {choice}");
        host.Layers.Add(new CameraImageLayer(this));
        host.AddUpdate(this);
        var walkPlayer = walk == null ? null : new Gallery.WalkPlayer(walk);
        if (walk != null) Log.Info($"Walking as {walk} says");
        host.AddInput(new GalleryWalkInput(() => (source as GallerySource)?.Walker, this, walkPlayer));
        backend = new VisionTrackerBackend(CurrentResult, StartTracking, StopTracking, beforeFrame: FeedGate);
        host.AddStatusLine(TrackerStatus);
        ARTracker.Of(host.Runtime).Backend = backend;
    }

    // The gallery is made once and kept while another camera is chosen; a webcam or file is opened afresh.
    private ICameraSource SourceFor(CameraChoice which)
    {
        if (which.Kind != CameraKind.Gallery) return new CaptureSource(which, Log);
        if (gallery != null) return gallery;
        gallery = new GallerySource(host!.ContentFolder, Log, host.Options.SyncReadback, host.Options.ScaleBackdrop);
        if (Gallery.GalleryLayout.Find(Gallery.GalleryLayout.For(host.ContentFolder ?? ContentFolder.Locate(), Log), Gallery.GalleryLayout.StartPicture(host.Build.Name)) is { } first)
        {
            var start = Gallery.WalkScript.Facing(first, 1.7f, 0, 0);
            gallery.Walker.Position = start.Position;
            gallery.Walker.Yaw = start.Yaw;
        }
        return gallery;
    }

    /// <summary>Looks through another camera from now on, and keeps the choice for the next runs.</summary>
    public void Choose(CameraChoice next)
    {
        if (host == null) return;
        Log.Info($"Camera chosen: {next}");
        Replace(next);
        if (choiceFile != null) CameraChoiceFile.Write(choiceFile, next, Log);
    }

    /// <summary>Opens the chosen camera again (a webcam plugged in late, a file put in place).</summary>
    public void Retry()
    {
        if (host == null) return;
        Log.Info($"Camera: trying the {choice} again");
        Replace(choice);
    }

    private void Replace(CameraChoice next)
    {
        var old = source;
        choice = next;
        if (old is CaptureSource) old.Dispose();
        source = SourceFor(next);
        Problem = null;
        noPictures = false;
        currentSince = clock.Elapsed.TotalSeconds;
        sourceOpened = false;
        firstHanded = false;
        waiting?.Dispose();
        waiting = null;
        backend?.Gate.Reset();
    }

    // A device that opened but has stopped giving pictures (or never gave one) is a problem while it lasts.
    private void WatchPictures()
    {
        if (source is not CaptureSource { IsOpen: true } capture) return;
        bool none = capture.SecondsWithoutPicture >= NoPictureSeconds;
        if (none == noPictures) return;
        noPictures = none;
        if (none)
        {
            Problem = $"The {choice} opened but has given no picture for {NoPictureSeconds:0} s";
            Log.Warning(Problem);
        }
        else
        {
            Problem = null;
            Log.Info($"The {choice} gives pictures again");
        }
    }

    private VisionTrackerBackend? backend;
    private bool backendChecked;
    private double lastFrameTime = double.NegativeInfinity;

    /// <summary>Gallery textures made per frame before the camera first shows (some 2 ms each in software GL).</summary>
    public const int UploadsPerFrame = 3;

    /// <summary>Camera images handed to the tracker per second, at most.</summary>
    public const double MaxFrameRate = 30;

    /// <summary>
    /// An AR camera of the running scene is on and the tracker recognises from this camera: the camera image shows
    /// and the tracker gets frames. When something else drives the tracker (a test's script) there is no camera image.
    /// </summary>
    public bool CameraOn => host != null && ARTracker.Of(host.Runtime) is { Camera.IsOn: true } t && ReferenceEquals(t.Backend, backend);

    public float VerticalFov => host != null && ARTracker.Of(host.Runtime).Camera?.FieldOfView is { } f && f > 1 && f < 170 ? f : 60f;

    // What the tracker says for this frame. With the camera off, or a camera that stopped giving images a while
    // ago, nothing is seen.
    private TrackerResult? CurrentResult() => worker == null || !CameraOn ? null : Fresh(worker.Latest);

    private readonly List<TrackerResult> newResults = new();

    // Every result the tracker finished since the last call goes to the announcement gate, in order: a portrait's
    // steady sight is counted from the first result it is seen in, and that one may have been followed by the next
    // before the main thread looked.
    private void FeedGate()
    {
        if (backend == null || worker is not { Ready: true }) return;
        newResults.Clear();
        worker.TakeNewResults(newResults);
        foreach (var r in newResults)
            if (Fresh(r) is { } fresh) backend.Gate.Update(fresh);
    }

    // A result is fresh while it is young and was measured on a picture of the camera in use (not the one before a change).
    private TrackerResult? Fresh(TrackerResult r) =>
        clock.Elapsed.TotalSeconds - r.FrameTime > StaleSeconds || r.FrameTime < currentSince ? null : r;

    private double currentSince = double.NegativeInfinity;

    /// <summary>A tracker result older than this (camera seconds) is not used any more.</summary>
    public const double StaleSeconds = 2.0;

    private long statusFrames;
    private double statusBusyMs, statusTime;
    private string? statusText;

    // The tracker's time per frame and frames a second over about the last second, for the frame-time overlay.
    private string? TrackerStatus()
    {
        var w = worker;
        if (w == null) return "tracker: off";
        double now = clock.Elapsed.TotalSeconds;
        if (statusText == null || now - statusTime >= 1)
        {
            long frames = w.FramesWorked;
            double busy = w.MeanMilliseconds * frames;
            long n = frames - statusFrames;
            statusText = !w.Ready ? "tracker: loading targets"
                : n > 0 ? $"tracker: {(busy - statusBusyMs) / n:0.0} ms per frame, {n / Math.Max(1e-3, now - statusTime):0.0} frames/s"
                : "tracker: idle";
            statusFrames = frames;
            statusBusyMs = busy;
            statusTime = now;
        }
        return statusText;
    }

    private void StartTracking()
    {
        if (source == null || host == null) return;
        OpenSource();
        worker ??= new TrackerWorker(LoadTargets, log: new EngineVisionLog(Log));
    }

    private bool sourceOpened;
    private bool firstHanded;
    private CameraFrame? waiting;

    private void OpenSource()
    {
        if (sourceOpened || source == null) return;
        sourceOpened = true;
        if (source.Open()) return;
        Log.Warning("No camera images: the tracker sees nothing");
        Problem = $"The {choice} could not be opened";
    }

    private TargetLibrary LoadTargets()
    {
        string? content = host?.ContentFolder;
        if (content == null) return TargetLibrary.FromFeatures(Array.Empty<TargetFeatures>());
        return TargetLibrary.Load(content, TargetLibrary.DefaultCacheFolder(content), Path.Combine(host!.Runtime.DataFolder, "targets"), new EngineVisionLog(Log));
    }

    // The tracker's thread starts with the player's first frame (unless something else drives the tracker) and
    // reads the targets and builds its index while the loading and onboarding screens show; the camera is opened
    // when it first shows. By the time the application asks for the tracker, the tracker is ready and has worked
    // on the camera's first pictures. Its results reach the application only from then (the backend runs).

    private void StopTracking()
    {
        if (worker == null) return;
        var w = worker;
        worker = null;
        w.Dispose();
        sourceOpened = false;
        firstHanded = false;
        waiting?.Dispose();
        waiting = null;
        Log.Info($"Tracker stopped after {w.FramesWorked} frames ({w.MeanMilliseconds:0.0} ms per frame)");
        if (backend != null) Log.Info(backend.Summary);
    }

    // On the first frame every module has attached, so it is known whether this tracker or something else (a
    // test's script) drives the AR tracker.
    private void StartEarlyOnce()
    {
        if (backendChecked || host == null) return;
        backendChecked = true;
        if (!ReferenceEquals(ARTracker.Of(host.Runtime).Backend, backend))
        {
            // The gallery's pictures read ahead are not needed.
            if (source is GallerySource unused) unused.ForgetReadAhead();
        }
        // Content without targets (a demo) starts no tracker until one is asked for, and is told then.
        else if (host.ContentFolder is { } content && Directory.Exists(Path.Combine(content, TargetLibrary.ImageFolder)))
            worker ??= new TrackerWorker(LoadTargets, log: new EngineVisionLog(Log));
    }

    // A picture for the tracker goes to it when it is ready, else waits (the newest only) until it is.
    private void Hand(CameraFrame? frame)
    {
        if (frame != null)
        {
            waiting?.Dispose();
            waiting = frame;
        }
        if (waiting == null) return;
        if (worker == null) { waiting.Dispose(); waiting = null; return; }
        if (!worker.Ready) return;
        worker.Submit(waiting);
        waiting = null;
        firstHanded = true;
    }

    /// <summary>Whether a camera picture shows this frame (the AR camera is on and the tracker sees from it).</summary>
    internal bool Showing { get; private set; }

    // The picture drawn this frame: the one the tracker's result of this frame is for, so that the content drawn at
    // its poses fits it; or, from a camera whose moves are known, its newest, the content moved as the camera moved
    // since the result's picture (ContentMotion).
    private double DrawnTime => ContentMotion != null ? -1 : backend?.Current.FrameTime ?? -1;

    internal void DrawCameraImage(DrawContext context)
    {
        if (Showing) source?.Draw(context, DrawnTime);
    }

    /// <summary>
    /// How the camera moved from the picture the tracker's current result was measured on to the picture drawn this
    /// frame (a transform of camera space, row vectors), for the content drawn at the result's poses; null when the
    /// picture drawn is the result's own.
    /// </summary>
    public System.Numerics.Matrix4x4? ContentMotion { get; private set; }

    /// <summary>
    /// Which picture <see cref="DrawCameraImage"/> draws this frame (null when no camera picture is drawn, and
    /// <paramref name="known"/> false when the source cannot tell one picture from the next).
    /// </summary>
    internal long? ShownPicture(out bool known)
    {
        known = true;
        if (source == null || !Showing) return null;
        var key = source.PictureKey(DrawnTime);
        known = key != null;
        return key;
    }

    /// <summary>The frame's camera work, before the frame is described: new pictures rendered and read back, the tracker fed.</summary>
    public void Update(PlayerHost host)
    {
        Showing = PrepareCameraImage(Math.Max(1, host.Runtime.Screen.Width), Math.Max(1, host.Runtime.Screen.Height));
        ContentMotion = Showing && source is { KnowsMotion: true } && backend?.Current.FrameTime is >= 0 and var t ? source.MovedSince(t) : null;
    }

    /// <summary>The frame's camera work before its picture is drawn: new pictures, the tracker fed. False while no camera shows.</summary>
    private bool PrepareCameraImage(int width, int height)
    {
        StartEarlyOnce();
        // Before the camera shows, the gallery's textures are made a few a frame (the loading frames have time to spare).
        if (!CameraOn && worker != null && source is GallerySource gallery) gallery.UploadAhead(UploadsPerFrame);
        if (source == null || !CameraOn) return false;
        OpenSource();
        WatchPictures();
        float fov = VerticalFov;
        double now = clock.Elapsed.TotalSeconds;
        // The picture read back since the last frame goes to the tracker.
        if (source.TakeFrame() is { } frame) Hand(frame);
        // While the tracker is still loading its targets, the newest picture waits for it: a portrait's steady sight
        // is counted from the time of the first picture the tracker finds it in, and that is the camera's first.
        if (waiting != null && worker is { Ready: true }) Hand(null);
        // A new picture at most MaxFrameRate times a second; while the tracker is at work, only when it can take one,
        // so that the pictures its results are for stay in the source's history.
        bool tracking = worker is { Ready: true };
        bool wanted = tracking && worker!.WantsFrame;
        bool forTracker = wanted || (worker != null && !tracking);
        // A portrait counting towards its announcement is not settled either: its steady sight is measured on the
        // tracker's results, which keep coming at the camera's rate until it is announced.
        if (source is GallerySource still)
            still.StillPace.TrackerSettled = tracking && worker!.Latest.Settled && backend?.Gate.Waiting != true;
        if (now - lastFrameTime >= 1.0 / MaxFrameRate - 0.002 && (wanted || !tracking)
            && source.Capture(width, height, fov, now, forTracker))
        {
            lastFrameTime = now;
            // The tracker's first picture is read back at once instead of a frame later: the frame the camera first
            // shows is a long one (its first drawing, the next scene's load).
            if (forTracker && !firstHanded && source.TakeFrame() is { } first) Hand(first);
        }
        // A camera whose moves are known shows each frame's view while it moves, between the pictures the tracker
        // takes: the content drawn over it is moved with the camera (ContentMotion).
        else if (source.KnowsMotion) source.Capture(width, height, fov, now, forTracker: false);
        // Before the application asks for the tracker, what the tracker sees already goes to the announcement gate:
        // a portrait held steadily in view while the application starts is announced with the first frame of
        // tracking, its steady sight measured by the same rule as ever, only from the camera's first pictures.
        if (backend is { Running: false }) FeedGate();
        return true;
    }

    public void Dispose()
    {
        StopTracking();
        waiting?.Dispose();
        waiting = null;
        if (!ReferenceEquals(source, gallery)) source?.Dispose();
        source = null;
        gallery?.Dispose();
        gallery = null;
    }
}
