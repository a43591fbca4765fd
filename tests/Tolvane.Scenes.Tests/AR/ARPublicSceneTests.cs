/*
 * Runs sightings through the Public build's Main scene, where the portraits share one subtitle
 * displayer and one controller, so a handler's late timer could reach into another portrait's
 * story. A find claims the session at once, the video starts 1.25 s later and the surface follows
 * a frame after it; a loss hides the surface at once and pauses the video 2 s later. Unlike in the
 * Event scene, a newly found portrait takes over from the one playing. The tests step to these
 * moments with the harness, which also resets Vimo's static state on creation and disposal.
 */
using Tolvane.App.AR;
using Tolvane.App.Core;
using Tolvane.App.Onboarding;
using Tolvane.App.Subtitles;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.TestSupport;

namespace Tolvane.Scenes.Tests.AR;

/// <summary>The Public build's main scene with the portraits of its roster, driven through the portrait timeline.</summary>
public class ARPublicSceneTests
{
    private static PortraitView Portrait(ARSceneHarness h, string name) => new(h, "Portraits/" + name);
    private static SubtitleDisplayer Subs(ARSceneHarness h) => h.Get<SubtitleDisplayer>("Subtitles");
    private static bool SubtitleLineHidden(SubtitleDisplayer s) => s.TextA.Text == "" && s.TextB.Text == "";

    [Fact]
    public void The_scene_has_a_handler_for_each_portrait_of_the_roster_sharing_one_displayer_and_one_controller()
    {
        using var h = ARSceneHarness.Public();
        var handlers = h.T.Runtime.FindAll<VimoPublicTrackableEventHandler>();
        // Sequence equality compares order as well as names, so the enum, the shipped roster and
        // the scene have to list the portraits in the same order; a new portrait goes into all
        // three at the same place.
        Assert.Equal(Enum.GetNames<PortraitSubject>(), handlers.Select(x => x.TargetName).ToArray());
        Assert.Equal(ShippedRoster.Portraits, handlers.Select(x => x.TargetName).ToArray());
        var shared = Subs(h);
        Assert.All(handlers, x => Assert.Same(shared, x.subs));
        Assert.Same(shared, h.Controller.subtitleDisplayer);
        Assert.All(handlers, x => Assert.Same(h.Controller, x.arController));
        Assert.All(handlers, x => Assert.Equal($"media/subtitles/{x.TargetName}.srt", x.mySRT!.Path));
        Assert.All(handlers, x => Assert.Equal($"media/video/{x.TargetName}.mp4", x.videoPlayer!.Url));
        Assert.All(handlers, x => Assert.Equal(x.TargetName, x.watchedCmd!.portraitSubject.ToString()));
        Assert.Equal(ShippedRoster.Portraits.Count, h.Controller.HandlersOf(VimoBuildType.Public).Count);
        Assert.IsType<PublicMainMenuScene>(Vimo.activeScene);
    }

    [Fact]
    public void Found_claims_at_once_and_plays_the_video_from_its_first_picture_with_the_surface()
    {
        using var h = ARSceneHarness.Public();
        var torvel = Portrait(h, "Torvel");
        h.Show("Torvel");
        double found = h.Now;
        Assert.True(h.T.Logs.Contains("Trackable Torvel found"));
        // The video waits at its start through the transition, so no picture goes unseen.
        Assert.False(torvel.Video.IsPlaying);
        Assert.Equal(0, torvel.Video.Time);
        Assert.Equal("Torvel", h.Controller.currentTracker);
        Assert.Same(torvel.Video, h.Controller.activeVideo);
        Assert.True(torvel.Transition.Owner.ActiveSelf && torvel.Transition.IsPlaying);
        Assert.Equal("media/subtitles/Torvel.srt", Subs(h).Subtitle!.Path);
        Assert.True(torvel.Dark);

        h.RunUntilJustBefore(found, 1.25);
        Assert.True(torvel.Dark);
        // Claim and session are separate: currentTracker is set at the find, while inSession stays
        // false as long as the transition runs.
        Assert.False(h.Controller.inSession);
        // This frame reaches 1.25 s and starts the video; the surface stays dark one frame longer
        // so that it does not appear without a picture.
        h.Tick();
        Assert.True(torvel.Video.IsPlaying);
        Assert.True(torvel.Dark);
        // The surface shows with the video's first picture.
        h.Tick();
        Assert.True(torvel.Shown);
        Assert.True(h.Controller.inSession);
    }

