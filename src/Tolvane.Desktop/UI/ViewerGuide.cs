using System.Numerics;
using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;

namespace Tolvane.Desktop.UI;

/// <summary>
/// Quiet guidance over the camera view, under the application's own UI: while the AR camera is on and no portrait
/// is found, "Point the camera at a portrait" with a sweeping scan line; when the camera cannot give images, what
/// failed, with a way to choose another camera (the camera card; not in a kiosk) and to try again; the first time the virtual gallery shows, a few seconds of its walking keys; and a short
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

    private readonly bool kiosk;

    public ViewerGuide(Camera.CameraModule? camera, bool kiosk = false) { this.camera = camera; this.kiosk = kiosk; }

    /// <summary>What a button of the camera problem card does.</summary>
    public enum ProblemAction { ChooseCamera, Retry }

    /// <summary>
    /// The camera problem card's buttons on a screen of this size, while the card shows: "Choose a camera" (not in
    /// a kiosk, where the visitor must not change it) and "Retry".
    /// </summary>
    public IReadOnlyList<(Rectangle Box, string Label, ProblemAction Action)> ProblemButtons(int w, int h)
    {
        var box = ProblemBox(w, h);
        float y = box.Y + box.Height - 58, bh = 40;
        if (kiosk) return new[] { (new Rectangle(box.X + 24, y, box.Width - 48, bh), "Retry", ProblemAction.Retry) };
        float half = (box.Width - 60) / 2;
        return new[]
        {
            (new Rectangle(box.X + 24, y, half, bh), "Choose a camera (C)", ProblemAction.ChooseCamera),
            (new Rectangle(box.X + 36 + half, y, half, bh), "Retry", ProblemAction.Retry),
        };
    }

    /// <summary>Whether the camera problem card shows now.</summary>
    public bool ProblemShown(Runtime runtime)
    {
        var tracker = ARTracker.Of(runtime);
        return tracker.IsInitialised && tracker.Camera is { IsOn: true } && CameraProblem != null;
    }

    public string Name => "viewer guide";
    // Over the AR content, under the UI canvases: the menu covers it.
    public int Order => LayerOrder.ARContent + 50;

    /// <summary>Shows a short note at the bottom of the view for a moment.</summary>
    public void Note(string text, double now, double seconds = 1.6)
    {
        note = text;
        noteUntil = now + seconds;
    }

    /// <summary>
    /// Whether the searching hint would show now: an AR camera is on, giving images, and no portrait is found. The
    /// staff's reset card is not a portrait: with only it in view the visitor is still pointed at the portraits.
    /// </summary>
    public bool Searching(Runtime runtime) => Hint(runtime) == SearchingText;

    /// <summary>
    /// The hint over the camera view now, or null: while an AR camera gives images, no portrait is found and no
    /// panel of the scene is speaking to the visitor, what would bring a portrait in (from what the tracker's
    /// announcement rule finds lacking), else <see cref="SearchingText"/>.
    /// </summary>
    public string? Hint(Runtime runtime)
    {
        var tracker = ARTracker.Of(runtime);
        if (!tracker.IsInitialised || tracker.Camera is not { IsOn: true } || CameraProblem != null) return null;
        string? staffCard = Controller(runtime)?.resetTrackerName;
        foreach (var t in tracker.Targets)
            if (t.Exists() && t.IsActiveAndEnabled && t.Status.IsFound() && (string.IsNullOrEmpty(staffCard) || t.TargetName != staffCard))
                return null;
        if (panels.Speaking(runtime)) return null;
        return tracker.Backend is Vision.VisionTrackerBackend vision ? Advice(vision.Gate.Lacking) ?? SearchingText : SearchingText;
    }

    /// <summary>What the visitor is told to mend a lack; null when there is nothing to mend.</summary>
    public static string? Advice(Vision.ViewLack lack) => lack switch
    {
        Vision.ViewLack.TooFar => "Move closer",
        Vision.ViewLack.TooClose => "Step back to see the whole portrait",
        Vision.ViewLack.NotSteady => "Hold still",
        Vision.ViewLack.Several => "Face one portrait",
        _ => null,
    };

    private readonly ScenePanels panels = new();
    private string? hintShown;

    private App.AR.VimoARController? controller;

    // The AR controller of the scene shown, looked for again once its scene is gone.
    private App.AR.VimoARController? Controller(Runtime runtime)
    {
        if (!controller.Exists()) controller = runtime.FindFirst<App.AR.VimoARController>();
        return controller;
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
        string? shownHint = cameraOn && CameraProblem != null ? null : Hint(rt);
        if (shownHint != hintShown)
        {
            if (hintShown != null) rt.Log.Info(hintShown == SearchingText ? "Searching hint hidden" : "Guidance hidden");
            if (shownHint != null) rt.Log.Info(shownHint == SearchingText ? $"Searching hint shown: \"{SearchingText}\"" : $"Guidance shown: \"{shownHint}\"");
            hintShown = shownHint;
        }
        var drawn = content;
        if (cameraOn && CameraProblem is { } problem)
        {
            // The lines may wrap past the box's foot: everything below its top, across the screen.
            var box = ProblemBox(w, h);
            drawn.Add(new Rectangle(0, box.Y, w, h - box.Y), HashCode.Combine(1, problem));
        }
        else if (shownHint is { } hint)
        {
            var (x, y, size) = SearchFrame(w, h);
            if (hint == SearchingText)
            {
                drawn.Add(new Rectangle(x - 4, y - 4, size + 8, size + 8), 2);
                float ly = SweepY(now, y, size);
                drawn.Add(new Rectangle(x + 12, ly - 18, size - 24, 20), HashCode.Combine(3, ly));
            }
            drawn.Add(PillBox(context, hint, w / 2f, y + size + 46, 26), HashCode.Combine(4, hint));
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
            rt.Log.Info("Gallery hint shown");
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

        // The hint this frame's description found: a frame is always described before it is drawn.
        string? hint = hintShown;
        if (cameraOn && CameraProblem is { } problem) DrawProblem(context, problem, w, h);
        else if (hint == SearchingText) DrawSearching(context, now, w, h);
        else if (hint != null)
        {
            var (_, y, size) = SearchFrame(w, h);
            Pill(context, hint, w / 2f, y + size + 46, 26, 1f);
        }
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
        float bw = MathF.Min(620, w - 40), bh = 200;
        return new Rectangle((w - bw) / 2, (h - bh) / 2, bw, bh);
    }

    private void DrawProblem(DrawContext context, string problem, int w, int h)
    {
        var box = ProblemBox(w, h);
        float bw = box.Width;
        Raylib.DrawRectangleRounded(box, 0.08f, 8, new Raylib_cs.Color(20, 24, 28, 235));
        var gold = new Raylib_cs.Color(243, 217, 164, 255);
        var ink = new Raylib_cs.Color(244, 239, 230, 255);
        var title = context.Fonts.Get(26);
        Raylib.DrawTextEx(title, "The camera gives no picture", new Vector2(box.X + 24, box.Y + 20), 26, 0, gold);
        float y = box.Y + 64;
        string advice = kiosk ? "Staff: check the camera, then press Retry." : "Choose another camera or try this one again. The menu still works.";
        foreach (var line in new[] { problem + ".", advice })
        {
            var font = context.Fonts.Get(18);
            foreach (var l in UITextLayout.Lines(line, bw - 48, s => Raylib.MeasureTextEx(font, s, 18, 0).X))
            {
                Raylib.DrawTextEx(font, l, new Vector2(box.X + 24, y), 18, 0, ink);
                y += 24;
            }
        }
        var label = context.Fonts.Get(18);
        foreach (var (r, text, _) in ProblemButtons(w, h))
        {
            Raylib.DrawRectangleRounded(r, 0.3f, 6, gold);
            var m = Raylib.MeasureTextEx(label, text, 18, 0);
            Raylib.DrawTextEx(label, text, new Vector2(MathF.Round(r.X + (r.Width - m.X) / 2), MathF.Round(r.Y + (r.Height - m.Y) / 2)), 18, 0,
                new Raylib_cs.Color(20, 24, 28, 255));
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
