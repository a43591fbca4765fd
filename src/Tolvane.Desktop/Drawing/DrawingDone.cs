using Raylib_cs;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// Waits until the GL has drawn everything asked of it. Software GL rasterises on its own threads and would finish
/// the frame inside the swap, after the wait for the frame's time: a frame that took longer to draw would then
/// reach the screen later than the others. Finished before the wait, every swap only shows a finished picture.
/// Main thread only (GL).
/// </summary>
public static class DrawingDone
{
    private static bool available = OperatingSystem.IsLinux();

    public static void Wait()
    {
        Rlgl.DrawRenderBatchActive();
        if (!available) return;
        try { GlNative.Finish(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { available = false; }
    }
}
