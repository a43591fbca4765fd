using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Engine.AR;
using Tolvane.Engine.Media;
using RColor = Raylib_cs.Color;
using Material = Tolvane.Engine.Media.Material;
using EngineTexture = Tolvane.Engine.Media.Texture;
using Tolvane.Engine.Core;

namespace Tolvane.Desktop.AR;

/// <summary>
/// Draws the content of every seen image target at its tracked pose, through the AR camera: the mesh renderers
/// under the target (video surface, border, button, markers) with their material's colour and texture, then the
/// particles of its particle systems as soft round points. Only enabled renderers on active objects and
/// particle systems on active objects are drawn.
/// </summary>
/// <remarks>
/// Poses are relative to the camera, which looks along +z with +y up and +x to the right and the camera's
/// vertical field of view over the window's height. A piece of content is placed by its transform relative to
/// its target's object, then by the pose. Content lies almost flat on its target, so it is drawn back to front
/// without a depth buffer: farther targets first, within a target by the renderers' order, particles last.
/// </remarks>
public sealed class ARContentLayer : IDrawLayer, IDisposable
{
    private const float NearDepth = 0.02f;
    /// <summary>A held pose (the picture no longer followed) fades its content out over this long.</summary>
    public const float HeldFadeSeconds = 0.25f;

    private readonly GpuTextures textures = new();
    private readonly string? contentFolder;
    private readonly List<(ImageTarget Target, float Depth)> seen = new();
    private readonly List<(MeshRenderer Renderer, int Index)> renderers = new();
    private readonly HashSet<string> announced = new(StringComparer.Ordinal);
    // The textures video players show their pictures in, this frame: opaque.
    private readonly HashSet<EngineTexture> videoPictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<(string Text, Vector3 Centre, float Height, float Alpha)> notes = new();
    private Texture2D dot;

    private readonly Func<Matrix4x4?>? cameraMotion;

    /// <param name="cameraMotion">
    /// How the camera moved since the picture the tracker's poses were measured on, to the picture drawn under the
    /// content this frame (null: the picture drawn is that one).
    /// </param>
    public ARContentLayer(string? contentFolder, Func<Matrix4x4?>? cameraMotion = null)
    {
        this.contentFolder = contentFolder;
        this.cameraMotion = cameraMotion;
    }

    public string Name => "AR content";
    public int Order => LayerOrder.ARContent;

    /// <summary>Targets whose content was drawn in the last frame.</summary>
    public int TargetsDrawn { get; private set; }

    /// <summary>The camera the content is seen through: the main camera, else the tracker's, else any switched-on one.</summary>
    public static ARCamera? FindCamera(Runtime runtime, ARTracker tracker)
    {
        if (MainCamera.Find(runtime) is { } main) return main;
        if (tracker.Camera is { IsOn: true } cam) return cam;
        var any = runtime.FindFirst<ARCamera>();
        return any is { IsOn: true } ? any : null;
    }

    // The targets whose content shows this frame, farthest first, and the camera they are seen through; false when none.
    private bool CollectSeen(DrawContext context, out ARCamera? camera)
    {
        camera = null;
        seen.Clear();
        var tracker = context.Runtime.Services.Get<ARTracker>();
        if (tracker == null || tracker.Targets.Count == 0) return false;
        camera = FindCamera(context.Runtime, tracker);
        if (camera == null) return false;

        double now = context.Runtime.Clock.Time;
        foreach (var t in tracker.Targets)
        {
            if (!t.Exists() || !t.IsActiveAndEnabled || t.Status == TargetStatus.NotFound) continue;
            if (HeldAlpha(t, now) <= 0) continue;
            float depth = t.Pose.Position.Z;
            // A pose behind or at the camera, or a broken one, cannot be drawn.
            if (depth > NearDepth && float.IsFinite(depth) && float.IsFinite(t.Pose.Rotation.W)) seen.Add((t, depth));
        }
        if (seen.Count == 0) return false;
        seen.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        videoPictures.Clear();
        if (context.Runtime.Services.Get<VideoSystem>() is { } videos)
            foreach (var p in videos.Players)
                if (!p.IsDestroyed) videoPictures.Add(p.Texture);
        return true;
    }

