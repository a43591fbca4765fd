/*
 * Checks how the first scene controller to start sets up the static Vimo state, and what later
 * controllers and accessor calls do with it. A test builds a scene from a hub, controllers and
 * services, ticks the runtime so the controllers start, then reads the static Vimo fields and the
 * log. Init is counted through its log line, and activations through a journal shared by the
 * JournalScene objects. As the journal is static, a test that uses it must clear it before a
 * controller starts.
 */
using Tolvane.App.Commands;
using Tolvane.App.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Scenes;

namespace Tolvane.App.Tests.Core;

public class VimoTests
{
    /// <summary>A scene controller that records its activations in a shared journal.</summary>
    private sealed class JournalScene : VimoScene
    {
        /// <summary>
        /// Static, so that controllers from different scenes write to one list and their relative
        /// order can be checked.
        /// </summary>
        public static readonly List<string> Journal = new();
        public override void Activate() => Journal.Add("activate " + Owner.Name);
        public override void Deactivate() => Journal.Add("deactivate " + Owner.Name);
    }

    /// <summary>
    /// Init writes the starting controller's name after this prefix, so counting by prefix finds a
    /// repeated init whichever controller caused it.
    /// </summary>
    private static int InitLines(Tolvane.TestSupport.TestRuntime t) =>
        t.Logs.Entries.Count(e => e.Message.StartsWith("Init Vimo : "));

    /// <summary>
    /// The three cases are no hub, a hub at the scene root and a hub under a folder. The pair
    /// (false, true) is left out because nested is read only when the scene has a hub.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void First_controller_finds_or_instantiates_the_hub_once_and_later_scenes_only_activate(bool hubInScene, bool nested)
    {
        JournalScene.Journal.Clear();
        Scene? first = null;
        var source = new CodeSceneSource()
            .Add("First", s =>
            {
                // Keeps the scene so that its Router can be looked up later among its own root
                // objects.
                first = s;
                s.CreateObject("Stamp").AddComponent<QuorinApplication>();
                s.CreateObject("Router").AddComponent<InputRouter>();
                if (hubInScene)
                {
                    var hub = AppTest.CreateHub(s, VimoBuildType.Public);
                    if (nested) hub.Transform.SetParent(s.CreateObject("Folder").Transform, keepWorldPose: false);
                }
                s.CreateObject("FirstController").AddComponent<JournalScene>();
            })
            .Add("Second", s => s.CreateObject("SecondController").AddComponent<JournalScene>());
        using var t = AppTest.NewRuntime(source);
        // The template's hub is an Event build and the scene's hub a Public one, so the build type
        // checked below tells which of the two was taken.
        var templates = new CodeTemplates().Add("Vimo", s => AppTest.CreateHub(s, VimoBuildType.Event, "Vimo"));
        t.Runtime.Resources = templates;

        t.Runtime.Scenes.LoadScene("First");
        t.Tick();

        Assert.Equal(hubInScene ? 0 : 1, templates.Instantiated.Count);
        Assert.Equal(1, InitLines(t));
        Assert.Contains(t.Logs.Entries, e => e.Message == "Init Vimo : FirstController");
        var hubObject = Vimo.instance!.Owner;
        // However the hub was obtained, it ends up renamed, without a parent and in the Survivors
        // scene. That takes it out of First, so the load of Second leaves it alive.
        Assert.Equal("*Vimo", hubObject.Name);
        Assert.Null(hubObject.Transform.Parent);
        Assert.Same(t.Runtime.Scenes.Survivors, hubObject.Scene);
        Assert.Same(hubObject.GetComponent<VimoBuildSettings>(), Vimo.buildSettings);
        Assert.Same(hubObject.GetComponent<UserData>(), Vimo.userData);
        Assert.Equal(hubInScene ? VimoBuildType.Public : VimoBuildType.Event, Vimo.buildSettings!.buildType);
        Assert.Same(first!.RootObjects.Single(o => o.Name == "Router").GetComponent<InputRouter>(), Vimo.eventSystem);
        Assert.Same(t.Runtime.FindFirst<QuorinApplication>(), Vimo.quorinApplication);
        Assert.Equal(60, t.Clock.TargetFrameRate);
        Assert.True(Vimo.init);

        // The second controller must find init already done: the counts of init lines and template
        // instances stay as they were, and only the active scene changes.
        t.Runtime.Scenes.LoadScene("Second");
        t.Tick();

        Assert.Equal(1, InitLines(t));
        Assert.Equal(hubInScene ? 0 : 1, templates.Instantiated.Count);
        Assert.Equal("SecondController", Vimo.activeScene!.Owner.Name);
        // JournalScene also records deactivations, so this exact list shows that neither
        // controller was deactivated during the scene change.
        Assert.Equal(new[] { "activate FirstController", "activate SecondController" }, JournalScene.Journal);
        Assert.True(Vimo.buildSettings.Exists() && Vimo.userData.Exists() && Vimo.quorinApplication.Exists());
    }

