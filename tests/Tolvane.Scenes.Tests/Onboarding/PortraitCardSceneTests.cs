/*
 * Drives the menu's portrait cards, story replays and subtitle preferences in the shipped Main
 * scene. A test opens the scene through ARSceneHarness, stores which portraits are watched,
 * submits to buttons by path and then reads texts, video players and focus. The card's player and
 * the player over a portrait in the camera view are separate objects, and one test checks how the
 * first makes the second wait. The last two tests set the wanted languages before a portrait or
 * the tutorial is shown, because the lines are chosen when a story starts.
 */
using Tolvane.App.Onboarding;
using Tolvane.App.Subtitles;
using Tolvane.Engine.Events;
using Tolvane.Engine.Media;
using Tolvane.Engine.UI;
using Tolvane.Scenes.Tests.AR;

namespace Tolvane.Scenes.Tests.Onboarding;

/// <summary>
/// The menu's collection in the shipped "Main" scene: a tile opens its portrait's card, a watched story plays again
/// in the card with its lines, and the subtitles follow the visitor's language and text size.
/// </summary>
public class PortraitCardSceneTests
{
    private const string Card = "Menu/Card", Frame = "Menu/Card/Frame";

    /// <summary>
    /// Submits directly to the object, without a pointer position, so it first asserts that the
    /// object and its parents are active.
    /// </summary>
    private static void Press(ARSceneHarness h, string path)
    {
        Assert.True(h.Object(path).ActiveInHierarchy, $"{path} is not on screen");
        Assert.True(InputRouter.Send(h.Object(path), UIEventKind.Submit, InputRouter.NewRecord(h.Object(path)?.Runtime)));
    }

    /// <summary>
    /// Joins the texts of the two slots that are more than half opaque, which leaves out a slot
    /// that is faded out. Two visible lines would read "first|second", so comparing with a single
    /// sentence also proves that the other slot is not showing.
    /// </summary>
    private static string Lines(ARSceneHarness h, string slots) =>
        string.Join("|", new[] { "TextA", "TextB" }.Select(s => h.Get<UIText>($"{slots}/{s}")).Where(t => t.Color.A > 0.5f).Select(t => t.Text));

    [Fact]
    public void A_tile_opens_its_card_and_a_watched_story_plays_again_with_its_lines_pauses_and_closes()
    {
        using var h = ARSceneHarness.Public(videoLength: 6, ("Torvel", 6.3));
        // A portrait counts as watched when the setting under its own name is 1. Quisma is left
        // unset to give the other case.
        h.T.Settings.SetInt("Torvel", 1);
        Press(h, "Menu/MenuButton");
        var card = h.Get<PortraitCard>(Card);

        // Not watched: picture, name, status, and nothing to play.
        Press(h, "Menu/Panel/Grid/Quisma");
        Assert.True(h.Object(Card).ActiveInHierarchy);
        Assert.Equal("Quisma", h.Get<UIText>($"{Frame}/Name").Text);
        Assert.StartsWith("Not found yet", h.Get<UIText>($"{Frame}/Status").Text);
        // Only the end of the path is compared, so the test does not depend on where the content
        // folder lies.
        Assert.EndsWith("media/targets/Quisma.png", h.Get<UIImage>($"{Frame}/Picture").Sprite!.TexturePath);
        Assert.False(h.Object($"{Frame}/WatchAgain").ActiveSelf);
        // Opening the card moves the focus into it, and closing it hands the focus back to the
        // tile it came from, so a keyboard user keeps their place.
        Assert.Equal(h.Object($"{Frame}/Close"), InputRouter.In(h.T.Runtime)!.Selected);
        Press(h, $"{Frame}/Close");
        Assert.False(h.Object(Card).ActiveSelf);
        Assert.Equal(h.Object("Menu/Panel/Grid/Quisma"), InputRouter.In(h.T.Runtime)!.Selected);

        // Watched: the story plays again in the card, over its picture, with its lines.
        Press(h, "Menu/Panel/Grid/Torvel");
        Assert.Equal("Watched", h.Get<UIText>($"{Frame}/Status").Text);
        Press(h, $"{Frame}/WatchAgain");
        var video = h.Get<VideoPlayer>($"{Card}/Story");
        Assert.Equal("media/video/Torvel.mp4", video.Url);
        Assert.True(video.IsPlaying);
        h.Run(1.2);
        Assert.Equal("This is Torvel, the lighthouse keeper.", Lines(h, $"{Frame}/Lines"));
        // The picture shows the player's own texture during a replay; the same image has to drop
        // it when the story ends.
        Assert.Same(video.Texture, h.Get<UIImage>($"{Frame}/Picture").Texture);
        Assert.True(h.Object($"{Frame}/Pause").ActiveSelf);
        Assert.False(h.Object($"{Frame}/WatchAgain").ActiveSelf);

        Press(h, $"{Frame}/Pause");
        Assert.False(video.IsPlaying);
        Assert.Equal("Play", h.Get<UIText>($"{Frame}/Pause/Label").Text);
        // The position is noted and compared after another second, which proves that the pause
        // stops the video's clock and not only its IsPlaying flag.
        double held = video.Time;
        h.Run(1);
        Assert.Equal(held, video.Time);
        Press(h, $"{Frame}/Pause");
        Assert.True(video.IsPlaying);

        // Its end gives the picture back and offers it again; Escape closes the card, the menu stays.
        h.Run(6);
        // The story is 6 s long and had played about 1.2 s before the pause, so the further 6 s
        // carry it past its end.
        Assert.False(card.Replaying);
        Assert.Null(h.Get<UIImage>($"{Frame}/Picture").Texture);
        Assert.True(h.Object($"{Frame}/WatchAgain").ActiveSelf);
        Press(h, $"{Frame}/WatchAgain");
        InputState.Of(h.T.Runtime).TapKey(InputKey.Escape);
        h.Tick();
        Assert.False(h.Object(Card).ActiveSelf);
        Assert.False(video.IsPlaying);
        // Escape closes only the topmost layer, the card; the panel beneath must still be open.
        Assert.True(h.Object("Menu/Panel").ActiveSelf);
    }

