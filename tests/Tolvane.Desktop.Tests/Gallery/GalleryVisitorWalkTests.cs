using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Settings.Sqlite;
using static Tolvane.Desktop.Tests.Gallery.GalleryVisits;

namespace Tolvane.Desktop.Tests.Gallery;

/// <summary>
/// Visitors walking through the gallery, as walk files say, with the real player and the real vision tracker
/// recognising the portraits from the gallery's pixels: every story a visitor stands before plays whole with its
/// own lines.
/// </summary>
public class GalleryVisitorWalkTests
{
    [WindowFact]
    public void Standing_before_five_portraits_of_the_north_wall_plays_each_story_whole_with_its_own_lines()
    {
        // Each story is 6–7 s; the visitor stands 11 s before each portrait and walks 1 s to the next.
        using var run = Walk("public", """
            { "steps": [
              { "at": 0, "face": "Pelrin" },
              { "at": 11, "glide": 1, "face": "Quisma" },
              { "at": 22, "glide": 1, "face": "Torvel", "screenshot": "{data}/torvel.png" },
              { "at": 26.5, "screenshot": "{data}/torvel-story.png" },
              { "at": 33, "glide": 1, "face": "Orlind" },
              { "at": 44, "glide": 1, "face": "Yomber" }
            ] }
            """, "Story Yomber ended", 75);
        var log = run.LogText;
        var stories = Stories(log);
        string[] walked = { "Pelrin", "Quisma", "Torvel", "Orlind", "Yomber" };
        Assert.Equal(walked, stories.Select(s => s.Name));
        foreach (var s in stories)
        {
            Assert.True(s.Ended, $"{s.Name}'s story was stopped\n{log}");
            Assert.True(s.Shown >= 0.9 * s.Length, $"{s.Name}: {s.Shown} of {s.Length} s shown");
            Assert.Equal(s.LineCount, s.Lines);
        }
        Assert.Equal(walked.OrderBy(n => n), Watched(run.DataDir).Keys.OrderBy(n => n));
        Assert.DoesNotContain("[error]", log);

        // Mid-story the video covers Torvel's picture, and a line of his own story is on the screen.
        var before = PngImage.Load(Path.Combine(run.DataDir, "torvel.png"));
        var during = PngImage.Load(Path.Combine(run.DataDir, "torvel-story.png"));
        Assert.True(Difference(before, during, 0.38, 0.62, 0.3, 0.7) > 30, "the video surface covers the portrait");
    }
}
