using System.Collections;
using Tolvane.App.Subtitles;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Media;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Routines;

namespace Tolvane.App.AR;

/// <summary>
/// What a portrait handler shows over its portrait at one moment, read from the handler's own fields each time
/// (the scene sets them by name there). A portrait without a border leaves <see cref="Border"/> unset.
/// </summary>
internal readonly record struct PortraitParts(
    VideoPlayer? Video,
    MeshRenderer? Surface,
    SceneObject? Button,
    SceneObject? Border,
    ParticleSystem[] Particles,
    ParticleSystem? Transition,
    SubtitleDisplayer? Subtitles,
    TextAsset? SubtitleFile);

/// <summary>
/// The part of a portrait's story that both builds' handlers play alike: the video rewound or resumed, the
/// subtitles on the video's own clock, the transition burst, the surface with its button, border and particles
/// shown and hidden, the end notification, and the measure of what the visitor saw. The video waits at its start
/// until the surface shows and the surface shows with the first new picture, so a story is seen from its first
/// picture and its lines keep to the voice. The handler keeps the session logic (who owns it, when to pause).
/// </summary>
internal sealed class PortraitSurface
{
    /// <summary>How long the surface waits for the video's first picture before it shows anyway.</summary>
    public const double FirstPictureWait = 0.5;

    /// <summary>The control's label while the story plays, and while the visitor holds it.</summary>
    public const string PauseLabel = "Pause", PlayLabel = "Play";

    private readonly Component handler;
    private readonly Func<PortraitParts> parts;
    private readonly Action<VideoPlayer> endReached;
    private readonly Action found;
    private readonly string endCard;
    private readonly bool switchesFile;
    private readonly StoryMeter story = new();
    private readonly List<VideoPlayer> listenedTo = new();

    /// <param name="handler">The handler whose portrait this is (its runtime's clock times the story).</param>
    /// <param name="parts">Reads the handler's current parts.</param>
    /// <param name="endReached">Called when the video it listens to reaches its end.</param>
    /// <param name="found">The handler's found logic, which a re-check runs again.</param>
    /// <param name="endCard">The note shown over the portrait after its story ended, while it stays in view.</param>
    /// <param name="switchesFile">The displayer is shared and is switched to <see cref="PortraitParts.SubtitleFile"/>
    /// at every start; otherwise it already holds this portrait's file.</param>
    public PortraitSurface(Component handler, Func<PortraitParts> parts, Action<VideoPlayer> endReached, Action found,
                           string endCard, bool switchesFile)
    {
        this.handler = handler;
        this.parts = parts;
        this.endReached = endReached;
        this.found = found;
        this.endCard = endCard;
        this.switchesFile = switchesFile;
    }

    private double Now => handler.Runtime?.Clock.Time ?? 0;

    /// <summary>Hears the end of this player's video from now on, once however often asked; the handler's removal ends it.</summary>
    public void ListenForEnd(VideoPlayer? player)
    {
        if (player == null || listenedTo.Contains(player)) return;
        player.EndReached += endReached;
        listenedTo.Add(player);
    }

    /// <summary>The handler is going: a story under way is reported stopped and the end is no longer heard.</summary>
    public void Removed()
    {
        story.End(ended: false, handler.Log);
        foreach (var player in listenedTo) player.EndReached -= endReached;
        listenedTo.Clear();
    }

    /// <summary>Another handler stopped this portrait's video (a takeover, or the end of the session).</summary>
    public void StoryStopped() => story.End(ended: false, handler.Log);

    /// <summary>The video reached its end.</summary>
    public void StoryEnded() => story.End(ended: true, handler.Log, Now);

    /// <summary>
    /// First step of a start: a video that is not the session's active one starts over, rewound to its start.
    /// Returns whether it does (a fresh start) rather than resume.
    /// </summary>
    public bool RewindUnlessActive(VimoARController controller)
    {
        var video = parts().Video;
        if (controller.activeVideo == video) return false;
        if (video.Exists()) video!.Stop();
        return true;
    }

