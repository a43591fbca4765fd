using System.Text.Json;
using Tolvane.App.Commands;
using Tolvane.App.Content;
using Tolvane.App.Onboarding;
using Tolvane.Engine.AR;
using Tolvane.Engine.Content;
using Tolvane.Engine.Core;
using Tolvane.Engine.Gui;
using Tolvane.Engine.Media;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Scenes.Tests.Loading;

/// <summary>The shipped loading scene of both builds: scene 0, the version stamp, unpacking the media, the hand-over.</summary>
public class LoadingSceneTests
{
    /// <summary>The scene files a build plays, in list order: its own, or the one both builds share.</summary>
    private static string[] SceneFiles(string content, string build)
    {
        // A file in the build's own folder wins over the shared one: for "public", the name
        // Loading becomes scenes/public/Loading.json if that exists, otherwise
        // scenes/Loading.json. The shared path is not checked, so a name with no file at all only
        // fails when a caller reads it.
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "scenes", build, "scenes.json")));
        return list.RootElement.GetProperty("scenes").EnumerateArray().Select(n => n.GetString()! + ".json")
            .Select(f => File.Exists(Path.Combine(content, "scenes", build, f)) ? Path.Combine(content, "scenes", build, f) : Path.Combine(content, "scenes", f))
            .ToArray();
    }

    // What the build's loading scene unpacks, as its component lists it once loaded.
    private static string[] Listed(string content, string build) =>
        new FileSceneSource(content, build).Build("Loading", 0).AllObjects()
            .SelectMany(o => o.GetComponents<DownloadObb>()).SelectMany(d => d.EntriesIn(content)).ToArray();

    // Every video the build's scenes play (their video players and the menu's story cards), as loaded.
    private static IEnumerable<string> Played(string content, string build)
    {
        using var t = new TestRuntime();
        ContentFolder.Mount(t.Runtime, content);
        var source = new FileSceneSource(content, build);
        return source.SceneNames.Select((name, i) => source.Build(name, i, t.Runtime)).SelectMany(scene => scene.AllObjects())
            .SelectMany(o => o.GetComponents<VideoPlayer>().Select(v => v.Url)
                .Concat(o.GetComponents<PortraitTile>().Select(t => t.storyVideo)))
            .Where(u => !string.IsNullOrEmpty(u)).Distinct().ToList();
    }

    /// <summary>
    /// Follows one launch through three frames: the state after frame 1 is checked in detail, then
    /// the loop runs until the active scene is no longer Loading.
    /// </summary>
    [Theory]
    [InlineData("public")]
    [InlineData("event")]
    public void Scene_0_stamps_the_version_unpacks_the_listed_media_switches_the_camera_on_and_hands_over_to_the_onboarding(string build)
    {
        using var shipped = new ShippedLoading(build);
        var t = shipped.T;
        Assert.Equal("Loading", t.Runtime.Scenes.Source.SceneNames[0]);
        var listed = Listed(shipped.Content, build);

        // The load is followed by a tick before anything is looked up, because the checks below
        // need the scene's objects to exist; this tick is frame 1.
        t.Runtime.Scenes.LoadScene(0);
        t.Tick();
        var screen = t.Runtime.FindFirst<LoadingScreen>()!;
        var obb = screen.Owner.GetComponent<DownloadObb>()!;
        Assert.Equal(("Onboarding", LoadingScreen.LoadMode.sceneName, LoadingScreen.LoadStyle.manual), (screen.sceneName, screen.loadMode, screen.loadStyle));
        Assert.Same(obb.infoGraphic!.GetComponent<UIText>(), obb.downloadLabel);
        Assert.NotNull(obb.infoGraphic.GetComponentInParent<UICanvas>());
        var camera = obb.ar_Camera!.Owner;
        // The camera must start switched off, otherwise cameraWasOn below would prove nothing.
        Assert.False(camera.ActiveSelf);
        Assert.Equal(1, t.Logs.Count("Currently running version is 0.1.365.21600"));
        var painter = new RecordingGuiPainter();
        t.Runtime.RunGuiPass(painter);
        // The rectangle is measured from the bottom of the screen: at a height of 720 the label's
        // top would be at 690.
        Assert.Contains(painter.Labels, l => l.Text == "v0.1.365.21600" && l.Rect == new RectF(10, t.Runtime.Screen.Height - 30, 100, 20));

        // The fetch started in frame 1 completes in frame 2, where every entry is unpacked (inline reads fit the
        // frame); the next frame loads the onboarding.
        bool cameraWasOn = false;
        // The scene and its fill are taken now, because ActiveScene points to the onboarding after
        // the hand-over.
        var scene = t.Runtime.Scenes.ActiveScene;
        Assert.Equal(build == "public" ? "Tolvane AR" : "Tolvane Event", scene.FindByPath("Canvas/Title")!.GetComponent<UIText>()!.Text);
        var fill = scene.FindByPath("Canvas/InfoPanel/Bar/Fill")!.GetComponent<UIRect>()!;
        var fills = new List<float>();
        while (t.Runtime.Scenes.ActiveScene.Name == "Loading")
        {
            // Bounds the loop, so a scene that never hands over fails with a message and does not
            // hang the run.
            Assert.True(t.Clock.FrameCount < 100, "the loading scene did not hand over");
            // Sampled before the tick, since the tick that hands over may destroy the camera. The
            // state after frame 1 is off and the one after frame 2 has to be on; the or-assignment
            // keeps that result.
            cameraWasOn |= camera.ActiveSelf && !camera.IsDestroyed;
            t.Tick();
            // Read after the tick, and only while the fill still exists and is visible, so values
            // from a hidden or destroyed bar do not enter the list.
            if (!fill.IsDestroyed && fill.Owner.ActiveInHierarchy) fills.Add(fill.AnchorMax.X);
        }
        // The bar follows "Extracting File N of M" and only grows (here the small archive is unpacked within one
        // frame's budget, so the scene hands over before the bar is seen to move).
        Assert.NotEmpty(fills);
        // Comparing the list with its sorted copy accepts repeated values but fails on any step
        // back: 0, 0.5, 0.5 passes and 0.5, 0.2 does not.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.Equal("Onboarding", t.Runtime.Scenes.ActiveScene.Name);
        // One tick before the loop and two inside it make three. Work moved to a background thread
        // or spread over more frames changes this number.
        Assert.Equal(3, t.Clock.FrameCount);
        Assert.True(cameraWasOn);
        Assert.Equal(1, t.Logs.Count("Init Vimo : OnboardingScene"));
        Assert.Equal("", shipped.Problems());
        // An entry is a path relative to the content folder and must appear under the same
        // relative path in the data folder, with equal bytes.
        foreach (var entry in listed)
            Assert.Equal(File.ReadAllBytes(Path.Combine(shipped.Content, entry)), File.ReadAllBytes(Path.Combine(shipped.Data, entry)));
        // The version stamp lives on, once.
        Assert.Single(t.Runtime.FindAll<QuorinApplication>());
    }

    [Theory]
    [InlineData("public")]
    [InlineData("event")]
    public void The_build_has_one_version_stamp_in_scene_0_and_its_list_names_the_shipped_media(string build)
    {
        var content = ContentFolder.Locate()!;
        var files = SceneFiles(content, build);
        var stamped = files
            .Where(f => System.Text.RegularExpressions.Regex.IsMatch(File.ReadAllText(f), "\"type\":\\s*\"QuorinApplication\""))
            .Select(Path.GetFileName);
        Assert.Equal(new[] { "Loading.json" }, stamped);

        var listed = Listed(content, build);
        Assert.NotEmpty(listed);
        foreach (var entry in listed)
            Assert.True(File.Exists(Path.Combine(content, entry)), $"{entry} is listed for unpacking but content/{entry} does not exist");
        // Every video the build's scenes play, once it ships in content/media, must be unpacked.
        var played = Played(content, build).ToList();
        Assert.Contains("media/video/Torvel.mp4", played);
        foreach (var video in played.Where(v => File.Exists(Path.Combine(content, v))))
            Assert.True(listed.Contains(video), $"{video} ships in content/media but the loading scene does not unpack it");
    }

    /// <summary>
    /// Where the archive goes wrong: none is given to the install, the install's own zip is
    /// overwritten, or a bad copy already lies in the data folder while the install's zip stays
    /// good.
    /// </summary>
    public enum Damage { NoArchiveShipped, ShippedArchiveDamaged, UnpackedArchiveDamaged }

    [Theory]
    [InlineData("public", Damage.NoArchiveShipped, "no media archive is shipped with this install")]
    [InlineData("event", Damage.ShippedArchiveDamaged, "is not a readable zip archive")]
    // A damaged copy in the data folder is set aside and fetched again.
    [InlineData("public", Damage.UnpackedArchiveDamaged, "Expansion file {main} is damaged (it holds")]
    public void A_missing_or_damaged_archive_is_reported_and_the_onboarding_still_starts(string build, Damage damage, string error)
    {
        // The harness packs a good archive in its constructor, so the damage has to be done after
        // this line and before the scene is loaded.
        using var shipped = new ShippedLoading(build, shipArchive: damage != Damage.NoArchiveShipped);
        var expansion = ExpansionFiles.Of(shipped.T.Runtime);
        // Joined with a forward slash because this string is both the file written below and the
        // text looked for in the logged message.
        var main = expansion.ExpansionFolder() + "/" + expansion.MainFileName;
        if (damage == Damage.ShippedArchiveDamaged) File.WriteAllText(expansion.ShippedArchive!, "not a zip archive");
        if (damage == Damage.UnpackedArchiveDamaged)
        {
            // The harness creates a new data folder for each runtime, so the expansion folder is
            // made here before a file can be put in it.
            Directory.CreateDirectory(expansion.ExpansionFolder()!);
            // The text starts with the zip local file header signature, so it looks like an
            // archive by its first four bytes but holds nothing that can be read as one.
            File.WriteAllText(main, "PK\u0003\u0004 broken");
        }

        shipped.RunUntilScene("Onboarding");

        // Attribute arguments must be constants, while the path contains a random folder name, so
        // the row carries {main} and the real path is put in here.
        Assert.Contains(error.Replace("{main}", main), shipped.Problems());
        Assert.Equal(1, shipped.T.Logs.Count("Init Vimo : OnboardingScene"));
    }

    /// <summary>
    /// The first runtime stays alive to the end of the test, because disposing it deletes the
    /// folder that holds both the data and the archive which the second one uses.
    /// </summary>
    [Fact]
    public void A_second_launch_with_the_same_install_finds_the_expansion_file_in_place()
    {
        using var first = new ShippedLoading("public");
        first.RunUntilScene("Onboarding");
        var data = first.Data;

        using var again = new ShippedLoading("public", shipArchive: false);
        // Redirected after construction but before scene 0 loads, so the loading scene already
        // sees the filled folder.
        again.T.Runtime.DataFolder = data;
        ExpansionFiles.Of(again.T.Runtime).ShippedArchive = ExpansionFiles.Of(first.T.Runtime).ShippedArchive;
        // A fixed old write time serves as a marker: a file written again would get the current
        // time and fail the check below. It also means the scene must accept unchanged media whose
        // write time differs from the one it was unpacked with.
        var untouched = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var unpacked = Directory.GetFiles(Path.Combine(data, "media"), "*", SearchOption.AllDirectories);
        foreach (var f in unpacked) File.SetLastWriteTimeUtc(f, untouched);
        again.RunUntilScene("Onboarding");
        // No fixed wait and nothing copied again: the unchanged media is checked in frame 1, the onboarding loads in 2.
        Assert.Equal(2, again.T.Clock.FrameCount);
        Assert.All(unpacked, f => Assert.Equal(untouched, File.GetLastWriteTimeUtc(f)));
        Assert.Equal(1, again.T.Logs.Count(".obb already available"));
        Assert.False(again.T.Logs.Contains("NEED TO DOWNLOAD OBB"));
        Assert.Equal("", again.Problems());
    }
}
