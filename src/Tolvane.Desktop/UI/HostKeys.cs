using Raylib_cs;

namespace Tolvane.Desktop.UI;

/// <summary>The keys pressed since the last frame, read once a frame; it also keeps presses released before the frame saw them.</summary>
public sealed class HostKeys
{
    private readonly HashSet<KeyboardKey> pressed = new();

    /// <summary>Takes this frame's presses from the window's key queue.</summary>
    public void Read()
    {
        pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressed.Add((KeyboardKey)k);
    }

    public bool WasPressed(KeyboardKey key) => pressed.Contains(key);
    /// <summary>A system overlay was open this frame and took the keys.</summary>
    public bool TakenByOverlay { get; set; }
    public static bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public static bool Ctrl => IsDown(KeyboardKey.LeftControl) || IsDown(KeyboardKey.RightControl);
    public static bool Shift => IsDown(KeyboardKey.LeftShift) || IsDown(KeyboardKey.RightShift);
}
