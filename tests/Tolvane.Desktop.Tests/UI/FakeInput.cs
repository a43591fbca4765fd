using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Tests.UI;

/// <summary>
/// Real pointer and key input on the test's X display through the XTest extension: moves the pointer to a point of
/// a window found by title, clicks, and presses key combinations, as a user would.
/// </summary>
internal sealed class FakeInput : IDisposable
{
    private readonly IntPtr display;

    private FakeInput(IntPtr display) { this.display = display; }

    /// <summary>Why fake input cannot be made here; null when it can.</summary>
    public static string? UnavailableReason
    {
        get
        {
            if (Support.PlayerProcess.WindowUnavailableReason is { } why) return why;
            if (!NativeLibrary.TryLoad(XtstLib, out var h)) return "needs the XTest library (libxtst6)";
            NativeLibrary.Free(h);
            return null;
        }
    }

    public static FakeInput Open()
    {
        Support.XErrors.Survive();
        var d = XOpenDisplay(Support.TestDisplay.Name);
        if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
        return new FakeInput(d);
    }

    /// <summary>Moves the pointer to (x, y) of the window with that title (pixels from its top-left corner).</summary>
    public void MoveTo(ulong window, int x, int y)
    {
        XTranslateCoordinates(display, window, XDefaultRootWindow(display), x, y, out int rx, out int ry, out _);
        XTestFakeMotionEvent(display, -1, rx, ry, 0);
        XFlush(display);
    }

    public void Click(uint button = 1)
    {
        XTestFakeButtonEvent(display, button, true, 0);
        XFlush(display);
        Thread.Sleep(120);
        XTestFakeButtonEvent(display, button, false, 0);
        XFlush(display);
    }

    /// <summary>A press and release with no pause between them, as a quick tap or a scripted click gives: both reach the
    /// window between two of its frames.</summary>
    public void Tap(uint button = 1)
    {
        XTestFakeButtonEvent(display, button, true, 0);
        XTestFakeButtonEvent(display, button, false, 0);
        XFlush(display);
    }

    /// <summary>One key pressed, held 0.1 s and released.</summary>
    public void Key(string keysym)
    {
        var code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        XTestFakeKeyEvent(display, code, true, 0);
        XFlush(display);
        Thread.Sleep(100);
        XTestFakeKeyEvent(display, code, false, 0);
        XFlush(display);
        Thread.Sleep(60);
    }

    /// <summary>Presses the keys in order and releases them in reverse (e.g. "Control_L", "Left").</summary>
    public void Chord(params string[] keysyms)
    {
        var codes = keysyms.Select(k => XKeysymToKeycode(display, XStringToKeysym(k))).ToList();
        foreach (var c in codes) { XTestFakeKeyEvent(display, c, true, 0); XFlush(display); Thread.Sleep(60); }
        for (int i = codes.Count - 1; i >= 0; i--) { XTestFakeKeyEvent(display, codes[i], false, 0); XFlush(display); Thread.Sleep(60); }
    }

    /// <summary>Holds a key down for a while, as a visitor holding a walking or turning key.</summary>
    public void Hold(string keysym, TimeSpan howLong)
    {
        var code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        XTestFakeKeyEvent(display, code, true, 0);
        XFlush(display);
        Thread.Sleep(howLong);
        XTestFakeKeyEvent(display, code, false, 0);
        XFlush(display);
    }

    /// <summary>Resizes a window, as a viewer dragging its border would (there is no window manager to ask).</summary>
    public void Resize(ulong window, int width, int height)
    {
        XResizeWindow(display, window, (uint)width, (uint)height);
        XFlush(display);
    }

    /// <summary>Presses a key and keeps it down until <see cref="KeyUp"/> (walking in the gallery).</summary>
    public void KeyDown(string keysym) => Key(keysym, true);

    public void KeyUp(string keysym) => Key(keysym, false);

    private void Key(string keysym, bool press)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, XStringToKeysym(keysym)), press, 0);
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);

    private const string X11Lib = "libX11.so.6", XtstLib = "libXtst.so.6";
    [DllImport(X11Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11Lib)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11Lib)] private static extern int XFlush(IntPtr display);
    [DllImport(X11Lib)] private static extern int XResizeWindow(IntPtr display, ulong window, uint width, uint height);
    [DllImport(X11Lib)] private static extern bool XTranslateCoordinates(IntPtr display, ulong src, ulong dest, int x, int y, out int dx, out int dy, out ulong child);
    [DllImport(X11Lib)] private static extern ulong XStringToKeysym(string name);
    [DllImport(X11Lib)] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport(XtstLib)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport(XtstLib)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    [DllImport(XtstLib)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
}

/// <summary>A window test that drives the player with real X input; skipped, with the reason, where that cannot be done.</summary>
public sealed class FakeInputFactAttribute : FactAttribute
{
    public FakeInputFactAttribute() { if (FakeInput.UnavailableReason is { } why) Skip = why; }
}

/// <summary>A table of window cases driven with real X input; skipped, with the reason, where that cannot be done.</summary>
public sealed class FakeInputTheoryAttribute : TheoryAttribute
{
    public FakeInputTheoryAttribute() { if (FakeInput.UnavailableReason is { } why) Skip = why; }
}
