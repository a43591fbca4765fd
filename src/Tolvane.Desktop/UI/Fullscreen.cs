using Raylib_cs;

namespace Tolvane.Desktop.UI;

/// <summary>F11: the window fills the monitor, or goes back to the device's screen size.</summary>
public sealed class Fullscreen
{
    private readonly Tolvane.Engine.Logging.Log log;

    public Fullscreen(Tolvane.Engine.Logging.Log log) { this.log = log; }

    public bool On => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void Toggle()
    {
        Raylib.ToggleBorderlessWindowed();
        log.Info(On ? "Fullscreen on (F11)" : "Fullscreen off (F11)");
    }
}
