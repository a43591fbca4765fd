namespace Tolvane.Desktop.UI;

/// <summary>
/// Keeps one account of each mouse button from two sources that see the same presses at different frames: the X
/// server's own button events (which catch presses shorter than a frame) and the window's polled button state.
/// Once the X server's events have moved a button, the window's state is an echo until it agrees with them, so a
/// press is never taken twice; if the window disagrees for more than a few frames, it is believed again.
/// </summary>
public sealed class ButtonEchoes
{
    public const int MaxLagFrames = 3;
    private readonly bool?[] expected = new bool?[8];
    private readonly int[] lag = new int[8];

    /// <summary>The X server's events have moved this button and the window has not caught up yet.</summary>
    public bool Expecting(int button) => expected[button] != null;

    /// <summary>
    /// Takes one frame for an X button: whether its events moved it this frame (and where they left it), and the
    /// window's state. Returns whether the window's state is to be used: false while it still lags behind.
    /// </summary>
    public bool Update(int button, bool moved, bool movedTo, bool windowDown)
    {
        if (moved) { expected[button] = movedTo; lag[button] = 0; }
        if (expected[button] is not bool e) return true;
        if (windowDown == e || ++lag[button] > MaxLagFrames)
        {
            expected[button] = null;
            return true;
        }
        return false;
    }
}
