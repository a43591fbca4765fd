using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Events;

/// <summary>
/// The input of the current frame, fed by the host (the desktop from its window, tests directly) before each
/// <see cref="Runtime.Tick"/>: pointer position in screen pixels from the lower-left corner, button presses and
/// releases, scroll-wheel movement and key presses. Presses and releases count for the next frame the router
/// processes, then clear; held state stays.
/// </summary>
public sealed class InputState : IFrameSystem
{
    public FramePhase Phase => FramePhase.Input;

    private readonly bool[] held = new bool[3];
    private readonly int[] pressed = new int[3];
    private readonly int[] released = new int[3];
    private readonly HashSet<InputKey> keysHeld = new();
    private readonly List<InputKey> keysPressed = new();

    /// <summary>The input state of a runtime (made and registered on first use).</summary>
    public static InputState Of(Runtime runtime) => runtime.Service<InputState>();

    /// <summary>Where the pointer is, in screen pixels from the lower-left corner.</summary>
    public Vector2 PointerPosition { get; set; }
    /// <summary>False while the pointer is outside the window: nothing is hovered then.</summary>
    public bool PointerPresent { get; set; } = true;
    /// <summary>Scroll-wheel movement of this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    public bool IsHeld(PointerButton b) => held[(int)b];
    /// <summary>Whether the button went down since the last processed frame.</summary>
    public bool WasPressed(PointerButton b) => pressed[(int)b] > 0;
    public bool WasReleased(PointerButton b) => released[(int)b] > 0;

    /// <summary>Sets a button's held state; a change counts as a press or release of this frame.</summary>
    public void SetButton(PointerButton b, bool down)
    {
        int i = (int)b;
        if (held[i] == down) return;
        held[i] = down;
        if (down) pressed[i]++; else released[i]++;
    }

    public void Press(PointerButton b = PointerButton.Primary) => SetButton(b, true);
    public void Release(PointerButton b = PointerButton.Primary) => SetButton(b, false);

    public IReadOnlyList<InputKey> KeysPressed => keysPressed;
    public bool IsKeyHeld(InputKey k) => keysHeld.Contains(k);
    public bool WasKeyPressed(InputKey k) => keysPressed.Contains(k);

    /// <summary>Sets a key's held state; going down counts as a press of this frame.</summary>
    public void SetKey(InputKey k, bool down)
    {
        if (down)
        {
            if (keysHeld.Add(k)) keysPressed.Add(k);
        }
        else keysHeld.Remove(k);
    }

    /// <summary>A press and release of a key within this frame.</summary>
    public void TapKey(InputKey k)
    {
        keysPressed.Add(k);
        keysHeld.Remove(k);
    }

    /// <summary>Presses, releases, key presses and scroll movement are over at the end of the frame.</summary>
    void IFrameSystem.EndOfFrame(Runtime runtime)
    {
        Array.Clear(pressed);
        Array.Clear(released);
        keysPressed.Clear();
        ScrollDelta = Vector2.Zero;
    }
}