    // The visible renderers under a target, in drawing order.
    private void CollectRenderers(ImageTarget target)
    {
        renderers.Clear();
        int index = 0;
        foreach (var r in target.Owner.GetComponentsInChildren<MeshRenderer>())
            if (r.IsVisible) renderers.Add((r, index++));
        renderers.Sort((a, b) => a.Renderer.Order != b.Renderer.Order ? a.Renderer.Order.CompareTo(b.Renderer.Order) : a.Index.CompareTo(b.Index));
    }

    // What each surface's picture was when it last changed: a new picture the same as the one before it (a still
    // moment of a video) leaves the surface as it was.
    private Dictionary<MeshRenderer, (EngineTexture Texture, long Version, long Look)> pictures = new(ReferenceEqualityComparer.Instance);
    private Dictionary<MeshRenderer, (EngineTexture Texture, long Version, long Look)> picturesBefore = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Every surface, particle, progress line and note this frame, with where it lands on screen and what decides its
    /// look: a frame changes with a new video picture that differs from the last, a particle's step, a pixel's
    /// growth of a progress line, a pose.
    /// </summary>
    public void Describe(DrawContext context, FrameContent content)
    {
        (pictures, picturesBefore) = (picturesBefore, pictures);
        pictures.Clear();
        (poses, posesBefore) = (posesBefore, poses);
        poses.Clear();
        (progressShown, progressBefore) = (progressBefore, progressShown);
        progressShown.Clear();
        if (!CollectSeen(context, out var camera)) return;
        bool motionSteps = context.Runtime.Services.Get<MotionPace>()?.StepsNow ?? true;
        var screen = new ScreenProjection(context.Width, context.Height, Math.Clamp(camera!.FieldOfView, 1f, 179f));
        double now = context.Runtime.Clock.Time;
        foreach (var (target, _) in seen)
        {
            float fade = HeldAlpha(target, now);
            if (!Matrix4x4.Invert(target.Transform.WorldMatrix, out var toTarget)) continue;
            var pose = FollowPose(target, screen);
            CollectRenderers(target);
            foreach (var (r, _) in renderers)
            {
                var model = r.Transform.WorldMatrix * toTarget * pose;
                var m = r.Material;
                var t = m.Texture;
                var key = new HashCode();
                key.Add(model); key.Add(m.Color); key.Add(fade); key.Add(r.Shape); key.Add(m.TexturePath);
                key.Add(t == null ? 0 : RuntimeHelpers.GetHashCode(t)); key.Add(t?.Width ?? 0); key.Add(t?.Height ?? 0);
                key.Add(t != null && videoPictures.Contains(t));
                if (t != null) key.Add(PictureLook(r, t));
                content.Add(screen.Bounds(MeshCorners(r.Shape, model)), key.ToHashCode());
            }
            foreach (var ps in target.Owner.GetComponentsInChildren<ParticleSystem>())
            {
                if (!ps.IsActiveAndEnabled || ps.ParticleCount <= 0) continue;
                var model = ps.Transform.WorldMatrix * toTarget * pose;
                float half = Math.Max(ps.Size, 0.001f) / 2;
                int look = HashCode.Combine(ps.Color, fade, half);
                foreach (var p in ps.Particles)
                {
                    var c = Vector3.Transform(p.Position, model);
                    if (c.Z <= NearDepth) continue;
                    content.Add(screen.Square(c, half), HashCode.Combine(look, p.Age, p.Lifetime));
                }
            }
            if (FollowProgress(target, motionSteps) is { } progress)
                content.Add(screen.Bounds(ProgressCorners(target)), HashCode.Combine(pose, target.Size, fade, ProgressInSteps(target, progress, screen)));
            if (!string.IsNullOrEmpty(target.ContentNote))
            {
                var centre = Vector3.Transform(Vector3.Zero, pose);
                var box = NoteBox(context, screen, target.ContentNote!, centre, out _, out _);
                content.Add(box, HashCode.Combine(target.ContentNote, centre, fade));
            }
            if (!string.IsNullOrEmpty(target.ContentControl) && ControlBounds(toTarget, pose, screen) is { } control)
                content.Add(control, HashCode.Combine(target.ContentControl, control.X, control.Y, control.Width, control.Height, fade));
            if (target.ContentPaused)
            {
                var sign = PauseSign(target, pose, screen);
                content.Add(sign, HashCode.Combine(7, sign.X, sign.Y, sign.Width, fade));
            }
        }
    }