    [Fact]
    public void Every_tile_takes_the_keyboard_focus_and_its_watched_badge_lies_clear_of_the_picture()
    {
        using var h = ARSceneHarness.Public();
        // Subject names serve both as setting keys and as tile names. The scene is loaded again
        // afterwards so that it starts with the stored flags.
        foreach (var name in Enum.GetNames<Tolvane.App.Core.PortraitSubject>()) h.T.Settings.SetInt(name, 1);
        h.T.Runtime.Scenes.LoadScene("Main");
        h.Tick();
        Press(h, "Menu/MenuButton");
        h.Tick();
        // Gathers the names of the controls that the keyboard can reach while the menu is open.
        var reachable = KeyboardNavigation.Reachable(h.T.Runtime).Select(c => c.Control.Owner.Name).ToList();
        foreach (var name in Enum.GetNames<Tolvane.App.Core.PortraitSubject>())
        {
            Assert.Contains(name, reachable);
            var tile = $"Menu/Panel/Grid/{name}";
            Assert.True(h.Object($"{tile}/Watched").ActiveInHierarchy);
            var badge = h.Get<UIRect>($"{tile}/Watched").ScreenRect;
            var picture = h.Get<UIRect>($"{tile}/Picture").ScreenRect;
            // A rectangle without size could pass the next comparison without proving anything, so
            // both are first checked for extent.
            Assert.True(badge.Width > 0 && picture.Height > 0);
            // The badge must end at or before the picture's lower Y bound; touching edges are
            // allowed.
            Assert.True(badge.YMax <= picture.Y, $"{name}: the badge {badge} lies under the picture {picture}");
        }
    }

    [Fact]
    public void A_story_that_cannot_be_played_is_said_so_on_the_card()
    {
        using var h = ARSceneHarness.Public();
        h.T.Settings.SetInt("Torvel", 1);
        // Marked as broken before the replay is started, so that the card's player meets the
        // failure on opening the video.
        h.Videos.Broken("media/video/Torvel.mp4");
        Press(h, "Menu/MenuButton");
        Press(h, "Menu/Panel/Grid/Torvel");
        Press(h, $"{Frame}/WatchAgain");
        h.Run(1);
        Assert.Equal("This story cannot be played now", h.Get<UIText>($"{Frame}/Status").Text);
        // After a failure the card leaves its replaying state and offers no pause, but can still
        // be closed.
        Assert.False(h.Get<PortraitCard>(Card).Replaying);
        Assert.False(h.Object($"{Frame}/Pause").ActiveSelf);
        Assert.True(h.Object($"{Frame}/Close").ActiveInHierarchy);
    }

