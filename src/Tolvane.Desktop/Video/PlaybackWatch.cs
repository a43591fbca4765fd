using Tolvane.App.Subtitles;
using Tolvane.Desktop.Hosting;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Media;
using Tolvane.Engine.UI;

namespace Tolvane.Desktop.Video;

/// <summary>
/// Watches what the viewer is shown of a story, frame by frame, on the video's own clock: which video picture is
/// on screen (a video surface that is shown, under a target that is seen), the picture a surface first shows each
/// time it appears, and the moment each subtitle line is shown (half faded in). It logs the last two, so that how
/// a story starts and how its lines keep to the voice can be read off any run.
/// </summary>
public sealed class PlaybackWatch : IFrameObserver
{
    private readonly HashSet<VideoPlayer> visible = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<VideoPlayer> stillVisible = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UIText, (string Text, bool Shown)> lines = new(ReferenceEqualityComparer.Instance);
    private List<SubtitleDisplayer> displayers = new();
    private Scene? displayersScene;
    private long displayersFrame = long.MinValue;
    private long rateFrom = -1, ratePictures;
    private double rateStart;

    /// <summary>The video whose picture is on screen this frame, or null.</summary>
    public VideoPlayer? OnScreen { get; private set; }

    /// <summary>Pictures per second the video on screen has gone through, over about the last second.</summary>
    public double PictureRate { get; private set; }

    public void AfterFrame(PlayerHost host, in FrameSample sample)
    {
        var runtime = host.Runtime;
        FindVideoOnScreen(runtime);
        MeasurePictureRate(runtime.Clock.UnscaledTime);
        WatchSubtitles(runtime, sample.Frame);
    }

    /// <summary>A line for the frame-time overlay about the video on screen.</summary>
    public string? StatusLine()
    {
        var v = OnScreen;
        if (v == null) return "video: none on screen";
        return $"video: {v.Texture.Width}x{v.Texture.Height}, picture {v.PictureNumber} ({v.PictureTime:0.00} s), {PictureRate:0.0} pictures/s";
    }

    /// <summary>The picture shown by a video player, if its surface is on screen: shown, with this video's texture, under a seen target.</summary>
    public static bool IsOnScreen(VideoPlayer player)
    {
        if (player.IsDestroyed || player.TargetRenderer is not { } surface || !surface.Exists() || !surface.IsVisible) return false;
        var target = surface.GetComponentInParent<ImageTarget>();
        return target != null && target.IsActiveAndEnabled && target.Status != TargetStatus.NotFound;
    }

    private void FindVideoOnScreen(Runtime runtime)
    {
        OnScreen = null;
        stillVisible.Clear();
        var system = runtime.Services.Get<VideoSystem>();
        if (system != null)
        {
            foreach (var p in system.Players)
            {
                if (!IsOnScreen(p)) continue;
                stillVisible.Add(p);
                // The surface shows the video only once a picture has reached it; before that, its plain material.
                bool showsPicture = ReferenceEquals(p.TargetRenderer!.Material.Texture, p.Texture) && p.PictureNumber >= 0;
                if (showsPicture && (OnScreen == null || p.IsPlaying)) OnScreen = p;
                if (visible.Contains(p)) continue;
                runtime.Log.Info(showsPicture
                    ? $"Video '{p.Url}' on screen from its picture {p.PictureNumber} ({p.PictureTime:0.000} s into the video)"
                    : $"Video '{p.Url}' on screen before its first picture");
            }
        }
        visible.Clear();
        visible.UnionWith(stillVisible);
    }

    private void MeasurePictureRate(double now)
    {
        long n = OnScreen?.PictureNumber ?? -1;
        if (n < 0) { rateFrom = -1; PictureRate = 0; return; }
        if (rateFrom < 0 || n < rateFrom) { rateFrom = n; rateStart = now; ratePictures = 0; return; }
        double span = now - rateStart;
        if (span < 1) return;
        PictureRate = (n - rateFrom) / span;
        rateFrom = n;
        rateStart = now;
    }

    private void WatchSubtitles(Runtime runtime, long frame)
    {
        // The displayers are looked up again when the scene changes, and now and then in case one was added.
        var scene = runtime.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, displayersScene) || frame - displayersFrame > 120)
        {
            displayers = runtime.FindAll<SubtitleDisplayer>(includeInactive: true);
            displayersScene = scene;
            displayersFrame = frame;
        }
        foreach (var d in displayers)
        {
            if (d.IsDestroyed) continue;
            Watch(d.TextA);
            Watch(d.TextB);
            Watch(d.TextMobile);
            Watch(d.TextMobile2);
        }

        void Watch(UIText? slot)
        {
            if (slot == null || slot.IsDestroyed) return;
            string text = slot.Text;
            bool known = lines.TryGetValue(slot, out var line) && line.Text == text;
            if (known && line.Shown) return;
            // A line fades in: it counts as shown once it is half in, when a reader takes it in.
            bool shown = !string.IsNullOrWhiteSpace(text) && slot.Color.A >= 0.5f && slot.Owner.ActiveInHierarchy;
            if (!known || shown) lines[slot] = (text, shown);
            if (!shown) return;
            var clock = OnScreen ?? PlayingVideo(runtime);
            string oneLine = text.ReplaceLineEndings(" / ");
            runtime.Log.Info(clock != null
                ? $"Subtitle \"{oneLine}\" shown at {clock.PictureTime:0.000} s of video '{clock.Url}'"
                : $"Subtitle \"{oneLine}\" shown while no video plays");
        }
    }

    private static VideoPlayer? PlayingVideo(Runtime runtime)
    {
        var system = runtime.Services.Get<VideoSystem>();
        return system?.Players.FirstOrDefault(p => !p.IsDestroyed && p.IsPlaying && p.PictureNumber >= 0);
    }
}
