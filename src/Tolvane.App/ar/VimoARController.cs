using Tolvane.App.Core;
using Tolvane.App.Subtitles;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;
using Tolvane.Engine.Routines;

namespace Tolvane.App.AR;

/// <summary>
/// The AR session controller of an AR scene. Holds what the portrait handlers share — the target that owns the
/// session, the video on view, whether a portrait is on view, whether the tutorial was seen — drives the tutorial,
/// portrait and video-lost panels with synthetic pointer events, and ends sessions.
/// </summary>
public class VimoARController : Component
{
    public const string MainSceneName = "Main";

    /// <summary>The portrait objects of the scene (for the author; nothing reads it).</summary>
    public SceneObject[] portraits = Array.Empty<SceneObject>();
    /// <summary>The tutorial object (for the author; nothing reads it).</summary>
    public SceneObject? tutorial;
    /// <summary>Tutorial panel: pointer-up when the tutorial target is found, pointer-down when it is lost.</summary>
    public SceneObject? tutorialUI;
    /// <summary>Portrait panel: pointer-up when a portrait target is found while the panel is active.</summary>
    public SceneObject? portraitUI;
    /// <summary>Optional video-lost panel: pointer-up to show, pointer-down to hide.</summary>
    public SceneObject? videoLostUI;
    /// <summary>Optional panel raised for a few seconds after the reset card reset the scene.</summary>
    public SceneObject? resetUI;
    public string tutorialTrackerName = "";
    public string resetTrackerName = "";
    /// <summary>The shared subtitle displayer of the Public build; taken from this object when unset.</summary>
    public SubtitleDisplayer? subtitleDisplayer;

    /// <summary>A portrait's video surface is on view.</summary>
    public bool inSession;
    /// <summary>Target name of the portrait that owns the session, or null.</summary>
    public string? currentTracker;
    /// <summary>The video player of the portrait on view, or null.</summary>
    public VideoPlayer? activeVideo;

    // The portrait handlers of both builds; only those of the build being played take part in its sessions.
    private PortraitHandler[] handlers = Array.Empty<PortraitHandler>();
    protected ImageTarget? mTarget;
    private bool init;

    /// <summary>The tutorial target has been seen; while false the Event handlers start no video.</summary>
    public bool seenTutorial = true;

    /// <summary>The handlers collected at <see cref="Init"/> that take part in the sessions of a build.</summary>
    internal IReadOnlyList<PortraitHandler> HandlersOf(VimoBuildType build) => handlers.Where(h => h.Build == build).ToList();

    /// <summary>How long the reset panel stays up.</summary>
    public const float ResetNoticeSeconds = 3f;

    protected override void OnBegin()
    {
        if (!init) Init();
        // Said once, by the scene the reset card reloaded.
        if (resetUI != null && Runtime is { } rt && ResetCard.Of(rt) is { JustReset: true } card)
        {
            card.JustReset = false;
            StartRoutine(ShowResetNotice());
        }
    }

    private System.Collections.IEnumerator ShowResetNotice()
    {
        LowerOthers(resetUI);
        Send(resetUI, UIEventKind.PointerUp);
        yield return new WaitSeconds(ResetNoticeSeconds);
        Send(resetUI, UIEventKind.PointerDown);
    }

    /// <summary>Collects the active handlers of both kinds in the loaded scenes and finds the subtitle displayer.</summary>
    public void Init()
    {
        var rt = Runtime!;
        handlers = rt.FindAll<PortraitHandler>().ToArray();
        if (subtitleDisplayer == null) subtitleDisplayer = GetComponent<SubtitleDisplayer>();
        init = true;
    }

    /// <summary>A portrait target was found: pointer-up to the portrait panel while it is active, unless the video-lost panel is up.</summary>
    public void TrackerFound()
    {
        // While the video-lost panel asks for the portrait that owns the session, that is the one message.
        if (videoLostUI != null && ReferenceEquals(PanelUp, videoLostUI)) return;
        if (portraitUI != null && portraitUI.ActiveInHierarchy)
        {
            LowerOthers(portraitUI);
            Send(portraitUI, UIEventKind.PointerUp);
        }
    }

    public void TutorialFound()
    {
        LowerOthers(tutorialUI);
        Send(tutorialUI, UIEventKind.PointerUp);
        seenTutorial = true;
    }

    /// <summary>The portrait's story is on view: its hint panel goes.</summary>
    public void LowerPortraitPanel()
    {
        if (portraitUI != null) Send(portraitUI, UIEventKind.PointerDown);
    }

