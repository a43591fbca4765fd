using System.Numerics;
using Raylib_cs;
using Tolvane.Desktop.Drawing;
using Tolvane.Engine.Core;
using Tolvane.Engine.Device;

namespace Tolvane.Desktop.UI;

/// <summary>
/// What the operating system or the player shows over the application: the camera permission prompt (Allow /
/// Don't allow), the application's settings page with its camera permission switch, the question before quitting,
/// a web address that no browser could open, the keys help, and the camera card (which camera to look through). Each takes the mouse and the keyboard while open:
/// Tab and the arrows move the focus between its buttons, Enter and Space press the focused one (the panel's
/// first button until the focus moves; a ring shows which), Escape answers no or closes.
/// </summary>
public sealed class UIOverlayLayer : IDrawLayer
{
    public const int OverlayOrder = LayerOrder.GuiPass + 100;
    private const int TitleSize = 22, TextSize = 17;

    public enum Panel { None, Prompt, Settings, Quit, Address, Help, Camera }

    private readonly DeviceService device;
    private readonly string appName;
    private Panel panel;
    private readonly List<(Rectangle Box, string Label, Action Act)> buttons = new();
    private int focus;
    private string address = "";
    private readonly CameraCard? cameraCard;
    private int fileField = -1;   // the camera card's file field among the buttons, while it is drawn

    private readonly Runtime runtime;

    public UIOverlayLayer(Runtime runtime, DeviceService device, string appName, CameraCard? cameraCard = null)
    {
        this.runtime = runtime;
        this.device = device;
        this.appName = appName;
        this.cameraCard = cameraCard;
        device.PermissionPromptShown += () => Show(Panel.Prompt);
        device.SettingsPanelRequested += OpenSettings;
        device.UrlNotOpened += ShowAddress;
        device.CameraChoiceRequested += ShowCameraCard;
    }

    /// <summary>Opens the camera card, with the webcams there are now.</summary>
    public void ShowCameraCard()
    {
        if (cameraCard == null || panel is Panel.Prompt or Panel.Settings) return;
        cameraCard.Refresh();
        Show(Panel.Camera);
        runtime.Log.Info($"Camera card shown: {cameraCard.Webcams.Count} webcam(s) found, {cameraCard.Current} in use");
    }

    public string Name => "system overlays";
    public int Order => OverlayOrder;
    /// <summary>
    /// Also true while the device has a prompt pending that is not yet shown here, so ViewerKeys
    /// already holds back its keys.
    /// </summary>
    public bool IsOpen => panel != Panel.None || device.PermissionPromptOpen;
    public Panel Shown => panel;

    /// <summary>Opens a panel over the view (the permission prompt and the settings page stay until answered).</summary>
    public void Show(Panel which)
    {
        // A different panel asked for over the prompt or the settings page is dropped, not queued.
        // Asking for the same one passes and only resets focus and buttons.
        if (panel is Panel.Prompt or Panel.Settings && which != panel) return;
        panel = which;
        focus = 0;
        buttons.Clear();
    }

    public void Close()
    {
        // Settings must give the application its focus back and the prompt must get an answer.
        // Merely clearing the field would leave the device's prompt open, and the next HandleInput
        // or Draw would show it again.
        if (panel == Panel.Settings) { CloseSettings(); return; }
        if (panel == Panel.Prompt) { Answer(false); return; }
        panel = Panel.None;
    }

    // The settings page stands for leaving the application for the system's settings: the application loses
    // focus while it is open and regains it on closing, so screens waiting on the permission look again.
    private void OpenSettings()
    {
        if (panel is Panel.Prompt or Panel.Settings) return;
        Show(Panel.Settings);
        runtime.SendAppFocused(false);
    }

    private void CloseSettings()
    {
        if (panel != Panel.Settings) return;
        panel = Panel.None;
        runtime.SendAppFocused(true);
    }

    /// <summary>Shows a web address that could not be opened, and puts it on the clipboard.</summary>
    public void ShowAddress(string url)
    {
        // Stored first because CopyAddress, the panel's text and its "Copy again" button read the
        // field.
        address = url;
        CopyAddress();
        Show(Panel.Address);
    }

    private void CopyAddress()
    {
        try
        {
            Raylib.SetClipboardText(address);
            runtime.Log.Info($"No browser opened {address}; the address is shown and copied to the clipboard");
        }
        catch (Exception ex) { runtime.Log.Warning($"The address {address} could not be copied to the clipboard: {ex.Message}"); }
    }

