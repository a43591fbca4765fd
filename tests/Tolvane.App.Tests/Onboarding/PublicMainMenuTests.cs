/*
 * Checks the public main menu: the watched markers, the subtitle question asked before a video
 * opens, the release of the menu image, and the browser links of the support page. Menu builds a
 * started menu with its markers, and PromptMenu adds an object that records the events the menu
 * sends. In the question flow OpenVideo sends Submit the first time, ChosenSubs gives the answer,
 * and each open then ends with a Cancel to the current target.
 */
using Tolvane.App.Core;
using Tolvane.App.Onboarding;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.AR;
using Tolvane.Engine.Core;
using Tolvane.Engine.Device;
using Tolvane.Engine.Events;
using Tolvane.Engine.Media;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Onboarding;

public class PublicMainMenuTests
{
    /// <summary>A menu with two markers per subject (one of them missing for Pelrin), started as the active scene.</summary>
    private static (TestRuntime T, PublicMainMenuScene Menu, Dictionary<PortraitSubject, SceneObject[]> Markers) Menu(params (string Key, int Value)[] stored)
    {
        var t = AppTest.NewRuntime();
        foreach (var (key, value) in stored) t.Settings.SetInt(key, value);
        AppTest.CreateHub(t.Runtime.Scenes.ActiveScene, VimoBuildType.Public);
        var menuObject = t.Create("Menu");
        // Kept inactive while the marker arrays are filled, because the menu reads them when it
        // activates. Settings and hub are in place before that too.
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<PublicMainMenuScene>();
        var markers = new Dictionary<PortraitSubject, SceneObject[]>();
        foreach (var subject in Enum.GetValues<PortraitSubject>())
        {
            var pair = new[] { t.Create($"{subject}Tile"), t.Create($"{subject}Seen") };
            // Markers start hidden, so an active one must have been shown by the menu.
            foreach (var o in pair) o.SetActive(false);
            markers[subject] = pair;
            // For Pelrin the gap sits between the two markers, so the menu has to step over the
            // null and still reach the second one.
            var array = subject == PortraitSubject.Pelrin ? new SceneObject?[] { pair[0], null, pair[1] } : pair.Cast<SceneObject?>().ToArray();
            // The field is found by name through reflection. A renamed field makes GetField return
            // null, and the helper then throws.
            typeof(PublicMainMenuScene).GetField(FieldOf(subject))!.SetValue(menu, array);
        }
        menuObject.SetActive(true);
        t.Tick();
        return (t, menu, markers);
    }

    /// <summary>
    /// Lower-cases the first letter and adds a suffix, so Torvel gives torvelWatchedObjects. Ixolde
    /// is handled apart because its field is spelt without the d.
    /// </summary>
    private static string FieldOf(PortraitSubject s) =>
        s == PortraitSubject.Ixolde ? "ixoldeWatcheObjects" : char.ToLowerInvariant(s.ToString()[0]) + s.ToString()[1..] + "WatchedObjects";

    /// <summary>
    /// Lists a subject only when all its markers are active, so one left hidden drops the name.
    /// Names come in enum order, the order in which the dictionary was filled.
    /// </summary>
    private static string Shown(Dictionary<PortraitSubject, SceneObject[]> markers) =>
        string.Join(",", markers.Where(m => m.Value.All(o => o.ActiveSelf)).Select(m => m.Key));