    // Which look a surface's texture has: its version, unless the texture says its newest picture changed nothing
    // since the one before, which the surface already shows.
    private long PictureLook(MeshRenderer r, EngineTexture t)
    {
        long look = t.Version;
        if (picturesBefore.TryGetValue(r, out var before) && ReferenceEquals(before.Texture, t))
        {
            if (before.Version == t.Version) look = before.Look;
            else if (before.Version == t.Version - 1 && t.LastChange is { Width: <= 0 } or { Height: <= 0 }) look = before.Look;
        }
        pictures[r] = (t, t.Version, look);
        return look;
    }

    private static readonly Vector3[] corners = new Vector3[8];
    private static readonly float[] Halves = { -0.5f, 0.5f }, Flat = { 0f };

    // The corners of what DrawMesh draws for a renderer, in camera space.
    internal static ReadOnlySpan<Vector3> MeshCorners(MeshShape shape, Matrix4x4 model)
    {
        int n = 0;
        foreach (float z in shape == MeshShape.Quad ? Flat : Halves)
            foreach (float x in Halves)
                foreach (float y in Halves)
                    corners[n++] = Vector3.Transform(new Vector3(x, y, z), model);
        return corners.AsSpan(0, n);
    }

    // The progress line's strip and the ends of its played part, in the target's plane.
    private readonly record struct ProgressLine(float Y, float Thick, float Left, float Right)
    {
        public static ProgressLine Of(ImageTarget target)
        {
            float w = target.Size.X, h = target.Size.Y, thick = Math.Max(h * 0.012f, 0.004f);
            return new ProgressLine(-h / 2 + thick * 1.5f, thick, -w / 2 + thick, w / 2 - thick);
        }

        public float End(float progress) => Left + (Right - Left) * Math.Clamp(progress, 0f, 1f);
    }

    private Vector3 OnLine(ImageTarget target, float x, float y) => Vector3.Transform(new Vector3(x, y, -0.004f), PoseOf(target));

    // The pose each target's content is drawn at: the tracker's, unless it moved the target's corners on screen by
    // less than this many pixels since the pose drawn, which then stays: a still camera's tracker results differ by
    // a millionth of a metre, and its fresh fits now and then by a tenth of a pixel, and the frame would be drawn
    // again for a change nobody sees. Half a pixel is within the tracker's own corner error.
    private const float PoseSlackPixels = 0.5f;
    private Dictionary<ImageTarget, Matrix4x4> poses = new(ReferenceEqualityComparer.Instance);
    private Dictionary<ImageTarget, Matrix4x4> posesBefore = new(ReferenceEqualityComparer.Instance);

    private Matrix4x4 PoseOf(ImageTarget target) => poses.TryGetValue(target, out var m) ? m : target.Pose.Matrix;

