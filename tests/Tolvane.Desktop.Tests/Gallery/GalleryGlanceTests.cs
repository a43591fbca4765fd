using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Settings.Sqlite;
using static Tolvane.Desktop.Tests.Gallery.GalleryVisits;

namespace Tolvane.Desktop.Tests.Gallery;

/// <summary>
/// Glances and guidance in the gallery, in the real player with the real tracker: a look back plays on, and the
/// hints say what to mend.
/// </summary>
public class GalleryGlanceTests
{
    [WindowFact]
    public void A_look_back_within_two_seconds_and_turning_away_and_back_after_the_end_play_on()
    {
        using var run = Walk("public", """
            { "steps": [
              { "at": 0, "face": "Torvel" },
              { "at": 3, "glide": 0.3, "face": "Torvel", "turn": 100 },
              { "at": 4.3, "glide": 0.3, "face": "Torvel" },
              { "at": 14, "glide": 0.4, "face": "Torvel", "turn": -100 },
              { "at": 15, "glide": 0.4, "face": "Torvel" }
            ] }
            """, "Story Torvel ended", 40, times: 2);
        // The story ends; turned away and back after its end, the visitor sees it again from its start.
        var log = run.LogText;
        var stories = Stories(log);
        Assert.Equal(2, stories.Count(s => s.Name == "Torvel" && s.Ended));
        var first = stories[0];
        Assert.InRange(first.Shown, first.Length - 2.5, first.Length);   // about 1.5 s looked away
        Assert.Equal(first.LineCount, first.Lines);
        var second = stories[1];
        Assert.True(second.Shown >= 0.9 * second.Length);
        Assert.DoesNotContain("takes over", log);
    }

    // A portrait recognised but not announced: the hint says what to mend, as the announcement rule finds it.
    [WindowFact]
    public void Guidance_tells_the_visitor_to_move_closer_step_back_or_face_one_portrait()
    {
        using var run = Walk("public", """
            { "steps": [
              { "at": 0, "face": "Torvel", "distance": 3.5 },
              { "at": 3, "screenshot": "{data}/far.png" },
              { "at": 4, "face": "Torvel", "distance": 0.6 },
              { "at": 7, "screenshot": "{data}/near.png" },
              { "at": 8, "position": [0.9, 0], "yaw": 0 },
              { "at": 11, "screenshot": "{data}/three.png" }
            ] }
            """, "never", 13);
        var log = run.LogText;
        var said = Regex.Matches(log, "Guidance shown: \"([^\"]+)\"").Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.Equal(new[] { "Move closer", "Step back to see the whole portrait", "Face one portrait" }, said);
        // None of these views starts a story.
        Assert.Empty(Stories(log));
        Assert.DoesNotContain("Trackable", log);
    }
}