    /// <summary>The player can play; logs "No video player found!" when it is missing or switched off.</summary>
    public bool PlayerReady()
    {
        var video = parts().Video;
        if (video.Exists() && video!.Enabled) return true;
        handler.Log.Error("No video player found!");
        return false;
    }

    /// <summary>
    /// Starts the story: a resumed video plays on at once, a fresh one waits at its start (see <see cref="Reveal"/>);
    /// the subtitles follow the video, and the transition burst plays unless this video is already the session's.
    /// Returns whether the video starts from its first picture. Call after <see cref="PlayerReady"/>.
    /// </summary>
    public bool Start(string name, bool fresh, VimoARController controller)
    {
        var p = parts();
        var video = p.Video!;
        var subs = p.Subtitles;
        var file = switchesFile ? p.SubtitleFile : subs?.Subtitle;
        bool fromStart = fresh || (!video.IsPlaying && video.Time <= 0);
        if (fresh)
        {
            story.Begin(name, video, subs, file, handler.Log);
            story.ForgetEnd();
            leftAt = null;
        }
        heldByVisitor = false;
        if (!fromStart) video.Play();
        if (subs != null)
        {
            // A rewound story starts its lines again; one that carries on keeps the run it has.
            if (fresh) subs.Stop();
            if (fresh || !AlreadyShowing(subs, file))
            {
                if (switchesFile) subs.SwitchSRT(p.SubtitleFile);
                subs.FollowClock(() => video.Exists() ? video.PlaybackTime : 0);
                subs.Play();
            }
        }
        if (p.Transition != null && controller.activeVideo != p.Video)
        {
            p.Transition.Owner.SetActive(true);
            p.Transition.Play();
        }
        return fromStart;
    }

    /// <summary>
    /// Routine steps after a start: waits <paramref name="delay"/> seconds (a wait of 0 still resumes at the next
    /// frame), lets a video that starts from its first picture play and waits for that picture, then shows the parts.
    /// </summary>
    public IEnumerator Reveal(float delay, bool fromStart, VideoPlayer video)
    {
        yield return delay > 0 ? new WaitSeconds(delay) : null;
        if (fromStart) yield return PlayFromStart(video);
        Show();
    }

    /// <summary>Shows the surface, the border, the button and the particles (emission on).</summary>
    public void Show() => SetShown(true);

    /// <summary>
    /// Hides the surface, the border, the button and the particles (emission off) at once. When the surface was on
    /// view, the place in the video the visitor left it at is kept for <see cref="HoldWhereLeft"/>.
    /// </summary>
    public void Hide()
    {
        var p = parts();
        if (p.Surface is { Enabled: true } && p.Video.Exists()) leftAt = p.Video!.PlaybackTime;
        SetShown(false);
    }

    /// <summary>
    /// The loss is confirmed: the video is paused and put back to where the visitor left it, so a visitor who comes
    /// back sees, hears and reads the story on from there rather than from the seconds it ran on unseen.
    /// </summary>
    public void HoldWhereLeft()
    {
        var p = parts();
        var video = p.Video;
        if (!video.Exists()) return;
        video!.Pause();
        if (leftAt is { } at && video.PlaybackTime > at + RewindAtLeast)
        {
            video.Time = at;
            var file = switchesFile ? p.SubtitleFile : p.Subtitles?.Subtitle;
            if (p.Subtitles is { } subs && ReferenceEquals(subs.RunningSubtitle, file)) subs.ReadAgain();
        }
        leftAt = null;
    }

    // Less than this run unseen is not worth a seek.
    private const double RewindAtLeast = 0.2;
    private double? leftAt;

    private void SetShown(bool on)
    {
        var p = parts();
        if (p.Surface != null) p.Surface.Enabled = on;
        if (p.Border != null) p.Border.SetActive(on);
        if (p.Button != null) p.Button.SetActive(on);
        foreach (var particle in p.Particles)
        {
            if (!particle.Exists()) continue;
            // A particle object is on before its emission starts, and its emission stops before it goes off.
            if (on) particle.Owner.SetActive(true);
            particle.EmissionEnabled = on;
            if (!on) particle.Owner.SetActive(false);
        }
    }

