using Tolvane.App.AR;
using Tolvane.App.Subtitles;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;
using Tolvane.Engine.UI;

namespace Tolvane.App.Onboarding;

/// <summary>
/// A portrait's card in the menu: its picture, its name and whether it was watched. Once watched, "Watch again"
/// plays its story in the card, over the picture, with its lines (in the visitor's language and text size, shown
/// while subtitles are on), which can be paused and closed; the card closes with its Close button or Escape and
/// gives the keyboard focus back to its tile.
/// </summary>
public class PortraitCard : Component
{
    public UIImage? picture;
    public UIText? nameText;
    public UIText? statusText;
    public SceneObject? watchAgainButton;
    public SceneObject? pauseButton;
    public UIText? pauseLabel;
    public SceneObject? closeButton;
    /// <summary>Plays the story; its URL is set to the tile's video each time.</summary>
    public VideoPlayer? video;
    public SubtitleDisplayer? subtitles;
    /// <summary>Holds the line slots; shown while the subtitle canvas is enabled (the visitor's on/off choice).</summary>
    public SceneObject? lines;
    public UICanvas? subtitleCanvas;
    /// <summary>The AR session, whose story (if one plays behind the menu) waits while the card plays one.</summary>
    public VimoARController? arController;

    private PortraitTile? tile;
    private VideoPlayer? heldStory;
    private bool listening;

    /// <summary>The tile whose card is open, or null.</summary>
    public PortraitTile? Tile => Owner.ActiveSelf ? tile : null;
    /// <summary>The story is playing again (not paused).</summary>
    public bool Playing { get; private set; }
    /// <summary>A story is under way, playing or paused.</summary>
    public bool Replaying { get; private set; }

    public void Open(PortraitTile from)
    {
        if (Replaying) StopStory();
        tile = from;
        if (picture != null) picture.Sprite = from.picture?.Sprite;
        string name = from.PortraitName;
        if (nameText != null) nameText.Text = name;
        bool watched = Runtime is { } rt && from.IsWatched(rt.Settings);
        if (statusText != null)
            statusText.Text = watched ? "Watched" : "Not found yet: point the camera at this portrait to hear its story";
        watchAgainButton?.SetActive(watched);
        pauseButton?.SetActive(false);
        Owner.SetActive(true);
        Focus(watched ? watchAgainButton : closeButton);
        Log.Info($"Card {name} opened ({(watched ? "watched" : "not watched")})");
    }

    /// <summary>Plays the portrait's story again from its start, with its lines.</summary>
    public void WatchAgain()
    {
        if (tile == null || video == null) return;
        if (!listening) { video.EndReached += OnEnd; listening = true; }
        HoldCameraStory();
        video.Stop();
        video.Url = tile.storyVideo;
        video.Play();
        if (video.Error != null)
        {
            // The player has logged why; the card says so and stays as it was.
            if (statusText != null) statusText.Text = "This story cannot be played now";
            ReleaseCameraStory();
            return;
        }
        if (subtitles != null)
        {
            subtitles.Stop();
            subtitles.SwitchSRT(tile.storySubtitles);
            var player = video;
            subtitles.FollowClock(() => player.Exists() ? player.PlaybackTime : 0);
            subtitles.Play();
        }
        Replaying = Playing = true;
        watchAgainButton?.SetActive(false);
        pauseButton?.SetActive(true);
        ShowPauseLabel();
        Focus(pauseButton);
        Log.Info($"Story {tile.PortraitName} playing again in the menu");
    }

    /// <summary>Pauses the story playing again, or lets a paused one go on.</summary>
    public void TogglePause()
    {
        if (!Replaying || video == null) return;
        if (Playing)
        {
            video.Pause();
            subtitles?.Pause(false);
        }
        else
        {
            video.Play();
            subtitles?.Play();
        }
        Playing = !Playing;
        ShowPauseLabel();
    }

    /// <summary>Stops a story under way and closes the card; the focus goes back to the tile.</summary>
    public void Close()
    {
        if (Replaying) StopStory();
        Owner.SetActive(false);
        if (tile != null) Focus(tile.Owner);
    }

    protected override void OnFrame()
    {
        // The story's pictures take the place of the portrait's as soon as the first one is in.
        if (picture != null)
        {
            var shown = Replaying && video != null && video.Texture.Width > 0 ? video.Texture : null;
            if (!ReferenceEquals(picture.Texture, shown)) picture.Texture = shown;
        }
        if (lines != null && subtitleCanvas != null && lines.ActiveSelf != subtitleCanvas.Enabled) lines.SetActive(subtitleCanvas.Enabled);
    }

    protected override void OnSwitchedOff()
    {
        // The menu closing under the card (Escape, the camera) ends the story too.
        if (Replaying) StopStory();
    }

    protected override void OnRemoved()
    {
        if (listening && video != null) video.EndReached -= OnEnd;
    }

    private void OnEnd(VideoPlayer _)
    {
        if (!Replaying) return;
        Log.Info($"Story {tile?.PortraitName} ended in the menu");
        StopStory();
        Focus(watchAgainButton);
    }

    private void StopStory()
    {
        Replaying = Playing = false;
        video?.Stop();
        subtitles?.Stop();
        if (picture != null) picture.Texture = null;
        pauseButton?.SetActive(false);
        bool watched = tile != null && Runtime is { } rt && tile.IsWatched(rt.Settings);
        watchAgainButton?.SetActive(watched);
        ReleaseCameraStory();
    }

    // One voice at a time: a story playing over a portrait behind the menu waits while the card plays.
    private void HoldCameraStory()
    {
        if (heldStory != null || arController?.activeVideo is not { IsPlaying: true } story) return;
        story.Pause();
        arController.subtitleDisplayer?.Pause(false);
        heldStory = story;
        Log.Info($"Story on {story.Owner} waits while the menu plays one");
    }

    // It goes on where it was if it is still the session's and its portrait is still in view; otherwise its own
    // handler decides, as for any story whose portrait left the view.
    private void ReleaseCameraStory()
    {
        var story = heldStory;
        heldStory = null;
        if (story == null || !story.Exists() || arController == null || arController.activeVideo != story || story.IsPlaying) return;
        if (story.GetComponentInParent<ImageTarget>() is not { } target || !target.Status.IsFound()) return;
        story.Play();
        arController.subtitleDisplayer?.Play();
        Log.Info($"Story on {story.Owner} goes on");
    }

    private void ShowPauseLabel()
    {
        if (pauseLabel != null) pauseLabel.Text = Playing ? "Pause" : "Play";
    }

    private void Focus(SceneObject? control)
    {
        if (control != null && control.ActiveInHierarchy && InputRouter.In(Runtime) is { } router) router.SetSelected(control);
    }
}
