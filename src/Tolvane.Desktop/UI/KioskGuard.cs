using Raylib_cs;
using Tolvane.Desktop.Hosting;

namespace Tolvane.Desktop.UI;

/// <summary>
/// The staff's way out of a kiosk: Ctrl+Alt+Q held for two seconds quits the player cleanly. While the chord is
/// held a note counts down, so that staff know it is working; letting go before the end changes nothing.
/// </summary>
public sealed class KioskGuard : IHostInput
{
    public const string ChordText = "Ctrl+Alt+Q for 2 s";
    public const double HoldSeconds = 2.0;

    private readonly ViewerGuide guide;
    private readonly Func<bool> chordDown;
    private double heldSince = -1;
    private bool quitting;

    private readonly Tolvane.Engine.Logging.Log log;

    public KioskGuard(ViewerGuide guide, Func<bool>? chordDown = null, Tolvane.Engine.Logging.Log? log = null)
    {
        this.log = log ??= Tolvane.Engine.Logging.Log.Detached;
        this.guide = guide;
        this.chordDown = chordDown ?? ChordDown;
    }

    private static bool ChordDown() =>
        (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
        && Raylib.IsKeyDown(KeyboardKey.Q);

    public void BeforeFrame(PlayerHost host)
    {
        var rt = host.Runtime;
        double now = rt.Clock.UnscaledTime;
        if (Step(now)) rt.RequestQuit();
    }

    /// <summary>One frame of the chord at <paramref name="now"/>; true on the frame it has been held long enough.</summary>
    public bool Step(double now)
    {
        if (quitting) return false;
        if (!chordDown())
        {
            if (heldSince >= 0) log.Info("Kiosk: the quit chord was let go before it counted");
            heldSince = -1;
            return false;
        }
        if (heldSince < 0)
        {
            heldSince = now;
            log.Info($"Kiosk: quit chord held ({ChordText} quits)");
        }
        double left = HoldSeconds - (now - heldSince);
        if (left > 0)
        {
            guide.Note($"Staff: keep holding to quit ({Math.Ceiling(left):0} s)", now, 0.3);
            return false;
        }
        quitting = true;
        log.Info("Kiosk: staff quit (Ctrl+Alt+Q held 2 s)");
        return true;
    }
}
