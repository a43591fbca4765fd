using System.Collections;
using Tolvane.App.Subtitles;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Routines;

namespace Tolvane.App.AR;

/// <summary>
/// A portrait's image target in the Public build. Found, it takes the session over from any other portrait, marks
/// the portrait watched, plays its video with the shared subtitles and shows the surface after a transition;
/// lost, it hides the surface at once and pauses after two seconds; at the video's end it ends the session.
/// </summary>
public class VimoPublicTrackableEventHandler : Component, ITargetStatusHandler
{
    public const float FreshStartDelay = 1.25f;
    public const float PauseAfterLoss = 2f;

    /// <summary>The portrait's player; after <see cref="Init"/> the first one among the children, inactive ones included.</summary>
    public VideoPlayer? videoPlayer;
    /// <summary>The portrait is claimed and its video is meant to run.</summary>
    public bool videoPlaying;
    /// <summary>Set at the first activation and never cleared.</summary>
    public bool initialDelayActive;
    /// <summary>The video and subtitles were paused after a confirmed loss.</summary>
    public bool videoPaused;
    private bool watchingVideo;
    /// <summary>Wait before the surface is shown; every activation sets it.</summary>
    public float delay;
    public MeshRenderer? vidObject;
    public ParticleSystem[] myParticles = Array.Empty<ParticleSystem>();
    public ParticleSystem? transitionParticle;
    public VimoARController? arController;
    public SubtitleDisplayer? subs;
    public TextAsset? mySRT;
    public SceneObject? myButton;
    public SetPortraitWatchedCmd? watchedCmd;
    public SceneObject[] watchedObjects = Array.Empty<SceneObject>();
    protected ImageTarget? mTarget;
    private bool init;
    private bool inCameraView;
    internal bool resetTrackingState;

    public string TargetName => mTarget?.TargetName ?? "";
    internal bool WatchingVideo => watchingVideo;
    internal bool InCameraView => inCameraView;
    internal ImageTarget? Target => mTarget;

    public const string EndCard = "Watched — look away and back to see it again";

    private readonly PortraitSurface surface;

    public VimoPublicTrackableEventHandler()
    {
        surface = new PortraitSurface(this,
            () => new PortraitParts(videoPlayer, vidObject, myButton, null, myParticles, transitionParticle, subs, mySRT),
            PlayerEndReached, OnTrackingFound, EndCard, switchesFile: true);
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
        mTarget = GetComponent<ImageTarget>();
        if (videoPlayer.Exists())
        {
            videoPlayer!.Prepare();
            surface.ListenForEnd(videoPlayer);
        }
        videoPlayer = GetComponentInChildren<VideoPlayer>(includeInactive: true);
        resetTrackingState = false;
        init = true;
        inCameraView = false;
    }

    public virtual void OnTargetStatusChanged(TargetStatus previous, TargetStatus newStatus)
    {
        if (!init) Init();
        if (TrackingReport.Found(TargetName, previous, newStatus)) OnTrackingFound();
        else OnTrackingLost();
    }

    public virtual void OnTrackingFound()
    {
        if (!init) Init();
        inCameraView = true;
        if (arController == null) { Log.Error($"{Owner}: no AR session controller"); return; }
        string? current = arController.currentTracker;
        if (string.IsNullOrEmpty(current) || current != TargetName)
        {
            if (!string.IsNullOrEmpty(current)) arController.StopActiveVideo();
            videoPlaying = true;
            StartRoutine(nameof(ActivateVideo));
            arController.currentTracker = TargetName;
        }
        else
        {
            videoPlaying = true;
            StartRoutine(nameof(ActivateVideo));
        }
        // Finding a portrait marks it watched, unless its story cannot be shown at all (its video is missing).
        if (watchedCmd != null)
        {
            if (StoryMissing() is { } why) Log.Info($"Trackable {TargetName} is not marked watched: {why}");
            else watchedCmd.Trigger();
        }
        foreach (var o in watchedObjects) if (o.Exists()) o.SetActive(true);
    }

    // Why nothing of this portrait's story can be shown (no video player, or a video that cannot be opened), or null.
    private string? StoryMissing()
    {
        var video = videoPlayer;
        if (!video.Exists() || !video!.Enabled) return "it has no video player";
        video.Prepare();
        return video.Error is { } error ? $"its video cannot be played ({error})" : null;
    }

    private IEnumerator ActivateVideo()
    {
        var controller = arController!;
        bool fresh = surface.RewindUnlessActive(controller);
        delay = fresh ? FreshStartDelay : 0f;
        initialDelayActive = true;
        // A pause left from an earlier loss would fall due during this start and freeze the story.
        StopRoutine(nameof(PauseVideo));
        videoPaused = false;
        if (!surface.PlayerReady()) yield break;
        var video = videoPlayer!;
        bool fromStart = surface.Start(TargetName, fresh, controller);
        controller.activeVideo = videoPlayer;

        yield return surface.Reveal(delay, fromStart, video);
        watchingVideo = true;
        controller.inSession = true;
    }

    public virtual void OnTrackingLost()
    {
        if (!init) Init();
        inCameraView = false;
        if (!(videoPlaying && initialDelayActive)) return;
        StopRoutine(nameof(ActivateVideo));
        videoPlayer = GetComponentInChildren<VideoPlayer>(includeInactive: true);
        if (videoPlayer == null)
        {
            Log.Error("No video player found!");
            return;
        }
        if (videoPlayer.Exists() && videoPlayer.Enabled) videoPlaying = false;
        surface.Hide();
        StartRoutine(nameof(PauseVideo));
        watchingVideo = false;
    }

    private IEnumerator PauseVideo()
    {
        yield return new WaitSeconds(PauseAfterLoss);
        string? current = arController?.currentTracker;
        if (!string.IsNullOrEmpty(current) && current != TargetName) yield break;
        if (!watchingVideo && !string.IsNullOrEmpty(current))
        {
            videoPaused = true;
            if (videoPlayer.Exists()) videoPlayer!.Pause();
            subs?.Pause(true);
            // The visitor has turned to another portrait that is in view: its story takes over.
            arController?.HandOverFrom(this);
        }
    }

    /// <summary>Another handler stopped this portrait's video (a takeover, or the end of the session).</summary>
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
        videoPaused = false;
        arController?.StopActiveVideo();
    }

    public void VideoEndReached()
    {
        OnTrackingLost();
        arController?.StopActiveVideo();
    }

    public void ResetTrackingState() => resetTrackingState = true;
}
