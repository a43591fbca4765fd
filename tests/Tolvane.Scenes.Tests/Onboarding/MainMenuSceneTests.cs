/*
 * Drives the shipped "Main" scene of the public build through its menu buttons and the Escape key,
 * and reads the outcome from which objects are active, the stored settings and the device service.
 * The marker test builds its own runtime, because its settings must be stored before the scene
 * loads; the others start from ARSceneHarness with the scene already up. Most steps end in
 * Showing, whose three digits stand for panel, dialog and menu button, so a normal visit goes from
 * "001" to "100", "110" and back to "001".
 */
using Tolvane.App.Core;
using Tolvane.App.Onboarding;
using Tolvane.Engine.AR;
using Tolvane.Engine.Device;
using Tolvane.Engine.Events;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;
using Tolvane.Scenes.Tests.AR;
using Tolvane.TestSupport;

namespace Tolvane.Scenes.Tests.Onboarding;

/// <summary>The Public main menu in the shipped "Main" scene: watched markers, the subtitle question, the support link.</summary>
public class MainMenuSceneTests
{
    private const string Panel = "Menu/Panel", MenuButton = "Menu/MenuButton", Dialog = "Menu/SubtitlePrompt/Dialog";

    /// <summary>
    /// Sends Submit straight to the object, with no pointer position involved. The object must be
    /// active along with its parents, so a test cannot press a button the visitor would not see,
    /// and Send must report true.
    /// </summary>
    private static void Press(ARSceneHarness h, string path)
    {
        Assert.True(h.Object(path).ActiveInHierarchy, $"{path} is not on screen");
        Assert.True(InputRouter.Send(h.Object(path), UIEventKind.Submit, InputRouter.NewRecord(h.Object(path)?.Runtime)));
    }

    /// <summary>Which of menu panel, question dialog and menu button show, e.g. "100".</summary>
    private static string Showing(ARSceneHarness h) =>
        string.Concat(new[] { Panel, Dialog, MenuButton }.Select(p => h.Object(p).ActiveInHierarchy ? '1' : '0'));

    /// <summary>
    /// A stored value counts only when it is exactly 1: in the third case Gimber=0 and Drunel=11
    /// leave no marker. Expected names stand in the order of the PortraitSubject values, not in
    /// stored order, so "Ixolde=1,Casmer=1" is expected as "Casmer,Ixolde".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Torvel=1,Quisma=2", "Torvel")]
    [InlineData("Ixolde=1,Casmer=1,Gimber=0,Drunel=11", "Casmer,Ixolde")]
    public void Loading_the_menu_shows_the_tile_and_portrait_markers_of_subjects_stored_as_1(string stored, string expected)
    {
        Vimo.ResetForTests();
        using var t = new TestRuntime();
        var content = ContentFolder.Locate()!;
        t.Runtime.Identity = Tolvane.TestSupport.TestIdentity.For("public");
        t.Runtime.Resources = new FileResourceSource(content, "public", log: t.Runtime.Log);
        t.Runtime.Scenes.Source = new FileSceneSource(content, "public", log: t.Runtime.Log);
        // Stored ahead of LoadScene, so that the scene finds the values when it starts; an empty
        // string yields no pairs and stands for a first visit.
        foreach (var pair in stored.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')))
            t.Settings.SetInt(pair[0], int.Parse(pair[1]));

        t.Runtime.Scenes.LoadScene("Main");
        t.Tick();

        var scene = t.Runtime.Scenes.ActiveScene;
        // Both queries are lazy and read the scene when an assertion walks them, which is after
        // the load and its tick.
        bool Marked(string name) => scene.FindByPath($"Menu/Panel/Grid/{name}/Watched")!.ActiveSelf;
        var tiles = Enum.GetNames<PortraitSubject>().Where(Marked);
        var seen = Enum.GetNames<PortraitSubject>().Where(n => scene.FindByPath($"Portraits/{n}/Seen")!.ActiveSelf);
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), tiles);
        Assert.Equal(tiles, seen);
        Assert.True(ARTracker.Of(t.Runtime).IsInitialised);
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// Only the subtitle canvas depends on the answer; either one sets haveDoneSubs and leads to
    /// the camera view.
    /// </summary>
    [Theory]
    [InlineData("SubtitlesOn", true)]
    [InlineData("SubtitlesOff", false)]
    public void The_first_camera_open_asks_about_subtitles_once_and_the_answer_switches_their_canvas(string answer, bool subtitlesShown)
    {
        using var h = ARSceneHarness.Public();
        var menu = (PublicMainMenuScene)Vimo.activeScene!;
        Assert.Equal("001", Showing(h));          // the camera view is clear until the menu is opened
        Press(h, MenuButton);
        Assert.Equal("100", Showing(h));

        Press(h, $"{Panel}/CameraButton");
        Assert.Equal("110", Showing(h));
        // A second of frames without an answer must change nothing: the dialog does not time out.
        h.Run(1);
        Assert.Equal("110", Showing(h));          // waits for the answer

        Press(h, $"{Dialog}/Card/{answer}");
        Assert.True(menu.haveDoneSubs);
        // haveDoneSubs is set by the press itself, while the view and the canvas are checked one
        // frame later.
        h.Tick();
        Assert.Equal("001", Showing(h));
        Assert.Equal(subtitlesShown, h.Get<UICanvas>("Subtitles").Enabled);

        Press(h, MenuButton);
        Assert.Equal("100", Showing(h));
        Press(h, $"{Panel}/CameraButton");        // answered already: straight to the camera
        Assert.Equal("001", Showing(h));
    }

