namespace Tolvane.Engine.Events;

/// <summary>Keys the engine reacts to. The host maps its own key codes onto these.</summary>
public enum InputKey
{
    Enter, KeypadEnter, Escape, Space, Tab, Backspace,
    Up, Down, Left, Right,
    LeftControl, RightControl, LeftShift, RightShift,
}
