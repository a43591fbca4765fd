using Raylib_cs;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// Clears the frame being drawn: colour, depth and stencil together. Raylib's own clear leaves the stencil out,
/// and software GL (llvmpipe) then has to keep the stencil bits of a packed depth-stencil buffer pixel by pixel,
/// a read-modify-write over the whole window every frame; clearing all three is a plain fill.
/// </summary>
public static class FrameClear
{
    private static bool direct = OperatingSystem.IsLinux();

    public static void To(Color color)
    {
        if (direct)
        {
            try
            {
                Rlgl.ClearColor(color.R, color.G, color.B, color.A);
                GlNative.Clear(GlNative.ColorBufferBit | GlNative.DepthBufferBit | GlNative.StencilBufferBit);
                return;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { direct = false; }
        }
        Raylib.ClearBackground(color);
    }

    /// <summary>
    /// Clears only the colour: for a part of a frame, where nothing that follows tests depth or stencil (the 3D
    /// content is drawn back to front without them), and software GL would otherwise write them pixel by pixel.
    /// </summary>
    public static void ColourOnly(Color color)
    {
        if (direct)
        {
            try
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ClearColor(color.R, color.G, color.B, color.A);
                GlNative.Clear(GlNative.ColorBufferBit);
                return;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { direct = false; }
        }
        Raylib.ClearBackground(color);
    }

}
