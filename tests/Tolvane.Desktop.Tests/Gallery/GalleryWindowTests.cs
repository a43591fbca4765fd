using System.Numerics;
using OpenCvSharp;
using Raylib_cs;
using Tolvane.Desktop.Camera;
using Tolvane.Desktop.Drawing;
using Tolvane.Desktop.Gallery;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Vision;
using Tolvane.Vision;
using Tolvane.Engine.AR;

namespace Tolvane.Desktop.Tests.Gallery;

/// <summary>A small window of this test process showing the gallery, with a tracker worker looking at its pixels.</summary>
public sealed class GalleryWindow : IDisposable
{
    public const int Width = 640, Height = 480;
    public const float Fov = 60;

    public GalleryWindow()
    {
        Runtime = new Tolvane.TestSupport.TestRuntime();
        Runtime.Runtime.Screen.Width = Width;
        Runtime.Runtime.Screen.Height = Height;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "gallery test");
        Fonts = new FontLibrary(null);
        Source = new GallerySource(PlayerProcess.ContentDir);
        Source.Open();
        Cache = Path.Combine(Path.GetTempPath(), "tolvane-gallery-" + Guid.NewGuid().ToString("N")[..8]);
        Worker = new TrackerWorker(() => TargetLibrary.Load(PlayerProcess.ContentDir, Cache));
    }

    public Tolvane.TestSupport.TestRuntime Runtime { get; }
    public FontLibrary Fonts { get; }
    public GallerySource Source { get; }
    public TrackerWorker Worker { get; }
    public string Cache { get; }
    private double time;

    /// <summary>Shows <paramref name="frames"/> frames from where the walker stands and has the tracker work on each; returns the last result.</summary>
    public TrackerResult Look(int frames, string? shotName = null, bool keepTracking = false)
    {
        var context = new DrawContext(Runtime.Runtime, Fonts);
        TrackerResult result = TrackerResult.Empty;
        // Unless it goes on from the last look: long enough after it that whatever was seen then is forgotten.
        if (!keepTracking) time += 10;
        for (int i = 0; i < frames; i++)
        {
            time += 1 / 30.0;
            Raylib.BeginDrawing();
            Assert.True(Source.Capture(Width, Height, Fov, time, forTracker: true));
            Source.Draw(context, time);
            Raylib.EndDrawing();
            var frame = Source.TakeFrame()!;
            if (i == frames - 1 && shotName != null) Keep(frame, shotName);
            while (!Worker.Ready) Thread.Sleep(5);
            Worker.Submit(frame);
            result = Worker.WaitForResult(time, TimeSpan.FromSeconds(5));
            Assert.Equal(time, result.FrameTime);
        }
        return result;
    }

    private static void Keep(CameraFrame frame, string name)
    {
        var folder = Environment.GetEnvironmentVariable(PlayerRun.KeepShotsVariable);
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        using var bgr = new Mat();
        Cv2.CvtColor(frame.Image, bgr, ColorConversionCodes.RGBA2BGR);
        Cv2.Flip(bgr, bgr, FlipMode.X);
        Cv2.ImWrite(Path.Combine(folder, $"gallery-{name}.png"), bgr);
    }

    public void Dispose()
    {
        Worker.Dispose();
        Source.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
        Runtime.Dispose();
        try { Directory.Delete(Cache, true); } catch (IOException) { }
    }
}

[Collection("in-process window")]
public class GalleryWindowTests : IClassFixture<GalleryWindow>
{
    /// <summary>Room coordinates to the AR camera's frame of a visitor (X right, Y up, looking along +Z).</summary>
    public static Matrix4x4 GalleryView(GalleryWalker walker) =>
        Matrix4x4.CreateLookAt(walker.Position, walker.Position + walker.Forward, Vector3.UnitY) * Matrix4x4.CreateScale(1, 1, -1);

    private readonly GalleryWindow window;
    public GalleryWindowTests(GalleryWindow window) { this.window = window; }

