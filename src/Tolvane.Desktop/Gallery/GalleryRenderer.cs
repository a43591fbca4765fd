using System.Numerics;
using Raylib_cs;
using Tolvane.Engine.Resources;
using Color = Raylib_cs.Color;

namespace Tolvane.Desktop.Gallery;

/// <summary>
/// Draws the gallery room with Raylib into an off-screen render texture (a camera picture, at the camera's own
/// resolution): walls, floor, ceiling, and every target picture in a frame on its wall. Main thread only (GL).
/// </summary>
public sealed class GalleryRenderer : IDisposable
{
    private readonly List<(HungPicture Picture, Texture2D Texture)> pictures = new();
    private Texture2D floor;

    /// <summary>
    /// Reads the pictures' files into memory with their smaller levels (no GL, so any thread may): decoding them and
    /// making their levels is most of what building the renderer costs, and done ahead it keeps the first camera
    /// picture from holding up a frame.
    /// </summary>
    public static List<(HungPicture Picture, string File, Image? Pixels)> ReadPictures(string? contentFolder)
    {
        string folder = contentFolder != null ? Path.Combine(contentFolder, Tolvane.Vision.TargetLibrary.ImageFolder) : "";
        var read = new List<(HungPicture, string, Image?)>();
        foreach (var p in GalleryLayout.For(contentFolder ?? ContentFolder.Locate()))
        {
            string file = Path.Combine(folder, p.Name + ".png");
            if (!File.Exists(file)) { read.Add((p, file, null)); continue; }
            var image = Raylib.LoadImage(file);
            // Levels keep pictures seen from afar from shimmering (and the tracker from seeing aliasing).
            read.Add((p, file, image.Width > 0 && image.Height > 0 ? Drawing.ImageLevels.WithLevels(image) : null));
        }
        return read;
    }

    /// <summary>Lets go of pictures read and never handed to a renderer.</summary>
    public static void Release(List<(HungPicture Picture, string File, Image? Pixels)> read)
    {
        foreach (var (_, _, pixels) in read)
            if (pixels is { } image) Raylib.UnloadImage(image);
        read.Clear();
    }

    /// <summary>
    /// Makes one picture's texture on the GL thread from its pixels read ahead (which it lets go of); null, with a
    /// warning, when the picture is missing or cannot be loaded.
    /// </summary>
    public static Texture2D? Upload(string file, Image? pixels, Tolvane.Engine.Logging.Log log)
    {
        if (pixels == null && !File.Exists(file)) { log.Warning($"Gallery picture {file} is missing; its place stays empty"); return null; }
        var tex = pixels is { } image ? Raylib.LoadTextureFromImage(image) : default;
        if (pixels is { } loaded) Raylib.UnloadImage(loaded);
        if (tex.Id == 0) { log.Warning($"Gallery picture {file} cannot be loaded"); return null; }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>
    /// Builds the room's textures on the GL thread, from pictures read ahead when given (and then owned), after the
    /// ones already made from them (<paramref name="uploaded"/>, then owned too).
    /// </summary>
    public GalleryRenderer(string? contentFolder, List<(HungPicture Picture, string File, Image? Pixels)>? readAhead = null,
                           IEnumerable<(HungPicture Picture, Texture2D Texture)>? uploaded = null, Tolvane.Engine.Logging.Log? log = null)
    {
        if (uploaded != null) pictures.AddRange(uploaded);
        var read = readAhead ?? (uploaded == null ? ReadPictures(contentFolder) : new());
        foreach (var (p, file, pixels) in read)
            if (Upload(file, pixels, log ?? Tolvane.Engine.Logging.Log.Detached) is { } tex) pictures.Add((p, tex));
        read.Clear();
        // The floor's levels are made on the CPU too: software GL makes them by rendering, which first compiles a
        // shader of its own for it (a tenth of a second, in the frame the camera comes on).
        var check = Drawing.ImageLevels.WithLevels(
            Raylib.GenImageChecked(256, 256, 64, 64, new Color(150, 132, 110, 255), new Color(126, 108, 88, 255)));
        floor = Raylib.LoadTextureFromImage(check);
        Raylib.UnloadImage(check);
        Raylib.SetTextureFilter(floor, TextureFilter.Trilinear);
    }

    public int PictureCount => pictures.Count;

    /// <summary>A render texture to draw views into; its rows are stored bottom-up, as every render texture's.</summary>
    public static RenderTexture2D CreateView(int width, int height)
    {
        var view = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        Raylib.SetTextureFilter(view.Texture, TextureFilter.Bilinear);
        return view;
    }

    /// <summary>
    /// <paramref name="count"/> render textures to draw views into, sharing one depth buffer: a view is drawn into one
    /// of them at a time, its depth cleared first, so one buffer serves them all (a depth buffer of the picture's size
    /// less for each of the others). Their rows are stored bottom-up. Each is let go of with Raylib.UnloadRenderTexture,
    /// all of them together (the first takes the shared depth buffer with it).
    /// </summary>
    public static RenderTexture2D[] CreateViews(int count, int width, int height, Tolvane.Engine.Logging.Log log)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        uint depth = Rlgl.LoadTextureDepth(width, height, true);
        var views = new RenderTexture2D[count];
        for (int i = 0; i < count; i++)
        {
            if (Drawing.RenderTargets.Assemble(width, height, depth) is not { } view)
            {
                // A GL that will not share the buffer this way: each view gets its own, as Raylib makes them.
                log.Warning("Gallery views cannot share a depth buffer; each gets its own");
                for (int j = 0; j < i; j++) Raylib.UnloadRenderTexture(views[j]);
                return Enumerable.Range(0, count).Select(_ => CreateView(width, height)).ToArray();
            }
            views[i] = view;
            Raylib.SetTextureFilter(views[i].Texture, TextureFilter.Bilinear);
        }
        return views;
    }