    public void HandleInput(Vector2 mouse, bool clicked, HostKeys keys)
    {
        if (panel == Panel.None && device.PermissionPromptOpen) Show(Panel.Prompt);
        bool typing = panel == Panel.Camera && cameraCard != null && fileField >= 0 && focus == fileField;
        if (typing) Type(cameraCard!, keys);
        if (clicked)
            foreach (var (box, _, act) in buttons.ToList())
                if (Raylib.CheckCollisionPointRec(mouse, box)) { act(); return; }
        int count = buttons.Count;
        bool back = HostKeys.Shift;
        if (count > 0 && (keys.WasPressed(KeyboardKey.Tab) || keys.WasPressed(KeyboardKey.Right) || keys.WasPressed(KeyboardKey.Down)
                          || keys.WasPressed(KeyboardKey.Left) || keys.WasPressed(KeyboardKey.Up)))
        {
            bool previous = keys.WasPressed(KeyboardKey.Left) || keys.WasPressed(KeyboardKey.Up) || (keys.WasPressed(KeyboardKey.Tab) && back);
            focus = (focus + (previous ? count - 1 : 1)) % count;
            return;
        }
        // Space is a character in the file field, not a press.
        bool press = keys.WasPressed(KeyboardKey.Enter) || keys.WasPressed(KeyboardKey.KpEnter) || (keys.WasPressed(KeyboardKey.Space) && !typing);
        if (press && count > 0) { buttons[Math.Clamp(focus, 0, count - 1)].Act(); return; }
        bool help = panel == Panel.Help && (keys.WasPressed(KeyboardKey.F1) || keys.WasPressed(KeyboardKey.H));
        if (keys.WasPressed(KeyboardKey.Escape) || help) Close();
    }

