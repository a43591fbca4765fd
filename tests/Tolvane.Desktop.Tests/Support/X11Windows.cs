using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Tests.Support;

/// <summary>
/// A minimal X11 client for window tests: finds a top-level window by its title on the test's display, reads its
/// pixels, resizes or covers it, and asks it to close the way a window manager's close button does (WM_DELETE_WINDOW).
/// </summary>
public static class X11Windows
{
    /// <summary>Titles of the windows on the display, with their ids.</summary>
    public static List<(ulong Window, string Title)> List() => OnDisplay(TopLevel);

    /// <summary>Sends WM_DELETE_WINDOW to the window with that title; false when there is none.</summary>
    public static bool RequestClose(string title) => OnWindow(title, false, (display, window) =>
    {
        var ev = new XClientMessageEvent
        {
            type = ClientMessage,
            window = window,
            message_type = XInternAtom(display, "WM_PROTOCOLS", false),
            format = 32,
            data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
        };
        if (XSendEvent(display, window, false, 0, ref ev) == 0) return false;
        XFlush(display);
        return true;
    });

    /// <summary>
    /// The window's pixels as the X server holds them, the picture the viewer sees (RGBA rows, top row first);
    /// null when there is no window of that title.
    /// </summary>
    public static (int Width, int Height, byte[] Rgba)? Capture(string title) =>
        OnWindow<(int Width, int Height, byte[] Rgba)?>(title, null, (display, window) =>
        {
            XGetGeometry(display, window, out _, out _, out _, out uint w, out uint h, out _, out _);
            var image = XGetImage(display, window, 0, 0, w, h, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) return null;
            try
            {
                int width = Marshal.ReadInt32(image, 0), height = Marshal.ReadInt32(image, 4);
                var data = Marshal.ReadIntPtr(image, 16);
                int stride = Marshal.ReadInt32(image, 44), bits = Marshal.ReadInt32(image, 48);
                if (bits != 32) throw new InvalidOperationException($"a {bits}-bit window picture is not read here");
                var rgba = new byte[width * height * 4];
                var row = new byte[stride];
                for (int y = 0; y < height; y++)
                {
                    Marshal.Copy(data + y * stride, row, 0, stride);
                    for (int x = 0; x < width; x++)
                    {
                        // 24-bit TrueColor in 32-bit pixels, little-endian: blue, green, red, pad.
                        int i = (y * width + x) * 4;
                        rgba[i] = row[x * 4 + 2];
                        rgba[i + 1] = row[x * 4 + 1];
                        rgba[i + 2] = row[x * 4];
                        rgba[i + 3] = 255;
                    }
                }
                return (width, height, rgba);
            }
            finally { XDestroyImage(image); }
        });

    /// <summary>Puts a white window over the middle of the window with that title for a while, then takes it away.</summary>
    public static bool CoverFor(string title, TimeSpan howLong) => OnWindow(title, false, (display, window) =>
    {
        ulong root = XDefaultRootWindow(display);
        XGetGeometry(display, window, out _, out _, out _, out uint w, out uint h, out _, out _);
        XTranslateCoordinates(display, window, root, 0, 0, out int x, out int y, out _);
        ulong cover = XCreateSimpleWindow(display, root, x + (int)w / 4, y + (int)h / 4, w / 2, h / 2, 0, 0, 0xFFFFFF);
        XMapRaised(display, cover);
        XSync(display, false);
        Thread.Sleep(howLong);
        XDestroyWindow(display, cover);
        XSync(display, false);
        return true;
    });

    /// <summary>Resizes the window with that title, as a viewer dragging its edge does; false when there is none.</summary>
    public static bool Resize(string title, int width, int height) => OnWindow(title, false, (display, window) =>
    {
        XResizeWindow(display, window, (uint)width, (uint)height);
        XFlush(display);
        return true;
    });

    // Opens the test's display for one piece of work and closes it after.
    private static T OnDisplay<T>(Func<IntPtr, T> work)
    {
        XErrors.Survive();
        var display = XOpenDisplay(TestDisplay.Name);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display " + TestDisplay.Name);
        try { return work(display); }
        finally { XCloseDisplay(display); }
    }

    // Does the work on the top-level window with that title; gives none when there is no such window.
    private static T OnWindow<T>(string title, T none, Func<IntPtr, ulong, T> work) => OnDisplay(display =>
    {
        var target = TopLevel(display).FirstOrDefault(w => w.Title == title);
        return target.Window == 0 ? none : work(display, target.Window);
    });

    private const int ZPixmap = 2;

    private static List<(ulong Window, string Title)> TopLevel(IntPtr display)
    {
        var found = new List<(ulong, string)>();
        Walk(display, XDefaultRootWindow(display), found, depth: 0);
        return found;
    }

    /// <summary>
    /// Adds a window before its children. The root is depth 0, and windows at depth 4 are still
    /// named but their children are not visited.
    /// </summary>
    private static void Walk(IntPtr display, ulong window, List<(ulong, string)> found, int depth)
    {
        if (XFetchName(display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            found.Add((window, Marshal.PtrToStringUTF8(name) ?? ""));
            // Xlib allocated the name, so it is freed once copied into a managed string.
            XFree(name);
        }
        if (depth > 3 || XQueryTree(display, window, out _, out _, out var children, out uint count) == 0) return;
        try
        {
            // The children arrive as a native array of 8-byte ids, so the third is at offset 16.
            for (int i = 0; i < count; i++) Walk(display, (ulong)Marshal.ReadInt64(children, i * 8), found, depth + 1);
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
    }

    private const int ClientMessage = 33;

    // XClientMessageEvent as laid out on 64-bit Linux, padded to the size of the XEvent union.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        /// <summary>
        /// The gaps after the 4-byte ints are C alignment padding: format ends at 52, but the data
        /// starts at 56.
        /// </summary>
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public ulong serial;
        [FieldOffset(16)] public int send_event;
        [FieldOffset(24)] public IntPtr display;
        [FieldOffset(32)] public ulong window;
        [FieldOffset(40)] public ulong message_type;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public long data0;
        [FieldOffset(64)] public long data1;
    }

    private const string Lib = "libX11.so.6";
    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport(Lib)] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref XClientMessageEvent ev);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);
    [DllImport(Lib)] private static extern int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y, out uint width,
                                                           out uint height, out uint border, out uint depth);
    [DllImport(Lib)] private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(Lib)] private static extern int XDestroyImage(IntPtr image);
    [DllImport(Lib)] private static extern int XResizeWindow(IntPtr display, ulong window, uint width, uint height);
    [DllImport(Lib)] private static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint border,
                                                                    ulong borderPixel, ulong backgroundPixel);
    [DllImport(Lib)] private static extern int XMapRaised(IntPtr display, ulong window);
    [DllImport(Lib)] private static extern int XDestroyWindow(IntPtr display, ulong window);
    [DllImport(Lib)] private static extern int XSync(IntPtr display, bool discard);
    [DllImport(Lib)] private static extern bool XTranslateCoordinates(IntPtr display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);
}
