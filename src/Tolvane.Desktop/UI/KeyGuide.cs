/*
 * Holds a fixed table of key names and their effects, and lays it out as two aligned text columns
 * on request.
 */
namespace Tolvane.Desktop.UI;

/// <summary>The player's keys, as the help overlay, the gallery hint, --help and the README list them.</summary>
public static class KeyGuide
{
    /// <summary>
    /// Rows are display text and bind nothing, so a changed key must be edited here as well as
    /// where it is handled; AsText keeps their order.
    /// </summary>
    public static readonly (string Keys, string What)[] Keys =
    {
        ("W / S", "walk forward / back (virtual gallery)"),
        ("A / D", "step left / right"),
        ("Q / E", "turn left / right"),
        ("Right mouse button + move", "look around"),
        ("Space", "pause / resume the story in view (or click its Pause / Play control)"),
        ("R", "watch a story that ended again (or click its portrait)"),
        ("M", "mute / unmute"),
        ("+ / -", "volume up / down"),
        ("Tab / arrows", "move the focus between controls"),
        ("Enter / Space", "press the focused control (Space too, when one has the focus)"),
        ("Escape", "go back: close a panel or the menu, or ask before quitting (not in a kiosk)"),
        ("C", "choose the camera (not in a kiosk)"),
        ("F11", "fullscreen on / off"),
        ("F1 / H", "show / hide this help"),
        ("F3", "show / hide the frame-time overlay"),
        ("Ctrl+Left / Ctrl+Right", "turn the device"),
        ("Ctrl+Alt+Q, held 2 s", "staff: quit a kiosk (the Event build; Escape does not)"),
    };

    /// <summary>The key list as plain text lines, for the command line's help.</summary>
    public static string AsText(string indent)
    {
        // The longest key text, "Right mouse button + move", has 25 characters, so descriptions
        // start 27 past the indent; Max would throw on an empty table.
        int width = Keys.Max(k => k.Keys.Length) + 2;
        // No newline follows the last row.
        return string.Join("\n", Keys.Select(k => indent + k.Keys.PadRight(width) + k.What));
    }
}