    /// <summary>
    /// Both controllers activate in creation order within one tick. B replaces A without a
    /// deactivate entry for A, and init still runs once.
    /// </summary>
    [Fact]
    public void Two_controllers_in_one_scene_activate_in_turn_and_the_last_stays_active()
    {
        JournalScene.Journal.Clear();
        using var t = AppTest.NewRuntime();
        AppTest.CreateHub(t.Runtime.Scenes.ActiveScene, VimoBuildType.Public);
        t.Create("A").AddComponent<JournalScene>();
        t.Create("B").AddComponent<JournalScene>();
        t.Tick();

        Assert.Equal(new[] { "activate A", "activate B" }, JournalScene.Journal);
        Assert.Equal("B", Vimo.activeScene!.Owner.Name);
        Assert.Equal(1, InitLines(t));
    }

    /// <summary>
    /// Init fills userData only if it is still empty: the early call stored the stray component,
    /// and the hub's own UserData does not replace it. Build settings were not asked for early, so
    /// they come from the hub.
    /// </summary>
    [Fact]
    public void Accessor_called_before_init_keeps_what_it_found()
    {
        using var t = AppTest.NewRuntime();
        var stray = t.Create("Stray").AddComponent<UserData>();
        Assert.Same(stray, Vimo.GetUserData(t.Runtime));

        var hub = AppTest.CreateHub(t.Runtime.Scenes.ActiveScene, VimoBuildType.Public);
        t.Create("Controller").AddComponent<OnboardingScene>();
        t.Tick();

        Assert.Same(stray, Vimo.userData);
        Assert.Same(stray, Vimo.GetUserData());
        Assert.Same(hub.GetComponent<VimoBuildSettings>(), Vimo.GetVimoBuildSettings());
    }

    /// <summary>
    /// A failed search is not remembered as an answer. The accessor returns null, looks again on
    /// the next call, and stores the stamp in the field once it finds one.
    /// </summary>
    [Fact]
    public void Missing_version_stamp_is_searched_again_at_each_call()
    {
        using var t = AppTest.NewRuntime();
        AppTest.CreateHub(t.Runtime.Scenes.ActiveScene, VimoBuildType.Public);
        t.Create("Controller").AddComponent<OnboardingScene>();
        t.Tick();
        Assert.Null(Vimo.quorinApplication);
        Assert.Null(Vimo.GetQuorinApplication());

        var stamp = t.Create("Stamp").AddComponent<QuorinApplication>();
        Assert.Same(stamp, Vimo.GetQuorinApplication());
        Assert.Same(stamp, Vimo.quorinApplication);
    }

    /// <summary>
    /// A missing hub is logged as an error rather than thrown. Init still counts as done, and the
    /// controller still becomes the active scene.
    /// </summary>
    [Fact]
    public void Without_hub_or_template_init_reports_it_and_still_activates_the_scene()
    {
        using var t = AppTest.NewRuntime();
        var controller = t.Create("Controller").AddComponent<OnboardingScene>();
        t.Tick();

        Assert.Null(Vimo.instance);
        Assert.Contains(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"Vimo\""));
        Assert.Same(controller, Vimo.activeScene);
        Assert.True(Vimo.init);
    }
}
