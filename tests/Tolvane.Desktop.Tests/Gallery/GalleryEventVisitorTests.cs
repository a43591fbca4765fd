using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Settings.Sqlite;
using static Tolvane.Desktop.Tests.Gallery.GalleryVisits;

namespace Tolvane.Desktop.Tests.Gallery;

/// <summary>
/// The Event build's visitor in the gallery, in the real player with the real tracker: from the tutorial to a portrait
/// and back, the staff reset card, and the video-lost panel.
/// </summary>
public class GalleryEventVisitorTests
{
    [WindowFact]
    public void The_event_visitor_goes_from_the_tutorial_to_a_portrait_loses_it_and_comes_back()
    {
        using var run = Walk("event", """
            { "steps": [
              { "at": 10, "glide": 1, "face": "Gimber" },
              { "at": 14, "screenshot": "{data}/gimber.png" },
              { "at": 15, "glide": 0.3, "face": "Gimber", "turn": 180 },
              { "at": 18.5, "screenshot": "{data}/lost.png" },
              { "at": 19, "glide": 0.3, "face": "Gimber" },
              { "at": 21, "screenshot": "{data}/back.png" }
            ] }
            """, "Story Gimber ended", 45);
        var log = run.LogText;
        var stories = Stories(log);
        Assert.Equal(new[] { "Tutorial", "Gimber" }, stories.Select(s => s.Name));
        Assert.True(stories.All(s => s.Ended), log);
        Assert.True(stories[0].Shown >= 0.9 * stories[0].Length);
        Assert.DoesNotContain("[error]", log);

        // Lost: the video-lost panel alone in the band at the top; back: the story on the portrait, no panel.
        var lost = PngImage.Load(Path.Combine(run.DataDir, "lost.png"));
        var back = PngImage.Load(Path.Combine(run.DataDir, "back.png"));
        Assert.True(BandIsDark(lost), "the video-lost panel is up");
        Assert.False(BandIsDark(back), "no panel once the portrait is back");
        Assert.True(Difference(lost, back, 0.38, 0.62, 0.3, 0.7) > 30);
    }

    [WindowFact]
    public void Before_the_staff_reset_card_the_event_visitor_starts_over_once_and_is_still_pointed_at_the_portraits()
    {
        using var run = Walk("event", """
            { "steps": [
              { "at": 3, "glide": 0.5, "face": "Reset" },
              { "at": 9, "screenshot": "{data}/reset.png" }
            ] }
            """, "reset.png (", 40);
        var log = run.LogText;
        // The staff card is recognised from its picture and starts the scene over, once.
        Assert.Matches(@"announced: [^\n]*Reset", log);
        // (the reloaded scene's tutorial, never shown, may say so with a story of 0 s)
        var shown = Stories(log).Where(s => s.Shown > 0).ToList();
        Assert.True(shown.Count == 1 && shown[0].Name == "Tutorial" && !shown[0].Ended, log);
        // Before the card alone the searching hint shows, as before a wall without portraits, and stays up.
        Assert.Contains("Story Tutorial stopped", log);
        var hints = Regex.Matches(log, @"Searching hint (shown|hidden)");
        Assert.Equal("shown", hints[^1].Groups[1].Value);
        Assert.DoesNotContain("[error]", log);
    }

    // Event build: the owner lost while the visitor faces another portrait in view keeps the session; the video-lost
    // panel is the one message (no hint of the player's beside it), and nothing else starts.
    [WindowFact]
    public void Event_a_second_portrait_in_view_while_the_owner_is_lost_gets_the_panel_alone()
    {
        using var run = Walk("event", """
            { "steps": [
              { "at": 0, "face": "Torvel" },
              { "at": 3, "glide": 0.4, "face": "Quisma" },
              { "at": 8, "screenshot": "{data}/lost.png" },
              { "at": 10, "glide": 0.4, "face": "Torvel" }
            ] }
            """, "Story Torvel ended", 40);
        var log = run.LogText;
        Assert.DoesNotContain("takes over", log);
        Assert.DoesNotContain("Video 'media/video/Quisma.mp4' on screen", log);
        var torvel = Assert.Single(Stories(log));
        Assert.True(torvel.Ended);
        Assert.Equal(torvel.LineCount, torvel.Lines);
        Assert.True(BandIsDark(PngImage.Load(Path.Combine(run.DataDir, "lost.png"))), "the video-lost panel is up");
    }
}
