using System.Runtime.InteropServices;
using Tolvane.Engine.Logging;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// Whether frames are drawn only where they changed. That needs a back buffer that still holds the last frame after
/// the swap: Mesa's software GL (llvmpipe, softpipe) copies its back buffer to the window and keeps it, and it is
/// also where drawing every pixel of every frame costs the most. A GPU driver may hand out another buffer at each
/// swap, so there every frame is drawn whole. Decided once, on the GL thread, once the window's context exists.
/// </summary>
public static class DamageDrawing
{
    /// <summary>Set to 1 to draw every frame whole (to compare the two, or on a driver that loses the back buffer).</summary>
    public const string WholeFramesVariable = "TOLVANE_WHOLE_FRAMES";

    private static bool? enabled;

    public static bool Enabled => enabled ??= Decide();

    /// <summary>Whether a GL renderer of this name keeps its back buffer over a swap.</summary>
    public static bool KeepsBackBuffer(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                             || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase));

    private static bool Decide()
    {
        if (Environment.GetEnvironmentVariable(WholeFramesVariable) is "1" or "true")
        {
            Log.Info("Frames are drawn whole (" + WholeFramesVariable + ")");
            return false;
        }
        string? renderer = null;
        try
        {
            if (OperatingSystem.IsLinux() && GlNative.GetString(GlNative.Renderer) is var p && p != IntPtr.Zero) renderer = Marshal.PtrToStringAnsi(p);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        bool keep = KeepsBackBuffer(renderer);
        Log.Info(keep ? $"Frames are drawn only where they change (GL renderer {renderer})"
                      : $"Frames are drawn whole (GL renderer {renderer ?? "unknown"})");
        return keep;
    }
}
