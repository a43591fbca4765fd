using Tolvane.App.AR;
using Tolvane.App.Subtitles;
using Tolvane.Engine.AR;
using Tolvane.Engine.UI;

namespace Tolvane.Scenes.Tests.AR;

/// <summary>
/// What a visitor walking among several portraits meets, on the shipped scenes: stories that follow the portrait
/// faced, no frozen video, no lines of another story or ahead of the picture, one message at a time.
/// </summary>
public class StoriesInAWalkTests
{
    private static PortraitView Portrait(ARSceneHarness h, string name) => new(h, "Portraits/" + name);
    private static PortraitView Target(ARSceneHarness h, string name) => new(h, "Targets/" + name);
    private static IEnumerable<string> Logs(ARSceneHarness h) => h.T.Logs.Entries.Select(e => e.Message);

    [Fact]
    public void A_portrait_that_takes_the_session_back_within_two_seconds_plays_through_its_transition()
    {
        using var h = ARSceneHarness.Public();
        var torvel = Portrait(h, "Torvel");
        h.Show("Torvel");
        h.Run(2);
        h.Show("Quisma");           // turned to Quisma: she takes over
        h.Hide("Torvel");           // Torvel's pause falls due 2 s from here
        h.Run(1);
        h.Hide("Quisma");
        h.Show("Torvel");           // looked back: a fresh start with its transition
        h.Run(3);
        Assert.True(torvel.Shown);
        Assert.True(torvel.Video.IsPlaying);
        Assert.False(h.Get<SubtitleDisplayer>("Subtitles").paused);
        Assert.Same(h.Get<VimoPublicTrackableEventHandler>("Portraits/Torvel").mySRT, h.Get<SubtitleDisplayer>("Subtitles").RunningSubtitle);
    }

    [Fact]
    public void When_the_owner_stays_lost_the_portrait_still_in_view_tells_its_story()
    {
        using var h = ARSceneHarness.Public();
        var quisma = Portrait(h, "Quisma");
        h.Show("Quisma");
        h.Show("Torvel");           // Torvel takes over while Quisma stays in view
        h.Run(1);
        Assert.Equal("Torvel", h.Controller.currentTracker);
        h.Hide("Torvel");
        h.Run(2.1);
        Assert.Equal("Quisma", h.Controller.currentTracker);
        Assert.Contains("Trackable Quisma takes over from Torvel", Logs(h));
        Assert.Contains(Logs(h), l => l.StartsWith("Story Torvel stopped: "));
        h.Run(1.4);
        Assert.True(quisma.Shown);
        Assert.True(quisma.Video.IsPlaying);
        Assert.Same(h.Get<VimoPublicTrackableEventHandler>("Portraits/Quisma").mySRT, h.Get<SubtitleDisplayer>("Subtitles").RunningSubtitle);
    }

    [Fact]
    public void Lines_keep_to_the_video_clock_from_the_first_picture_on()
    {
        using var h = ARSceneHarness.Public(20, ("Torvel", 6.5));
        var torvel = Portrait(h, "Torvel");
        var subs = h.Get<SubtitleDisplayer>("Subtitles");
        var shown = new List<(SubtitleBlock Cue, double VideoTime)>();
        subs.LineShown += (_, cue) => shown.Add((cue, torvel.Video.PlaybackTime));
        h.Show("Torvel");
        h.Run(10);
        Assert.Equal(2, shown.Count);
        // Each line goes up a fade ahead of its cue so that it is half faded in (read) with the voice, give or take
        // a frame and a picture; the second follows the first after a gap shorter than a change of line.
        double lead = subs.FadeTime;
        foreach (var (cue, videoTime) in shown) Assert.InRange(videoTime + lead - cue.From, -0.05, 0.05);
        Assert.Contains(Logs(h), l => l.StartsWith("Story Torvel ended: ") && l.EndsWith("2 of 2 subtitle lines"));
    }

