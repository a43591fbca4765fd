using System.Collections;
using Tolvane.App.Core;
using Tolvane.App.Subtitles;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Routines;

namespace Tolvane.App.AR;

/// <summary>
/// What both builds' portrait handlers do alike, step by step: they follow their target's status, start the
/// portrait's story when the build's rules let the target claim the session (rewound, or resumed when it is the
/// session's own video), show the surface after the transition, hide it at once when the target is lost, hand the
/// loss to the build's rules once it has lasted two seconds, and end the session at the video's end. Each build's
/// handler type adds its own fields and supplies its rules: who may claim the session, what a start clears, when
/// the video becomes the session's, and what a lasting loss and an end do besides.
/// </summary>
public abstract class PortraitHandler : Component, ITargetStatusHandler
{
    public const float FreshStartDelay = 1.25f;
    public const float PauseAfterLoss = 2f;

    /// <summary>The portrait's video player: the first one among the children, inactive ones included.</summary>
    public VideoPlayer? videoPlayer;
    /// <summary>The target is claimed and its video is meant to run.</summary>
    public bool videoPlaying;
    /// <summary>Set at the first activation and never cleared.</summary>
    public bool initialDelayActive;
    private bool watchingVideo;
    /// <summary>Wait before the surface is shown; every activation sets it.</summary>
    public float delay;
    public MeshRenderer? vidObject;
    public ParticleSystem[] myParticles = Array.Empty<ParticleSystem>();
    public ParticleSystem? transitionParticle;
    public VimoARController? arController;
    public SubtitleDisplayer? subs;
    public SceneObject? myButton;
    protected ImageTarget? mTarget;
    private bool init;
    private bool inCameraView;
    internal bool resetTrackingState;

    private PortraitSurface? surfaceMade;

    // Made at first use, once the build's type can say what its story shows.
    private protected PortraitSurface surface => surfaceMade ??= new PortraitSurface(this,
        () => new PortraitParts(videoPlayer, vidObject, myButton, Border, myParticles, transitionParticle, subs, SubtitleFile),
        PlayerEndReached, OnTrackingFound, EndCard, switchesFile: SwitchesSubtitleFile);

    public string TargetName => mTarget?.TargetName ?? "";
    internal bool WatchingVideo => watchingVideo;
    internal bool InCameraView => inCameraView;
    /// <summary>The AR tracker's target on the handler's own object.</summary>
    public ImageTarget? Target => mTarget;

    // ---- The build's rules ----

    /// <summary>The build whose sessions this handler takes part in.</summary>
    public abstract VimoBuildType Build { get; }

    /// <summary>The note over the portrait after its story ended, while it stays in view.</summary>
    public abstract string EndCard { get; }

    /// <summary>The border shown with the surface, if the build has one.</summary>
    private protected virtual SceneObject? Border => null;

    /// <summary>The subtitle file the displayer is switched to at every start; null when it holds this portrait's already.</summary>
    private protected virtual TextAsset? SubtitleFile => null;

    private protected virtual bool SwitchesSubtitleFile => false;

    /// <summary>Status changes are written to the log.</summary>
    private protected virtual bool LogsStatus => false;

    /// <summary>The session's active video is this one as soon as it starts (else only once its surface shows).</summary>
    private protected abstract bool ActiveFromStart { get; }

    /// <summary>Finds the video player at <see cref="Init"/> and listens for its end.</summary>
    private protected abstract void FindPlayer();

    /// <summary>What a found target does with the session: nothing, start its story, or start it and take the session.</summary>
    private protected abstract Claim ClaimOnFound(VimoARController controller);

    /// <summary>After the found logic, whatever the claim.</summary>
    private protected virtual void AfterFound() { }

    /// <summary>At every start, after the pending pause was cancelled and before the player is checked.</summary>
    private protected virtual void BeforeStart(VimoARController controller) { }

    /// <summary>Once the surface shows.</summary>
    private protected virtual void AfterReveal(VimoARController controller) { }

    /// <summary>At every loss, before anything else.</summary>
    private protected virtual void BeforeLoss() { }

    /// <summary>The target has stayed lost for <see cref="PauseAfterLoss"/> seconds.</summary>
    private protected abstract void LossLasted(VimoARController controller);

    /// <summary>At the video's end, after the session ended.</summary>
    private protected virtual void AfterEnd(VimoARController? controller) { }

    private protected enum Claim { Nothing, Start, StartAndTake }

    // ---- The shared steps ----

    protected override void OnBegin()
    {
        mTarget = ImageTarget.FollowOwnTarget(this);
        if (!init) Init();
    }

    protected override void OnRemoved() => surface.Removed();

