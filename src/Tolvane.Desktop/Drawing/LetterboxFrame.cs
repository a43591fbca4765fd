using Raylib_cs;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// Shows the device's screen in a window of another shape (resized by the viewer, fullscreen): the frame is drawn
/// straight into the window at the screen's aspect, scaled to the largest size that fits and centred, with black
/// bars beside or above it; the drawing keeps the screen's own pixel coordinates (a viewport, a projection and a
/// scissor do the placing), and the mouse is mapped back into the screen's pixels. While the window has the
/// screen's size nothing of this is needed. Main thread only (GL).
/// </summary>
public sealed class LetterboxFrame : IDisposable
{
    private bool active;
    private int screenWidth, screenHeight, windowWidth, windowHeight;

    /// <summary>The screen is placed in a window of another size this frame.</summary>
    public bool Active => active;

    /// <summary>Where the screen lands in the window, in window pixels.</summary>
    public Rectangle Placement { get; private set; }

    /// <summary>Where a screen of this size lands in a window of that size: as large as fits, centred, in whole pixels.</summary>
    public static Rectangle Place(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        float s = Math.Min((float)windowWidth / Math.Max(1, screenWidth), (float)windowHeight / Math.Max(1, screenHeight));
        float w = MathF.Round(screenWidth * s), h = MathF.Round(screenHeight * s);
        return new Rectangle(MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), w, h);
    }

    /// <summary>
    /// Places the screen in the window for this frame (every frame, drawn or not), and maps the mouse from window
    /// pixels to the screen's.
    /// </summary>
    public void Arrange(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        (this.screenWidth, this.screenHeight, this.windowWidth, this.windowHeight) = (screenWidth, screenHeight, windowWidth, windowHeight);
        active = screenWidth != windowWidth || screenHeight != windowHeight;
        var place = active ? Place(screenWidth, screenHeight, windowWidth, windowHeight) : new Rectangle(0, 0, windowWidth, windowHeight);
        Placement = place;
        // The window's input, read at the swap, is in window pixels; the application wants its screen's.
        float scale = active ? screenWidth / place.Width : 1f;
        Raylib.SetMouseOffset(-(int)place.X, -(int)place.Y);
        Raylib.SetMouseScale(scale, scale);
    }

    /// <summary>Starts drawing a frame placed with <see cref="Arrange"/>: the window cleared, the drawing pointed at the screen's place.</summary>
    public void Begin()
    {
        Raylib.BeginDrawing();
        FrameClear.To(Color.Black);
        Resume();
    }

    /// <summary>Points the drawing back at the screen's place after a pass of its own into another render target.</summary>
    public void Resume()
    {
        if (!active) return;
        Rlgl.DrawRenderBatchActive();
        var (x, y, w, h) = Gl(Placement);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, screenWidth, screenHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
    }

    /// <summary>Leaves a pass into another render target free of the screen's scissor.</summary>
    public void Suspend()
    {
        if (!active) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Cuts what follows to a rectangle of the screen (screen pixels, top-left origin).</summary>
    public void Clip(int x, int y, int width, int height)
    {
        if (!active) { Raylib.BeginScissorMode(x, y, width, height); return; }
        Rlgl.DrawRenderBatchActive();
        float s = Placement.Width / screenWidth;
        var r = Raylib.GetCollisionRec(new Rectangle(Placement.X + x * s, Placement.Y + y * s, width * s, height * s), Placement);
        var (gx, gy, gw, gh) = Gl(r);
        Rlgl.Scissor(gx, gy, gw, gh);
    }

    public void EndClip()
    {
        if (!active) { Raylib.EndScissorMode(); return; }
        Rlgl.DrawRenderBatchActive();
        var (x, y, w, h) = Gl(Placement);
        Rlgl.Scissor(x, y, w, h);
    }

    /// <summary>Where the screen lands in the framebuffer being drawn, in GL's pixels (rows from the bottom): x0, y0, x1, y1.</summary>
    public (int X0, int Y0, int X1, int Y1) Destination
    {
        get
        {
            if (!active) return (0, 0, screenWidth, screenHeight);
            var (x, y, w, h) = Gl(Placement);
            return (x, y, x + w, y + h);
        }
    }

    /// <summary>Ends the frame's placing: the window's own viewport and projection for whatever is drawn next.</summary>
    public void Present()
    {
        if (!active) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, windowWidth, windowHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, windowWidth, windowHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // A rectangle of window pixels (top-left origin) as GL's, whose rows count from the bottom.
    private (int X, int Y, int W, int H) Gl(Rectangle r)
    {
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        return (x, windowHeight - (y + h), Math.Max(0, w), Math.Max(0, h));
    }

    public void Dispose() { }
}