    // Where the visitor stands (x, z), which way they look (yaw, pitch), and which picture must be found.
    [DisplayTheory]
    [InlineData(0f, -1.8f, 0f, 0f, "Torvel")]
    [InlineData(1.2f, -1.5f, -15f, 5f, "Orlind")]
    [InlineData(3.0f, 0f, -90f, 0f, "Velhat")]
    [InlineData(-3.2f, -0.6f, 90f, 0f, "Tutorial")]
    [InlineData(1.8f, 1.5f, 180f, -5f, "Falcre")]
    [InlineData(0f, 0f, 0f, 75f, null)]
    [InlineData(0f, 0f, 0f, -70f, null)]
    public void The_tracker_finds_the_picture_in_view_from_the_rendered_pixels(float x, float z, float yaw, float pitch, string? expected)
    {
        var walker = window.Source.Walker;
        walker.Position = new Vector3(x, GalleryLayout.EyeHeight, z);
        walker.Yaw = yaw;
        walker.Pitch = pitch;

        var result = window.Look(3, expected ?? $"nothing-{pitch}");

        var found = result.Sightings.Where(s => s.Value.Status.IsFound()).Select(s => s.Key).ToList();
        if (expected == null) { Assert.Empty(found); return; }
        Assert.True(found.Contains(expected), string.Join(", ", result.Sightings.Select(s => $"{s.Key} {s.Value.Status} {s.Value.Support}")));
        Assert.True(result.StatusOf(expected) == SightingStatus.Tracked, result.StatusOf(expected).ToString());

        // The pose, scaled to the printed width, matches where the picture really hangs as seen from the walker.
        var picture = GalleryLayout.Pictures.Single(p => p.Name == expected);
        var view = GalleryView(walker);
        var truth = Vector3.Transform(picture.Centre, view);
        var seen = result.Sightings[expected].Pose.Position * GalleryLayout.PictureSize.X;
        float distance = truth.Length();
        Assert.True(Vector3.Distance(seen, truth) < 0.04f * distance, $"seen at {seen}, hangs at {truth}");
        // The picture's face looks along its -Z.
        var normal = Vector3.TransformNormal(-Vector3.UnitZ, Matrix4x4.CreateFromQuaternion(result.Sightings[expected].Pose.Rotation));
        var trueNormal = Vector3.TransformNormal(picture.Facing, view);
        Assert.True(Vector3.Dot(normal, trueNormal) > MathF.Cos(6 * MathF.PI / 180), $"faces {normal}, truly {trueNormal}");
    }
}

[Collection("in-process window")]
public class GalleryWalkTests : IClassFixture<GalleryWindow>
{
    private readonly GalleryWindow window;
    public GalleryWalkTests(GalleryWindow window) { this.window = window; }

    // Walking past a picture, the tracker follows it frame after frame with the pose staying on the truth; after
    // turning away it steps down the ladder by the frames' times.
    [DisplayFact]
    public void Follows_a_picture_while_walking_past_it_and_lets_go_after_turning_away()
    {
        var walker = window.Source.Walker;
        var velhat = GalleryLayout.Pictures.Single(p => p.Name == "Velhat");
        walker.Position = new Vector3(3.2f, GalleryLayout.EyeHeight, -0.5f);
        walker.Yaw = -80;
        walker.Pitch = 0;
        window.Look(1);
        for (int i = 0; i < 30; i++)
        {
            walker.Position += new Vector3(0, 0, 1 / 30f);
            walker.Yaw -= 0.3f;
            var result = window.Look(1, keepTracking: true);
            Assert.True(result.StatusOf("Velhat") == SightingStatus.Tracked, $"step {i}: {result.StatusOf("Velhat")}");
            var truth = Vector3.Transform(velhat.Centre, GalleryWindowTests.GalleryView(walker));
            var seen = result.Sightings["Velhat"].Pose.Position * GalleryLayout.PictureSize.X;
            Assert.True(Vector3.Distance(seen, truth) < 0.04f * truth.Length(), $"step {i}: {seen} vs {truth}");
        }
        walker.Yaw += 90;
        var ladder = new List<SightingStatus>();
        for (int i = 0; i < 60; i++) ladder.Add(window.Look(1, keepTracking: true).StatusOf("Velhat"));
        var expected = ladder.Select((_, i) => ((i + 1) / 30.0) switch
        {
            <= 0.4 => SightingStatus.ExtendedTracked,
            <= 1.5 => SightingStatus.Limited,
            _ => SightingStatus.NotFound,
        });
        Assert.Equal(expected, ladder);
    }
}

