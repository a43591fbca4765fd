using Tolvane.App.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;

namespace Tolvane.App.AR;

/// <summary>
/// A portrait's image target in the Public build. Found, it takes the session over from any other portrait, marks
/// the portrait watched, plays its video with the shared subtitles and shows the surface after a transition;
/// lost, it hides the surface at once and pauses after two seconds, when another portrait in view takes over; at
/// the video's end it ends the session.
/// </summary>
public class VimoPublicTrackableEventHandler : PortraitHandler
{
    /// <summary>The video and subtitles were paused after a confirmed loss.</summary>
    public bool videoPaused;
    public TextAsset? mySRT;
    public SetPortraitWatchedCmd? watchedCmd;
    public SceneObject[] watchedObjects = Array.Empty<SceneObject>();

    public const string PublicEndCard = "Watched — R or a click on the portrait to watch again";

    public override VimoBuildType Build => VimoBuildType.Public;
    public override string EndCard => PublicEndCard;
    private protected override TextAsset? SubtitleFile => mySRT;
    private protected override bool SwitchesSubtitleFile => true;
    private protected override bool LogsStatus => true;
    private protected override bool ActiveFromStart => true;

    // The authored player is prepared and heard; the one among the children plays.
    private protected override void FindPlayer()
    {
        if (videoPlayer.Exists())
        {
            videoPlayer!.Prepare();
            ListenForEnd(videoPlayer);
        }
        videoPlayer = ChildPlayer();
    }

    // A portrait found takes the session, stopping another portrait's story first.
    private protected override Claim ClaimOnFound(VimoARController controller)
    {
        string? current = controller.currentTracker;
        if (!string.IsNullOrEmpty(current) && current == TargetName) return Claim.Start;
        if (!string.IsNullOrEmpty(current)) controller.StopActiveVideo();
        return Claim.StartAndTake;
    }

    private protected override void AfterFound()
    {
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

    private protected override void BeforeStart(VimoARController controller) => videoPaused = false;

    private protected override void BeforeLoss()
    {
        EnsureInit();
        videoPlayer = ChildPlayer();
    }

    // Still the owner and still lost: paused where the visitor left it, and another portrait in view takes over.
    private protected override void LossLasted(VimoARController controller)
    {
        string? current = controller.currentTracker;
        if (string.IsNullOrEmpty(current) || current != TargetName || WatchingVideo) return;
        videoPaused = true;
        surface.HoldWhereLeft();
        subs?.Pause(true);
        controller.HandOverFrom(this);
    }

    private protected override void AfterEnd(VimoARController? controller) => videoPaused = false;
}
