/*
 * Exercises the AR session controller by calling its operations directly on harness-built Public
 * and Event scenes, then reading handlers, players, panels and subtitles. Time moves only when a
 * test ticks or runs the harness, so a check made right after a call sees its immediate effect.
 * The last test leaves the AR scenes aside: it builds a bare runtime with a clock-driven video
 * backend and watches two video controls that share one player.
 */
using Tolvane.App.Core;
using Tolvane.App.AR;
using Tolvane.App.Subtitles;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Media;
using Tolvane.TestSupport;

namespace Tolvane.Scenes.Tests.AR;

/// <summary>The session controller's own operations, and the two stand-alone video controls.</summary>
public class ARControllerTests
{
    /// <summary>
    /// A line may stand in either of the two text fields, so both must be empty before nothing
    /// counts as shown.
    /// </summary>
    private static bool ShowsLine(SubtitleDisplayer s) => s.TextA!.Text != "" || s.TextB!.Text != "";

    [Theory]
    [InlineData("public", "Subtitles", true)]
    [InlineData("event", "Targets/Torvel/Subtitles", false)]
    public void Stopping_with_no_active_video_stops_only_the_public_shared_displayer(string build, string displayer, bool stopped)
    {
        using var h = build == "public" ? ARSceneHarness.Public() : ARSceneHarness.Event();
        var subs = h.Get<SubtitleDisplayer>(displayer);
        // Play needs lines to show, so a displayer without a subtitle borrows the one of the
        // Torvel portrait.
        if (subs.Subtitle == null) subs.SwitchSRT(h.Get<VimoPublicTrackableEventHandler>("Portraits/Torvel").mySRT);
        subs.Play();
        h.Run(2);
        // Makes sure a line is visible first; otherwise the check after the stop could pass for a
        // displayer that never played.
        Assert.True(ShowsLine(subs));

        h.Controller.StopActiveVideo();
        h.Run(1);
        Assert.Equal(!stopped, ShowsLine(subs));
        Assert.Null(h.Controller.activeVideo);
    }

    [Fact]
    public void The_tutorial_found_twice_raises_its_panel_twice_and_ending_a_session_flags_every_event_handler()
    {
        using var h = ARSceneHarness.Event();
        var panel = h.Probe("UI/TutorialPanel");
        h.Controller.seenTutorial = false;
        h.Controller.TutorialFound();
        h.Controller.TutorialFound();
        // Two raises for two finds: having been found once does not hold back the second.
        Assert.Equal(2, panel.Ups);
        Assert.True(h.Controller.seenTutorial);

        h.Show("Torvel");
        h.Controller.ConfirmSessionEnded();
        Assert.Null(h.Controller.currentTracker);
        // Only Torvel was shown, yet the flag is expected on all Event handlers.
        Assert.All(h.Controller.HandlersOf(VimoBuildType.Event), x => Assert.True(x.resetTrackingState));
        Assert.All(h.T.Runtime.FindAll<VideoPlayer>(), v => Assert.False(v.IsPlaying));
    }

    [Fact]
    public void The_portrait_panel_hears_a_find_only_while_it_is_active()
    {
        using var h = ARSceneHarness.Event();
        var panel = h.Probe("UI/PortraitPanel");
        // Switching off the parent makes the panel inactive. The find made meanwhile is not kept
        // for later, so the count ends at 1 and not 2.
        h.Object("UI").SetActive(false);
        h.Controller.TrackerFound();
        h.Object("UI").SetActive(true);
        h.Controller.TrackerFound();
        Assert.Equal(1, panel.Ups);
    }