    /// <summary>
    /// Both statuses end a sighting in the same way; only NotFound writes the lost line to the log,
    /// which the second argument states.
    /// </summary>
    [Theory]
    [InlineData(TargetStatus.NotFound, true)]
    [InlineData(TargetStatus.Limited, false)]
    public void Lost_hides_at_once_and_pauses_with_the_line_hidden_two_seconds_later(TargetStatus lostAs, bool lostLine)
    {
        using var h = ARSceneHarness.Public();
        var torvel = Portrait(h, "Torvel");
        h.Show("Torvel");
        h.Run(3);
        Assert.True(torvel.Shown);

        h.Hide("Torvel", lostAs);
        double lost = h.Now;
        Assert.True(torvel.Dark);
        // The loss hides the picture but lets the video run on for 2 s, so a short loss costs no
        // pause.
        Assert.True(torvel.Video.IsPlaying);
        Assert.Equal(lostLine, h.T.Logs.Contains("Trackable Torvel lost"));

        h.RunUntilJustBefore(lost, 2);
        Assert.True(torvel.Video.IsPlaying);
        Assert.False(Subs(h).paused);
        h.Tick();
        Assert.False(torvel.Video.IsPlaying);
        var handler = h.Get<VimoPublicTrackableEventHandler>("Portraits/Torvel");
        Assert.True(handler.videoPaused);
        Assert.True(Subs(h).paused);
        Assert.True(SubtitleLineHidden(Subs(h)));
        Assert.Equal("Torvel", h.Controller.currentTracker);
    }

    [Fact]
    public void Found_again_after_the_pause_resumes_without_rewinding_and_shows_the_surface_next_frame()
    {
        using var h = ARSceneHarness.Public();
        var torvel = Portrait(h, "Torvel");
        h.Show("Torvel");
        h.Run(3);
        h.Hide("Torvel");
        h.Run(3);
        double pausedAt = torvel.Video.Time;
        Assert.False(torvel.Video.IsPlaying);
        int bursts = torvel.Transition.ParticleCount;

        h.Show("Torvel");
        Assert.True(torvel.Video.IsPlaying);
        Assert.Equal(pausedAt, torvel.Video.Time, 6);
        Assert.False(Subs(h).paused || h.Get<VimoPublicTrackableEventHandler>("Portraits/Torvel").videoPaused);
        Assert.True(torvel.Dark);
        // Particles only die off here: a new burst would raise the count above the one taken
        // before the find, so this shows the transition was skipped.
        Assert.True(torvel.Transition.ParticleCount <= bursts);
        h.Tick();
        Assert.True(torvel.Shown);
    }

    [Fact]
    public void A_portrait_found_while_another_plays_takes_over_and_the_old_pause_leaves_it_alone()
    {
        using var h = ARSceneHarness.Public();
        var torvel = Portrait(h, "Torvel");
        var quisma = Portrait(h, "Quisma");
        h.Show("Torvel");
        h.Run(3);

        // The takeover happens in the frame of the sighting: Torvel is stopped and rewound, not
        // paused, and the shared displayer gets Quisma's file.
        h.Show("Quisma");
        Assert.False(torvel.Video.IsPlaying);
        Assert.Equal(0, torvel.Video.Time);
        Assert.Contains(h.T.Logs.Entries, e => e.Message.StartsWith("Story Torvel stopped: "));
        Assert.Equal("Quisma", h.Controller.currentTracker);
        Assert.Same(quisma.Video, h.Controller.activeVideo);
        Assert.Equal("media/subtitles/Quisma.srt", Subs(h).Subtitle!.Path);
        Assert.True(torvel.Shown);   // Torvel's surface stays until its own target is lost

        h.Hide("Torvel");
        Assert.True(torvel.Dark);
        // 2.5 s pass both moments that matter: Quisma's start 1.25 s after its find, which leaves
        // about 1.25 s of play for the check on Time, and the pause 2 s after Torvel's loss.
        h.Run(2.5);
        Assert.True(quisma.Video.IsPlaying);
        Assert.True(quisma.Video.Time > 1, "Quisma plays from the end of its transition");
        Assert.True(quisma.Shown);
        Assert.False(Subs(h).paused);
        Assert.False(h.Get<VimoPublicTrackableEventHandler>("Portraits/Torvel").videoPaused);
    }

