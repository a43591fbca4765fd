/*
 * Loads the Event build's Main scene, plays sightings into it and reads the controller, players,
 * panels and subtitles to see who owns the session. Show and Hide set a tracker status and run one
 * frame, so h.Now read after them is the moment the handlers were told. Delays are checked from
 * there with RunUntilJustBefore and one more Tick. A target that claims the session waits out a
 * 1.25 s transition before its video starts; a 2 s loss pauses a portrait but ends the tutorial's
 * session. Disposing the harness resets the static Vimo state.
 */
using Tolvane.App.Core;
using Tolvane.App.AR;
using Tolvane.App.Subtitles;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;

namespace Tolvane.Scenes.Tests.AR;

/// <summary>The Event build's AR scene: tutorial gate, first-come session, video-lost panel and reset target.</summary>
public class AREventSceneTests
{
    private static PortraitView Target(ARSceneHarness h, string name) => new(h, "Targets/" + name);
    private static VimoEventTrackableEventHandler Handler(ARSceneHarness h, string name) => h.Get<VimoEventTrackableEventHandler>("Targets/" + name);
    private static SubtitleDisplayer Subs(ARSceneHarness h, string name) => h.Get<SubtitleDisplayer>($"Targets/{name}/Subtitles");

    /// <summary>
    /// Adds a probe to the three panels. A probe counts from the moment it is added, so build this
    /// before the first Show or the early pointer events are missed.
    /// </summary>
    private sealed class Panels
    {
        public Panels(ARSceneHarness h)
        {
            Tutorial = h.Probe("UI/TutorialPanel");
            Portrait = h.Probe("UI/PortraitPanel");
            VideoLost = h.Probe("UI/VideoLostPanel");
        }
        public PanelProbe Tutorial { get; }
        public PanelProbe Portrait { get; }
        public PanelProbe VideoLost { get; }
        public int Total => Tutorial.Events.Count + Portrait.Events.Count + VideoLost.Events.Count;
    }

    [Fact]
    public void Each_target_has_its_own_displayer_with_its_own_file()
    {
        using var h = ARSceneHarness.Event();
        var handlers = h.T.Runtime.FindAll<VimoEventTrackableEventHandler>();
        Assert.Equal(17, handlers.Count);
        Assert.Equal(17, h.Controller.HandlersOf(VimoBuildType.Event).Count);
        foreach (var x in handlers.Where(x => x.TargetName != "Reset"))
        {
            Assert.NotNull(x.subs);
            Assert.Same(x.Owner, x.subs!.Owner.Transform.Parent!.Owner);
            Assert.Equal($"media/subtitles/{x.TargetName}.srt", x.subs.Subtitle!.Path);
            Assert.Equal($"media/video/{x.TargetName}.mp4", x.videoPlayer!.Url);
        }
        // 17 handlers less Reset leave 16 distinct displayers: two targets sharing one would lower
        // the count, one more on Reset would raise it.
        Assert.Equal(handlers.Count - 1, handlers.Select(x => x.subs).Where(s => s != null).Distinct().Count());
    }

    [Fact]
    public void With_the_tutorial_unseen_portraits_raise_their_panel_but_wait_for_the_tutorial()
    {
        // Five seconds of video let the tutorial end within the test: 1.25 s of transition plus 5
        // s is 6.25 s after the find, and the runs of 1.3 s and 5.1 s reach 6.4 s.
        using var h = ARSceneHarness.Event(videoLength: 5);
        // As loaded, the scene lets a portrait claim at once, which the other tests rely on, so
        // the gate is closed by hand here.
        h.Controller.seenTutorial = false;
        var panels = new Panels(h);
        var torvel = Target(h, "Torvel");
        var tutorial = Target(h, "Tutorial");

        h.Show("Torvel");
        Assert.Equal(1, panels.Portrait.Ups);
        Assert.False(torvel.Video.IsPlaying);
        Assert.Null(h.Controller.currentTracker);
        h.Run(3);
        Assert.True(torvel.Dark);

        h.Show("Tutorial");
        Assert.Equal(1, panels.Tutorial.Ups);
        // The flag is already true at the find, before the video has played, yet Torvel stays
        // still until the tutorial's session is over.
        Assert.True(h.Controller.seenTutorial);
        Assert.Equal("Tutorial", h.Controller.currentTracker);
        h.Run(1.3);
        Assert.True(tutorial.Video.IsPlaying);
        Assert.False(torvel.Video.IsPlaying);

        // The tutorial video ends: its panel goes down, and the waiting portrait starts by itself.
        int downs = panels.Tutorial.Downs;
        h.Run(5.1);
        Assert.True(panels.Tutorial.Downs > downs);
        Assert.Equal("Torvel", h.Controller.currentTracker);
        h.Run(1.3);
        Assert.True(torvel.Video.IsPlaying);
    }

