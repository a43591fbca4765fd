using System.Numerics;
using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Device;
using Tolvane.Engine.Logging;

namespace Tolvane.Desktop.UI;

/// <summary>
/// Quiet guidance over the camera view, under the application's own UI: while the AR camera is on and no portrait
/// is found, "Point the camera at a portrait" with a sweeping scan line; when the camera cannot give images, what
/// failed and what to try; the first time the virtual gallery shows, a few seconds of its walking keys; and a short
/// note when the story is paused or the sound changes.
/// </summary>
public sealed class ViewerGuide : IDrawLayer
{
    public const string SearchingText = "Point the camera at a portrait";
    /// <summary>Settings key set once the gallery's walking hint was shown.</summary>
    public const string GalleryHintKey = "GalleryHintShown";
    public const double GalleryHintSeconds = 6;

    private readonly Camera.CameraModule? camera;
    private double galleryHintUntil = -1;
    private string? note;
    private double noteUntil;
    private bool searchingShown;

    public ViewerGuide(Camera.CameraModule? camera) { this.camera = camera; }

    public string Name => "viewer guide";
    // Over the AR content, under the UI canvases: the menu covers it.
    public int Order => LayerOrder.ARContent + 50;

    /// <summary>Shows a short note at the bottom of the view for a moment.</summary>
    public void Note(string text, double now, double seconds = 1.6)
    {
        note = text;
        noteUntil = now + seconds;
    }

    /// <summary>Whether the searching hint would show now: an AR camera is on, giving images, and no portrait is found.</summary>
    public bool Searching(Runtime runtime)
    {
        var tracker = ARTracker.Of(runtime);
        if (!tracker.IsInitialised || tracker.Camera is not { IsOn: true } || CameraProblem != null) return false;
        foreach (var t in tracker.Targets)
            if (t.Exists() && t.IsActiveAndEnabled && t.Status.IsFound()) return false;
        return true;
    }

    public string? CameraProblem => camera?.Problem;

    /// <summary>
    /// Each hint the guide shows this frame, where it lands and what decides its look (the scan line's place, a
    /// fading hint's alpha).
    /// </summary>
    public void Describe(DrawContext context, FrameContent content)
    {
        var rt = context.Runtime;
        double now = rt.Clock.UnscaledTime;
        int w = context.Width, h = context.Height;
        var tracker = ARTracker.Of(rt);
        bool cameraOn = tracker.IsInitialised && tracker.Camera is { IsOn: true };
        StartGalleryHint(rt, now, cameraOn);
        if (searchingShown != Searching(rt))
        {
            searchingShown = !searchingShown;
            Log.Info(searchingShown ? $"Searching hint shown: \"{SearchingText}\"" : "Searching hint hidden");
        }
        var drawn = content;
        if (cameraOn && CameraProblem is { } problem)
        {
            // The lines may wrap past the box's foot: everything below its top, across the screen.
            var box = ProblemBox(w, h);
            drawn.Add(new Rectangle(0, box.Y, w, h - box.Y), HashCode.Combine(1, problem));
        }
        else if (Searching(rt))
        {
            var (x, y, size) = SearchFrame(w, h);
            drawn.Add(new Rectangle(x - 4, y - 4, size + 8, size + 8), 2);
            float ly = SweepY(now, y, size);
            drawn.Add(new Rectangle(x + 12, ly - 18, size - 24, 20), HashCode.Combine(3, ly));
            drawn.Add(PillBox(context, SearchingText, w / 2f, y + size + 46, 26), 4);
        }
        if (now < galleryHintUntil)
            drawn.Add(PillBox(context, GalleryHintText, w / 2f, h * 0.8f, 20), HashCode.Combine(5, GalleryHintAlpha(galleryHintUntil - now)));
        if (note != null && now < noteUntil)
        {
            float cy = NoteY(h, now);
            drawn.Add(PillBox(context, note, w / 2f, cy, 20), HashCode.Combine(6, note, cy));
        }
    }

    // The first time the virtual gallery shows, its walking keys are shown for a few seconds (once per data folder).
    private void StartGalleryHint(Runtime rt, double now, bool cameraOn)
    {
        if (!cameraOn || camera?.CameraOn != true || camera.Choice.Kind != Camera.CameraKind.Gallery || galleryHintUntil >= 0) return;
        if (rt.Settings.GetInt(GalleryHintKey) != 1)
        {
            galleryHintUntil = now + GalleryHintSeconds;
            rt.Settings.SetInt(GalleryHintKey, 1);
            rt.Settings.Save();
            Log.Info("Gallery hint shown");
        }
        else galleryHintUntil = 0;
    }

    public void Draw(DrawContext context)
    {
        var rt = context.Runtime;
        double now = rt.Clock.UnscaledTime;
        int w = context.Width, h = context.Height;
        var tracker = ARTracker.Of(rt);
        bool cameraOn = tracker.IsInitialised && tracker.Camera is { IsOn: true };

        if (cameraOn && CameraProblem is { } problem) DrawProblem(context, problem, w, h);
        else if (Searching(rt)) DrawSearching(context, now, w, h);
        if (now < galleryHintUntil) DrawGalleryHint(context, w, h, galleryHintUntil - now);
        if (note != null && now < noteUntil) Pill(context, note, w / 2f, NoteY(h, now), 20, 1f);
    }

