using Tolvane.Engine.Core;

namespace Tolvane.Desktop.Drawing;

/// <summary>What a layer gets to draw one frame with.</summary>
public sealed class DrawContext
{
    public DrawContext(Runtime runtime, FontLibrary fonts, LetterboxFrame? frame = null) { Runtime = runtime; Fonts = fonts; Frame = frame; }

    public Runtime Runtime { get; }
    public FontLibrary Fonts { get; }
    /// <summary>How the screen is placed in the window this frame (null: drawn straight, the window the screen's size).</summary>
    public LetterboxFrame? Frame { get; }

    /// <summary>Before a layer renders into a target of its own: the screen's placing is left off.</summary>
    public void LeaveTarget() => Frame?.Suspend();

    /// <summary>Points the drawing back at this frame after a layer rendered into a target of its own.</summary>
    public void RestoreTarget() => Frame?.Resume();

    /// <summary>Cuts what follows to a rectangle of the screen (screen pixels, top-left origin).</summary>
    public void Clip(int x, int y, int width, int height)
    {
        if (Frame != null) Frame.Clip(x, y, width, height);
        else Raylib_cs.Raylib.BeginScissorMode(x, y, width, height);
    }

    public void EndClip()
    {
        if (Frame != null) Frame.EndClip();
        else Raylib_cs.Raylib.EndScissorMode();
    }
    /// <summary>Screen size in pixels this frame (the window shows it, letterboxed when their shapes differ).</summary>
    public int Width => Runtime.Screen.Width;
    public int Height => Runtime.Screen.Height;
}