    [Fact]
    public void Two_portraits_in_view_take_turns_and_one_that_has_played_does_not_start_again()
    {
        // Torvel's 4 s end 5.25 s after its find (1.25 + 4), so the checks fall just before 5.2 s
        // and 0.2 s later. Quisma's 6 s outlast the hide and show of Torvel.
        using var h = ARSceneHarness.Event(20, ("Torvel", 4), ("Quisma", 6));
        var panels = new Panels(h);
        var torvel = Target(h, "Torvel");
        var quisma = Target(h, "Quisma");

        h.Show("Torvel");
        double torvelFound = h.Now;
        h.Show("Quisma");
        Assert.Equal(2, panels.Portrait.Ups);
        Assert.Equal("Torvel", h.Controller.currentTracker);
        Assert.False(quisma.Video.IsPlaying);

        // Torvel's video plays its 4 s from the end of its transition.
        h.RunUntilJustBefore(torvelFound, 5.2);
        Assert.True(torvel.Video.IsPlaying);
        h.Run(0.2);
        Assert.False(torvel.Video.IsPlaying);
        Assert.Equal("Quisma", h.Controller.currentTracker);   // the waiting portrait started by itself
        // Still 0 because the claim only starts Quisma's own transition; its video begins 1.25 s
        // later, within the next 1.3 s.
        Assert.Equal(0, quisma.Video.Time, 6);
        h.Run(1.3);
        Assert.True(quisma.Video.IsPlaying);

        // Torvel, played once, comes back into view while Quisma plays; Quisma's end does not restart it.
        h.Hide("Torvel");
        h.Show("Torvel");
        h.Run(7);
        Assert.Null(h.Controller.currentTracker);
        Assert.False(torvel.Video.IsPlaying);
        Assert.False(quisma.Video.IsPlaying);
        // No pending pause of an ended video raises the video-lost panel over another portrait's session.
        Assert.Equal(0, panels.VideoLost.Ups);
    }

    [Fact]
    public void A_portrait_lost_for_two_seconds_shows_the_video_lost_panel_and_resumes_when_found()
    {
        using var h = ARSceneHarness.Event();
        var panels = new Panels(h);
        var torvel = Target(h, "Torvel");
        h.Show("Torvel");
        Assert.True(panels.VideoLost.Downs >= 1);   // hidden at every activation
        h.Run(3);
        Assert.True(torvel.Shown);
        Assert.True(h.Object("Targets/Torvel/Border").ActiveSelf);

        h.Hide("Torvel");
        double lost = h.Now;
        Assert.True(torvel.Dark);
        Assert.False(h.Object("Targets/Torvel/Border").ActiveSelf);
        // The two-second delay is pinned from both sides: no panel one frame before it, the panel
        // in the frame that reaches it.
        h.RunUntilJustBefore(lost, 2);
        Assert.Equal(0, panels.VideoLost.Ups);
        h.Tick();
        Assert.Equal(1, panels.VideoLost.Ups);
        Assert.False(torvel.Video.IsPlaying);
        Assert.True(Subs(h, "Torvel").paused);
        Assert.Equal("", Subs(h, "Torvel").TextA.Text);
        Assert.Equal("Torvel", h.Controller.currentTracker);
        double pausedAt = torvel.Video.Time;

        var lostPanel = h.Get<Tolvane.Engine.UI.UIGroup>("UI/VideoLostPanel");
        h.Run(0.5);
        Assert.Equal(1f, lostPanel.Alpha, 3);    // the scene fades the panel in on the pointer-up
        pausedAt = torvel.Video.Time;

        // Earlier activations have lowered this panel already, so only a rise over this count
        // shows that the new sighting did it.
        int downs = panels.VideoLost.Downs;
        h.Show("Torvel");
        Assert.True(panels.VideoLost.Downs > downs);
        Assert.True(torvel.Video.IsPlaying);
        // Equal to the paused position in the very frame that plays again: no rewind, and the
        // clock has not advanced the video yet.
        Assert.Equal(pausedAt, torvel.Video.Time, 6);
        h.Tick();
        Assert.True(torvel.Shown);
        h.Run(0.5);
        Assert.Equal(0f, lostPanel.Alpha, 3);
    }

    [Fact]
    public void The_tutorial_lost_for_two_seconds_lowers_its_panel_and_ends_the_session()
    {
        using var h = ARSceneHarness.Event();
        var panels = new Panels(h);
        var tutorial = Target(h, "Tutorial");
        h.Show("Tutorial");
        h.Run(2);
        h.Hide("Tutorial");
        double lost = h.Now;
        h.RunUntilJustBefore(lost, 2);
        Assert.Equal(0, panels.Tutorial.Downs);
        h.Tick();
        Assert.Equal(1, panels.Tutorial.Downs);
        Assert.Equal(0, panels.VideoLost.Ups);
        Assert.Null(h.Controller.currentTracker);
        Assert.False(tutorial.Video.IsPlaying);
        // The tutorial is rewound and gives up its claim, where a portrait keeps both position and
        // claim; that is why Gimber can claim in its first frame below.
        Assert.Equal(0, tutorial.Video.Time);

        h.Show("Gimber");
        Assert.Equal("Gimber", h.Controller.currentTracker);
        h.Run(1.3);
        Assert.True(Target(h, "Gimber").Video.IsPlaying);
    }