    /// <summary>
    /// Once per frame: measures what the visitor sees of the story, and tells the player what to draw over the
    /// portrait besides its surface: a progress line and the control's label while the story is on view, the pause
    /// sign while the visitor holds it, and after its end, while the portrait stays in view, the end card.
    /// </summary>
    public void Frame(ImageTarget? target, bool watching)
    {
        var p = parts();
        story.Frame(OnView(watching, p.Surface, target));
        if (target == null) return;
        // The end card is for the visitor still looking at the portrait; once it leaves the view the card is done.
        if (!target.Status.IsFound()) story.ForgetEnd();
        var video = p.Video;
        target.ContentProgress = watching && video.Exists() && video!.Length > 0
            ? (float)Math.Clamp(video.PlaybackTime / video.Length, 0, 1) : null;
        target.ContentNote = EndCardUp(target, watching) ? endCard : null;
        target.ContentControl = watching && p.Button is { ActiveInHierarchy: true } ? (heldByVisitor ? PlayLabel : PauseLabel) : null;
        target.ContentPaused = watching && heldByVisitor;
    }

    // After its end, for as long as the portrait stays in view, the story's end card is up and offers it again.
    private bool EndCardUp(ImageTarget? target, bool watching) =>
        !watching && target != null && target.Status.IsFound() && story.EndedAt > double.NegativeInfinity;

    private bool heldByVisitor;

    /// <summary>The visitor has paused the story on view.</summary>
    public bool HeldByVisitor => heldByVisitor;

    /// <summary>
    /// The visitor's pause and play: a story on view and playing is paused where it is, with its line kept up; one
    /// the visitor paused plays on. Returns whether anything changed.
    /// </summary>
    public bool TogglePause(string name, bool watching)
    {
        var p = parts();
        var video = p.Video;
        if (!watching || !video.Exists()) return false;
        if (!heldByVisitor)
        {
            if (!video!.IsPlaying) return false;
            video.Pause();
            p.Subtitles?.Pause(false);
            heldByVisitor = true;
            handler.Log.Info($"Story {name} paused by the visitor");
        }
        else
        {
            heldByVisitor = false;
            video!.Play();
            p.Subtitles?.Play();
            handler.Log.Info($"Story {name} goes on");
        }
        return true;
    }

    /// <summary>The end card is up over the portrait, which offers its story again.</summary>
    public bool OffersAgain(ImageTarget? target, bool watching) => EndCardUp(target, watching);

    /// <summary>The visitor asks for the story again: it starts over from its first picture, as when the portrait is found.</summary>
    public bool WatchAgain(string name, ImageTarget? target, bool watching)
    {
        if (!EndCardUp(target, watching)) return false;
        handler.Log.Info($"Story {name} again, from its start");
        story.ForgetEnd();
        found();
        return true;
    }

    /// <summary>
    /// The frame step's re-check: while the target is not claimed, a pending request re-runs the found logic
    /// when the target is in view; the request is cleared either way.
    /// </summary>
    public void ServeRecheck(bool claimed, bool inView, ref bool request)
    {
        if (claimed) request = false;
        else if (request)
        {
            if (inView) found();
            request = false;
        }
    }

    /// <summary>Starts the video from its start and waits (as a routine step) until its first new picture is in.</summary>
    private IEnumerator PlayFromStart(VideoPlayer video)
    {
        long before = video.Texture.Version;
        double since = Now;
        video.Play();
        if (video.Error != null) yield break;
        yield return new WaitUntil(() => video.Texture.Version != before || !video.Exists()
                                         || Now - since >= FirstPictureWait);
    }

    /// <summary>The displayer is already showing this file's lines, running (not paused): it carries on as it is.</summary>
    private static bool AlreadyShowing(SubtitleDisplayer subs, TextAsset? file) =>
        subs.IsRunning && !subs.paused && ReferenceEquals(subs.RunningSubtitle, file ?? subs.Subtitle);

    /// <summary>The story's surface is seen over its picture: shown, and the picture followed rather than held.</summary>
    private static bool OnView(bool watching, MeshRenderer? surface, ImageTarget? target) =>
        watching && surface != null && surface.Enabled && target != null
        && target.Status.IsFound() && !target.PoseHeld;
}
