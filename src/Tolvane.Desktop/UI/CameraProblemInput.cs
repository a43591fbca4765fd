using System.Numerics;
using Raylib_cs;
using Tolvane.Desktop.Hosting;
using Tolvane.Engine.UI;

namespace Tolvane.Desktop.UI;

/// <summary>
/// The camera problem card's buttons (choose a camera, retry) under the mouse, and C for the camera card (not in a
/// kiosk). A click that lands on the application's own UI (the menu over the card) is the UI's.
/// </summary>
public sealed class CameraProblemInput : IHostInput
{
    private readonly UIOverlayLayer overlay;
    private readonly ViewerGuide guide;
    private readonly HostKeys keys;
    private readonly CameraCard card;
    private readonly bool kiosk;

    public CameraProblemInput(UIOverlayLayer overlay, ViewerGuide guide, HostKeys keys, CameraCard card, bool kiosk)
    {
        this.overlay = overlay;
        this.guide = guide;
        this.keys = keys;
        this.card = card;
        this.kiosk = kiosk;
    }

    public void BeforeFrame(PlayerHost host)
    {
        if (keys.TakenByOverlay || overlay.IsOpen) return;
        var rt = host.Runtime;
        if (!kiosk && keys.WasPressed(KeyboardKey.C) && !HostKeys.Ctrl) { overlay.ShowCameraCard(); return; }
        if (!Raylib.IsMouseButtonPressed(MouseButton.Left) || !guide.ProblemShown(rt)) return;
        var mouse = Raylib.GetMousePosition();
        if (UISystem.Of(rt).Raycast(new Vector2(mouse.X, rt.Screen.Height - mouse.Y)) != null) return;
        foreach (var (box, _, action) in guide.ProblemButtons(rt.Screen.Width, rt.Screen.Height))
        {
            if (!Raylib.CheckCollisionPointRec(mouse, box)) continue;
            if (action == ViewerGuide.ProblemAction.ChooseCamera) overlay.ShowCameraCard();
            else card.Retry();
            return;
        }
    }
}
