using System.Collections;
using Tolvane.App.Subtitles;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;
using Tolvane.Engine.Routines;

namespace Tolvane.App.AR;

/// <summary>
/// An image target of the Event build: a portrait, the tutorial target or the reset target. The first target found
/// keeps the session until it ends; portraits wait until the tutorial was seen. A loss of two seconds shows the
/// video-lost panel (a portrait owns the session) or ends the session (the tutorial owns it, or nobody does).
/// </summary>
public class VimoEventTrackableEventHandler : Component, ITargetStatusHandler
{
    public const float FreshStartDelay = 1.25f;
    public const float PauseAfterLoss = 2f;

    /// <summary>The first video player among the children, inactive ones included; taken at Init and every activation.</summary>
    public VideoPlayer? videoPlayer;
    public bool videoPlaying;
    /// <summary>Set at the first activation and never cleared.</summary>
    public bool initialDelayActive;
    private bool watchingVideo;
    public float delay;
    public MeshRenderer? vidObject;
    public ParticleSystem[] myParticles = Array.Empty<ParticleSystem>();
    public ParticleSystem? transitionParticle;
    public SceneObject? myBorder;
    public VimoARController? arController;
    /// <summary>This target's own displayer, already holding its subtitle file; optional.</summary>
    public SubtitleDisplayer? subs;
    public SceneObject? myButton;
    protected ImageTarget? mTarget;
    private bool init;
    private bool inCameraView;
    internal bool resetTrackingState;

    public string TargetName => mTarget?.TargetName ?? "";
    internal bool WatchingVideo => watchingVideo;
    internal bool InCameraView => inCameraView;
    internal ImageTarget? Target => mTarget;

    public const string EndCard = "The end — look away and back to see it again";

    private readonly PortraitSurface surface;

    public VimoEventTrackableEventHandler()
    {
        surface = new PortraitSurface(this,
            () => new PortraitParts(videoPlayer, vidObject, myButton, myBorder, myParticles, transitionParticle, subs, null),
            PlayerEndReached, OnTrackingFound, EndCard, switchesFile: false);
    }

    protected override void OnBegin()
    {
        mTarget = ImageTarget.FollowOwnTarget(this);
        if (!init) Init();
    }

    protected override void OnRemoved() => surface.Removed();

    public void Init()
    {
        if (arController == null) arController = Runtime!.FindFirst<VimoARController>();
        videoPlayer = GetComponentInChildren<VideoPlayer>(includeInactive: true);
        mTarget = GetComponent<ImageTarget>();
        surface.ListenForEnd(videoPlayer);
        resetTrackingState = false;
        init = true;
        inCameraView = false;
    }

    private bool IsNamed(string name) => !string.IsNullOrEmpty(name) && TargetName == name;

    public virtual void OnTargetStatusChanged(TargetStatus previous, TargetStatus newStatus)
    {
        if (!init) Init();
        if (newStatus.IsFound()) OnTrackingFound();
        else OnTrackingLost();
    }

    public virtual void OnTrackingFound()
    {
        if (!init) Init();
        inCameraView = true;
        var controller = arController;
        if (controller == null) { Log.Error($"{Owner}: no AR session controller"); return; }
        if (IsNamed(controller.resetTrackerName))
        {
            // One reset per showing of the card: the reloaded scene hears at once that the card is in view.
            if (ResetCard.Of(Runtime!).TryUse()) controller.ResetFound();
            return;
        }
        if (IsNamed(controller.tutorialTrackerName)) controller.TutorialFound();
        else controller.TrackerFound();
        if (!controller.seenTutorial) return;

        if (string.IsNullOrEmpty(controller.currentTracker))
        {
            videoPlaying = true;
            StartRoutine(nameof(ActivateVideo));
            controller.currentTracker = TargetName;
        }
        else if (controller.currentTracker == TargetName)
        {
            videoPlaying = true;
            StartRoutine(nameof(ActivateVideo));
        }
        // Otherwise another target owns the session, until it ends, and this one waits its turn.
    }

    private IEnumerator ActivateVideo()
    {
        var controller = arController!;
        bool fresh = surface.RewindUnlessActive(controller);
        delay = fresh ? FreshStartDelay : 0f;
        initialDelayActive = true;
        StopRoutine(nameof(PauseVideo));
        controller.HideVideoLost();
        videoPlayer = GetComponentInChildren<VideoPlayer>(includeInactive: true);
        if (!surface.PlayerReady()) yield break;
        var video = videoPlayer!;
        bool fromStart = surface.Start(TargetName, fresh, controller);

        yield return surface.Reveal(delay, fromStart, video);
        watchingVideo = true;
        controller.inSession = true;
        controller.activeVideo = videoPlayer;
        // The story is on view: the hint to hold the camera steady has done its work.
        if (!IsNamed(controller.tutorialTrackerName)) controller.LowerPortraitPanel();
    }

    public virtual void OnTrackingLost()
    {
        inCameraView = false;
        if (arController != null && IsNamed(arController.resetTrackerName) && Runtime is { } rt)
            ResetCard.Of(rt).LeftView();
        if (!(videoPlaying && initialDelayActive)) return;
        StopRoutine(nameof(ActivateVideo));
        if (!videoPlayer.Exists())
        {
            Log.Error("No video player found!");
            return;
        }
        if (videoPlayer!.Enabled) videoPlaying = false;
        surface.Hide();
        StartRoutine(nameof(PauseVideo));
        watchingVideo = false;
    }

    private IEnumerator PauseVideo()
    {
        yield return new WaitSeconds(PauseAfterLoss);
        var controller = arController!;
        if (IsNamed(controller.tutorialTrackerName)) controller.TutorialLost();
        if (watchingVideo) yield break;
        string? current = controller.currentTracker;
        // A pause that falls due after another target has claimed the session (this video ended and a waiting
        // portrait started) leaves that session alone: no video-lost panel over it and no end of it.
        if (!string.IsNullOrEmpty(current) && current != TargetName) yield break;
        if (!string.IsNullOrEmpty(current) && current != controller.tutorialTrackerName)
        {
            surface.HoldWhereLeft();
            controller.ShowVideoLost();
            subs?.Pause(true);
        }
        else
        {
            if (videoPlayer.Exists()) videoPlayer!.Pause();
            controller.ConfirmSessionEnded();
            // Ending the session stops only the active video's subtitles; a target lost during its transition
            // never became the active video, and its subtitles would otherwise run on over nothing.
            subs?.Stop();
        }
    }

    /// <summary>Another handler stopped this target's video (the end of the session).</summary>
    internal void StoryStopped() => surface.StoryStopped();

    protected override void OnFrame()
    {
        surface.Frame(mTarget, watchingVideo);
        surface.ServeRecheck(videoPlaying || initialDelayActive, inCameraView, ref resetTrackingState);
    }

    public void PlayerEndReached(VideoPlayer vp)
    {
        surface.StoryEnded();
        VideoEndReached();
        arController?.ConfirmSessionEnded();
        subs?.Stop();
        arController?.StopActiveVideo();
        if (arController != null && IsNamed(arController.tutorialTrackerName)) arController.TutorialLost();
    }

    public void VideoEndReached()
    {
        OnTrackingLost();
        arController?.StopActiveVideo();
    }

    public void UnpauseVideo()
    {
        if (videoPlayer.Exists()) videoPlayer!.Play();
    }

    public void ResetTrackingState() => resetTrackingState = true;
}
