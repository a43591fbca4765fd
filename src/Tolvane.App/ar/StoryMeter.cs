using System.Globalization;
using Tolvane.App.Subtitles;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;
using Tolvane.Engine.Resources;

namespace Tolvane.App.AR;

/// <summary>
/// Follows one portrait's story from its fresh start to its end and says in the log how much of it the visitor
/// got: "Story NAME ended: S of L s shown, N of M subtitle lines" (or "stopped:" when something else ended it).
/// S counts the seconds of video whose pictures reached the surface while it was on view; N the lines of the
/// portrait's own subtitle file put up while the surface was on view.
/// </summary>
public sealed class StoryMeter
{
    // Pictures further apart than this were not seen as one stretch (the surface was hidden in between).
    private const double MaxPictureGap = 0.25;

    private readonly List<double> pictureTimes = new();
    private readonly HashSet<int> linesShown = new();
    private VideoPlayer? video;
    private SubtitleDisplayer? displayer;
    private TextAsset? subtitle;
    private string name = "";
    private long lastPictureVersion = -1;
    private int lineCount;

    /// <summary>A story is under way.</summary>
    public bool Active { get; private set; }

    /// <summary>Engine time at which the last story reached its end; minus infinity once that end is forgotten.</summary>
    public double EndedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>The visitor has looked away since the end: it is no longer news.</summary>
    public void ForgetEnd() => EndedAt = double.NegativeInfinity;

    /// <summary>Starts measuring a story; one under way is reported as stopped first (to <paramref name="log"/>).</summary>
    public void Begin(string storyName, VideoPlayer? player, SubtitleDisplayer? subs, TextAsset? file, Log log)
    {
        if (Active) End(ended: false, log);
        Active = true;
        name = storyName;
        video = player;
        subtitle = file;
        lineCount = file == null ? 0 : new SRTParser(file, log).Subtitles.Count(c => c.Text.Length > 0);
        pictureTimes.Clear();
        linesShown.Clear();
        lastPictureVersion = player?.Texture.Version ?? -1;
        displayer = subs;
        // The file's header gives the video's length, for the story's line, even when it is stopped before it plays.
        player?.Prepare();
    }

    /// <summary>Once per frame: whether the story's surface is on view over its picture.</summary>
    public void Frame(bool onView)
    {
        if (!Active || !onView) return;
        // A line counts once it is up while the surface is on view, at whichever frame the two first meet: a line
        // goes up a fade ahead of its cue, and may do so a frame before or after the surface shows.
        if (displayer.Exists() && displayer!.LineUp is { Text.Length: > 0 } line && ReferenceEquals(displayer.RunningSubtitle, subtitle))
            linesShown.Add(line.Index);
        if (!video.Exists()) return;
        long version = video!.Texture.Version;
        if (version == lastPictureVersion) return;
        lastPictureVersion = version;
        pictureTimes.Add(video.PlaybackTime);
    }

    /// <summary>Seconds of the video whose pictures were shown.</summary>
    public double SecondsShown
    {
        get
        {
            if (pictureTimes.Count == 0) return 0;
            var times = pictureTimes.Distinct().OrderBy(t => t).ToList();
            double shown = 0, typical = MaxPictureGap;
            var gaps = new List<double>();
            for (int i = 1; i < times.Count; i++)
            {
                double gap = times[i] - times[i - 1];
                gaps.Add(gap);
                if (gap <= MaxPictureGap) shown += gap;
            }
            // The last picture of each stretch stays up for one picture's time too.
            if (gaps.Count > 0) typical = Math.Min(MaxPictureGap, gaps.OrderBy(g => g).ElementAt(gaps.Count / 2));
            return shown + typical;
        }
    }

    public int LinesShown => linesShown.Count;
    public int LineCount => lineCount;

    /// <summary>Writes the story's line to <paramref name="log"/> and stops measuring; nothing when no story is under way. <paramref name="now"/>, the engine time, dates an end that was reached.</summary>
    public void End(bool ended, Log log, double now = 0)
    {
        if (ended) EndedAt = now;
        if (!Active) return;
        Active = false;
        double length = video.Exists() ? video!.Length : 0;
        double shown = Math.Min(SecondsShown, length > 0 ? length : double.MaxValue);
        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Story {name} {(ended ? "ended" : "stopped")}: {shown:0.0} of {length:0.0} s shown, {LinesShown} of {LineCount} subtitle lines"));
        displayer = null;
        video = null;
    }
}
