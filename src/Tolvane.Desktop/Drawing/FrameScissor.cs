using Raylib_cs;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// The scissor of the frame being drawn: while only the damaged part of a frame is drawn, everything is cut to it,
/// and a layer's own clipping (a scroll view) is cut to it too. Layers clip through <see cref="Clip"/> and
/// <see cref="EndClip"/> instead of Raylib's scissor mode, which would switch the frame's scissor off; drawing into a
/// render target of its own goes through <see cref="Suspend"/>. Main thread only (GL). Screen pixels, top-left origin.
/// </summary>
public static class FrameScissor
{
    private static (int X, int Y, int W, int H)? frame;
    private static (int X, int Y, int W, int H)? clip;
    private static int targetHeight;

    /// <summary>The part of the frame being drawn, or null while the whole frame is.</summary>
    public static (int X, int Y, int W, int H)? Frame => frame;

    /// <summary>Cuts the frame's drawing to the rectangle (null: the whole frame), in a target <paramref name="height"/> pixels high.</summary>
    public static void BeginFrame((int X, int Y, int W, int H)? rect, int height)
    {
        frame = rect;
        clip = null;
        targetHeight = height;
        Apply();
    }

    public static void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        frame = null;
        clip = null;
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Whether anything drawn inside the rectangle can show in the part of the frame being drawn (always while the
    /// whole frame is): drawing that cannot is left out, so a frame drawn in parts does not redo all its work per part.
    /// </summary>
    public static bool Touches(Rectangle r)
    {
        if (frame is not { } f) return true;
        if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Width) || !float.IsFinite(r.Height)) return true;
        return r.X - 4 < f.X + f.W && r.X + r.Width + 4 > f.X && r.Y - 4 < f.Y + f.H && r.Y + r.Height + 4 > f.Y;
    }

    /// <summary>Clips what follows to the rectangle, within the frame's part being drawn.</summary>
    public static void Clip(int x, int y, int width, int height)
    {
        clip = (x, y, width, height);
        Apply();
    }

    public static void EndClip()
    {
        clip = null;
        Apply();
    }

    /// <summary>Switches the scissor off for drawing into another render target; the returned scope puts it back.</summary>
    public static Scope Suspend()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        return new Scope();
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose() => Apply();
    }

    private static void Apply()
    {
        Rlgl.DrawRenderBatchActive();
        (int X, int Y, int W, int H)? r = frame;
        if (clip is { } c) r = r is { } f ? Intersect(f, c) : c;
        if (r is not { } s) { Rlgl.DisableScissorTest(); return; }
        Rlgl.EnableScissorTest();
        // GL counts rows from the bottom.
        Rlgl.Scissor(s.X, targetHeight - (s.Y + s.H), Math.Max(0, s.W), Math.Max(0, s.H));
    }

    private static (int, int, int, int) Intersect((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.W, b.X + b.W), y1 = Math.Min(a.Y + a.H, b.Y + b.H);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