    /// <summary>
    /// The values 2, -1 and 0 show nothing, and neither does the lower-case key torvel, since keys
    /// are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Torvel=1,Quisma=2", "Torvel")]
    [InlineData("Casmer=1,Ixolde=1,Pelrin=1,Gimber=-1", "Pelrin,Casmer,Ixolde")]
    [InlineData("*=1", "*")]                                   // every subject
    [InlineData("torvel=1,Drunel=0", "")]
    public void Activating_the_menu_starts_the_tracker_and_shows_the_markers_of_subjects_stored_as_exactly_1(string stored, string expected)
    {
        string every = string.Join(",", Enum.GetNames<PortraitSubject>());
        stored = stored == "*=1" ? string.Join(",", Enum.GetNames<PortraitSubject>().Select(n => n + "=1")) : stored;
        expected = expected == "*" ? every : expected;
        // Turns "Torvel=1,Quisma=2" into two key and value pairs. Removing empty entries makes the
        // empty string give no pairs instead of a failed parse.
        var pairs = stored.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).Select(p => (p[0], int.Parse(p[1]))).ToArray();
        var (t, menu, markers) = Menu(pairs);
        using var _ = t;
        Assert.Same(menu, Vimo.activeScene);
        Assert.True(ARTracker.Of(t.Runtime).IsInitialised);
        Assert.Equal(expected, Shown(markers));
    }

    /// <summary>
    /// The store is read at each activation, but the menu only switches markers on. Drunel was
    /// shown at the start and stays, though its key is now 0. Falcre has one active marker of two,
    /// so Shown leaves it out and it is checked on its own.
    /// </summary>
    [Fact]
    public void Activation_reads_the_store_afresh_and_never_hides_a_marker()
    {
        var (t, menu, markers) = Menu(("Drunel", 1));
        using var _ = t;
        markers[PortraitSubject.Falcre][0].SetActive(true);       // shown by the scene itself
        t.Settings.SetInt("Drunel", 0);
        t.Settings.SetInt("Harvok", 1);

        // Setting the same menu again runs its activation a second time.
        Vimo.SetActiveScene(menu);

        Assert.Equal("Drunel,Harvok", Shown(markers));
        Assert.True(markers[PortraitSubject.Falcre][0].ActiveSelf);
    }

    /// <summary>
    /// A menu with nothing watched, whose target is a probe, so the events it sends can be read
    /// back.
    /// </summary>
    private static (TestRuntime T, PublicMainMenuScene Menu, EventProbe Prompt) PromptMenu()
    {
        var (t, menu, _) = Menu();
        var prompt = t.Create("SubtitlePrompt").AddComponent<EventProbe>();
        menu.SetObjToSend(prompt.Owner);
        return (t, menu, prompt);
    }

    [Fact]
    public void The_subtitle_question_is_asked_once_and_each_open_completes_after_the_answer()
    {
        var (t, menu, prompt) = PromptMenu();
        using var _ = t;

        menu.OpenVideo();
        Assert.Equal("Submit", prompt.Kinds);
        Assert.True(menu.HaveAskedForSubs);
        // A whole wait without an answer must bring no Cancel: the open is held by the answer, not
        // by a delay.
        t.Run(1);
        Assert.Equal("Submit", prompt.Kinds);

        menu.ChosenSubs();
        t.Tick();
        Assert.Equal("Submit,Cancel", prompt.Kinds);

        long before = t.Clock.FrameCount;
        menu.OpenVideo();                        // answered already: no question, the cancel goes at once
        Assert.Equal("Submit,Cancel,Cancel", prompt.Kinds);
        // The same frame number shows that the Cancel was sent within the call and not on a later
        // tick.
        Assert.Equal(before, prompt.Events[^1].Frame);
    }

    /// <summary>
    /// The first open marks the question as asked, so the second only joins the wait. The target is
    /// read when a wait ends, not when it began, so both Cancels go to the object set in between.
    /// </summary>
    [Fact]
    public void Two_opens_before_the_answer_ask_once_and_both_complete_to_the_object_of_that_moment()
    {
        var (t, menu, prompt) = PromptMenu();
        using var _ = t;
        var later = t.Create("OtherPrompt").AddComponent<EventProbe>();

        menu.OpenVideo();
        menu.OpenVideo();
        t.Tick();
        menu.SetObjToSend(later.Owner);
        menu.ChosenSubs();
        t.Tick();

        Assert.Equal("Submit", prompt.Kinds);
        Assert.Equal("Cancel,Cancel", later.Kinds);
    }

    /// <summary>
    /// The asked and answered flags belong to one menu, so an answer given to an earlier menu does
    /// not carry over. With a null target the question still counts as asked, and a target set
    /// before the answer receives the Cancel.
    /// </summary>
    [Fact]
    public void A_fresh_menu_load_asks_again_and_an_open_without_a_target_still_waits_for_the_answer()
    {
        var (t, menu, prompt) = PromptMenu();
        using (t)
        {
            menu.OpenVideo();
            menu.ChosenSubs();
            t.Tick();
        }
        var (t2, fresh, prompt2) = PromptMenu();
        using var _ = t2;
        Assert.False(fresh.HaveAskedForSubs);
        Assert.False(fresh.haveDoneSubs);
        fresh.SetObjToSend(null);
        fresh.OpenVideo();                       // the question goes to no object, and the request waits
        Assert.True(fresh.HaveAskedForSubs);
        t2.Run(0.5);
        fresh.SetObjToSend(prompt2.Owner);
        fresh.ChosenSubs();
        t2.Tick();
        Assert.Equal("Cancel", prompt2.Kinds);
    }

    /// <summary>
    /// Clearing empties the texture but keeps the object. A later write of 8 by 4 pixels at 4 bytes
    /// each gives it 128 bytes again.
    /// </summary>
    [Fact]
    public void ClearTexture_drops_the_images_memory_until_it_is_drawn_again()
    {
        var (t, menu, _) = Menu();
        using var __ = t;
        menu.ClearTexture();                      // none set: nothing happens
        menu.rendTex = new Texture(64, 32, "menu");
        menu.ClearTexture();
        Assert.Equal((0, 0, 0), (menu.rendTex.Width, menu.rendTex.Height, menu.rendTex.Pixels.Length));
        menu.rendTex.Write(new byte[8 * 4 * 4], 8, 4);
        Assert.Equal(128, menu.rendTex.Pixels.Length);
    }

    /// <summary>
    /// The scheme is compared without regard to case. An address without a scheme or a host, or
    /// with a space or line break, is refused, and a refusal leaves a log message instead of an
    /// opened address.
    /// </summary>
    [Theory]
    [InlineData("https://www.tolvane-support.org/", true)]
    [InlineData("http://example.org/help?x=1", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:help@example.org", false)]
    [InlineData("www.example.org", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org/a b\n", false)]
    [InlineData("", false)]
    public void The_browser_link_opens_only_http_and_https_addresses(string url, bool opens)
    {
        using var t = AppTest.NewRuntime();
        var browser = t.Create("Support").AddComponent<OpenBrowser>();
        var device = DeviceService.Of(t.Runtime);

        browser.CustomURL(url);

        Assert.Equal(opens ? 1 : 0, device.OpenedUrls.Count);
        Assert.Equal(!opens, t.Logs.Contains("only http and https addresses are opened"));
    }

    /// <summary>
    /// OpenURL takes no address and uses the default one. Comparing the whole list also shows that
    /// it opens exactly once.
    /// </summary>
    [Fact]
    public void The_support_link_opens_the_support_organisations_site()
    {
        using var t = AppTest.NewRuntime();
        var browser = t.Create("Support").AddComponent<OpenBrowser>();
        browser.OpenURL();
        Assert.Equal(new[] { OpenBrowser.DefaultSupportUrl }, DeviceService.Of(t.Runtime).OpenedUrls);
        Assert.StartsWith("https://", OpenBrowser.DefaultSupportUrl);
    }
}
