using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Settings.Sqlite;
using static Tolvane.Desktop.Tests.Gallery.GalleryVisits;

namespace Tolvane.Desktop.Tests.Gallery;

/// <summary>
/// A visitor who looks away from a story and back, in the real player with the real tracker: the story goes on where
/// the visitor left it.
/// </summary>
public class GalleryLookAwayTests
{
    // Looked away mid-story for 4 s and for 12 s and back: each story goes on from where the visitor left it, with
    // every line of its own read and most of it seen (the two seconds it runs on unseen before it pauses are not).
    [WindowTheory]
    [InlineData("public")]
    [InlineData("event")]
    public void Stories_looked_away_from_for_4_and_12_seconds_go_on_where_the_visitor_left_them(string build)
    {
        using var run = Walk(build, """
            { "steps": [
              { "at": 0, "face": "Quisma" },
              { "at": 3.2, "glide": 0.3, "face": "Quisma", "turn": 150 },
              { "at": 7.2, "glide": 0.3, "face": "Quisma" },
              { "at": 15, "glide": 1, "face": "Pelrin" },
              { "at": 19.2, "glide": 0.3, "face": "Pelrin", "turn": 150 },
              { "at": 31.2, "glide": 0.3, "face": "Pelrin" }
            ] }
            """, "Story Pelrin ended", 60);
        var log = run.LogText;
        var stories = Stories(log);
        Assert.Equal(new[] { "Quisma", "Pelrin" }, stories.Select(s => s.Name));
        foreach (var s in stories)
        {
            Assert.True(s.Ended, $"{s.Name}'s story was stopped\n{log}");
            Assert.True(s.Shown >= 0.6 * s.Length, $"{s.Name}: {s.Shown} of {s.Length} s shown");
            Assert.Equal(s.LineCount, s.Lines);
        }
        // Back, each picks up near where it was left: not beyond its own length, as a clock run on would.
        var resumed = Regex.Matches(log, @"Video 'media/video/(\w+)\.mp4' on screen from its picture \d+ \((\d+\.\d+) s into the video\)")
            .Select(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)).Where(t => t > 0).ToList();
        Assert.Equal(2, resumed.Count);
        Assert.All(resumed, t => Assert.InRange(t, 0.5, 4.0));
        Assert.DoesNotContain("takes over", log);
        Assert.DoesNotContain("[error]", log);
        if (build != "event") return;
        // Looking at nothing: the searching hint, until the video-lost panel comes up 2 s after the loss; from then on
        // the panel alone, however long the visitor stays away.
        foreach (var name in new[] { "Quisma", "Pelrin" })
        {
            var pictures = Regex.Matches(log, $"Video 'media/video/{name}.mp4' on screen").ToList();
            Assert.Equal(2, pictures.Count);
            var hints = Regex.Matches(log[pictures[0].Index..pictures[1].Index],
                    @"(\d\d:\d\d:\d\d\.\d+) \[info\] (Searching hint|Guidance) (shown|hidden)")
                .Select(m => (Time: TimeSpan.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), What: $"{m.Groups[2].Value} {m.Groups[3].Value}"))
                .ToList();
            Assert.True(hints.Count >= 2, $"{name}: {string.Join(", ", hints)}");
            Assert.Equal(("Searching hint shown", "Searching hint hidden"), (hints[0].What, hints[1].What));
            Assert.InRange((hints[1].Time - hints[0].Time).TotalSeconds, 1.0, 3.0);
        }
    }
}
