using System.Numerics;
using Raylib_cs;
using Tolvane.Desktop.Hosting;
using Tolvane.Engine.Device;
using Tolvane.Engine.Events;
using Tolvane.Desktop.Platform;

namespace Tolvane.Desktop.UI;

/// <summary>
/// Feeds the window's mouse and keyboard into the engine's input state each frame (pointer position turned to
/// lower-left origin, the three buttons, the wheel, Enter, Escape and the other keys the engine knows), and turns
/// the simulated device with Ctrl+Left and Ctrl+Right. Button presses and releases between two frames are replayed
/// in order, so a click shorter than a frame still clicks. While a system overlay is open the pointer and keys
/// belong to it and the UI sees no pointer; a press that began on an overlay stays the overlay's until released,
/// so closing it with a click does not click what lies underneath.
/// </summary>
public sealed class UIHostInput : IHostInput, IDisposable
{
    private readonly UIOverlayLayer overlay;
    private readonly HostKeys keys;
    private readonly X11ButtonQueue? buttonQueue;
    private readonly ButtonEchoes echoes = new();
    // Per X button this frame: whether the window's polled state is used (not an echo of the X server's events).
    private readonly bool[] useWindow = new bool[4];
    private bool pointerHeldByOverlay;

    private static readonly (KeyboardKey Key, InputKey Engine)[] Keys =
    {
        (KeyboardKey.Enter, InputKey.Enter), (KeyboardKey.KpEnter, InputKey.KeypadEnter), (KeyboardKey.Escape, InputKey.Escape),
        (KeyboardKey.Space, InputKey.Space), (KeyboardKey.Tab, InputKey.Tab), (KeyboardKey.Backspace, InputKey.Backspace),
        (KeyboardKey.Up, InputKey.Up), (KeyboardKey.Down, InputKey.Down), (KeyboardKey.Left, InputKey.Left), (KeyboardKey.Right, InputKey.Right),
        (KeyboardKey.LeftControl, InputKey.LeftControl), (KeyboardKey.RightControl, InputKey.RightControl),
        (KeyboardKey.LeftShift, InputKey.LeftShift), (KeyboardKey.RightShift, InputKey.RightShift),
    };

    private static readonly (MouseButton Mouse, PointerButton Engine, int X)[] Buttons =
    {
        (MouseButton.Left, PointerButton.Primary, 1), (MouseButton.Right, PointerButton.Secondary, 3), (MouseButton.Middle, PointerButton.Middle, 2),
    };

    public UIHostInput(UIOverlayLayer overlay, HostKeys keys, Tolvane.Engine.Logging.Log log)
    {
        this.overlay = overlay;
        this.keys = keys;
        buttonQueue = X11ButtonQueue.TryOpen(log);
    }

    public void BeforeFrame(PlayerHost host)
    {
        var runtime = host.Runtime;
        var input = InputState.Of(runtime);
        var device = DeviceService.Of(runtime);
        int h = runtime.Screen.Height;
        var mouse = Raylib.GetMousePosition();
        keys.Read();

        bool ctrl = HostKeys.Ctrl;
        if (ctrl && keys.WasPressed(KeyboardKey.Left)) device.RotateLeft();
        if (ctrl && keys.WasPressed(KeyboardKey.Right)) device.RotateRight();

        // Presses and releases since the last frame, of the pointer over this window.
        bool inside = Raylib.IsCursorOnScreen() && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < runtime.Screen.Width && mouse.Y < h;
        var queued = buttonQueue?.Drain() ?? Array.Empty<X11ButtonQueue.Transition>();
        bool primaryDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A press the X server's events already gave is not taken again when the window's state shows it later.
        bool primaryPressed = (Raylib.IsMouseButtonPressed(MouseButton.Left) && !echoes.Expecting(1))
                              || (inside && queued.Any(t => t.Button == 1 && t.Down));
        foreach (var (button, _, x) in Buttons)
        {
            bool moved = false, movedTo = false;
            if (inside)
                foreach (var t in queued)
                    if (t.Button == x) { moved = true; movedTo = t.Down; }
            useWindow[x] = echoes.Update(x, moved, movedTo, Raylib.IsMouseButtonDown(button));
        }

        keys.TakenByOverlay = overlay.IsOpen;
        if (overlay.IsOpen)
        {
            overlay.HandleInput(mouse, primaryPressed, keys);
            if (primaryPressed || primaryDown) pointerHeldByOverlay = true;
            input.PointerPresent = false;
            foreach (PointerButton b in Enum.GetValues<PointerButton>()) input.SetButton(b, false);
            ReleaseKeys(input);
            return;
        }

        input.PointerPresent = Raylib.IsCursorOnScreen();
        input.PointerPosition = new Vector2(mouse.X, h - mouse.Y);
        if (pointerHeldByOverlay)
        {
            // The rest of a press that an overlay took (its release, or the whole click that closed it).
            if (!primaryDown) pointerHeldByOverlay = false;
            input.SetButton(PointerButton.Primary, false);
        }
        foreach (var (button, engine, x) in Buttons)
        {
            if (engine == PointerButton.Primary && pointerHeldByOverlay) continue;
            if (inside)
                foreach (var t in queued)
                    if (t.Button == x) input.SetButton(engine, t.Down);
            if (useWindow[x]) input.SetButton(engine, Raylib.IsMouseButtonDown(button));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.ScrollDelta += new Vector2(wheel.X, wheel.Y);

        foreach (var (key, engineKey) in Keys)
        {
            if (ctrl && key is KeyboardKey.Left or KeyboardKey.Right) continue;   // those turn the device
            bool down = Raylib.IsKeyDown(key);
            if (keys.WasPressed(key))
            {
                if (down) input.SetKey(engineKey, true);
                else input.TapKey(engineKey);
            }
            else if (!down) input.SetKey(engineKey, false);
        }
    }

    private static void ReleaseKeys(InputState input)
    {
        foreach (var (_, engineKey) in Keys) input.SetKey(engineKey, false);
    }

    public void Dispose() => buttonQueue?.Dispose();
}