    private Matrix4x4 FollowPose(ImageTarget target, ScreenProjection screen)
    {
        var now = target.Pose.Matrix;
        if (cameraMotion?.Invoke() is { } moved) now *= moved;
        if (posesBefore.TryGetValue(target, out var before) && before != now)
        {
            float most = 0;
            foreach (var (x, y) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) })
            {
                var corner = new Vector3(x * target.Size.X, y * target.Size.Y, 0);
                most = MathF.Max(most, Vector2.Distance(screen.Point(Vector3.Transform(corner, before)), screen.Point(Vector3.Transform(corner, now))));
            }
            if (most < PoseSlackPixels) now = before;
        }
        poses[target] = now;
        return now;
    }

    // The progress each target's line is drawn at: it moves in the steps of the decorative motion (with the story's
    // pictures while it plays), not in between, where it would draw a frame of its own for a pixel's growth.
    private Dictionary<ImageTarget, float> progressShown = new(ReferenceEqualityComparer.Instance);
    private Dictionary<ImageTarget, float> progressBefore = new(ReferenceEqualityComparer.Instance);

    private float? FollowProgress(ImageTarget target, bool motionSteps)
    {
        if (target.ContentProgress is not { } now) return null;
        if (!motionSteps && progressBefore.TryGetValue(target, out var before)) now = before;
        progressShown[target] = now;
        return now;
    }

    private ReadOnlySpan<Vector3> ProgressCorners(ImageTarget target)
    {
        float w = target.Size.X;
        var line = ProgressLine.Of(target);
        corners[0] = OnLine(target, -w / 2, line.Y + line.Thick);
        corners[1] = OnLine(target, w / 2, line.Y + line.Thick);
        corners[2] = OnLine(target, -w / 2, line.Y - line.Thick);
        corners[3] = OnLine(target, w / 2, line.Y - line.Thick);
        return corners.AsSpan(0, 4);
    }

    /// <summary>
    /// The progress the line is drawn at: rounded down to the line's own pixels on screen, so that the played part
    /// grows a whole pixel at a time, and a frame in which it would grow by a fraction of one is not drawn again.
    /// </summary>
    private float ProgressInSteps(ImageTarget target, float progress, ScreenProjection screen)
    {
        var line = ProgressLine.Of(target);
        float length = Vector2.Distance(screen.Point(OnLine(target, line.Left, line.Y)), screen.Point(OnLine(target, line.Right, line.Y)));
        progress = Math.Clamp(progress, 0f, 1f);
        if (!float.IsFinite(length) || length < 1) return progress;
        return MathF.Floor(progress * length) / length;
    }

    public void Draw(DrawContext context)
    {
        TargetsDrawn = 0;
        if (!CollectSeen(context, out var camera)) { textures.EndFrame(); return; }

        if (dot.Id == 0)
        {
            var img = Raylib.GenImageGradientRadial(32, 32, 0.1f, RColor.White, new RColor(255, 255, 255, 0));
            dot = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(dot, TextureFilter.Bilinear);
        }

        var view = new Camera3D
        {
            Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY,
            FovY = Math.Clamp(camera!.FieldOfView, 1f, 179f), Projection = CameraProjection.Perspective,
        };
        notes.Clear();
        labels.Clear();
        signs.Clear();
        screen = new ScreenProjection(context.Width, context.Height, view.FovY);
        double now = context.Runtime.Clock.Time;
        BeginView(view, (float)context.Width / Math.Max(1, context.Height));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        try
        {
            foreach (var (target, depth) in seen) DrawTarget(target, depth, HeldAlpha(target, now));
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            textures.EndFrame();
        }
        foreach (var note in notes) DrawNote(context, screen, note.Text, note.Centre, note.Alpha);
        foreach (var (text, bounds, fade) in labels) DrawLabel(context, text, bounds, fade);
        foreach (var (sign, fade) in signs) DrawPauseSign(sign, fade);
    }

    private readonly List<(string Text, Rectangle Bounds, float Alpha)> labels = new();
    private readonly List<(Rectangle Bounds, float Alpha)> signs = new();

    /// <summary>
    /// Where a target's control lands on screen: the first shown surface under it that takes pointer hits (the
    /// story's button), of the renderers just collected for it; null when there is none.
    /// </summary>
    private Rectangle? ControlBounds(Matrix4x4 toTarget, Matrix4x4 pose, ScreenProjection screen)
    {
        MeshRenderer? first = null;
        int at = int.MaxValue;
        foreach (var (r, index) in renderers)
            if (index < at && r.GetComponent<Collider>() is { IsLive: true }) (first, at) = (r, index);
        return first == null ? null : screen.Bounds(MeshCorners(first.Shape, first.Transform.WorldMatrix * toTarget * pose));
    }

    // The sign of a story the viewer paused: a round dark badge with two bars, over the middle of the picture.
    private static Rectangle PauseSign(ImageTarget target, Matrix4x4 pose, ScreenProjection screen) =>
        screen.Square(Vector3.Transform(new Vector3(0, 0, -0.005f), pose), target.Size.Y * 0.11f);

    private static void DrawPauseSign(Rectangle sign, float fade)
    {
        var centre = new Vector2(sign.X + sign.Width / 2, sign.Y + sign.Height / 2);
        float r = sign.Width / 2;
        Raylib.DrawCircleV(centre, r, new RColor((byte)16, (byte)18, (byte)22, (byte)(190 * fade)));
        Raylib.DrawCircleLinesV(centre, r, new RColor((byte)243, (byte)217, (byte)164, (byte)(230 * fade)));
        var ink = new RColor((byte)244, (byte)239, (byte)230, (byte)(255 * fade));
        float barW = r * 0.22f, barH = r * 0.9f, gap = r * 0.18f;
        Raylib.DrawRectangleRec(new Rectangle(centre.X - gap - barW, centre.Y - barH / 2, barW, barH), ink);
        Raylib.DrawRectangleRec(new Rectangle(centre.X + gap, centre.Y - barH / 2, barW, barH), ink);
    }

    // The sizes a control's label is drawn at: steps, not every pixel size its control passes through as the visitor
    // walks, since the font is rasterised at each size the first time it is drawn at it (10 to 30 ms on the main
    // thread, a frame missed in the middle of a walk).
    private static readonly int[] LabelSizes = { 10, 12, 14, 17, 20, 24, 29, 34, 40 };

    /// <summary>The text size of a control's label on a control this many pixels high: the largest step that fits.</summary>
    internal static int LabelSize(float controlHeight)
    {
        float wanted = controlHeight * 0.62f;
        int size = LabelSizes[0];
        foreach (int step in LabelSizes)
            if (step <= wanted) size = step;
        return size;
    }

    // The control's label, centred on it, as large as its height allows.
    private static void DrawLabel(DrawContext context, string text, Rectangle bounds, float fade)
    {
        int size = LabelSize(bounds.Height);
        var extent = context.Fonts.Measure(text, size);
        var font = context.Fonts.Get(size);
        var at = new Vector2(MathF.Round(bounds.X + (bounds.Width - extent.X) / 2), MathF.Round(bounds.Y + (bounds.Height - extent.Y) / 2));
        Raylib.DrawTextEx(font, text, at, size, 0, new RColor((byte)244, (byte)239, (byte)230, (byte)(255 * fade)));
    }

    // Raylib's 3D mode, but at the screen's aspect: Raylib takes the aspect of the framebuffer, which is the window's
    // also while the screen is placed in a window of another shape.
    private static void BeginView(Camera3D view, float aspect)
    {
        const double near = 0.01, far = 1000;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = near * Math.Tan(view.FovY * 0.5 * Math.PI / 180), right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(view.Position, view.Target, view.Up));
        Rlgl.EnableDepthTest();
    }

    // A story's progress: a thin line along the bottom of the picture, its played part lit.
    private void DrawProgress(ImageTarget target, float progress, float fade)
    {
        var line = ProgressLine.Of(target);
        float y = line.Y, thick = line.Thick;
        void Bar(float x0, float x1, RColor c)
        {
            Vector3 P(float x, float yy) => OnLine(target, x, yy);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); Vertex(P(x0, y + thick / 2));
            Rlgl.TexCoord2f(0, 1); Vertex(P(x0, y - thick / 2));
            Rlgl.TexCoord2f(1, 1); Vertex(P(x1, y - thick / 2));
            Rlgl.TexCoord2f(1, 0); Vertex(P(x1, y + thick / 2));
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Bar(line.Left, line.Right, new RColor((byte)0, (byte)0, (byte)0, (byte)(110 * fade)));
        float end = line.End(ProgressInSteps(target, progress, screen));
        if (end > line.Left) Bar(line.Left, end, new RColor((byte)255, (byte)255, (byte)255, (byte)(220 * fade)));
    }

    // A note over the picture (a story's end card): a dark card with the text, centred on the picture's middle.
    private static void DrawNote(DrawContext context, ScreenProjection screen, string text, Vector3 centre, float fade)
    {
        var box = NoteBox(context, screen, text, centre, out var lines, out int size);
        var font = context.Fonts.Get(size);
        Raylib.DrawRectangleRounded(box, 0.2f, 8, new RColor((byte)16, (byte)18, (byte)22, (byte)(215 * fade)));
        float y = box.Y + size * 0.6f, middle = box.X + box.Width / 2;
        for (int i = 0; i < lines.Length; i++)
        {
            var color = i == 0 ? new RColor((byte)243, (byte)217, (byte)164, (byte)(255 * fade)) : new RColor((byte)235, (byte)235, (byte)235, (byte)(255 * fade));
            var extent = context.Fonts.Measure(lines[i], size);
            Raylib.DrawTextEx(font, lines[i], new Vector2(middle - extent.X / 2, y), size, 0, color);
            y += extent.Y;
        }
    }

    // Where a note's card lands: centred on the picture's middle, sized to its lines.
    private static Rectangle NoteBox(DrawContext context, ScreenProjection screen, string text, Vector3 centre, out string[] lines, out int size)
    {
        var at = screen.Point(centre);
        size = (int)Math.Clamp(context.Height / 34f, 14, 40);
        lines = text.Split(" — ", 2, StringSplitOptions.None);
        if (lines.Length == 2 && lines[1].Length > 0) lines[1] = char.ToUpperInvariant(lines[1][0]) + lines[1][1..];
        float widest = 0, height = 0;
        foreach (var l in lines)
        {
            var e = context.Fonts.Measure(l, size);
            widest = MathF.Max(widest, e.X);
            height += e.Y;
        }
        float width = widest + size * 1.6f;
        height += size * 1.2f;
        return new Rectangle(at.X - width / 2, at.Y - height / 2, width, height);
    }

    /// <summary>
    /// How much of a target's content shows: all of it while the picture is followed; while its pose is only held
    /// (the camera may be moving on) it fades out, so it never stays pinned to the screen away from its picture.
    /// </summary>
    public static float HeldAlpha(ImageTarget target, double now)
    {
        if (!target.Status.IsFound()) return 0f;
        if (!target.PoseHeld) return 1f;
        return Math.Clamp(1f - (float)((now - target.HeldSince) / HeldFadeSeconds), 0f, 1f);
    }

    private float alpha = 1f;

    private void DrawTarget(ImageTarget target, float depth, float fade)
    {
        alpha = fade;
        if (!Matrix4x4.Invert(target.Transform.WorldMatrix, out var toTarget)) return;
        var pose = PoseOf(target);

        CollectRenderers(target);
        foreach (var (r, _) in renderers)
            DrawMesh(r, r.Transform.WorldMatrix * toTarget * pose);

        foreach (var ps in target.Owner.GetComponentsInChildren<ParticleSystem>())
            if (ps.IsActiveAndEnabled && ps.ParticleCount > 0) DrawParticles(ps, ps.Transform.WorldMatrix * toTarget * pose);

        if (progressShown.TryGetValue(target, out var progress)) DrawProgress(target, progress, fade);
        if (!string.IsNullOrEmpty(target.ContentNote))
            notes.Add((target.ContentNote!, Vector3.Transform(Vector3.Zero, pose), target.Size.Y, fade));
        if (!string.IsNullOrEmpty(target.ContentControl) && ControlBounds(toTarget, pose, screen) is { } control)
            labels.Add((target.ContentControl!, control, fade));
        if (target.ContentPaused) signs.Add((PauseSign(target, pose, screen), fade));

        TargetsDrawn++;
        if (renderers.Count > 0 && announced.Add(target.TargetName))
            target.Log.Info($"AR content of target '{target.TargetName}' shown at {depth:0.00} m ({renderers.Count} surfaces)");
    }

    // Camera space (+x right) to the 3D view's space, whose camera sees +x on the left.
    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(-p.X, p.Y, p.Z);

    private static RColor ToColor(Tolvane.Engine.Core.Color c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * alpha * 255), 0, 255));

    private Texture2D? TextureOf(Material material, Tolvane.Engine.Logging.Log log)
    {
        var t = material.Texture;
        if (t == null && !string.IsNullOrEmpty(material.TexturePath)) t = textures.Image(contentFolder, material.TexturePath, log);
        return t == null ? null : textures.Get(t);
    }

    // How the frame being drawn projects to the screen.
    private ScreenProjection screen;

    // A video picture shown in full on a quad: drawn without blending, it covers what is behind it.
    private bool DrawnOpaque(MeshRenderer r, float fade) =>
        r.Shape == MeshShape.Quad && r.Material.Texture is { } t && videoPictures.Contains(t) && ToColor(r.Material.Color, fade).A == 255;

    private void DrawMesh(MeshRenderer r, Matrix4x4 model)
    {
        var material = r.Material;
        var color = ToColor(material.Color, alpha);
        if (color.A == 0) return;
        var texture = TextureOf(material, r.Log);
        // A video surface whose first picture has not arrived yet stays dark rather than flashing white.
        if (texture == null && material.Texture != null) color = new RColor((byte)0, (byte)0, (byte)0, color.A);
        if (DrawnOpaque(r, alpha))
        {
            // A video picture shown in full covers what is behind it: drawn without blending, which saves software
            // GL reading back every pixel it covers.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Face(model, texture, color, Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else if (r.Shape == MeshShape.Quad) Face(model, texture, color, Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        else
        {
            var h = 0.5f;
            Face(model, texture, color, new Vector3(0, 0, -h), Vector3.UnitX, Vector3.UnitY);
            Face(model, texture, color, new Vector3(0, 0, h), -Vector3.UnitX, Vector3.UnitY);
            Face(model, texture, color, new Vector3(-h, 0, 0), -Vector3.UnitZ, Vector3.UnitY);
            Face(model, texture, color, new Vector3(h, 0, 0), Vector3.UnitZ, Vector3.UnitY);
            Face(model, texture, color, new Vector3(0, h, 0), Vector3.UnitX, Vector3.UnitZ);
            Face(model, texture, color, new Vector3(0, -h, 0), Vector3.UnitX, -Vector3.UnitZ);
        }
    }

    // A unit square around centre, spanned by right and up (local space), its texture's top row at the top.
    private static void Face(Matrix4x4 model, Texture2D? texture, RColor color, Vector3 centre, Vector3 right, Vector3 up)
    {
        Vector3 P(float x, float y) => Vector3.Transform(centre + right * x + up * y, model);
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0, 0); Vertex(P(-0.5f, 0.5f));
        Rlgl.TexCoord2f(0, 1); Vertex(P(-0.5f, -0.5f));
        Rlgl.TexCoord2f(1, 1); Vertex(P(0.5f, -0.5f));
        Rlgl.TexCoord2f(1, 0); Vertex(P(0.5f, 0.5f));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(ParticleSystem ps, Matrix4x4 model)
    {
        float half = Math.Max(ps.Size, 0.001f) / 2;
        var screen = this.screen;
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var p in ps.Particles)
        {
            var c = Vector3.Transform(p.Position, model);
            if (c.Z <= NearDepth) continue;
            float life = p.Lifetime > 0 ? p.Age / p.Lifetime : 1f;
            float fade = Math.Clamp(Math.Min(p.Age * 8f, 1f - life), 0f, 1f);
            var color = ToColor(ps.Color, fade * alpha);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            // Facing the camera: the square spans camera x and y.
            Rlgl.TexCoord2f(0, 0); Vertex(c + new Vector3(-half, half, 0));
            Rlgl.TexCoord2f(0, 1); Vertex(c + new Vector3(-half, -half, 0));
            Rlgl.TexCoord2f(1, 1); Vertex(c + new Vector3(half, -half, 0));
            Rlgl.TexCoord2f(1, 0); Vertex(c + new Vector3(half, half, 0));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        textures.Dispose();
        if (dot.Id != 0) Raylib.UnloadTexture(dot);
        dot = default;
    }
}