    [Fact]
    public void The_reset_target_loads_the_main_scene_with_no_panel_event_and_no_video_first()
    {
        using var h = ARSceneHarness.Event();
        var panels = new Panels(h);
        // Kept in locals because h.Controller and ActiveScene are looked up at each use and give
        // the new scene's objects after the load.
        var oldController = h.Controller;
        var scene = h.T.Runtime.Scenes.ActiveScene;

        h.Show("Reset");
        Assert.Equal(0, panels.Total);
        Assert.All(h.T.Runtime.FindAll<Tolvane.Engine.Media.VideoPlayer>(), v => Assert.False(v.IsPlaying));
        Assert.Null(h.Controller.currentTracker);

        // The load takes effect in the frame after the sighting. Old and new scene are both named
        // Main, so only the reference comparison tells them apart.
        h.Tick();
        Assert.NotSame(scene, h.T.Runtime.Scenes.ActiveScene);
        Assert.Equal("Main", h.T.Runtime.Scenes.ActiveScene.Name);
        Assert.False(oldController.Exists());
        Assert.NotNull(h.Controller);
    }

    [Fact]
    public void Two_found_notifications_during_the_delay_rewind_and_show_the_surface_after_each()
    {
        using var h = ARSceneHarness.Event();
        var torvel = Target(h, "Torvel");
        h.Show("Torvel", TargetStatus.Detected);
        double first = h.Now;
        int burst = torvel.Transition.ParticleCount;
        h.Run(0.5);
        h.Show("Torvel", TargetStatus.Tracked);
        double second = h.Now;
        Assert.Equal(0, torvel.Video.Time, 6);                      // rewound by the second run
        Assert.True(torvel.Transition.ParticleCount > burst);     // burst played again

        // The second find does not cancel the first delay: the surface comes up 1.25 s after the
        // first, though the video was rewound about 0.5 s into it.
        h.RunUntilJustBefore(first, 1.25);
        Assert.True(torvel.Dark);
        h.Tick();
        h.Tick();                                   // with the video's first picture
        Assert.True(torvel.Shown);
        Assert.Same(torvel.Video, h.Controller.activeVideo);

        // The second run shows the surface again 1.25 s after its own notification.
        h.Controller.inSession = false;
        // The flag was cleared by hand, so its return to true can only come from the second delay
        // running out.
        h.RunUntilJustBefore(second, 1.25);
        Assert.False(h.Controller.inSession);
        h.Tick();
        h.Tick();
        Assert.True(h.Controller.inSession);
    }

    [Fact]
    public void The_tutorial_lost_during_its_transition_ends_the_session_and_its_subtitles_with_it()
    {
        using var h = ARSceneHarness.Event();
        var tutorial = Target(h, "Tutorial");
        var subs = Subs(h, "Tutorial");
        h.Show("Tutorial");
        h.Run(0.5);
        h.Hide("Tutorial");
        // The loss comes 0.5 s into the 1.25 s transition, so the start of the video falls due
        // inside the two seconds before the session ends.
        h.Run(2.1);
        Assert.Null(h.Controller.currentTracker);
        Assert.False(tutorial.Video.IsPlaying);

        // Cues of the stopped video would be showing from here on.
        h.Run(3);
        Assert.Equal("", subs.TextA.Text);
        Assert.Equal("", subs.TextB.Text);
    }

    [Fact]
    public void The_tutorial_found_while_a_portrait_owns_the_session_raises_its_panel_but_claims_nothing()
    {
        using var h = ARSceneHarness.Event();
        var panels = new Panels(h);
        var torvel = Target(h, "Torvel");
        h.Show("Torvel");
        h.Run(0.5);

        h.Show("Tutorial");
        Assert.Equal(1, panels.Tutorial.Ups);
        Assert.Equal("Torvel", h.Controller.currentTracker);
        Assert.False(Target(h, "Tutorial").Video.IsPlaying);
        int downs = panels.Tutorial.Downs;

        // Only a claimed target schedules the pause, so nothing lowers the panel.
        h.Hide("Tutorial");
        h.Run(3);
        Assert.Equal(downs, panels.Tutorial.Downs);
        Assert.True(torvel.Video.IsPlaying);
        Assert.True(torvel.Shown);
    }

    [Fact]
    public void Found_again_within_two_seconds_after_the_surface_was_shown_goes_on_without_rewinding()
    {
        using var h = ARSceneHarness.Event();
        var panels = new Panels(h);
        var torvel = Target(h, "Torvel");
        h.Show("Torvel");
        h.Run(2);
        h.Hide("Torvel");
        h.Run(1);
        double before = torvel.Video.Time;

        h.Show("Torvel");
        Assert.True(torvel.Video.IsPlaying);
        Assert.True(torvel.Video.Time >= before);
        Assert.True(torvel.Dark);
        h.Tick();
        Assert.True(torvel.Shown);

        // The pending pause was cancelled by the activation.
        h.Run(2);
        // The cancelled pause was due about one second into this run, 2 s after the loss, so a
        // leftover would have raised the panel by now.
        Assert.Equal(0, panels.VideoLost.Ups);
        Assert.True(torvel.Video.IsPlaying);
        Assert.False(Subs(h, "Torvel").paused);
    }
}
