using System.Numerics;
using Raylib_cs;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// Shows the device's screen in a window of another shape: the frame is drawn off-screen at the screen's size and
/// then scaled into the window at the screen's aspect, with black bars beside or above it; the mouse is mapped back
/// into the screen's pixels. While the window has the screen's size the frame goes straight to the window.
/// </summary>
public sealed class LetterboxFrame : IDisposable
{
    private RenderTexture2D target;
    private bool active;

    /// <summary>The frame is being drawn off-screen this frame.</summary>
    public bool Active => active;

    /// <summary>Where the screen lands in the window, in window pixels.</summary>
    public Rectangle Placement { get; private set; }

    /// <summary>Where a screen of this size lands in a window of that size: as large as fits, centred.</summary>
    public static Rectangle Place(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        float s = Math.Min((float)windowWidth / Math.Max(1, screenWidth), (float)windowHeight / Math.Max(1, screenHeight));
        float w = screenWidth * s, h = screenHeight * s;
        return new Rectangle(MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), w, h);
    }

    /// <summary>
    /// Places the screen in the window for this frame (every frame, drawn or not): off-screen when the window's size
    /// differs from the screen's, and the mouse mapped from window pixels to the screen's.
    /// </summary>
    public void Arrange(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        active = screenWidth != windowWidth || screenHeight != windowHeight;
        var place = active ? Place(screenWidth, screenHeight, windowWidth, windowHeight) : new Rectangle(0, 0, windowWidth, windowHeight);
        Placement = place;
        // The window's input, read at the swap, is in window pixels; the application wants its screen's.
        float scale = active ? screenWidth / place.Width : 1f;
        Raylib.SetMouseOffset(-(int)place.X, -(int)place.Y);
        Raylib.SetMouseScale(scale, scale);
    }

    /// <summary>Starts drawing a frame placed with <see cref="Arrange"/>.</summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        if (!active)
        {
            Raylib.BeginDrawing();
            return;
        }
        if (target.Id == 0 || target.Texture.Width != screenWidth || target.Texture.Height != screenHeight)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(screenWidth, screenHeight);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
    }

    /// <summary>Points the drawing back at the frame after a pass of its own into another render target.</summary>
    public void Resume()
    {
        if (active) Raylib.BeginTextureMode(target);
    }

    /// <summary>Puts the off-screen frame into the window, between black bars (nothing to do when drawn straight).</summary>
    public void Present()
    {
        if (!active) return;
        Raylib.EndTextureMode();
        FrameClear.To(Color.Black);
        var tex = target.Texture;
        // A render texture's rows are stored bottom-up: a negative source height draws it upright.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Placement, Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