    [Fact]
    public void The_video_end_ends_the_session_and_nothing_restarts_while_the_portrait_stays_in_view()
    {
        using var h = ARSceneHarness.Public(20, ("Torvel", 4));
        var torvel = Portrait(h, "Torvel");
        var quisma = Portrait(h, "Quisma");
        // Limited without an earlier find is not a sighting, so Quisma claims nothing now and must
        // not step in when Torvel ends.
        h.Show("Quisma", TargetStatus.Limited);   // a second portrait half in view, never found
        h.Show("Torvel");
        h.Run(5.5);                               // 1.25 s of transition, then 4 s of video
        Assert.Contains("Story Torvel ended: 4.0 of 4.0 s shown, 2 of 2 subtitle lines", h.T.Logs.Entries.Select(e => e.Message));

        Assert.True(torvel.Dark);
        Assert.False(torvel.Video.IsPlaying);
        Assert.Equal(0, torvel.Video.Time);
        Assert.Null(h.Controller.currentTracker);
        Assert.Null(h.Controller.activeVideo);
        Assert.False(h.Controller.inSession);
        Assert.True(SubtitleLineHidden(Subs(h)));
        Assert.False(h.Get<VimoPublicTrackableEventHandler>("Portraits/Torvel").videoPaused);

        h.Run(8);
        Assert.False(torvel.Video.IsPlaying);
        Assert.False(quisma.Video.IsPlaying);
        Assert.True(torvel.Dark);
        Assert.Equal(TargetStatus.Tracked, h.Tracker.StatusOf("Torvel"));

        // Away and back: a fresh start from the beginning.
        h.Hide("Torvel");
        h.Show("Torvel");
        Assert.Equal("Torvel", h.Controller.currentTracker);
        h.Run(1.3);
        Assert.True(torvel.Video.IsPlaying);
        Assert.True(torvel.Shown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_watched_flag_is_set_at_every_find_and_stored_only_while_the_menu_is_active(bool menuActive)
    {
        using var h = ARSceneHarness.Public();
        if (!menuActive) Vimo.SetActiveScene(h.Object("PublicMainMenuScene").AddComponent<EventARCameraScene>());
        var userData = Vimo.GetUserData()!;
        Assert.False(userData.portraits.drunel.watched);

        h.Show("Drunel");
        Assert.True(userData.portraits.drunel.watched);
        // The setting is keyed by the portrait's name and holds 1 for watched. The flag in memory
        // and the Seen object change in both cases.
        Assert.Equal(menuActive ? 1 : 0, h.T.Runtime.Settings.GetInt("Drunel", 0));
        Assert.True(h.Object("Portraits/Drunel/Seen").ActiveSelf);
        Assert.False(userData.portraits.torvel.watched);
        // HasKey rather than a value check: even a stored 0 for a portrait not found would fail.
        Assert.False(h.T.Runtime.Settings.HasKey("Torvel"));

        // A later found notification of the same portrait marks it again.
        userData.portraits.drunel.watched = false;
        h.T.Runtime.Settings.SetInt("Drunel", 0);
        h.Object("Portraits/Drunel/Seen").SetActive(false);
        // The flag, the setting and the marker were cleared by hand, so the find has to set each
        // again. No loss lies between the two finds; the change to ExtendedTracked alone is a new
        // notification.
        h.Show("Drunel", TargetStatus.ExtendedTracked);
        Assert.True(userData.portraits.drunel.watched);
        Assert.Equal(menuActive ? 1 : 0, h.T.Runtime.Settings.GetInt("Drunel", 0));
        Assert.True(h.Object("Portraits/Drunel/Seen").ActiveSelf);
    }

    [Fact]
    public void Found_and_lost_within_the_transition_never_shows_the_surface_and_still_pauses_two_seconds_later()
    {
        using var h = ARSceneHarness.Public();
        var torvel = Portrait(h, "Torvel");
        h.Show("Torvel");
        h.Run(0.5);
        h.Hide("Torvel");
        double lost = h.Now;
        // This reaches 2 s after the find, well past the 1.25 s at which the video would have
        // started; the loss called that start off.
        h.Run(1.5);
        Assert.True(torvel.Dark);
        Assert.False(torvel.Video.IsPlaying);   // still at its start: it never began
        h.RunUntilJustBefore(lost, 2);
        Assert.False(Subs(h).paused);
        h.Tick();
        Assert.True(Subs(h).paused);
        Assert.True(torvel.Dark);
        Assert.Equal(0, torvel.Video.Time);
    }

    [Fact]
    public void A_second_find_without_a_loss_shows_the_surface_next_frame_without_a_second_burst()
    {
        using var h = ARSceneHarness.Public();
        var torvel = Portrait(h, "Torvel");
        h.Show("Torvel", TargetStatus.Detected);
        int burst = torvel.Transition.ParticleCount;
        h.Run(0.3);
        // The second find cuts the transition short: the video starts in the next frame, about 0.3
        // s after the first find instead of 1.25 s, and the surface comes a frame later. The Event
        // scene runs the delay again instead.
        h.Show("Torvel", TargetStatus.Tracked);
        Assert.Equal(0, torvel.Video.Time);                   // the video starts with the surface
        Assert.True(torvel.Transition.ParticleCount <= burst);
        Assert.True(torvel.Dark);
        h.Tick();
        Assert.True(torvel.Video.IsPlaying);
        h.Tick();
        Assert.True(torvel.Shown);
    }

    [Fact]
    public void Lost_found_and_lost_again_within_two_seconds_pauses_two_seconds_after_the_last_loss()
    {
        using var h = ARSceneHarness.Public();
        var torvel = Portrait(h, "Torvel");
        h.Show("Torvel");
        h.Run(2);
        h.Hide("Torvel");
        double firstLoss = h.Now;
        h.Run(0.5);
        // Found again: the story goes on and the pause pending from the first loss is cancelled.
        h.Show("Torvel");
        h.Run(0.5);
        h.Hide("Torvel");
        double secondLoss = h.Now;
        // Counted from the first find, the losses fall at about 2 s and 3 s, so the pauses would
        // be due at 4 s and 5 s. Still playing at 4 s shows that the first was cancelled.
        h.RunUntilJustBefore(firstLoss, 2);
        h.Tick();
        Assert.True(torvel.Video.IsPlaying);
        h.RunUntilJustBefore(secondLoss, 2);
        Assert.True(torvel.Video.IsPlaying);
        h.Tick();
        Assert.False(torvel.Video.IsPlaying);
        Assert.True(h.Get<VimoPublicTrackableEventHandler>("Portraits/Torvel").videoPaused);
    }

    [Fact]
    public void An_auto_executing_watched_command_marks_its_portrait_when_it_starts()
    {
        using var h = ARSceneHarness.Public();
        // This command is a second one beside the one the handler already refers to. Its fields
        // are set before the next frame, in which it starts and reads them.
        var cmd = h.Object("Portraits/Ombry").AddComponent<SetPortraitWatchedCmd>();
        cmd.portraitSubject = PortraitSubject.Ombry;
        cmd.autoExecute = true;
        cmd.destroyOnExecute = true;
        Assert.False(Vimo.GetUserData()!.portraits.ombry.watched);
        h.Tick();
        Assert.True(Vimo.GetUserData()!.portraits.ombry.watched);
        Assert.Equal(1, h.T.Runtime.Settings.GetInt("Ombry", 0));
        // The command is gone a frame after it ran. Only that component goes: the handler is still
        // found on the same object and its own command still exists.
        h.Tick();
        Assert.False(cmd.Exists());
        Assert.True(h.Get<VimoPublicTrackableEventHandler>("Portraits/Ombry").watchedCmd.Exists());
    }
}