    /// <summary>Renders the room into <paramref name="view"/> as seen from the walker with the given vertical field of view.</summary>
    public void Render(RenderTexture2D view, GalleryWalker walker, float verticalFov)
    {
        var camera = new Camera3D(walker.Position, walker.Position + walker.Forward, Vector3.UnitY, verticalFov, CameraProjection.Perspective);
        Raylib.BeginTextureMode(view);
        Raylib.ClearBackground(new Color(40, 40, 46, 255));
        Raylib.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        DrawRoom();
        foreach (var (p, tex) in pictures) DrawPicture(p, tex);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void DrawRoom()
    {
        const float w = GalleryLayout.HalfWidth, d = GalleryLayout.HalfDepth, h = GalleryLayout.WallHeight, t = 0.1f;
        // Each wall its own shade, so the room's corners read even without lighting.
        Raylib.DrawCube(new Vector3(0, h / 2, -d - t / 2), 2 * w + 2 * t, h, t, new Color(214, 206, 190, 255));
        Raylib.DrawCube(new Vector3(0, h / 2, d + t / 2), 2 * w + 2 * t, h, t, new Color(196, 188, 172, 255));
        Raylib.DrawCube(new Vector3(w + t / 2, h / 2, 0), t, h, 2 * d, new Color(184, 178, 164, 255));
        Raylib.DrawCube(new Vector3(-w - t / 2, h / 2, 0), t, h, 2 * d, new Color(204, 197, 182, 255));
        Raylib.DrawCube(new Vector3(0, h + t / 2, 0), 2 * w, t, 2 * d, new Color(236, 234, 228, 255));
        // Skirting boards.
        var skirt = new Color(90, 70, 55, 255);
        Raylib.DrawCube(new Vector3(0, 0.06f, -d + 0.01f), 2 * w, 0.12f, 0.03f, skirt);
        Raylib.DrawCube(new Vector3(0, 0.06f, d - 0.01f), 2 * w, 0.12f, 0.03f, skirt);
        Raylib.DrawCube(new Vector3(w - 0.01f, 0.06f, 0), 0.03f, 0.12f, 2 * d, skirt);
        Raylib.DrawCube(new Vector3(-w + 0.01f, 0.06f, 0), 0.03f, 0.12f, 2 * d, skirt);
        // Floor: tiles, repeated over the whole room.
        Rlgl.SetTexture(floor.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        float rx = w, rz = d;
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-w, 0, -d);
        Rlgl.TexCoord2f(0, rz); Rlgl.Vertex3f(-w, 0, d);
        Rlgl.TexCoord2f(rx, rz); Rlgl.Vertex3f(w, 0, d);
        Rlgl.TexCoord2f(rx, 0); Rlgl.Vertex3f(w, 0, -d);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawPicture(HungPicture p, Texture2D tex)
    {
        var size = GalleryLayout.PictureSize;
        var right = Vector3.Cross(Vector3.UnitY, p.Facing);
        var up = Vector3.UnitY;
        // A dark frame just behind the picture.
        var frame = p.Centre - p.Facing * 0.012f;
        var extent = right * (size.X + 0.1f) + up * (size.Y + 0.1f) + p.Facing * 0.02f;
        Raylib.DrawCubeV(frame, Vector3.Abs(extent), new Color(52, 38, 28, 255));

        var tl = p.Centre - right * size.X / 2 + up * size.Y / 2;
        var tr = p.Centre + right * size.X / 2 + up * size.Y / 2;
        var br = p.Centre + right * size.X / 2 - up * size.Y / 2;
        var bl = p.Centre - right * size.X / 2 - up * size.Y / 2;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var (_, tex) in pictures) Raylib.UnloadTexture(tex);
        pictures.Clear();
        Raylib.UnloadTexture(floor);
    }
}