[Collection("in-process window")]
public class CameraModuleWindowTests : IClassFixture<GalleryWindow>
{
    private readonly GalleryWindow window;
    public CameraModuleWindowTests(GalleryWindow window) { this.window = window; }

    private sealed class Changes : ITargetStatusHandler
    {
        public readonly List<TargetStatus> Seen = new();
        public void OnTargetStatusChanged(TargetStatus previous, TargetStatus status) => Seen.Add(status);
    }

    // The whole chain of the player: the module draws the gallery as the camera image while the AR camera is on,
    // hands its pixels to the tracker thread, and the engine's image target takes the result through the backend,
    // its pose in scene units. Shutting the tracker down stops the worker.
    [DisplayFact]
    public void An_image_target_is_found_through_the_player_module_when_the_gallery_shows_it()
    {
        var rt = window.Runtime.Runtime;
        var host = new Hosting.PlayerHost(new Hosting.PlayerOptions(), Hosting.BuildProfile.Event, rt, PlayerProcess.ContentDir);
        using var module = new CameraModule(CameraChoice.Gallery);
        module.Attach(host);
        var gallery = (GallerySource)module.Source!;
        var walker = gallery.Walker;
        (walker.Position, walker.Yaw) = GalleryLayout.Start;
        walker.Pitch = 0;
        var target = rt.Scenes.ActiveScene.CreateObject("Torvel").AddComponent<ImageTarget>();
        target.TargetName = "Torvel";
        target.Size = GalleryLayout.PictureSize;
        var changes = new Changes();
        target.RegisterHandler(changes);
        var context = new DrawContext(rt, window.Fonts);
        // A frame as the player runs it: the engine, the camera's update (its picture rendered and read back), the layers.
        void Frame()
        {
            rt.Tick(1 / 30.0);
            module.Update(host);
            Raylib.BeginDrawing();
            host.Layers.DrawAll(context);
            Raylib.EndDrawing();
            Thread.Sleep(3);
        }

        var tracker = ARTracker.Of(rt);
        tracker.Initialise();
        for (int i = 0; i < 20; i++) Frame();
        // No AR camera is on yet: nothing is drawn and the tracker gets no frames.
        Assert.Equal(0, module.Worker!.FramesWorked);

        var arCamera = rt.Scenes.ActiveScene.CreateObject("ARCamera");
        arCamera.AddComponent<ARCamera>();
        for (int i = 0; i < 300 && !target.Status.IsFound(); i++) Frame();
        Assert.True(target.Status.IsFound(), $"not found; status {target.Status}, {module.Worker.FramesWorked} frames worked");
        var view = GalleryWindowTests.GalleryView(walker);
        var truth = Vector3.Transform(GalleryLayout.Pictures.Single(p => p.Name == "Torvel").Centre, view);
        Assert.True(Vector3.Distance(target.Pose.Position, truth) < 0.05f, $"{target.Pose.Position} vs {truth}");

        // With the camera off nothing is seen; switched on again, the picture is found again.
        arCamera.SetActive(false);
        Frame();
        Assert.Equal(TargetStatus.NotFound, target.Status);
        arCamera.SetActive(true);
        for (int i = 0; i < 300 && !target.Status.IsFound(); i++) Frame();
        Assert.True(target.Status.IsFound(), $"not found again; status {target.Status}");

        tracker.Shutdown();
        Frame();
        Assert.Null(module.Worker);
        Assert.Contains(changes.Seen, s => s.IsFound());
    }
}

/// <summary>A case that opens a window in the test process itself; skipped without a display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!PlayerProcess.HasDisplay) Skip = "needs a display (DISPLAY unset); ./tolvane test provides one";
    }
}
