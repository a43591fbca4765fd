using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Platform;

/// <summary>
/// Whether a window can be shown at all, asked before the window library tries (which, without a display, stops
/// the process in native code instead of failing).
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened here, or null when a display answers.</summary>
    public static string? Problem()
    {
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open the window on (DISPLAY is not set); start it from a desktop session, or under xvfb-run -a"
                : "the player needs an X display (DISPLAY is not set; under Wayland it runs through Xwayland)";
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return $"cannot connect to the X display {x}; is it running, and may this user use it?";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is missing; install libx11-6";
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
}