    // Characters typed into the camera card's file field; Backspace takes the last one away.
    private static void Type(CameraCard card, HostKeys keys)
    {
        var path = card.FilePath;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && path.Length < 1024) path += char.ConvertFromUtf32(c);
        if (keys.WasPressed(KeyboardKey.Backspace) && path.Length > 0) path = path[..^1];
        card.FilePath = path;
    }

    private void Answer(bool granted)
    {
        // Cleared before the device hears the answer, so a panel opened in response to it stays
        // open.
        panel = Panel.None;
        device.AnswerPermissionPrompt(granted);
    }

    /// <summary>
    /// An open panel darkens the whole view; what it shows follows from the panel, its focus, the mouse (a button
    /// under it is lit), the camera permission and the address it shows.
    /// </summary>
    public void Describe(DrawContext context, FrameContent content)
    {
        if (panel == Panel.None && device.PermissionPromptOpen) Show(Panel.Prompt);
        if (panel == Panel.None) return;
        var mouse = Raylib.GetMousePosition();
        content.Add(new Rectangle(0, 0, context.Width, context.Height),
                    HashCode.Combine(panel, focus, (int)mouse.X, (int)mouse.Y, device.CameraAuthorized, address, CameraCardLook()));
    }

    // What the camera card shows beside its layout: the typed path, what went wrong, the cameras found and in use.
    private int CameraCardLook()
    {
        if (panel != Panel.Camera || cameraCard is not { } card) return 0;
        var look = new HashCode();
        look.Add(card.FilePath); look.Add(card.FileError); look.Add(card.Problem); look.Add(card.Current);
        foreach (var (label, choice) in card.Choices()) { look.Add(label); look.Add(card.InUse(choice)); }
        return look.ToHashCode();
    }

    public void Draw(DrawContext context)
    {
        buttons.Clear();
        fileField = -1;
        if (panel == Panel.None && device.PermissionPromptOpen) Show(Panel.Prompt);
        if (panel == Panel.None) return;
        int w = context.Width, h = context.Height;
        Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(0, 0, 0, 150));
        float bw = MathF.Min(panel switch { Panel.Help => 720, Panel.Camera => 620, _ => 480 }, w - 40);
        float bh = panel switch
        {
            Panel.Prompt => 210, Panel.Settings => 240, Panel.Quit => 180, Panel.Address => 250,
            Panel.Camera => CameraCardHeight(),
            _ => 130 + KeyGuide.Keys.Length * 26,
        };
        bh = MathF.Min(bh, h - 20);
        var box = new Rectangle((w - bw) / 2, (h - bh) / 2, bw, bh);
        Raylib.DrawRectangleRounded(box, 0.08f, 8, new Raylib_cs.Color(250, 250, 250, 255));
        var dark = new Raylib_cs.Color(30, 30, 30, 255);
        var grey = new Raylib_cs.Color(90, 90, 90, 255);
        float x = box.X + 24, y = box.Y + 22, half = (bw - 60) / 2;
        var left = new Rectangle(box.X + 24, box.Y + bh - 64, half, 40);
        var right = new Rectangle(box.X + 36 + half, box.Y + bh - 64, half, 40);
        switch (panel)
        {
            case Panel.Prompt:
                Text(context, $"Allow {appName} to use the camera?", x, y, bw - 48, TitleSize, dark);
                Text(context, "It looks for the portraits in the camera's picture. Nothing is recorded or sent anywhere.",
                     x, y + 40, bw - 48, TextSize, grey);
                Button(context, left, "Allow", () => Answer(true));
                Button(context, right, "Don't allow", () => Answer(false));
                break;
            case Panel.Settings:
                Text(context, $"App info: {appName}", x, y, bw - 48, TitleSize, dark);
                Text(context, "Permissions", x, y + 44, bw - 48, TextSize, grey);
                string state = device.CameraAuthorized ? "Camera: allowed" : "Camera: not allowed";
                Text(context, state, x, y + 76, bw - 48, TextSize, dark);
                // Close first: it is what Enter presses until the focus moves.
                Button(context, new Rectangle(box.X + 24, box.Y + bh - 60, bw - 48, 40), "Close", CloseSettings);
                Button(context, new Rectangle(box.X + bw - 24 - 150, y + 68, 150, 36), device.CameraAuthorized ? "Don't allow" : "Allow",
                    () => device.SetCameraPermission(device.CameraAuthorized ? CameraPermission.Denied : CameraPermission.Granted));
                break;
            case Panel.Quit:
                Text(context, $"Quit {appName}?", x, y, bw - 48, TitleSize, dark);
                Text(context, "Your progress is saved.", x, y + 40, bw - 48, TextSize, grey);
                Button(context, left, "Stay", () => panel = Panel.None);
                Button(context, right, "Quit", () => { panel = Panel.None; device.Quit(); });
                break;
            case Panel.Address:
                Text(context, "The page could not be opened", x, y, bw - 48, TitleSize, dark);
                Text(context, "No web browser opened it. Its address is copied to the clipboard; paste it into a browser:",
                     x, y + 36, bw - 48, TextSize, grey);
                var field = new Rectangle(x, y + 100, bw - 48, 38);
                Raylib.DrawRectangleRec(field, new Raylib_cs.Color(232, 236, 240, 255));
                Raylib.DrawRectangleLinesEx(field, 1, new Raylib_cs.Color(150, 160, 170, 255));
                Text(context, address, field.X + 10, field.Y + 9, field.Width - 20, TextSize, new Raylib_cs.Color(20, 70, 150, 255));
                Button(context, left, "Close", () => panel = Panel.None);
                Button(context, right, "Copy again", CopyAddress);
                break;
            case Panel.Help:
                Text(context, $"{appName}: keys", x, y, bw - 48, TitleSize, dark);
                float ky = y + 40;
                var keyFont = context.Fonts.Get(TextSize);
                foreach (var (keysText, what) in KeyGuide.Keys)
                {
                    Raylib.DrawTextEx(keyFont, keysText, new Vector2(x, ky), TextSize, 0, dark);
                    Raylib.DrawTextEx(keyFont, what, new Vector2(x + 220, ky), TextSize, 0, grey);
                    ky += 26;
                }
                Button(context, new Rectangle(box.X + 24, box.Y + bh - 56, bw - 48, 36), "Close (F1, H or Escape)", () => panel = Panel.None);
                break;
            case Panel.Camera when cameraCard != null:
                DrawCameraCard(context, cameraCard, box, dark, grey);
                break;
        }
    }

    private const int CameraRow = 46;

    private float CameraCardHeight()
    {
        if (cameraCard == null) return 200;
        int rows = cameraCard.Choices().Count + (cameraCard.Webcams.Count == 0 ? 1 : 0);
        return 22 + 40 + (cameraCard.Problem != null ? 50 : 0) + 30 + rows * CameraRow + 30 + CameraRow + (cameraCard.FileError != null ? 26 : 0) + 76;
    }

    // The camera card: what is wrong, the cameras to choose from (the one in use marked), a video file's path, Retry and Close.
    private void DrawCameraCard(DrawContext context, CameraCard card, Rectangle box, Raylib_cs.Color dark, Raylib_cs.Color grey)
    {
        float x = box.X + 24, y = box.Y + 22, bw = box.Width, width = bw - 48;
        Text(context, "Camera", x, y, width, TitleSize, dark);
        y += 40;
        if (card.Problem is { } problem)
        {
            Text(context, problem + ".", x, y, width, TextSize, new Raylib_cs.Color(170, 40, 30, 255));
            y += 50;
        }
        Text(context, "Choose what the camera sees:", x, y, width, TextSize, grey);
        y += 30;
        foreach (var (label, choice) in card.Choices())
        {
            var chosen = choice;
            Button(context, new Rectangle(x, y, width, 38), card.InUse(choice) ? label + "  (in use)" : label, () =>
            {
                panel = Panel.None;
                card.Choose(chosen);
            });
            y += CameraRow;
        }
        if (card.Webcams.Count == 0)
        {
            Text(context, "No webcam found: plug one in and press Retry.", x, y + 8, width, TextSize, grey);
            y += CameraRow;
        }
        Text(context, "Or a video file (type its path, then Enter):", x, y, width, TextSize, grey);
        y += 30;
        fileField = buttons.Count;
        Field(context, new Rectangle(x, y, width, 38), card.FilePath, () =>
        {
            if (card.ChooseFile()) panel = Panel.None;
        });
        y += CameraRow;
        if (card.FileError is { } fileError) Text(context, fileError, x, y - 4, width, TextSize, new Raylib_cs.Color(170, 40, 30, 255));
        float half = (bw - 60) / 2;
        Button(context, new Rectangle(box.X + 24, box.Y + box.Height - 64, half, 40), "Retry", () =>
        {
            panel = Panel.None;
            card.Retry();
        });
        Button(context, new Rectangle(box.X + 36 + half, box.Y + box.Height - 64, half, 40), "Close", () => panel = Panel.None);
    }

    // A text field: pressing it (a click, or Enter while it has the focus) gives it the focus, and Enter there acts.
    private void Field(DrawContext context, Rectangle r, string text, Action act)
    {
        int index = buttons.Count;
        bool focused = index == focus;
        buttons.Add((r, "file", () => { if (focus == index) act(); else focus = index; }));
        Raylib.DrawRectangleRec(r, new Raylib_cs.Color(232, 236, 240, 255));
        Raylib.DrawRectangleLinesEx(r, focused ? 2 : 1, focused ? new Raylib_cs.Color(240, 150, 20, 255) : new Raylib_cs.Color(150, 160, 170, 255));
        var font = context.Fonts.Get(TextSize);
        // The end of a long path is the part worth seeing.
        string shown = text + (focused ? "_" : "");
        while (shown.Length > 1 && Raylib.MeasureTextEx(font, shown, TextSize, 0).X > r.Width - 20) shown = shown[1..];
        var ink = text.Length == 0 && !focused ? new Raylib_cs.Color(130, 130, 130, 255) : new Raylib_cs.Color(20, 20, 20, 255);
        Raylib.DrawTextEx(font, text.Length == 0 && !focused ? "/path/to/video.mp4" : shown,
            new Vector2(MathF.Round(r.X + 10), MathF.Round(r.Y + (r.Height - TextSize) / 2)), TextSize, 0, ink);
    }

    private void Button(DrawContext context, Rectangle r, string label, Action act)
    {
        // The count before adding is the index this button is about to get: with focus 1, the
        // second Button call draws the ring. The order of calls therefore decides the focus order.
        bool focused = buttons.Count == focus;
        buttons.Add((r, label, act));
        bool hover = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), r);
        Raylib.DrawRectangleRounded(r, 0.3f, 6, hover ? new Raylib_cs.Color(40, 110, 200, 255) : new Raylib_cs.Color(60, 130, 220, 255));
        if (focused)
            Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X - 4, r.Y - 4, r.Width + 8, r.Height + 8), 0.3f, 6, 3, new Raylib_cs.Color(240, 150, 20, 255));
        var font = context.Fonts.Get(TextSize);
        var size = Raylib.MeasureTextEx(font, label, TextSize, 0);
        Raylib.DrawTextEx(font, label, new Vector2(MathF.Round(r.X + (r.Width - size.X) / 2), MathF.Round(r.Y + (r.Height - size.Y) / 2)),
            TextSize, 0, Raylib_cs.Color.White);
    }

    private static void Text(DrawContext context, string text, float x, float y, float width, int size, Raylib_cs.Color color)
    {
        var font = context.Fonts.Get(size);
        // Measured with the font, size and zero spacing used for drawing, so the line breaks fit
        // what appears.
        foreach (var line in UITextLayout.Lines(text, width, s => Raylib.MeasureTextEx(font, s, size, 0).X))
        {
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0, color);
            // Advances by the unrounded step, 27.5 for size 22, and rounds only when drawing, so
            // rounding errors do not add up over many lines.
            y += size * 1.25f;
        }
    }
}
