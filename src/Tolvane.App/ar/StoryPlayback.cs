using System.Collections;
using Tolvane.App.Subtitles;
using Tolvane.Engine;
using Tolvane.Engine.AR;
using Tolvane.Engine.Media;

namespace Tolvane.App.AR;

/// <summary>
/// What both portrait handlers do to play a story so that the visitor sees it from its first picture and reads
/// its lines with the voice: the video waits at its start until the surface shows, the surface shows with the
/// first new picture, and the subtitles run on the video's own clock.
/// </summary>
internal static class StoryPlayback
{
    /// <summary>How long the surface waits for the video's first picture before it shows anyway.</summary>
    public const double FirstPictureWait = 0.5;

    /// <summary>Starts the video from its start and waits (as a routine step) until its first new picture is in.</summary>
    public static IEnumerator PlayFromStart(VideoPlayer video)
    {
        long before = video.Texture.Version;
        double since = Runtime.Current?.Clock.Time ?? 0;
        video.Play();
        if (video.Error != null) yield break;
        yield return new WaitUntil(() => video.Texture.Version != before || !video.Exists()
                                         || (Runtime.Current?.Clock.Time ?? 0) - since >= FirstPictureWait);
    }

    /// <summary>Has the displayer take its time from the video, so every line keeps to the picture.</summary>
    public static void FollowVideo(SubtitleDisplayer subs, VideoPlayer video) =>
        subs.FollowClock(() => video.Exists() ? video.PlaybackTime : 0);

    /// <summary>The displayer is already showing this file's lines, running (not paused): it carries on as it is.</summary>
    public static bool AlreadyShowing(SubtitleDisplayer subs, TextAsset? file) =>
        subs.IsRunning && !subs.paused && ReferenceEquals(subs.RunningSubtitle, file ?? subs.Subtitle);

    /// <summary>How long the end card stays on a portrait whose story has just ended.</summary>
    public const double EndCardSeconds = 4;

    /// <summary>
    /// Once per frame for a portrait's story: measures what the visitor sees of it, and tells the player what to draw
    /// over the portrait besides its surface: a progress line while the story is on view, and for a moment after its
    /// end, while the portrait stays in view, the end card.
    /// </summary>
    public static void Frame(StoryMeter story, ImageTarget? target, bool watching, MeshRenderer? surface, VideoPlayer? video,
                             string endCard)
    {
        story.Frame(OnView(watching, surface, target));
        if (target == null) return;
        // The end card is for the visitor still looking at the portrait; once it leaves the view the card is done.
        if (!target.Status.IsFound()) story.ForgetEnd();
        double now = Runtime.Current?.Clock.Time ?? 0;
        target.ContentProgress = watching && video.Exists() && video!.Length > 0
            ? (float)Math.Clamp(video.PlaybackTime / video.Length, 0, 1) : null;
        target.ContentNote = !watching && target.Status.IsFound() && now - story.EndedAt < EndCardSeconds ? endCard : null;
    }

    /// <summary>The story's surface is seen over its picture: shown, and the picture followed rather than held.</summary>
    private static bool OnView(bool watching, MeshRenderer? surface, ImageTarget? target) =>
        watching && surface != null && surface.Enabled && target != null
        && target.Status.IsFound() && !target.PoseHeld;
}
