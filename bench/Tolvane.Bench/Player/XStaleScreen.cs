namespace Tolvane.Bench.Player;

/// <summary>
/// The player's screen on the benchmark's X display, for the stale check: grabbed by ffmpeg, and redrawn whole by
/// shrinking the window by two pixels and giving its size back.
/// </summary>
public sealed class XStaleScreen : IStaleScreen
{
    private readonly XDesk desk;
    private readonly string window;
    private readonly ScreenArea area;

    public XStaleScreen(XDesk desk, string window, ScreenArea area)
    {
        this.desk = desk;
        this.window = window;
        this.area = area;
    }

    public int Width => area.Width;

    public int Height => area.Height;

    public byte[]? Grab() => ScreenGrab.Take(desk.Display, area);

    public void Redraw()
    {
        if (desk.Geometry(window) is not { } g) return;
        desk.Resize(window, g.Width - 2, g.Height - 2);
        Thread.Sleep(300);
        desk.Resize(window, g.Width, g.Height);
        Thread.Sleep(600);
    }

    public void Wait(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    public void Keep(byte[] picture, string path) => ScreenGrab.SavePng(picture, area.Width, area.Height, path);
}