    [Fact]
    public void Ending_a_session_before_the_controller_started_collects_the_handlers_and_leaves_the_other_kind_alone()
    {
        using var h = ARSceneHarness.Event();
        h.Show("Torvel");
        h.Run(1.3);
        var torvel = h.Get<VimoEventTrackableEventHandler>("Targets/Torvel");
        Assert.True(torvel.videoPlayer!.IsPlaying);

        // A Public handler in the Event scene, its video playing.
        var extra = h.T.Runtime.Scenes.ActiveScene.CreateObject("Extra");
        extra.AddComponent<ImageTarget>().TargetName = "Extra";
        var publicHandler = extra.AddComponent<VimoPublicTrackableEventHandler>();
        var video = h.T.Runtime.Scenes.ActiveScene.CreateObject("Video");
        video.Transform.SetParent(extra.Transform, false);
        publicHandler.videoPlayer = video.AddComponent<VideoPlayer>();
        publicHandler.videoPlayer.Url = "media/video/Extra.mp4";
        publicHandler.videoPlayer.Play();

        // No frame passes between adding this controller and ending the session, so it has not
        // started and must gather the handlers during the call.
        var controller = h.T.Runtime.Scenes.ActiveScene.CreateObject("LateController").AddComponent<VimoARController>();
        // Set by hand, so that the null check below proves the call cleared it.
        controller.currentTracker = "Torvel";
        controller.ConfirmSessionEnded();
        // 17 is the number of Event handlers in this scene, so adding or removing one there
        // changes it. The Public handler made above is counted on its own.
        Assert.Equal(17, controller.HandlersOf(VimoBuildType.Event).Count);
        Assert.Single(controller.HandlersOf(VimoBuildType.Public));
        Assert.Null(controller.currentTracker);
        Assert.False(torvel.videoPlayer.IsPlaying);
        Assert.All(controller.HandlersOf(VimoBuildType.Event), x => Assert.True(x.resetTrackingState));
        // The Event session's end must neither stop the Public video nor flag its handler.
        Assert.True(publicHandler.videoPlayer.IsPlaying);
        Assert.False(publicHandler.resetTrackingState);
    }

    [Theory]
    [InlineData("public", "Portraits/Torvel")]
    [InlineData("event", "Targets/Torvel")]
    public void A_portrait_whose_player_is_switched_off_is_claimed_with_nothing_shown(string build, string path)
    {
        using var h = build == "public" ? ARSceneHarness.Public() : ARSceneHarness.Event();
        var torvel = new PortraitView(h, path);
        // Only the component is disabled; its object stays in the scene. The portrait still
        // becomes the current tracker, but no session begins and the view stays dark even after
        // two seconds.
        torvel.Video.Enabled = false;
        h.Show("Torvel");
        Assert.Contains(h.T.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == "No video player found!");
        Assert.Equal("Torvel", h.Controller.currentTracker);
        Assert.False(torvel.Video.IsPlaying);
        h.Run(2);
        Assert.True(torvel.Dark);
        Assert.False(h.Controller.inSession);
    }

    /// <summary>
    /// Stands in for the confirm button and counts the submits sent to it when the video ends.
    /// </summary>
    private sealed class SubmitProbe : Component, IReceivesSubmit
    {
        public int Count;
        public void OnSubmit(PointerEvent e) => Count++;
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Video_control_plays_at_start_and_shows_its_surface_after_the_delay(float delay)
    {
        using var t = new TestRuntime();
        // Videos last one second of the runtime's clock, so the runs below reach the end without
        // real playback.
        ClockVideoBackend.Install(t.Runtime, defaultLength: 1);
        var surface = t.Create("Surface");
        surface.SetActive(false);
        var video = t.Create("Video").AddComponent<VideoPlayer>();
        video.Url = "media/video/Intro.mp4";
        t.Create("EventSystem").AddComponent<InputRouter>();
        var confirm = t.Create("Confirm").AddComponent<SubmitProbe>();

        var host = t.Create("Control");
        var control = host.AddComponent<VideoControl>();
        control.vid = video;
        control.vidObject = surface;
        control.delay = delay;
        var ending = host.AddComponent<PublicVideoControl>();
        ending.vid = video;
        ending.videoObj = confirm.Owner;

        t.Tick();
        // Ticking stops at the last frame before the delay is up: it goes on only while one more
        // frame would still end before started + delay. The surface must be hidden there and
        // visible one tick later. With a delay of 0 the loop never runs, and the surface appears
        // on the very next tick.
        double started = t.Clock.Time;
        Assert.True(video.IsPlaying);
        Assert.False(surface.ActiveSelf);
        while (t.Clock.Time + TestRuntime.Frame < started + delay - Clock.Epsilon) t.Tick();
        Assert.False(surface.ActiveSelf);
        t.Tick();
        Assert.True(surface.ActiveSelf);

        t.Run(1);
        Assert.Equal(1, confirm.Count);
        // A replay must submit again at its end, so the count goes from 1 to 2; 1.5 seconds cover
        // the one-second video.
        video.Play();
        t.Run(1.5);
        Assert.Equal(2, confirm.Count);
    }
}
