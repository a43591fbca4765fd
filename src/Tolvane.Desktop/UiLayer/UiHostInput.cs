using System.Numerics;
using Raylib_cs;
using Tolvane.Desktop.Hosting;
using Tolvane.Engine.Device;
using Tolvane.Engine.Events;

namespace Tolvane.Desktop.UiLayer;

/// <summary>
/// Feeds the window's mouse and keyboard into the engine's input state each frame (pointer position turned to
/// lower-left origin, the three buttons, the wheel, Enter, Escape and the other keys the engine knows), and turns
/// the simulated device with Ctrl+Left and Ctrl+Right. While the permission prompt or settings panel is open the
/// pointer belongs to it and the UI sees no pointer.
/// </summary>
public sealed class UiHostInput : IHostInput
{
    private readonly UiOverlayLayer overlay;

    private static readonly (KeyboardKey Key, InputKey Engine)[] Keys =
    {
        (KeyboardKey.Enter, InputKey.Enter), (KeyboardKey.KpEnter, InputKey.KeypadEnter), (KeyboardKey.Escape, InputKey.Escape),
        (KeyboardKey.Space, InputKey.Space), (KeyboardKey.Tab, InputKey.Tab), (KeyboardKey.Backspace, InputKey.Backspace),
        (KeyboardKey.Up, InputKey.Up), (KeyboardKey.Down, InputKey.Down), (KeyboardKey.Left, InputKey.Left), (KeyboardKey.Right, InputKey.Right),
        (KeyboardKey.LeftControl, InputKey.LeftControl), (KeyboardKey.RightControl, InputKey.RightControl),
        (KeyboardKey.LeftShift, InputKey.LeftShift), (KeyboardKey.RightShift, InputKey.RightShift),
    };

    public UiHostInput(UiOverlayLayer overlay) { this.overlay = overlay; }

    public void BeforeFrame(PlayerHost host)
    {
        var runtime = host.Runtime;
        var input = InputState.Of(runtime);
        var device = DeviceService.Of(runtime);
        int h = runtime.Screen.Height;
        var mouse = Raylib.GetMousePosition();

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Left)) device.RotateLeft();
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.Right)) device.RotateRight();

        if (overlay.IsOpen)
        {
            overlay.HandleInput(mouse, Raylib.IsMouseButtonPressed(MouseButton.Left),
                Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter), Raylib.IsKeyPressed(KeyboardKey.Escape));
            input.PointerPresent = false;
            foreach (PointerButton b in Enum.GetValues<PointerButton>()) input.SetButton(b, false);
            return;
        }

        input.PointerPresent = Raylib.IsCursorOnScreen();
        input.PointerPosition = new Vector2(mouse.X, h - mouse.Y);
        input.SetButton(PointerButton.Primary, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(PointerButton.Secondary, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetButton(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.ScrollDelta += new Vector2(wheel.X, wheel.Y);

        foreach (var (key, engineKey) in Keys)
        {
            if (ctrl && key is KeyboardKey.Left or KeyboardKey.Right) continue;   // those turn the device
            if (Raylib.IsKeyPressed(key)) input.SetKey(engineKey, true);
            else if (!Raylib.IsKeyDown(key)) input.SetKey(engineKey, false);
        }
    }
}
