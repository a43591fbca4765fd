using Raylib_cs;

namespace Tolvane.Desktop.Hosting;

/// <summary>Keeps the window on the monitor: a screen larger than the monitor's usable area is scaled down at its aspect.</summary>
public static class WindowFit
{
    /// <summary>Room left for the desktop's panels and the window's frame.</summary>
    public const int Margin = 80;

    /// <summary>The size that fits (width, height) at the same aspect into (maxWidth, maxHeight); unchanged when it fits.</summary>
    public static (int Width, int Height) Into(int width, int height, int maxWidth, int maxHeight)
    {
        if (width <= maxWidth && height <= maxHeight || maxWidth < 1 || maxHeight < 1) return (width, height);
        double s = Math.Min((double)maxWidth / width, (double)maxHeight / height);
        return (Math.Max(1, (int)Math.Floor(width * s)), Math.Max(1, (int)Math.Floor(height * s)));
    }

    /// <summary>The size on the window's monitor; null when the monitor's size is not known.</summary>
    public static (int Width, int Height)? OnMonitor(int width, int height)
    {
        if (!Raylib.IsWindowReady()) return null;
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw < 100 || mh < 100) return null;
        return Into(width, height, mw, mh - Margin);
    }
}