    // Looked away mid-story (during the first line; the video runs on unseen past its end) and back after the pause:
    // the story goes on from where the visitor left it, the seconds it ran on unseen included, with the line of that
    // place up again, and the rest of its lines are read.
    [Theory]
    [InlineData("public", 4)]
    [InlineData("public", 12)]
    [InlineData("event", 4)]
    [InlineData("event", 12)]
    public void A_story_resumed_after_a_look_away_goes_on_from_where_the_visitor_left(string build, double away)
    {
        using var h = build == "public" ? ARSceneHarness.Public(20, ("Torvel", 6.5)) : ARSceneHarness.Event(20, ("Torvel", 6.5));
        var torvel = build == "public" ? Portrait(h, "Torvel") : Target(h, "Torvel");
        var subs = h.Get<SubtitleDisplayer>(build == "public" ? "Subtitles" : "Targets/Torvel/Subtitles");
        h.Show("Torvel");
        h.Run(1.3 + 1.8);
        Assert.True(torvel.Shown);
        double left = torvel.Video.PlaybackTime;
        h.Hide("Torvel");
        h.Run(away);
        Assert.False(torvel.Video.IsPlaying);
        Assert.InRange(torvel.Video.PlaybackTime, left - 0.05, left + 0.05);
        h.Show("Torvel");
        h.Tick();
        Assert.True(torvel.Shown);
        Assert.InRange(torvel.Video.PlaybackTime, left - 0.05, left + 0.1);
        h.Run(0.5);
        Assert.Equal(1, subs.LineUp?.Index);
        h.Run(5);
        var story = Assert.Single(Logs(h), l => l.StartsWith("Story Torvel "));
        Assert.StartsWith("Story Torvel ended: 6.5 of 6.5 s shown", story);
        Assert.EndsWith("2 of 2 subtitle lines", story);
    }

    [Fact]
    public void Event_a_rewound_video_starts_its_lines_again()
    {
        using var h = ARSceneHarness.Event();
        var subs = h.Get<SubtitleDisplayer>("Targets/Torvel/Subtitles");
        h.Show("Torvel");
        h.Run(0.5);
        h.Hide("Torvel");           // lost during the transition: the surface never showed
        h.Run(2.1);
        Assert.True(subs.paused);
        h.Show("Torvel");           // a fresh start: the video is rewound, and so are its lines
        Assert.False(subs.paused);
        Assert.True(subs.IsRunning);
        var shown = new List<SubtitleBlock>();
        subs.LineShown += (_, cue) => shown.Add(cue);
        h.Run(10);
        Assert.Equal(new[] { 1, 2 }, shown.Select(c => c.Index));
    }

    [Fact]
    public void Event_the_owner_lost_for_good_keeps_the_session_and_asks_for_its_portrait_back()
    {
        using var h = ARSceneHarness.Event();
        var torvel = Target(h, "Torvel");
        var quisma = Target(h, "Quisma");
        h.Show("Torvel");
        h.Run(2);
        h.Show("Quisma");           // in view, but Torvel keeps the session
        h.Hide("Torvel");
        h.Run(2.1);
        Assert.Equal("Torvel", h.Controller.currentTracker);
        h.Run(0.5);
        Assert.Equal(1f, h.Get<UIGroup>("UI/VideoLostPanel").Alpha, 3);
        Assert.False(quisma.Video.IsPlaying);
        Assert.True(quisma.Dark);

        // Another portrait coming into view while the owner is lost waits too, and the panel stays the one message.
        h.Show("Gimber");
        h.Run(1.5);
        Assert.Equal("Torvel", h.Controller.currentTracker);
        Assert.Equal(1f, h.Get<UIGroup>("UI/VideoLostPanel").Alpha, 3);
        Assert.Equal(0f, h.Get<UIGroup>("UI/PortraitPanel").Alpha, 3);
        Assert.False(Target(h, "Gimber").Video.IsPlaying);
        Assert.DoesNotContain(Logs(h), l => l.Contains("takes over"));

        // The owner back: its story goes on, and the panel goes.
        h.Show("Torvel");
        h.Run(0.5);
        Assert.True(torvel.Shown);
        Assert.True(torvel.Video.IsPlaying);
        Assert.Equal(0f, h.Get<UIGroup>("UI/VideoLostPanel").Alpha, 3);
    }

    [Fact]
    public void Event_one_message_at_a_time_in_the_band()
    {
        using var h = ARSceneHarness.Event();
        float Alpha(string panel) => h.Get<UIGroup>("UI/" + panel).Alpha;
        h.Show("Torvel");
        h.Run(0.5);
        Assert.Equal(1f, Alpha("PortraitPanel"), 2);
        h.Run(2);                   // the story is on view: the hint to hold steady goes
        Assert.Equal(0f, Alpha("PortraitPanel"), 2);

        h.Show("Quisma");           // a second portrait in view raises the hint again
        h.Hide("Torvel");
        h.Hide("Quisma");
        h.Run(2.6);                 // Torvel stays lost: only the video-lost panel is up
        Assert.Equal(1f, Alpha("VideoLostPanel"), 2);
        Assert.Equal(0f, Alpha("PortraitPanel"), 2);
        Assert.Equal(0f, Alpha("TutorialPanel"), 2);
    }

