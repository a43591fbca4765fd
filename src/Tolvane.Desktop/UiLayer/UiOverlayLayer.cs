/*
 * Keeps one panel state that both input and drawing act on. Device events set it, and
 * `HandleInput` and `Draw` also pick up a prompt the device already reports as open. Each `Draw`
 * rebuilds the list of button boxes with their actions, and the next `HandleInput` tests clicks
 * against that list, so a panel must be drawn once before its buttons can be clicked. Answers and
 * permission changes go back to the device service, which holds the permission itself; this layer
 * only reads it.
 */
using System.Numerics;
using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Engine;
using Tolvane.Engine.Device;

namespace Tolvane.Desktop.UiLayer;

/// <summary>
/// What the operating system would show over the application: the camera permission prompt (Allow / Don't allow)
/// and the application's settings page with its camera permission switch. Each opens when the device service asks
/// for it and takes the mouse and Enter/Escape while open.
/// </summary>
public sealed class UiOverlayLayer : IDrawLayer
{
    public const int OverlayOrder = LayerOrder.GuiPass + 100;
    private const int TitleSize = 22, TextSize = 17;

    private enum Panel { None, Prompt, Settings }

    private readonly DeviceService device;
    private readonly string appName;
    private Panel panel;
    /// <summary>
    /// Boxes in window pixels, top-left origin, as last drawn; `HandleInput` compares the raw mouse
    /// position with them.
    /// </summary>
    private readonly List<(Rectangle Box, string Label, Action Act)> buttons = new();

    public UiOverlayLayer(DeviceService device, string appName)
    {
        this.device = device;
        this.appName = appName;
        device.PermissionPromptShown += () => panel = Panel.Prompt;
        device.SettingsPanelRequested += OpenSettings;
    }

    // The settings page stands for leaving the application for the system's settings: the application loses
    // focus while it is open and regains it on closing, so screens waiting on the permission look again.
    private void OpenSettings()
    {
        // A request is dropped while either panel is up, so focus loss is sent once per opening
        // and a prompt is not replaced.
        if (panel != Panel.None) return;
        panel = Panel.Settings;
        Runtime.Current?.SendAppFocused(false);
    }

    private void CloseSettings()
    {
        // Only an open settings page may send the focus back, which keeps the two focus messages
        // paired.
        if (panel != Panel.Settings) return;
        panel = Panel.None;
        Runtime.Current?.SendAppFocused(true);
    }

    public string Name => "system overlays";
    public int Order => OverlayOrder;
    /// <summary>
    /// The device's own flag counts too, so input is withheld from the UI even before `panel` has
    /// caught up with the prompt.
    /// </summary>
    public bool IsOpen => panel != Panel.None || device.PermissionPromptOpen;

    public void HandleInput(Vector2 mouse, bool clicked, bool enter, bool escape)
    {
        if (panel == Panel.None && device.PermissionPromptOpen) panel = Panel.Prompt;
        // A click on a button ends the call, so Enter or Escape in the same frame is ignored; a
        // click elsewhere falls through to the keys.
        if (clicked)
            foreach (var (box, _, act) in buttons.ToList())
                if (Raylib.CheckCollisionPointRec(mouse, box)) { act(); return; }
        if (panel == Panel.Prompt)
        {
            if (enter) Answer(true);
            else if (escape) Answer(false);
        }
        else if (panel == Panel.Settings && (enter || escape)) CloseSettings();
    }

    private void Answer(bool granted)
    {
        // Cleared before the device is told: a settings request raised while it handles the answer
        // would otherwise be dropped by `OpenSettings`.
        panel = Panel.None;
        device.AnswerPermissionPrompt(granted);
    }

    public void Draw(DrawContext context)
    {
        // Emptied before the early return, so a closed panel leaves no clickable boxes behind.
        buttons.Clear();
        if (panel == Panel.None && device.PermissionPromptOpen) panel = Panel.Prompt;
        if (panel == Panel.None) return;
        int w = context.Width, h = context.Height;
        Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(0, 0, 0, 150));
        // At least 20 pixels stay free on each side: a 400-pixel window gives a panel 360 wide.
        float bw = MathF.Min(480, w - 40), bh = panel == Panel.Prompt ? 200 : 240;
        var box = new Rectangle((w - bw) / 2, (h - bh) / 2, bw, bh);
        Raylib.DrawRectangleRounded(box, 0.08f, 8, new Raylib_cs.Color(250, 250, 250, 255));
        var dark = new Raylib_cs.Color(30, 30, 30, 255);
        float x = box.X + 24, y = box.Y + 22;
        if (panel == Panel.Prompt)
        {
            Text(context, $"Allow {appName} to take pictures and record video?", x, y, bw - 48, TitleSize, dark);
            // With a 480-wide panel each button is (480 - 60) / 2 = 210 wide: 24 margin, 210, 12
            // gap, 210, 24 margin.
            Button(context, new Rectangle(box.X + 24, box.Y + bh - 64, (bw - 60) / 2, 40), "Allow", () => Answer(true));
            Button(context, new Rectangle(box.X + 36 + (bw - 60) / 2, box.Y + bh - 64, (bw - 60) / 2, 40), "Don't allow", () => Answer(false));
        }
        else
        {
            Text(context, $"App info: {appName}", x, y, bw - 48, TitleSize, dark);
            Text(context, "Permissions", x, y + 44, bw - 48, TextSize, new Raylib_cs.Color(90, 90, 90, 255));
            string state = device.CameraAuthorized ? "Camera: allowed" : "Camera: not allowed";
            Text(context, state, x, y + 76, bw - 48, TextSize, dark);
            // The page stays open after the switch; the next `Draw` reads the permission again and
            // changes label and state text.
            Button(context, new Rectangle(box.X + bw - 24 - 150, y + 68, 150, 36), device.CameraAuthorized ? "Don't allow" : "Allow",
                () => device.SetCameraPermission(device.CameraAuthorized ? CameraPermission.Denied : CameraPermission.Granted));
            Button(context, new Rectangle(box.X + 24, box.Y + bh - 60, bw - 48, 40), "Close", CloseSettings);
        }
    }

    private void Button(DrawContext context, Rectangle r, string label, Action act)
    {
        buttons.Add((r, label, act));
        bool hover = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), r);
        Raylib.DrawRectangleRounded(r, 0.3f, 6, hover ? new Raylib_cs.Color(40, 110, 200, 255) : new Raylib_cs.Color(60, 130, 220, 255));
        var font = context.Fonts.Get(TextSize);
        var size = Raylib.MeasureTextEx(font, label, TextSize, 0);
        Raylib.DrawTextEx(font, label, new Vector2(MathF.Round(r.X + (r.Width - size.X) / 2), MathF.Round(r.Y + (r.Height - size.Y) / 2)),
            TextSize, 0, Raylib_cs.Color.White);
    }

    private static void Text(DrawContext context, string text, float x, float y, float width, int size, Raylib_cs.Color color)
    {
        var font = context.Fonts.Get(size);
        foreach (var line in UiTextLayout.Lines(text, width, s => Raylib.MeasureTextEx(font, s, size, 0).X))
        {
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, color);
            // The step keeps its fraction and only the drawn position is rounded: size 22 advances
            // 27.5 a line.
            y += size * 1.25f;
        }
    }
}