    [Fact]
    public void A_story_playing_over_its_portrait_waits_while_the_card_plays_one_and_goes_on_after()
    {
        using var h = ARSceneHarness.Public();
        h.T.Settings.SetInt("Quisma", 1);
        h.Show("Torvel");
        h.Run(3);
        // Despite its name, this is the video player over the portrait in the camera view, not a
        // camera.
        var camera = new PortraitView(h, "Portraits/Torvel").Video;
        Assert.True(camera.IsPlaying);
        Assert.Same(camera, h.Controller.activeVideo);
        Assert.Same(h.Controller, h.Get<PortraitCard>(Card).arController);

        Press(h, "Menu/MenuButton");
        Press(h, "Menu/Panel/Grid/Quisma");
        Press(h, $"{Frame}/WatchAgain");
        // No frame is run after the press, so the portrait's video must already be held when the
        // press returns. Its subtitles are paused with it, or the lines would run ahead of the
        // picture.
        Assert.False(camera.IsPlaying);
        Assert.True(h.Get<SubtitleDisplayer>("Subtitles").paused);
        double held = camera.Time;
        h.Run(1);
        Assert.Equal(held, camera.Time);

        Press(h, $"{Frame}/Close");
        // Resuming is allowed one frame after the card has closed.
        h.Tick();
        Assert.True(camera.IsPlaying);
        Assert.False(h.Get<SubtitleDisplayer>("Subtitles").paused);
        // Single makes sure the message is logged once for the whole wait and not once per frame.
        Assert.Single(h.T.Logs.Entries, e => e.Message.EndsWith("waits while the menu plays one"));
    }

    [Fact]
    public void The_lines_come_in_the_wanted_language_and_the_menu_chooses_the_language_and_the_text_size()
    {
        using var h = ARSceneHarness.Public();
        var prefs = SubtitlePreferences.Of(h.T.Runtime);
        prefs.SystemLanguages = new[] { "fr", "de" };            // no French lines: German, the next wanted
        h.Show("Torvel");
        h.Run(2.5);
        Assert.Equal("Das ist Torvel, der Leuchtturmwärter.", Lines(h, "Subtitles"));

        Press(h, "Menu/MenuButton");
        Assert.Equal("Language: Deutsch", h.Get<UIText>("Menu/Panel/LanguageButton/Label").Text);
        Press(h, "Menu/Panel/LanguageButton");
        Assert.Equal("Language: English", h.Get<UIText>("Menu/Panel/LanguageButton/Label").Text);
        Assert.Equal("en", prefs.ChosenLanguage);
        // The language is kept in the settings as an integer, which ToStored derives from the
        // language code.
        Assert.Equal(SubtitleLanguage.ToStored("en"), h.T.Settings.GetInt(SubtitlePreferences.LanguageKey));

        Assert.Equal("Text size: normal", h.Get<UIText>("Menu/Panel/TextSizeButton/Label").Text);
        // Each press moves one step through normal, large, small and back to normal. Two presses
        // from normal therefore give small, the third gives normal and the fourth gives large,
        // which is the size checked at the end.
        Press(h, "Menu/Panel/TextSizeButton");
        Press(h, "Menu/Panel/TextSizeButton");
        h.Tick();
        Assert.Equal("Text size: small", h.Get<UIText>("Menu/Panel/TextSizeButton/Label").Text);
        Press(h, "Menu/Panel/TextSizeButton");
        h.Tick();
        Assert.Equal("Text size: normal", h.Get<UIText>("Menu/Panel/TextSizeButton/Label").Text);
        Press(h, "Menu/Panel/TextSizeButton");
        h.Tick();
        Assert.Equal((int)SubtitleTextSize.Large, h.T.Settings.GetInt(SubtitlePreferences.TextSizeKey));
        Assert.Equal(56, h.Get<UIText>("Subtitles/TextA").FontSize);

        // The story's next start reads the chosen language.
        h.Run(25);
        // Losing the portrait and finding it again a second later makes the story start afresh,
        // now with English chosen in place of German.
        h.Hide("Torvel");
        h.Run(1);
        h.Show("Torvel");
        h.Run(2.5);
        Assert.Equal("This is Torvel, the lighthouse keeper.", Lines(h, "Subtitles"));
    }

    [Fact]
    public void The_event_builds_tutorial_speaks_the_locales_language_too()
    {
        using var h = ARSceneHarness.Event();
        // Only the system language is set and none is chosen in a menu. The tutorial has its own
        // subtitle slots under its target, so the lines are read from there.
        SubtitlePreferences.Of(h.T.Runtime).SystemLanguages = new[] { "de" };
        h.Show("Tutorial");
        h.Run(2.5);
        Assert.Equal("Willkommen. Richte deine Kamera auf ein Porträt.", Lines(h, "Targets/Tutorial/Subtitles"));
    }
}
