using Tolvane.App.Core;
using Tolvane.Engine.Core;

namespace Tolvane.App.AR;

/// <summary>
/// An image target of the Event build: a portrait, the tutorial target or the reset target. The first target found
/// keeps the session until it ends; portraits wait until the tutorial was seen. A loss of two seconds shows the
/// video-lost panel (a portrait owns the session) or ends the session (the tutorial owns it, or nobody does).
/// </summary>
public class VimoEventTrackableEventHandler : PortraitHandler
{
    public SceneObject? myBorder;

    public const string EventEndCard = "The end — R or a click on the portrait to watch again";

    public override VimoBuildType Build => VimoBuildType.Event;
    public override string EndCard => EventEndCard;
    private protected override SceneObject? Border => myBorder;
    private protected override bool ActiveFromStart => false;

    // The player is the first among the children; it is not prepared in advance.
    private protected override void FindPlayer()
    {
        videoPlayer = ChildPlayer();
        ListenForEnd(videoPlayer);
    }

    // The reset card resets, the tutorial and the portraits raise their panels; once the tutorial was seen the
    // first target found claims the session, and keeps it until the session ends.
    private protected override Claim ClaimOnFound(VimoARController controller)
    {
        if (IsNamed(controller.resetTrackerName))
        {
            // One reset per showing of the card: the reloaded scene hears at once that the card is in view.
            if (ResetCard.Of(Runtime!).TryUse()) controller.ResetFound();
            return Claim.Nothing;
        }
        if (IsNamed(controller.tutorialTrackerName)) controller.TutorialFound();
        else controller.TrackerFound();
        if (!controller.seenTutorial) return Claim.Nothing;
        if (string.IsNullOrEmpty(controller.currentTracker)) return Claim.StartAndTake;
        // Otherwise another target owns the session, until it ends, and this one waits its turn.
        return controller.currentTracker == TargetName ? Claim.Start : Claim.Nothing;
    }

    private protected override void BeforeStart(VimoARController controller)
    {
        controller.HideVideoLost();
        videoPlayer = ChildPlayer();
    }

    // The story is on view: the hint to hold the camera steady has done its work.
    private protected override void AfterReveal(VimoARController controller)
    {
        if (!IsNamed(controller.tutorialTrackerName)) controller.LowerPortraitPanel();
    }

    private protected override void BeforeLoss()
    {
        if (arController != null && IsNamed(arController.resetTrackerName) && Runtime is { } rt)
            ResetCard.Of(rt).LeftView();
    }

    private protected override void LossLasted(VimoARController controller)
    {
        if (IsNamed(controller.tutorialTrackerName)) controller.TutorialLost();
        if (WatchingVideo) return;
        string? current = controller.currentTracker;
        // A pause that falls due after another target has claimed the session (this video ended and a waiting
        // portrait started) leaves that session alone: no video-lost panel over it and no end of it.
        if (!string.IsNullOrEmpty(current) && current != TargetName) return;
        if (!string.IsNullOrEmpty(current) && current != controller.tutorialTrackerName)
        {
            // The portrait keeps the session: paused where the visitor left it, the panel asks for it back.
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

    private protected override void AfterEnd(VimoARController? controller)
    {
        if (controller != null && IsNamed(controller.tutorialTrackerName)) controller.TutorialLost();
    }

    public void UnpauseVideo()
    {
        if (videoPlayer.Exists()) videoPlayer!.Play();
    }
}
