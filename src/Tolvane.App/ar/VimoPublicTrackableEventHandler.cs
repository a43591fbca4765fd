using System.Collections;
using Tolvane.App.Subtitles;
using Tolvane.Engine;
using Tolvane.Engine.AR;
using Tolvane.Engine.Media;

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

    private readonly StoryMeter story = new();
    public const string EndCard = "Watched — look away and back to see it again";

    protected override void OnBegin()
    {
        mTarget = ImageTarget.FollowOwnTarget(this);
        if (!init) Init();
    }

    protected override void OnRemoved()
    {
        story.End(ended: false);
        if (subscribedPlayer != null) subscribedPlayer.EndReached -= PlayerEndReached;
    }

    private VideoPlayer? subscribedPlayer;

    public void Init()
    {
        if (arController == null) arController = Runtime.Current!.FindFirst<VimoARController>();
        mTarget = GetComponent<ImageTarget>();
        if (videoPlayer.Exists())
        {
            videoPlayer!.Prepare();
            videoPlayer.EndReached += PlayerEndReached;
            subscribedPlayer = videoPlayer;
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
        if (watchedCmd != null) watchedCmd.Trigger();
        foreach (var o in watchedObjects) if (o.Exists()) o.SetActive(true);
    }

    private IEnumerator ActivateVideo()
    {
        var controller = arController!;
        bool fresh = controller.activeVideo != videoPlayer;
        if (fresh)
        {
            if (videoPlayer.Exists()) videoPlayer!.Stop();
            delay = FreshStartDelay;
        }
        else delay = 0f;
        initialDelayActive = true;
        // A pause left from an earlier loss would fall due during this start and freeze the story.
        StopRoutine(nameof(PauseVideo));
        videoPaused = false;
        if (!videoPlayer.Exists() || !videoPlayer!.Enabled)
        {
            Log.Error("No video player found!");
            yield break;
        }
        var video = videoPlayer;
        // A fresh start waits at the video's first picture until the surface shows; a resume goes on at once.
        bool fromStart = fresh || (!video.IsPlaying && video.Time <= 0);
        if (fresh) story.Begin(TargetName, video, subs, mySRT);
        if (!fromStart) video.Play();
        if (subs != null)
        {
            // A rewound story starts its lines again; one that carries on keeps the run it has.
            if (fresh) subs.Stop();
            if (fresh || !StoryPlayback.AlreadyShowing(subs, mySRT))
            {
                subs.SwitchSRT(mySRT);
                StoryPlayback.FollowVideo(subs, video);
                subs.Play();
            }
        }
        if (transitionParticle != null && controller.activeVideo != videoPlayer)
        {
            transitionParticle.Owner.SetActive(true);
            transitionParticle.Play();
        }
        controller.activeVideo = videoPlayer;

        // A wait of 0 still resumes at the next frame.
        yield return delay > 0 ? new WaitSeconds(delay) : null;
        if (fromStart) yield return StoryPlayback.PlayFromStart(video);

        if (vidObject != null) vidObject.Enabled = true;
        if (myButton != null) myButton.SetActive(true);
        foreach (var p in myParticles)
        {
            if (!p.Exists()) continue;
            p.Owner.SetActive(true);
            p.EmissionEnabled = true;
        }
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
        if (vidObject != null) vidObject.Enabled = false;
        StartRoutine(nameof(PauseVideo));
        if (myButton != null) myButton.SetActive(false);
        foreach (var p in myParticles)
        {
            if (!p.Exists()) continue;
            p.EmissionEnabled = false;
            p.Owner.SetActive(false);
        }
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
    internal void StoryStopped() => story.End(ended: false);

    protected override void OnFrame()
    {
        StoryPlayback.Frame(story, mTarget, watchingVideo, vidObject, videoPlayer, EndCard);
        if (videoPlaying || initialDelayActive) resetTrackingState = false;
        else if (resetTrackingState)
        {
            if (inCameraView) OnTrackingFound();
            resetTrackingState = false;
        }
    }

    public void PlayerEndReached(VideoPlayer vp)
    {
        story.End(ended: true);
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
