using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Vision;
using Tolvane.Desktop.Gallery;

namespace Tolvane.Desktop.Camera;

/// <summary>
/// A webcam or a video file read with OpenCV on its own thread. A file plays at its own frame rate and loops.
/// The newest image, when taken, joins a short history of pictures (uploaded to a texture on the main thread when
/// it is drawn) and is handed to the tracker once.
/// </summary>
public sealed class CaptureSource : ICameraSource
{
    private readonly CameraChoice choice;
    private readonly object gate = new();
    private VideoCapture? capture;
    private Thread? thread;
    private volatile bool stopping;
    private Mat? newest;          // RGBA, owned under the gate
    private long newestNumber, takenNumber;
    private readonly PictureHistory<Slot> history = new(GallerySource.HistorySize, _ => new Slot());
    private CameraFrame? forTracker;
    private long openedAt, lastPictureAt;   // Stopwatch timestamps; the last picture's is written by the reading thread

    private readonly Tolvane.Engine.Logging.Log log;

    public CaptureSource(CameraChoice choice, Tolvane.Engine.Logging.Log? log = null)
    {
        this.choice = choice;
        this.log = log ??= Tolvane.Engine.Logging.Log.Detached;
    }

    public CameraChoice Choice => choice;
    public bool IsOpen => capture != null;

    /// <summary>Seconds since the device last gave a picture, or since it was opened when it has given none.</summary>
    public double SecondsWithoutPicture =>
        IsOpen ? Stopwatch.GetElapsedTime(Math.Max(openedAt, Interlocked.Read(ref lastPictureAt))).TotalSeconds : 0;

    public bool Open()
    {
        if (capture != null) return true;
        if (choice.Kind == CameraKind.VideoFile && !File.Exists(choice.File))
        {
            log.Error($"Camera video file {choice.File} does not exist");
            return false;
        }
        var cap = choice.Kind == CameraKind.Webcam ? new VideoCapture(choice.WebcamIndex) : new VideoCapture(choice.File!);
        if (!cap.IsOpened())
        {
            cap.Dispose();
            log.Error($"The {choice} cannot be opened");
            return false;
        }
        capture = cap;
        openedAt = Stopwatch.GetTimestamp();
        log.Info($"Camera: {choice} opened at {cap.FrameWidth}x{cap.FrameHeight}");
        thread = new Thread(Read) { IsBackground = true, Name = "Tolvane camera" };
        thread.Start();
        return true;
    }

    private void Read()
    {
        var cap = capture!;
        double fps = cap.Fps is > 1 and < 240 ? cap.Fps : 30;
        var clock = Stopwatch.StartNew();
        long shown = 0;
        int failures = 0;
        using var bgr = new Mat();
        while (!stopping)
        {
            if (!cap.Read(bgr) || bgr.Empty())
            {
                if (choice.Kind == CameraKind.VideoFile && failures++ < 3) { cap.Set(VideoCaptureProperties.PosFrames, 0); continue; }
                if (failures == 3 || failures % 300 == 0) log.Warning($"The {choice} gives no images");
                failures++;
                Thread.Sleep(10);
                continue;
            }
            failures = 0;
            Interlocked.Exchange(ref lastPictureAt, Stopwatch.GetTimestamp());
            var rgba = new Mat();
            Cv2.CvtColor(bgr, rgba, bgr.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
            lock (gate)
            {
                newest?.Dispose();
                newest = rgba;
                newestNumber++;
            }
            if (choice.Kind == CameraKind.VideoFile)
            {
                // A file gives its frames as fast as it is asked; keep to its own pace.
                shown++;
                double wait = shown / fps - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else if (wait < -1) { clock.Restart(); shown = 0; }
            }
        }
    }

    // A kept picture: the image as read, and its texture once it has been drawn.
    private sealed class Slot
    {
        public Mat? Image;
        public Texture2D Texture;
        public bool Uploaded;
        public long Number;   // which picture of the camera it holds
    }

    public bool Capture(int windowWidth, int windowHeight, float verticalFov, double time, bool forTracker)
    {
        Mat image;
        lock (gate)
        {
            if (newest == null || newestNumber == takenNumber) return false;
            takenNumber = newestNumber;
            image = newest;
            newest = null;
        }
        var slot = history[history.Next(time)];
        slot.Image?.Dispose();
        slot.Image = image;
        slot.Uploaded = false;
        slot.Number = takenNumber;
        if (forTracker)
        {
            this.forTracker?.Dispose();
            this.forTracker = new CameraFrame(image.Clone(), BottomUp: false, time, verticalFov);
        }
        return true;
    }

    public long? PictureKey(double time) => history.Find(time) is { } found ? history[found.Slot].Number : 0;

    /// <summary>
    /// The caller becomes the frame's owner; a second call before another capture gives null.
    /// </summary>
    public CameraFrame? TakeFrame()
    {
        var frame = forTracker;
        forTracker = null;
        return frame;
    }

    public unsafe void Draw(DrawContext context, double time)
    {
        if (history.Find(time) is not { } found) return;
        var slot = history[found.Slot];
        if (slot.Image is not { } image) return;
        if (!slot.Uploaded)
        {
            // Textures are made again only when the image size changes; otherwise just the pixels
            // are replaced.
            if (slot.Texture.Id == 0 || slot.Texture.Width != image.Width || slot.Texture.Height != image.Height)
            {
                if (slot.Texture.Id != 0) Raylib.UnloadTexture(slot.Texture);
                var blank = Raylib.GenImageColor(image.Width, image.Height, Raylib_cs.Color.Black);
                slot.Texture = Raylib.LoadTextureFromImage(blank);
                Raylib.UnloadImage(blank);
                Raylib.SetTextureFilter(slot.Texture, TextureFilter.Bilinear);
            }
            Raylib.UpdateTexture(slot.Texture, (void*)image.Data);
            slot.Uploaded = true;
        }
        var texture = slot.Texture;
        // The image fills the window's height, so its vertical field of view is the window's.
        float h = context.Height, w = h * texture.Width / texture.Height;
        // A 640x480 image in a 1280x720 window is drawn 960 wide from x = 160; one wider than the
        // window starts at a negative x and loses both sides equally.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
                              new Rectangle((context.Width - w) / 2, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        stopping = true;
        thread?.Join(TimeSpan.FromSeconds(3));
        capture?.Dispose();
        capture = null;
        lock (gate) { newest?.Dispose(); newest = null; }
        forTracker?.Dispose();
        forTracker = null;
        for (int i = 0; i < history.Size; i++)
        {
            var slot = history[i];
            if (slot.Texture.Id != 0) Raylib.UnloadTexture(slot.Texture);
            slot.Texture = default;
            slot.Image?.Dispose();
            slot.Image = null;
        }
    }
}
