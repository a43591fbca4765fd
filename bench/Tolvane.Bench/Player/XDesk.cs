using System.Diagnostics;
using System.Globalization;

namespace Tolvane.Bench.Player;

/// <summary>
/// The benchmark's hands on its private X display, through xdotool: keys pressed as a person presses them (down,
/// a tenth of a second, up), windows found by name or class, measured, moved and resized.
/// </summary>
public sealed class XDesk
{
    public XDesk(string display) { Display = display; }

    public string Display { get; }

    /// <summary>Presses a key or a chord ("F11", "ctrl+Right"): down, 0.1 s, up.</summary>
    public void Press(string key)
    {
        Run("keydown", key);
        Thread.Sleep(100);
        Run("keyup", key);
    }

    /// <summary>Holds a key down for <paramref name="seconds"/>.</summary>
    public void Hold(string key, double seconds)
    {
        Run("keydown", key);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Run("keyup", key);
    }

    /// <summary>Puts the pointer where it hovers over nothing (keys go to the window under it: there is no window manager).</summary>
    public void PointAt(int x, int y) => Run("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>The first window whose name (or, with <paramref name="byClass"/>, class) matches, waiting up to <paramref name="timeout"/>.</summary>
    public string? FindWindow(string pattern, TimeSpan timeout, bool byClass = false)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            var found = Run("search", "--onlyvisible", byClass ? "--class" : "--name", pattern)?
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (found != null) return found.Trim();
            Thread.Sleep(50);
        } while (watch.Elapsed < timeout);
        return null;
    }

    public ScreenArea? Geometry(string window)
    {
        var text = Run("getwindowgeometry", "--shell", window);
        if (text == null) return null;
        var v = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=')).Where(p => p.Length == 2)
                    .ToDictionary(p => p[0], p => int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0);
        return v.TryGetValue("WIDTH", out int w) && v.TryGetValue("HEIGHT", out int h)
            ? new ScreenArea(v.GetValueOrDefault("X"), v.GetValueOrDefault("Y"), w, h) : null;
    }

    public void Place(string window, ScreenArea area)
    {
        Run("windowsize", window, area.Width.ToString(CultureInfo.InvariantCulture), area.Height.ToString(CultureInfo.InvariantCulture));
        Run("windowmove", window, area.X.ToString(CultureInfo.InvariantCulture), area.Y.ToString(CultureInfo.InvariantCulture));
    }

    public void Resize(string window, int width, int height) =>
        Run("windowsize", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));

    /// <summary>Waits until the window stands at <paramref name="area"/>; whether it did within <paramref name="timeout"/>.</summary>
    public bool WaitFor(string window, ScreenArea area, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (Geometry(window) == area) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private string? Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(5000)) { p.Kill(); return null; }
        return p.ExitCode == 0 ? output : null;
    }
}