    // Above the subtitle lines and clear of the menu button and the panels at the top of the view.
    private float NoteY(int h, double now) => h * 0.8f - (now < galleryHintUntil ? 48 : 0);

    // The searching frame: a square a little above the screen's middle.
    private static (float X, float Y, float Size) SearchFrame(int w, int h)
    {
        float size = MathF.Min(w, h) * 0.42f;
        return ((w - size) / 2, (h - size) / 2 - h * 0.04f, size);
    }

    // Where the scan line is: it sweeps down and up the frame every 2.8 s.
    private static float SweepY(double now, float y, float size)
    {
        float phase = (float)(0.5 - 0.5 * Math.Cos(now * Math.PI / 1.4));
        return y + 10 + (size - 20) * phase;
    }

    private static void DrawSearching(DrawContext context, double now, int w, int h)
    {
        // A frame of corner brackets with a line sweeping up and down inside it.
        var (x, y, size) = SearchFrame(w, h);
        var ink = new Raylib_cs.Color(244, 239, 230, 170);
        float arm = size * 0.16f, th = 4;
        foreach (var (cx, cy, dx, dy) in new[] { (x, y, 1, 1), (x + size, y, -1, 1), (x, y + size, 1, -1), (x + size, y + size, -1, -1) })
        {
            Raylib.DrawRectangleRec(new Rectangle(dx > 0 ? cx : cx - arm, dy > 0 ? cy : cy - th, arm, th), ink);
            Raylib.DrawRectangleRec(new Rectangle(dx > 0 ? cx : cx - th, dy > 0 ? cy : cy - arm, th, arm), ink);
        }
        float ly = SweepY(now, y, size);
        Raylib.DrawRectangleGradientV((int)(x + 12), (int)(ly - 18), (int)(size - 24), 18, new Raylib_cs.Color(243, 217, 164, 0), new Raylib_cs.Color(243, 217, 164, 90));
        Raylib.DrawRectangleRec(new Rectangle(x + 12, ly, size - 24, 2), new Raylib_cs.Color(243, 217, 164, 200));
        Pill(context, SearchingText, w / 2f, y + size + 46, 26, 1f);
    }

    private static Rectangle ProblemBox(int w, int h)
    {
        float bw = MathF.Min(620, w - 40), bh = 160;
        return new Rectangle((w - bw) / 2, (h - bh) / 2, bw, bh);
    }

    private static void DrawProblem(DrawContext context, string problem, int w, int h)
    {
        var box = ProblemBox(w, h);
        float bw = box.Width;
        Raylib.DrawRectangleRounded(box, 0.08f, 8, new Raylib_cs.Color(20, 24, 28, 235));
        var gold = new Raylib_cs.Color(243, 217, 164, 255);
        var ink = new Raylib_cs.Color(244, 239, 230, 255);
        var title = context.Fonts.Get(26);
        Raylib.DrawTextEx(title, "The camera gives no picture", new Vector2(box.X + 24, box.Y + 20), 26, 0, gold);
        float y = box.Y + 64;
        foreach (var line in new[]
                 {
                     problem + ".",
                     "Try another camera: --camera webcam:1, a video file (--camera FILE)",
                     "or the virtual gallery (--camera gallery). The menu still works.",
                 })
        {
            var font = context.Fonts.Get(18);
            foreach (var l in UITextLayout.Lines(line, bw - 48, s => Raylib.MeasureTextEx(font, s, 18, 0).X))
            {
                Raylib.DrawTextEx(font, l, new Vector2(box.X + 24, y), 18, 0, ink);
                y += 24;
            }
        }
    }

    private const string GalleryHintText = "W/A/S/D walk   Q/E turn   right mouse button: look   F1: all keys";

    // The hint fades out over its last 0.6 s.
    private static float GalleryHintAlpha(double left) => (float)Math.Clamp(left / 0.6, 0, 1);

    private static void DrawGalleryHint(DrawContext context, int w, int h, double left) =>
        Pill(context, GalleryHintText, w / 2f, h * 0.8f, 20, GalleryHintAlpha(left));

    /// <summary>Where <see cref="Pill"/> draws its backing: the text's extent and a margin around it.</summary>
    public static Rectangle PillBox(DrawContext context, string text, float cx, float cy, int size)
    {
        var m = context.Fonts.Measure(text, size);
        return new Rectangle(cx - m.X / 2 - 18, cy - m.Y / 2 - 10, m.X + 36, m.Y + 20);
    }

    /// <summary>A line of text on a dark rounded backing, centred at (cx, cy).</summary>
    public static void Pill(DrawContext context, string text, float cx, float cy, int size, float alpha)
    {
        var font = context.Fonts.Get(size);
        var m = Raylib.MeasureTextEx(font, text, size, 0);
        var r = new Rectangle(cx - m.X / 2 - 18, cy - m.Y / 2 - 10, m.X + 36, m.Y + 20);
        Raylib.DrawRectangleRounded(r, 0.5f, 8, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(150 * alpha)));
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(cx - m.X / 2), MathF.Round(cy - m.Y / 2)), size, 0,
            new Raylib_cs.Color((byte)244, (byte)239, (byte)230, (byte)(255 * alpha)));
    }
}
