using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Tests.Support;

/// <summary>
/// Keeps an X error in a test's own requests (a window that closed between finding it and moving the pointer over
/// it) from ending the whole test process, as Xlib's default handler does: the error is written out and the request
/// that caused it fails, so only the test that made it fails.
/// </summary>
internal static unsafe class XErrors
{
    private static int installed;

    public static void Survive()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        XSetErrorHandler(&OnError);
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; unsigned char error_code, request_code.
        var e = (XErrorEvent*)error;
        Console.Error.WriteLine($"X error {e->error_code} in request {e->request_code} on resource 0x{e->resourceid:x} (ignored)");
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type;
        public IntPtr display;
        public ulong resourceid;
        public ulong serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
}