    [Fact]
    public void Event_the_reset_card_resets_once_per_showing_and_says_so()
    {
        using var h = ARSceneHarness.Event();
        h.Show("Reset");
        h.Tick();
        var first = h.T.Runtime.Scenes.ActiveScene;
        // The reloaded scene hears at once that the card is still in view: no second reset.
        h.Run(1);
        Assert.Same(first, h.T.Runtime.Scenes.ActiveScene);
        Assert.Equal(1f, h.Get<UIGroup>("UI/ResetPanel").Alpha, 2);
        h.Run(3);
        Assert.Equal(0f, h.Get<UIGroup>("UI/ResetPanel").Alpha, 2);

        // The notice says what comes next: the scene does not wait for the tutorial card, and a portrait plays at once.
        string notice = h.Get<UIText>("UI/ResetPanel/Label").Text;
        Assert.True(h.Controller.seenTutorial);
        Assert.DoesNotContain("tutorial", notice, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("portrait", notice);
        h.Show("Torvel");
        h.Run(1.5);
        Assert.True(Target(h, "Torvel").Shown);
        h.Hide("Torvel");

        h.Hide("Reset");
        h.Show("Reset");
        h.Tick();
        Assert.NotSame(first, h.T.Runtime.Scenes.ActiveScene);
    }

    [Fact]
    public void The_surface_shows_how_far_the_story_is_and_an_end_card_follows_while_the_portrait_stays_in_view()
    {
        using var h = ARSceneHarness.Public(20, ("Torvel", 4));
        var target = h.Get<ImageTarget>("Portraits/Torvel");
        h.Show("Torvel");
        Assert.Null(target.ContentProgress);            // nothing on view during the transition
        h.Run(3.25);
        Assert.InRange(target.ContentProgress!.Value, 0.45f, 0.55f);
        h.Run(2.1);                                      // the story ended 0.1 s ago
        Assert.Null(target.ContentProgress);
        Assert.Equal(VimoPublicTrackableEventHandler.PublicEndCard, target.ContentNote);
        h.Run(10);                                       // it stays while the portrait does
        Assert.Equal(VimoPublicTrackableEventHandler.PublicEndCard, target.ContentNote);

        // Looking away ends the card at once.
        h.Hide("Torvel");
        h.Show("Torvel");
        h.Run(5.5);
        Assert.NotNull(target.ContentNote);
        h.Hide("Torvel");
        h.Tick();
        Assert.Null(target.ContentNote);
    }

    // The visitor's controls: the control under the surface pauses the story where it is, with a lasting sign and
    // its line kept up, and plays it on; after the end the card offers the story again, which starts over.
    [Theory]
    [InlineData("public")]
    [InlineData("event")]
    public void The_visitor_pauses_and_plays_on_and_after_the_end_watches_the_story_again(string build)
    {
        using var h = build == "public" ? ARSceneHarness.Public(20, ("Torvel", 6.5)) : ARSceneHarness.Event(20, ("Torvel", 6.5));
        string path = (build == "public" ? "Portraits/" : "Targets/") + "Torvel";
        var handler = h.Get<PortraitHandler>(path);
        var target = h.Get<ImageTarget>(path);
        var video = h.Get<Tolvane.Engine.Media.VideoPlayer>(path + "/Video");
        Assert.False(handler.TogglePause());             // nothing on view yet
        h.Show("Torvel");
        h.Run(2);
        Assert.Equal(PortraitSurface.PauseLabel, target.ContentControl);
        Assert.False(target.ContentPaused);

        Assert.True(handler.TogglePause());
        h.Tick();
        double at = video.PlaybackTime;
        h.Run(5);
        Assert.False(video.IsPlaying);
        Assert.Equal(at, video.PlaybackTime, 6);
        Assert.True(target.ContentPaused);               // for as long as it is paused
        Assert.Equal(PortraitSurface.PlayLabel, target.ContentControl);
        Assert.Null(h.Controller.PanelUp);               // not a lost portrait: no panel asks for it

        Assert.True(handler.TogglePause());
        h.Tick();
        Assert.True(video.IsPlaying);
        Assert.False(target.ContentPaused);
        h.Run(6);
        Assert.True(handler.OffersAgain);
        Assert.Null(target.ContentControl);

        Assert.True(handler.WatchAgain());
        Assert.False(handler.OffersAgain);
        h.Run(1.5);
        Assert.True(video.IsPlaying);
        Assert.InRange(video.PlaybackTime, 0, 0.3);
        h.Run(7);
        var stories = Logs(h).Where(l => l.StartsWith("Story Torvel ended: ")).ToList();
        Assert.Equal(2, stories.Count);
        Assert.All(stories, l => Assert.EndsWith("2 of 2 subtitle lines", l));
    }
}
