/*
 * Checks the demo scene by comparing two runs of the real player: one left alone, one clicked with
 * a synthetic mouse. WriteContent assembles a content folder with the demo as its public scene,
 * and Layout loads that same folder headless to learn where the elements lie in window pixels.
 * RunDemo starts the player, turns window pixels into screen pixels for the clicks and returns the
 * final screenshot. SyntheticMouse does the X work and opens a display connection per action, so
 * it keeps no state between calls.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Desktop.Tests.UI;

/// <summary>Runs only where the test process shares the player's display, so it can move the real mouse.</summary>
public sealed class InputWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The display is checked before the library, so where both are missing the skip names the
    /// display's reason.
    /// </summary>
    public InputWindowFactAttribute()
    {
        if (PlayerProcess.WindowUnavailableReason is { } why) Skip = why;
        else if (!SyntheticMouse.Available) Skip = "the X test extension (libXtst) is not available";
    }
}

/// <summary>
/// The shipped UI demo scene in the real player, driven with the real (synthetic X11) mouse: the gallery's next
/// button, the cross-fading toggle and the button that tweens the panel in. A run without input is the baseline.
/// </summary>
public class UIDemoWindowTests
{
    private const string Title = "Tolvane AR";
    private const int Width = 1280, Height = 960;   // the default (tablet) window

    private static string WriteContent()
    {
        // The two JSON files move to scenes/public, where the "public" sources look for them,
        // while the pictures keep their scenes/demo path. Fonts are copied too, as this folder
        // replaces the shipped content for the run.
        var root = Path.Combine(PlayerProcess.NewDataDir(), "content");
        var demo = Path.Combine(PlayerProcess.ContentDir, "scenes", "demo");
        Directory.CreateDirectory(Path.Combine(root, "scenes", "public"));
        Directory.CreateDirectory(Path.Combine(root, "scenes", "demo"));
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        foreach (var f in Directory.GetFiles(Path.Combine(PlayerProcess.ContentDir, "fonts")))
            File.Copy(f, Path.Combine(root, "fonts", Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(demo, "*.png")) File.Copy(f, Path.Combine(root, "scenes", "demo", Path.GetFileName(f)));
        File.Copy(Path.Combine(demo, "scenes.json"), Path.Combine(root, "scenes", "public", "scenes.json"));
        File.Copy(Path.Combine(demo, "UIDemo.json"), Path.Combine(root, "scenes", "public", "UIDemo.json"));
        return root;
    }

    /// <summary>Window pixel (y down) at the centre of an element, laid out headless for the window's size.</summary>
    private static Dictionary<string, (int X, int Y)> Layout(string content, params string[] paths)
    {
        // The screen size is set before the scene loads and has to equal the real window's, or the
        // computed points would miss the elements on screen. A path that is not in the scene ends
        // in a null reference exception.
        using var t = new TestRuntime(new FileSceneSource(content, "public"));
        t.Runtime.Resources = new FileResourceSource(content, "public", log: t.Runtime.Log);
        t.Runtime.Screen.Width = Width;
        t.Runtime.Screen.Height = Height;
        Assert.True(t.Runtime.Scenes.LoadSceneNow("UIDemo"));
        var result = new Dictionary<string, (int, int)>();
        foreach (var p in paths)
        {
            var r = t.Runtime.Scenes.ActiveScene.FindByPath(p)!.GetComponent<UIRect>()!.ScreenRect;
            // ScreenRect counts y upwards from the bottom, window pixels downwards from the top. A
            // rectangle with Y 100 and height 40 has its centre at 120, which becomes 960 - 120 =
            // 840.
            result[p] = ((int)(r.X + r.Width / 2), (int)(Height - (r.Y + r.Height / 2)));
        }
        return result;
    }

    /// <summary>
    /// Runs the player once and returns its screenshot; a null act gives the baseline run.
    /// Otherwise act receives a function that adds the window's origin to a window pixel: with the
    /// window at (10, 20), (5, 5) becomes (15, 25). A warning or error in the log fails either run.
    /// </summary>
    private static PngImage RunDemo(string content, Action<Func<int, int, (int, int)>>? act)
    {
        var data = PlayerProcess.NewDataDir();
        var shot = Path.Combine(data, "demo.png");
        // The clicks and the animations they start must finish within this run. Three clicks sleep
        // 600 ms each, about 1.8 s in all.
        using var run = PlayerProcess.Run(
            new[] { "--data-dir", data, "--content", content, "--quit-after", "6", "--screenshot", shot }, dataDir: data,
            whileRunning: d =>
            {
                if (act == null) return;
                PlayerProcess.WaitForLog(d, "First frame drawn", TimeSpan.FromSeconds(30));
                var origin = SyntheticMouse.WindowOrigin(Title) ?? throw new InvalidOperationException($"no window '{Title}'");
                act((x, y) => (origin.X + x, origin.Y + y));
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), run.ToString() + "\n" + run.LogText);
        Assert.DoesNotContain("[warn]", run.LogText);
        Assert.DoesNotContain("[error]", run.LogText);
        return PngImage.Load(shot);
    }

    /// <summary>
    /// Gives the largest difference in a single channel between a pixel and a 0xRRGGBB colour,
    /// ignoring alpha. For (0x3A, 0x6E, 0xA0) against 0x3A6EA5 it is 5, which a limit of 4 rejects.
    /// </summary>
    private static int Distance((byte R, byte G, byte B, byte A) p, int rgb) =>
        Math.Max(Math.Abs(p.R - (rgb >> 16)), Math.Max(Math.Abs(p.G - ((rgb >> 8) & 0xFF)), Math.Abs(p.B - (rgb & 0xFF))));

    [InputWindowFact]
    public void Clicking_next_the_toggle_and_the_panel_button_pages_the_gallery_fades_the_toggle_and_tweens_the_panel_in()
    {
        var content = WriteContent();
        var at = Layout(content, "Canvas/Gallery", "Canvas/Next", "Canvas/Toggle", "Canvas/PanelButton", "Canvas/Title");
        var panelAt = PanelRestingPoint(content);

        var before = RunDemo(content, act: null);
        var after = RunDemo(content, screen =>
        {
            SyntheticMouse.Click(screen(at["Canvas/Next"].X, at["Canvas/Next"].Y));
            SyntheticMouse.Click(screen(at["Canvas/Toggle"].X, at["Canvas/Toggle"].Y));
            SyntheticMouse.Click(screen(at["Canvas/PanelButton"].X, at["Canvas/PanelButton"].Y));
            // Takes the pointer off the last button, so that it hovers over none of the sampled
            // elements in the final picture.
            SyntheticMouse.MoveTo(screen(5, 5));
        });
        Assert.Equal((Width, Height), (after.Width, after.Height));

        var gallery = at["Canvas/Gallery"];
        // Samples 100 pixels below the gallery's centre, where each page shows its own flat
        // colour.
        Assert.True(Distance(before[gallery.X, gallery.Y + 100], 0x3A6EA5) <= 4, $"first page before: {before[gallery.X, gallery.Y + 100]}");
        Assert.True(Distance(after[gallery.X, gallery.Y + 100], 0xA53A5E) <= 4, $"second page after next: {after[gallery.X, gallery.Y + 100]}");

        // the toggle's fill: grey while off; green (tinted by the pressed colour) once on
        var toggle = at["Canvas/Toggle"];
        var off = before[toggle.X - 90, toggle.Y];
        var on = after[toggle.X - 90, toggle.Y];
        Assert.True(Distance(off, 0x5A6470) <= 4, $"toggle off: {off}");
        // The exact shade depends on the tint, so only green's lead is required: more than 20
        // levels over red, and any amount over blue.
        Assert.True(on.G > on.R + 20 && on.G > on.B, $"toggle on shows its green state: {on}");

        Assert.True(Distance(before[panelAt.X, panelAt.Y], 0x202428) <= 4, $"no panel before: {before[panelAt.X, panelAt.Y]}");
        Assert.True(Distance(after[panelAt.X, panelAt.Y], 0xB06A2E) <= 6, $"panel tweened in: {after[panelAt.X, panelAt.Y]}");

        var title = at["Canvas/Title"];
        // A control: 31 points across the title's middle row must be identical in both runs, since
        // none of the clicks should alter the title.
        for (int dx = -300; dx <= 300; dx += 20)
            Assert.Equal(before[title.X + dx, title.Y], after[title.X + dx, title.Y]);
    }

    /// <summary>A point inside the panel at the end of its tween, clear of its label and button.</summary>
    private static (int X, int Y) PanelRestingPoint(string content)
    {
        using var t = new TestRuntime(new FileSceneSource(content, "public"));
        t.Runtime.Resources = new FileResourceSource(content, "public", log: t.Runtime.Log);
        t.Runtime.Screen.Width = Width;
        t.Runtime.Screen.Height = Height;
        Assert.True(t.Runtime.Scenes.LoadSceneNow("UIDemo"));
        var panel = t.Runtime.Scenes.ActiveScene.FindByPath("Canvas/Panel")!.GetComponent<UIRect>()!;
        // Puts the panel straight at its end position instead of playing the tween. The values
        // must agree with the tween's target in the demo scene, or the sampled point misses the
        // panel.
        panel.AnchoredPosition = new Vector2(470, -300);
        var r = panel.ScreenRect;
        // One tenth in from the left edge at half height, with y turned downwards as in Layout.
        return ((int)(r.X + r.Width * 0.1f), (int)(Height - (r.Y + r.Height * 0.5f)));
    }
}

/// <summary>The mouse of the X display moved and clicked through the X test extension, as a user would.</summary>
internal static class SyntheticMouse
{
    /// <summary>Whether the X test extension's library is there (every Xvfb the tests start offers the extension).</summary>
    public static bool Available
    {
        get
        {
            // Being able to load the library is the whole check. The handle is released at once,
            // since the imports below load the library for themselves.
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libXtst.so.6", out var h)) return false;
            System.Runtime.InteropServices.NativeLibrary.Free(h);
            return true;
        }
    }

    /// <summary>The root-window position of the top-left corner of the window with the title.</summary>
    public static (int X, int Y)? WindowOrigin(string title)
    {
        // Looks for the window every 100 ms for up to 10 s and returns null when it never appears,
        // which RunDemo turns into an exception. With no match the entry's Window is 0, read as
        // "not there yet".
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            var window = X11Windows.List().FirstOrDefault(w => w.Title == title).Window;
            if (window != 0)
            {
                Support.XErrors.Survive();
        var d = XOpenDisplay(Support.TestDisplay.Name);
                try
                {
                    // Translating the window's own (0, 0) into root coordinates yields its
                    // top-left corner on the screen.
                    XTranslateCoordinates(d, window, XDefaultRootWindow(d), 0, 0, out int x, out int y, out _);
                    return (x, y);
                }
                finally { XCloseDisplay(d); }
            }
            Thread.Sleep(100);
        }
        return null;
    }

    /// <summary>
    /// Takes root-window coordinates, not window pixels; screen -1 means the screen the pointer is
    /// already on.
    /// </summary>
    public static void MoveTo((int X, int Y) p) => With(d => XTestFakeMotionEvent(d, -1, p.X, p.Y, 0));

    /// <summary>Moves there, waits a few frames, presses and releases the left button a few frames apart.</summary>
    public static void Click((int X, int Y) p)
    {
        MoveTo(p);
        Thread.Sleep(200);
        // Press and release travel over separate connections, so the click relies on the server
        // keeping the button down in between.
        With(d => XTestFakeButtonEvent(d, 1, true, 0));
        Thread.Sleep(150);
        With(d => XTestFakeButtonEvent(d, 1, false, 0));
        Thread.Sleep(250);
    }

    /// <summary>
    /// Opens a connection, runs one action, and closes the connection even if the action throws.
    /// The flush sends the request, which Xlib may otherwise keep in its buffer. The action's own
    /// return value is ignored.
    /// </summary>
    private static void With(Func<IntPtr, int> action)
    {
        Support.XErrors.Survive();
        var d = XOpenDisplay(Support.TestDisplay.Name);
        if (d == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
        try
        {
            action(d);
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }

    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    /// <summary>
    /// Window ids are C unsigned longs, which ulong matches where that type has 64 bits, as on
    /// 64-bit Linux.
    /// </summary>
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern bool XTranslateCoordinates(IntPtr display, ulong src, ulong dest, int x, int y, out int destX, out int destY, out ulong child);
    [DllImport(Xtst)] private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
}
