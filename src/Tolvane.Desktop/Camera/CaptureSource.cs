using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Desktop.Vision;
using Tolvane.Engine;

namespace Tolvane.Desktop.Camera;

/// <summary>
/// A webcam or a video file read with OpenCV on its own thread. A file plays at its own frame rate and loops.
/// The newest image is uploaded to a texture on the main thread and handed to the tracker once.
/// </summary>
public sealed class CaptureSource : ICameraSource
{
    private readonly CameraChoice choice;
    private readonly object gate = new();
    private VideoCapture? capture;
    private Thread? thread;
    private volatile bool stopping;
    private Mat? newest;          // RGBA, owned under the gate
    private long newestNumber, uploadedNumber, takenNumber;
    private Texture2D texture;
    private bool hasTexture;

    public CaptureSource(CameraChoice choice) { this.choice = choice; }

    public bool Open()
    {
        if (capture != null) return true;
        if (choice.Kind == CameraKind.VideoFile && !File.Exists(choice.File))
        {
            Log.Error($"Camera video file {choice.File} does not exist");
            return false;
        }
        var cap = choice.Kind == CameraKind.Webcam ? new VideoCapture(choice.WebcamIndex) : new VideoCapture(choice.File!);
        if (!cap.IsOpened())
        {
            cap.Dispose();
            Log.Error($"The {choice} cannot be opened");
            return false;
        }
        capture = cap;
        Log.Info($"Camera: {choice} opened at {cap.FrameWidth}x{cap.FrameHeight}");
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
                if (failures == 3 || failures % 300 == 0) Log.Warning($"The {choice} gives no images");
                failures++;
                Thread.Sleep(10);
                continue;
            }
            failures = 0;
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

    public unsafe void Refresh(DrawContext context, float verticalFov)
    {
        lock (gate)
        {
            if (newest == null || newestNumber == uploadedNumber) return;
            if (!hasTexture || texture.Width != newest.Width || texture.Height != newest.Height)
            {
                if (hasTexture) Raylib.UnloadTexture(texture);
                var blank = Raylib.GenImageColor(newest.Width, newest.Height, Raylib_cs.Color.Black);
                texture = Raylib.LoadTextureFromImage(blank);
                Raylib.UnloadImage(blank);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                hasTexture = true;
            }
            Raylib.UpdateTexture(texture, (void*)newest.Data);
            uploadedNumber = newestNumber;
        }
    }

    public void Draw(DrawContext context)
    {
        if (!hasTexture) return;
        // The image fills the window's height, so its vertical field of view is the window's.
        float h = context.Height, w = h * texture.Width / texture.Height;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
                              new Rectangle((context.Width - w) / 2, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    public CameraFrame? TakeFrame(double time, float verticalFov)
    {
        lock (gate)
        {
            if (newest == null || newestNumber == takenNumber) return null;
            takenNumber = newestNumber;
            return new CameraFrame(newest.Clone(), BottomUp: false, time, verticalFov);
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread?.Join(TimeSpan.FromSeconds(3));
        capture?.Dispose();
        capture = null;
        lock (gate) { newest?.Dispose(); newest = null; }
        if (hasTexture) Raylib.UnloadTexture(texture);
        hasTexture = false;
    }
}