    /// <summary>Finds the handler's collaborators.</summary>
    public void Init()
    {
        if (arController == null) arController = Runtime!.FindFirst<VimoARController>();
        mTarget = GetComponent<ImageTarget>();
        FindPlayer();
        resetTrackingState = false;
        init = true;
        inCameraView = false;
    }

    private protected void EnsureInit()
    {
        if (!init) Init();
    }

    /// <summary>The first video player among the children, inactive ones included.</summary>
    private protected VideoPlayer? ChildPlayer() => GetComponentInChildren<VideoPlayer>(includeInactive: true);

    private protected void ListenForEnd(VideoPlayer? player) => surface.ListenForEnd(player);

    private protected bool IsNamed(string name) => !string.IsNullOrEmpty(name) && TargetName == name;

    public virtual void OnTargetStatusChanged(TargetStatus previous, TargetStatus newStatus)
    {
        if (!init) Init();
        bool found = LogsStatus ? TrackingReport.Found(TargetName, previous, newStatus, Log) : newStatus.IsFound();
        if (found) OnTrackingFound();
        else OnTrackingLost();
    }

    public virtual void OnTrackingFound()
    {
        if (!init) Init();
        inCameraView = true;
        var controller = arController;
        if (controller == null) { Log.Error($"{Owner}: no AR session controller"); return; }
        var claim = ClaimOnFound(controller);
        if (claim != Claim.Nothing)
        {
            videoPlaying = true;
            StartRoutine(ActivateVideo(), nameof(ActivateVideo));
            if (claim == Claim.StartAndTake) controller.currentTracker = TargetName;
        }
        AfterFound();
    }

    private IEnumerator ActivateVideo()
    {
        var controller = arController!;
        bool fresh = surface.RewindUnlessActive(controller);
        delay = fresh ? FreshStartDelay : 0f;
        initialDelayActive = true;
        // A pause left from an earlier loss would fall due during this start and freeze the story.
        StopRoutine(nameof(PauseVideo));
        BeforeStart(controller);
        if (!surface.PlayerReady()) yield break;
        var video = videoPlayer!;
        bool fromStart = surface.Start(TargetName, fresh, controller);
        if (ActiveFromStart) controller.activeVideo = videoPlayer;

        yield return surface.Reveal(delay, fromStart, video);
        watchingVideo = true;
        controller.inSession = true;
        if (!ActiveFromStart) controller.activeVideo = videoPlayer;
        AfterReveal(controller);
    }

    public virtual void OnTrackingLost()
    {
        BeforeLoss();
        inCameraView = false;
        if (!(videoPlaying && initialDelayActive)) return;
        StopRoutine(nameof(ActivateVideo));
        if (!videoPlayer.Exists())
        {
            Log.Error("No video player found!");
            return;
        }
        if (videoPlayer!.Enabled) videoPlaying = false;
        surface.Hide();
        StartRoutine(PauseVideo(), nameof(PauseVideo));
        watchingVideo = false;
    }

    private IEnumerator PauseVideo()
    {
        yield return new WaitSeconds(PauseAfterLoss);
        if (arController != null) LossLasted(arController);
    }

    /// <summary>The video's end notification: the session ends.</summary>
    public void PlayerEndReached(VideoPlayer vp)
    {
        surface.StoryEnded();
        VideoEndReached();
        arController?.ConfirmSessionEnded();
        subs?.Stop();
        arController?.StopActiveVideo();
        AfterEnd(arController);
    }

    public void VideoEndReached()
    {
        OnTrackingLost();
        arController?.StopActiveVideo();
    }

    public void ResetTrackingState() => resetTrackingState = true;

    // ---- The visitor's controls ----

    /// <summary>The story is on view: its control pauses it, or plays it on when the visitor paused it.</summary>
    public bool CanPause => watchingVideo && videoPlayer.Exists() && (videoPlayer!.IsPlaying || surface.HeldByVisitor);

    /// <summary>The visitor paused the story on view.</summary>
    public bool HeldByVisitor => surface.HeldByVisitor;

    /// <summary>Pauses the story on view, or plays on the one the visitor paused; false when there is none.</summary>
    public bool TogglePause() => surface.TogglePause(TargetName, watchingVideo);

    /// <summary>The story has ended and its end card is up while the portrait stays in view.</summary>
    public bool OffersAgain => surface.OffersAgain(mTarget, watchingVideo);

    /// <summary>Plays the ended story again from its start; false when its end card is not up.</summary>
    public bool WatchAgain() => surface.WatchAgain(TargetName, mTarget, watchingVideo);

    /// <summary>Another handler stopped this portrait's video (a takeover, or the end of the session).</summary>
    internal void StoryStopped() => surface.StoryStopped();

    protected override void OnFrame()
    {
        surface.Frame(mTarget, watchingVideo);
        surface.ServeRecheck(videoPlaying || initialDelayActive, inCameraView, ref resetTrackingState);
    }
}
