using Raylib_cs;
using Tolvane.App.AR;
using Tolvane.Desktop.Hosting;
using Tolvane.Engine.Core;
using Tolvane.Engine.Device;
using Tolvane.Engine.Events;

namespace Tolvane.Desktop.UI;

/// <summary>
/// The viewer's keys beside the UI's own: F1 or H the keys help, F11 fullscreen, Space pauses and resumes the story
/// in view (the AR controller's active video and its subtitles) unless a control has the focus, M mutes, + and −
/// set the volume, and an Escape that nothing in the scene took asks before quitting (in a kiosk it does nothing:
/// a visitor cannot quit, staff use <see cref="KioskGuard"/>'s chord).
/// </summary>
public sealed class ViewerKeys : IHostInput
{
    private readonly UIOverlayLayer overlay;
    private readonly ViewerGuide guide;
    private readonly HostKeys keys;
    private readonly Fullscreen fullscreen;
    private Runtime? subscribed;
    private readonly bool kiosk;
    private bool escapeNoted;

    public ViewerKeys(UIOverlayLayer overlay, ViewerGuide guide, HostKeys keys, Fullscreen fullscreen, bool kiosk = false)
    {
        this.kiosk = kiosk;
        this.overlay = overlay;
        this.guide = guide;
        this.keys = keys;
        this.fullscreen = fullscreen;
    }

    public void BeforeFrame(PlayerHost host)
    {
        var rt = host.Runtime;
        if (subscribed != rt)
        {
            subscribed = rt;
            BackRequests.Of(rt).Unhandled += OnUnhandledBack;
        }
        if (keys.WasPressed(KeyboardKey.F11)) fullscreen.Toggle();
        if (keys.TakenByOverlay || overlay.IsOpen) return;
        double now = rt.Clock.UnscaledTime;
        if (keys.WasPressed(KeyboardKey.F1) || keys.WasPressed(KeyboardKey.H)) { overlay.Show(UIOverlayLayer.Panel.Help); return; }

        var sound = SoundLevel.Of(rt);
        if (keys.WasPressed(KeyboardKey.M))
        {
            sound.ToggleMute();
            guide.Note(sound.Muted ? "Sound off (M)" : $"Sound on: volume {sound.Volume}", now);
        }
        if (keys.WasPressed(KeyboardKey.Equal) || keys.WasPressed(KeyboardKey.KpAdd))
        {
            sound.Louder();
            guide.Note($"Volume {sound.Volume}", now);
        }
        if (keys.WasPressed(KeyboardKey.Minus) || keys.WasPressed(KeyboardKey.KpSubtract))
        {
            sound.Quieter();
            guide.Note($"Volume {sound.Volume}", now);
        }
        if (keys.WasPressed(KeyboardKey.Space) && !FocusedControlTakesSpace(rt)) ToggleStory(rt, now);
    }

    private void OnUnhandledBack()
    {
        if (!kiosk) { overlay.Show(UIOverlayLayer.Panel.Quit); return; }
        if (escapeNoted) return;
        escapeNoted = true;
        subscribed?.Log.Info($"Kiosk: Escape does not quit (staff: hold {KioskGuard.ChordText})");
    }

    // Space presses the focused control when one is shown; otherwise it is the story's.
    private static bool FocusedControlTakesSpace(Runtime rt) =>
        InputRouter.In(rt) is { KeyboardEnabled: true, Selected: { ActiveInHierarchy: true } };

    // The story on view is the session's active video's: its own control pauses it and plays it on.
    private void ToggleStory(Runtime rt, double now)
    {
        var controller = rt.FindFirst<VimoARController>();
        var video = controller?.activeVideo;
        if (video == null || !video.Exists() || video.GetComponentInParent<PortraitHandler>() is not { CanPause: true } story) return;
        if (!story.TogglePause()) return;
        if (story.HeldByVisitor)
        {
            rt.Log.Info($"Story paused (Space): {video.Owner}");
            guide.Note("Paused: Space to go on", now, 2.5);
        }
        else
        {
            rt.Log.Info($"Story resumed (Space): {video.Owner}");
            guide.Note("Playing", now);
        }
    }
}
