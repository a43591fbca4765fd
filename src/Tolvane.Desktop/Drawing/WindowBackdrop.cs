using System.Numerics;
using Raylib_cs;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// A picture at the back of the frame, scaled to the frame's full size. It is scaled into a render target of the
/// frame's size only when the picture changes, and copied into each frame with a framebuffer blit. The target is kept
/// in the window's pixel layout (blue first) and upside down, and blitted flipped: software GL (Mesa's llvmpipe) keeps
/// a window's rows top-down and a texture's bottom-up, so a flipped blit between them is, to it, a plain copy of
/// rows of the same layout, where an unflipped one, or one between layouts, runs a shader over every pixel (measured:
/// some 7 ms a 1280x960 frame on two threads, half the cost of a story's frame).
/// Main thread only (GL). Where the GL has no blit it draws the picture scaled into the frame as before.
/// </summary>
public sealed unsafe class WindowBackdrop : IDisposable
{
    private RenderTexture2D scaled;
    private (uint Texture, long Version, int Width, int Height)? holds;

    /// <summary>Times the picture was scaled into the backdrop (for tests and the log).</summary>
    public long Scalings { get; private set; }

    /// <summary>
    /// Draws <paramref name="picture"/> (a render texture's, rows bottom-up) over the whole frame, without
    /// blending. <paramref name="version"/> tells a new picture in the same texture from the one scaled last.
    /// </summary>
    public void Draw(DrawContext context, Texture2D picture, long version)
    {
        // Scaled once, to where the screen lands in the window (larger or smaller than the screen when it is placed in
        // a window of another size), so that the copy into each frame is pixel for pixel.
        var (x0, y0, x1, y1) = context.Frame?.Destination ?? (0, 0, context.Width, context.Height);
        int w = Math.Max(1, x1 - x0), h = Math.Max(1, y1 - y0);
        Rlgl.DrawRenderBatchActive();
        if (!Gl.Available || ScaleEveryFrame)
        {
            DrawScaled(picture, Math.Max(1, context.Width), Math.Max(1, context.Height));
            return;
        }
        if (scaled.Id == 0 || scaled.Texture.Width != w || scaled.Texture.Height != h)
        {
            if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
            scaled = ColorOnlyTarget(w, h);
            holds = null;
        }
        if (holds != (picture.Id, version, w, h))
        {
            context.LeaveTarget();
            Raylib.BeginTextureMode(scaled);
            DrawScaled(picture, w, h, upsideDown: true);
            Raylib.EndTextureMode();
            context.RestoreTarget();
            holds = (picture.Id, version, w, h);
            Scalings++;
        }
        int drawFramebuffer;
        GlNative.GetIntegerv(DrawFramebufferBinding, &drawFramebuffer);
        Gl.BindFramebuffer(ReadFramebuffer, scaled.Id);
        // The blit fills exactly the screen's place, which is all the scissor of a placed screen would let through;
        // a blit under a scissor is drawn through a shader.
        bool scissored = GlNative.IsEnabled(ScissorTest);
        if (scissored) Rlgl.DisableScissorTest();
        Gl.BlitFramebuffer(0, h, w, 0, x0, y0, x0 + w, y0 + h, GlNative.ColorBufferBit, Nearest);
        if (scissored) Rlgl.EnableScissorTest();
        Gl.BindFramebuffer(ReadFramebuffer, (uint)drawFramebuffer);
    }

    // The backdrop is drawn flat, so its target needs no depth buffer (a whole frame's worth of memory less, with
    // software GL). Where the GL will not take a target without one, it is made as Raylib makes every target.
    private static RenderTexture2D ColorOnlyTarget(int w, int h) => RenderTargets.Assemble(w, h, windowLayout: true) ?? Raylib.LoadRenderTexture(w, h);

    // The picture is opaque and at the back: drawn without blending, which saves software GL reading the target back.
    private static void DrawScaled(Texture2D picture, int w, int h, bool upsideDown = false)
    {
        Rlgl.DisableColorBlend();
        // A render texture's rows are stored bottom-up: a negative source height draws it the right way round (and
        // a positive one upside down).
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, upsideDown ? picture.Height : -picture.Height), new Rectangle(0, 0, w, h),
                              Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (scaled.Id != 0) Raylib.UnloadRenderTexture(scaled);
        scaled = default;
        holds = null;
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebufferBinding = 0x8CA6, Nearest = 0x2600, ScissorTest = 0x0C11;

    // The two GL entry points Raylib does not offer, looked up for the current context.
    private static class Gl
    {
        public static readonly delegate* unmanaged<uint, uint, void> BindFramebuffer;
        public static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
        public static readonly bool Available;

        static Gl()
        {
            try
            {
                BindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlNative.GetProcAddress("glBindFramebuffer");
                BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlNative.GetProcAddress("glBlitFramebuffer");
                Available = BindFramebuffer != null && BlitFramebuffer != null;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { Available = false; }
        }
    }

    /// <summary>Scale the picture into every frame instead of once (to compare the two; --scale-backdrop).</summary>
    public bool ScaleEveryFrame { get; init; }
}