    // The panels share one band at the top of the screen: raising one lowers whichever other is up.
    private void LowerOthers(SceneObject? raising)
    {
        foreach (var panel in new[] { tutorialUI, portraitUI, videoLostUI, resetUI })
            if (panel != null && !ReferenceEquals(panel, raising) && panel.Exists()) Send(panel, UIEventKind.PointerDown);
    }

    public void TutorialLost() => Send(tutorialUI, UIEventKind.PointerDown);

    /// <summary>The reset target was found: the scene "Main" replaces the loaded scenes (at the start of the next frame).</summary>
    public void ResetFound() => Runtime!.Scenes.LoadScene(MainSceneName);

    public void ShowVideoLost()
    {
        if (videoLostUI == null) return;
        LowerOthers(videoLostUI);
        Send(videoLostUI, UIEventKind.PointerUp);
    }

    public void HideVideoLost()
    {
        if (videoLostUI != null) Send(videoLostUI, UIEventKind.PointerDown);
    }

    public void SetActiveVideo(VideoPlayer newActiveVideo) => activeVideo = newActiveVideo;

    /// <summary>Stops the active video and its subtitles: the shared displayer in the Public build, the video's own handler's otherwise.</summary>
    public void StopActiveVideo()
    {
        if (activeVideo.Exists())
        {
            activeVideo!.Stop();
            StoryStoppedOn(activeVideo);
        }

        // The Public build shares one displayer; in the others each handler has its own.
        SubtitleDisplayer? chosen = null;
        if (BuildType == VimoBuildType.Public) chosen = subtitleDisplayer;
        else if (activeVideo.Exists() && activeVideo!.GetComponentInParent<PortraitHandler>() is { Build: VimoBuildType.Event } owner)
            chosen = owner.subs;

        if (chosen.Exists()) chosen!.Stop();
        activeVideo = null;
    }

    /// <summary>Ends the session: every handler of the build's kind has its video stopped and re-checks its target.</summary>
    public void ConfirmSessionEnded()
    {
        inSession = false;
        if (!init) Init();
        var build = BuildType;
        foreach (var h in handlers)
        {
            if (!h.Exists() || h.Build != build) continue;
            if (h.videoPlayer.Exists()) h.videoPlayer!.Stop();
            h.StoryStopped();
            h.resetTrackingState = true;
        }
        currentTracker = null;
        StopActiveVideo();
    }

    private static void StoryStoppedOn(VideoPlayer video) => video.GetComponentInParent<PortraitHandler>()?.StoryStopped();

    /// <summary>
    /// Public build: the portrait that owns the session stayed lost while the visitor faces another portrait that is
    /// in view: that one's story starts (or resumes), rather than waiting for a portrait that already left the view.
    /// The one nearest the middle of the view is chosen. The Event build keeps its session with the first portrait
    /// found until the session ends, so nothing takes over there.
    /// </summary>
    public bool HandOverFrom(PortraitHandler lost)
    {
        if (BuildType != VimoBuildType.Public || lost.Build != VimoBuildType.Public) return false;
        if (!init) Init();
        PortraitHandler? next = null;
        float best = float.MaxValue;
        foreach (var h in handlers)
        {
            var target = h.Target;
            if (ReferenceEquals(h, lost) || !h.Exists() || h.Build != lost.Build || !h.InCameraView || target == null
                || !target.Status.IsFound()) continue;
            var p = target.Pose.Position;
            float off = p.Z > 0 ? MathF.Sqrt(p.X * p.X + p.Y * p.Y) / p.Z : float.MaxValue / 2;
            if (off < best) { best = off; next = h; }
        }
        if (next == null) return false;
        Log.Info($"Trackable {next.TargetName} takes over from {lost.TargetName}");
        next.OnTrackingFound();
        return true;
    }

    private VimoBuildType? BuildType => Vimo.GetVimoBuildSettings(Runtime)?.buildType;

    /// <summary>
    /// The panel of the band at the top that is up (its pointer-up was the last event it got), or null. While one is
    /// up it is the one message to the visitor: the player's own hints over the camera view wait.
    /// </summary>
    public SceneObject? PanelUp { get; private set; }

    private void Send(SceneObject? target, UIEventKind kind)
    {
        if (target == null) return;
        if (IsBandPanel(target))
        {
            if (kind == UIEventKind.PointerUp) PanelUp = target;
            else if (ReferenceEquals(PanelUp, target)) PanelUp = null;
        }
        InputRouter.Send(target, kind, InputRouter.NewRecord(Runtime));
    }

    private bool IsBandPanel(SceneObject panel) =>
        ReferenceEquals(panel, tutorialUI) || ReferenceEquals(panel, portraitUI) || ReferenceEquals(panel, videoLostUI)
        || ReferenceEquals(panel, resetUI);
}
