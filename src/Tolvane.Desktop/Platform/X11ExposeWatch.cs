using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Platform;

/// <summary>
/// Tells when the X server lost some of the window's pixels: without a compositor, a window uncovered (another
/// window moved off it, a menu closed over it) or mapped again is sent an Expose event and shows whatever was
/// there until it is drawn again. A frame that shows nothing new is not drawn, so the frame after an Expose must
/// be. This listens on a connection of its own for the window's Expose events (any client may, and they change
/// nothing for the window library). Where there is no X display it reports nothing.
/// </summary>
public sealed class X11ExposeWatch : IDisposable
{
    private IntPtr display;
    private readonly byte[] ev = new byte[192];

    private X11ExposeWatch(IntPtr display) { this.display = display; }

    /// <summary>Watches this process's window titled <paramref name="title"/>; null when there is no X display or no such window.</summary>
    public static X11ExposeWatch? TryOpen(string title, Tolvane.Engine.Logging.Log log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return null;
            ulong window = Find(d, title);
            if (window == 0)
            {
                XCloseDisplay(d);
                log.Info("Uncovered parts of the window are drawn again with the next change only (its X window was not found)");
                return null;
            }
            XSelectInput(d, window, ExposureMask);
            XFlush(d);
            return new X11ExposeWatch(d);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    // The top-level window of this process with that title (_NET_WM_PID tells it from another player's).
    private static ulong Find(IntPtr d, string title)
    {
        if (XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out uint count) == 0) return 0;
        ulong pidAtom = XInternAtom(d, "_NET_WM_PID", false);
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong w = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(d, w, out var name) == 0 || name == IntPtr.Zero) continue;
                string? found = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (found != title) continue;
                if (XGetWindowProperty(d, w, pidAtom, 0, 1, false, 0, out _, out _, out ulong items, out _, out var data) == 0 && data != IntPtr.Zero)
                {
                    int pid = items > 0 ? Marshal.ReadInt32(data) : -1;
                    XFree(data);
                    if (pid != Environment.ProcessId) continue;
                }
                return w;
            }
            return 0;
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    /// <summary>Whether the window was exposed since the last call.</summary>
    public bool Exposed()
    {
        if (display == IntPtr.Zero) return false;
        bool exposed = false;
        var handle = GCHandle.Alloc(ev, GCHandleType.Pinned);
        try
        {
            var at = handle.AddrOfPinnedObject();
            while (XPending(display) > 0)
            {
                XNextEvent(display, at);
                if (Marshal.ReadInt32(at, 0) == Expose) exposed = true;
            }
        }
        finally { handle.Free(); }
        return exposed;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    private const int Expose = 12;
    private const long ExposureMask = 1L << 15;

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern int XSelectInput(IntPtr display, ulong window, long mask);
    [DllImport(X11)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(X11)] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport(X11)] private static extern int XFree(IntPtr data);
    [DllImport(X11)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, bool delete,
                                                                 ulong reqType, out ulong actualType, out int actualFormat, out ulong items,
                                                                 out ulong bytesAfter, out IntPtr data);
}
