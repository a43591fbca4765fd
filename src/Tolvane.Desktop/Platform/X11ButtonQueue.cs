using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Platform;

/// <summary>
/// Every mouse-button press and release the X server delivers, also those that begin and end between two frames
/// (a quick tap, a scripted click): the window library only keeps each button's state at the moment it polls,
/// so a press released before that poll is lost to it. This listens on a connection of its own for the XInput 2
/// raw button events of the whole display (they go to every listener and change nothing for the window) and
/// hands them over in order once a frame. Where X or XInput 2 is not there it reports nothing.
/// </summary>
public sealed class X11ButtonQueue : IDisposable
{
    /// <summary>One button going down or up; <see cref="Button"/> is X's number (1 left, 2 middle, 3 right).</summary>
    public readonly record struct Transition(int Button, bool Down);

    private IntPtr display;
    private int xiOpcode;
    private readonly List<Transition> drained = new();

    private X11ButtonQueue(IntPtr display, int opcode) { this.display = display; xiOpcode = opcode; }

    /// <summary>Opens the queue on the display of <c>$DISPLAY</c>; null when there is no X display with XInput 2.</summary>
    public static X11ButtonQueue? TryOpen(Tolvane.Engine.Logging.Log log)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero) return null;
            if (!XQueryExtension(d, "XInputExtension", out int opcode, out _, out _))
            {
                XCloseDisplay(d);
                return null;
            }
            int major = 2, minor = 0;
            if (XIQueryVersion(d, ref major, ref minor) != 0) { XCloseDisplay(d); return null; }
            // XI_RawButtonPress (15) and XI_RawButtonRelease (16), from the master pointers.
            var bits = new byte[3];
            bits[15 >> 3] |= 1 << (15 & 7);
            bits[16 >> 3] |= 1 << (16 & 7);
            var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = bits.Length, mask = handle.AddrOfPinnedObject() };
                XISelectEvents(d, XDefaultRootWindow(d), ref mask, 1);
            }
            finally { handle.Free(); }
            XFlush(d);
            return new X11ButtonQueue(d, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"Mouse clicks are read from the window only ({ex.GetType().Name})");
            return null;
        }
    }

    /// <summary>The transitions since the last call, oldest first.</summary>
    public IReadOnlyList<Transition> Drain()
    {
        drained.Clear();
        if (display == IntPtr.Zero) return drained;
        var ev = new byte[192];
        var handle = GCHandle.Alloc(ev, GCHandleType.Pinned);
        try
        {
            var at = handle.AddrOfPinnedObject();
            while (XPending(display) > 0)
            {
                XNextEvent(display, at);
                const int GenericEvent = 35;
                if (Marshal.ReadInt32(at, 0) != GenericEvent || Marshal.ReadInt32(at, 32) != xiOpcode) continue;
                if (!XGetEventData(display, at)) continue;
                try
                {
                    int evtype = Marshal.ReadInt32(at, 36);
                    var data = Marshal.ReadIntPtr(at, 48);
                    if (data != IntPtr.Zero && evtype is 15 or 16)
                        drained.Add(new Transition(Marshal.ReadInt32(data, 56), evtype == 15));
                }
                finally { XFreeEventData(display, at); }
            }
        }
        finally { handle.Free(); }
        return drained;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    private const int XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
}