    /// <summary>
    /// The answer belongs to the loaded scene: after a reload in the same runtime the camera button
    /// leads to "110" again, not straight to "001".
    /// </summary>
    [Fact]
    public void A_fresh_load_of_the_menu_asks_again()
    {
        using var h = ARSceneHarness.Public();
        Press(h, MenuButton);
        Press(h, $"{Panel}/CameraButton");
        Press(h, $"{Dialog}/Card/SubtitlesOn");
        h.Tick();

        h.T.Runtime.Scenes.LoadScene("Main");
        h.Tick();
        Press(h, MenuButton);
        Press(h, $"{Panel}/CameraButton");
        Assert.Equal("110", Showing(h));
    }

    /// <summary>
    /// The key is the portrait's name and the value 1, the same form the loading test stores, so a
    /// later load would show the marker again.
    /// </summary>
    [Fact]
    public void A_portrait_found_during_the_visit_marks_its_tile_and_stores_its_key()
    {
        using var h = ARSceneHarness.Public();
        h.Show("Casmer");
        Assert.True(h.Object("Menu/Panel/Grid/Casmer/Watched").ActiveSelf);
        Assert.False(h.Object("Menu/Panel/Grid/Torvel/Watched").ActiveSelf);
        Assert.Equal(1, h.T.Settings.GetInt("Casmer"));
    }

    [Fact]
    public void The_support_button_opens_the_support_site_in_the_browser()
    {
        using var h = ARSceneHarness.Public();
        Press(h, MenuButton);
        Press(h, $"{Panel}/SupportButton");
        var url = Assert.Single(DeviceService.Of(h.T.Runtime).OpenedUrls);
        // Compared with the address held by the button's own component, so the scene can change it
        // without touching this test.
        Assert.Equal(h.Get<OpenBrowser>($"{Panel}/SupportButton").SupportUrl, url);
        Assert.StartsWith("https://", url);
    }
    /// <summary>
    /// The key tap is only queued on the input state; the tick gives the scene a frame in which to
    /// act on it.
    /// </summary>
    private static void Escape(ARSceneHarness h)
    {
        InputState.Of(h.T.Runtime).TapKey(InputKey.Escape);
        h.Tick();
    }

    [Fact]
    public void Escape_closes_the_question_and_then_the_menu_and_the_menu_counts_and_switches_the_subtitles()
    {
        using var h = ARSceneHarness.Public();
        var menu = (PublicMainMenuScene)Vimo.activeScene!;
        int quitQuestions = 0;
        // Counts the Escapes that nothing in the scene took, which are the ones that reach the
        // host.
        BackRequests.Of(h.T.Runtime).Unhandled += () => quitQuestions++;

        Press(h, MenuButton);
        h.Tick();
        Assert.Equal($"0 of {ShippedRoster.Portraits.Count} watched", h.Get<UIText>($"{Panel}/Count").Text);
        Press(h, $"{Panel}/CameraButton");
        Assert.Equal("110", Showing(h));
        // Escape counts as an answer too: haveDoneSubs becomes true and the canvas stays enabled,
        // as it was before the question.
        Escape(h);                                   // the question: subtitles stay as they are, on to the camera
        h.Tick();
        Assert.True(menu.haveDoneSubs);
        Assert.Equal("001", Showing(h));
        Assert.True(h.Get<UICanvas>("Subtitles").Enabled);

        Press(h, MenuButton);
        Assert.Equal("100", Showing(h));
        Press(h, $"{Panel}/SubtitlesButton");
        h.Tick();
        Assert.False(h.Get<UICanvas>("Subtitles").Enabled);
        Assert.Equal("Subtitles: off", h.Get<UIText>($"{Panel}/SubtitlesButton/Label").Text);
        // The first Escape is used up by closing the menu, so the count stays 0; only the next
        // one, pressed with "001" showing, raises it to 1.
        Escape(h);                                   // closes the menu
        Assert.Equal("001", Showing(h));
        Assert.Equal(0, quitQuestions);
        Escape(h);                                   // nothing left to close: the host asks before quitting
        Assert.Equal(1, quitQuestions);
    }
}
