/*
 * Checks that the watched state of portraits stays the same in the user data, the settings and the
 * menu. Public build tests show a portrait to the AR harness and then read the flag, the stored
 * key and the markers. The event build test calls the user data directly and records its
 * WatchedChanged events, since there the flags live in memory and no key may be written. The scene
 * has to be open first, because the harness sets up the static Vimo state that these tests read.
 */
using Tolvane.App.AR;
using Tolvane.App.Core;
using Tolvane.App.Onboarding;
using Tolvane.Engine.Events;
using Tolvane.Engine.UI;
using Tolvane.Scenes.Tests.AR;
using Tolvane.TestSupport;

namespace Tolvane.Scenes.Tests.Onboarding;

/// <summary>"Watched" as the progress store owns it: the shipped menu follows its changes, the Event build's reset clears it.</summary>
public class WatchedStateTests
{
    [Fact]
    public void The_open_menu_follows_a_portrait_found_behind_it_in_the_same_frame_and_lists_each_marker_once()
    {
        using var h = ARSceneHarness.Public();
        // The cast holds only for the public build's Main scene; another controller would throw
        // here.
        var menu = (PublicMainMenuScene)Vimo.activeScene!;
        Assert.True(InputRouter.Send(h.Object("Menu/MenuButton"), UIEventKind.Submit, InputRouter.NewRecord(h.Object("Menu/MenuButton")?.Runtime)));
        h.Tick();
        // The text object is fetched once and read again after the portrait is shown, so a changed
        // text proves that the open menu was updated in place.
        var count = h.Get<UIText>("Menu/Panel/Count");
        Assert.Equal($"0 of {ShippedRoster.Portraits.Count} watched", count.Text);

        h.Show("Casmer");                                     // one frame: no reload, no re-read of the store
        Assert.Equal($"1 of {ShippedRoster.Portraits.Count} watched", count.Text);
        Assert.True(h.Object("Menu/Panel/Grid/Casmer/Watched").ActiveSelf);
        Assert.True(h.Object("Portraits/Casmer/Seen").ActiveSelf);
        Assert.False(h.Object("Menu/Panel/Grid/Torvel/Watched").ActiveSelf);
        Assert.Equal(1, h.T.Settings.GetInt("Casmer"));

        // Every marker is named once in the scene: in the menu's array of its own subject, by no handler.
        var listed = menu.WatchedMarkers().SelectMany((markers, i) => markers!.Select(m => (Subject: (PortraitSubject)i, Marker: m!))).ToList();
        // The outer index is cast to PortraitSubject, so the arrays must stand in the order of the
        // enum. Distinct then shows that no marker is listed twice.
        Assert.Equal(30, listed.Count);
        Assert.Equal(listed.Count, listed.Select(l => l.Marker).Distinct().Count());
        // The slash added to the path lets a marker match even when the subject is its last
        // segment, while the slashes around the name rule out a partial match such as a longer
        // name.
        Assert.All(listed, l => Assert.Contains($"/{l.Subject}/", l.Marker.Transform.Path + "/"));
        Assert.All(h.T.Runtime.FindAll<VimoPublicTrackableEventHandler>(), x => Assert.Empty(x.watchedObjects));
    }

    [Fact]
    public void A_portrait_whose_video_is_missing_is_not_marked_watched_and_one_whose_video_plays_is()
    {
        using var h = ARSceneHarness.Public();
        var data = Vimo.GetUserData()!;
        // Casmer's video cannot be opened, as when its file is missing; Torvel's plays.
        h.Videos.Broken("media/video/Missing.mp4");
        new PortraitView(h, "Portraits/Casmer").Video.Url = "media/video/Missing.mp4";

        h.Show("Casmer");
        h.Run(2);
        Assert.False(data.IsWatched(PortraitSubject.Casmer));
        // The key must be absent altogether, not merely stored as 0.
        Assert.False(h.T.Settings.HasKey(UserData.WatchedKey(PortraitSubject.Casmer)));
        Assert.Contains(h.T.Logs.Messages, m => m.StartsWith("Trackable Casmer is not marked watched: its video cannot be played"));

        h.Hide("Casmer");
        h.Show("Torvel");
        Assert.True(data.IsWatched(PortraitSubject.Torvel));
    }

    [Fact]
    public void The_event_builds_reset_clears_every_watched_flag_tells_its_followers_and_stores_nothing()
    {
        using var h = ARSceneHarness.Event();
        var data = Vimo.GetUserData()!;
        // A precondition of this test: Init is expected to clear the flags with this option on.
        Assert.True(data.eventResetWatchedStateOnPlay);
        var heard = new List<string>();
        data.WatchedChanged += (subject, watched) => heard.Add($"{subject}={watched}");

        data.SetPortraitWatched(PortraitSubject.Drunel);
        data.SetPortraitWatched(PortraitSubject.Drunel);      // already watched: no change to tell
        data.SetPortraitWatched(PortraitSubject.Ombry);
        Assert.Equal(new[] { "Drunel=True", "Ombry=True" }, heard);
        Assert.True(data.IsWatched(PortraitSubject.Drunel));

        data.Init();
        // The list still holds the first two entries. Init adds one False for each of the two
        // portraits that were watched and is silent about the others, which had nothing to change.
        Assert.Equal(new[] { "Drunel=True", "Ombry=True", "Drunel=False", "Ombry=False" }, heard);
        Assert.DoesNotContain(Enum.GetValues<PortraitSubject>(), s => data.IsWatched(s));
        Assert.DoesNotContain(Enum.GetValues<PortraitSubject>(), s => h.T.Settings.HasKey(UserData.WatchedKey(s)));
    }
}
