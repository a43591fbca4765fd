using System.Diagnostics;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Tolvane.App.AR;
using Tolvane.App.Content;
using Tolvane.App.Onboarding;
using Tolvane.Content;
using Tolvane.Desktop.Gallery;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Desktop.Vision;
using Tolvane.Engine.Core;
using Tolvane.Engine.Media;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;
using Tolvane.Targets;
using Tolvane.TestSupport;
using Tolvane.Vision;
using static Tolvane.Vision.Tests.SyntheticViews;

namespace Tolvane.Desktop.Tests.Content;

/// <summary>
/// A sixteenth portrait is a line in the roster and its media: a copy of the shipped content with one more portrait
/// (its picture painted, its lines written, its video a copy of another's) and the menu grid made again from that
/// roster shows it everywhere both builds show a portrait, without a scene, template or list written for it.
/// </summary>
public sealed class SixteenthPortraitTests : IDisposable
{
    private const string Name = "Brisal";
    private readonly string root = Directory.CreateTempSubdirectory("tolvane-sixteenth-").FullName;
    private string Content => Path.Combine(root, "content");

    public SixteenthPortraitTests()
    {
        Copy(PlayerProcess.ContentDir, Content);
        var rosterFile = Path.Combine(Content, Roster.FileName);
        var roster = JsonNode.Parse(File.ReadAllText(rosterFile), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        roster["portraits"]!.AsArray().Add(new JsonObject { ["name"] = Name, ["wall"] = "east", ["place"] = 4 });
        File.WriteAllText(rosterFile, roster.ToJsonString());

        using (var picture = PortraitPainter.Paint(Name))
            Cv2.ImWrite(Path.Combine(Content, TargetLibrary.ImageFolder, Name + ".png"), picture);
        File.Copy(Path.Combine(Content, "media", "video", "Torvel.mp4"), Path.Combine(Content, "media", "video", Name + ".mp4"));
        File.WriteAllText(Path.Combine(Content, "media", "subtitles", Name + ".srt"), "1\n00:00:00,400 --> 00:00:02,000\nThis is Brisal.\n\n");
        File.WriteAllText(Path.Combine(Content, "media", "subtitles", Name + ".de.srt"), "1\n00:00:00,400 --> 00:00:02,000\nDas ist Brisal.\n\n");

        // The one generated scene file is made again from the new roster.
        var python = Environment.GetEnvironmentVariable("PATH")?.Split(':').Select(d => Path.Combine(d, "python3")).FirstOrDefault(File.Exists)
                     ?? throw new InvalidOperationException("python3 is needed to make the menu grid");
        var psi = new ProcessStartInfo(python, Path.Combine(PlayerProcess.RepoRoot, "tools", "scenes", "menu_grid.py"))
            { RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["TOLVANE_SCENES_OUT"] = root;
        psi.Environment["TOLVANE_ROSTER"] = rosterFile;
        using var p = Process.Start(psi)!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"menu_grid.py: {errors}");
    }

    public void Dispose() => Directory.Delete(root, true);

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private Dictionary<string, Scene> Scenes(string build)
    {
        using var t = new TestRuntime();
        t.Runtime.Build = build;
        ContentFolder.Mount(t.Runtime, Content);
        var source = new FileSceneSource(Content, build);
        return source.SceneNames.Select((n, i) => (n, source.Build(n, i, t.Runtime))).ToDictionary(s => s.n, s => s.Item2);
    }

    [Fact]
    public void Both_builds_the_gallery_and_the_tracker_show_a_portrait_added_to_the_roster()
    {
        // The Public build: a portrait with its target, video, subtitles and badge, heard by the controller; a tile in
        // the menu's grid; its files unpacked by the loading scene.
        var pub = Scenes("public");
        var main = pub["Main"];
        var portrait = main.FindByPath("Portraits/" + Name)!.GetComponent<VimoPublicTrackableEventHandler>()!;
        Assert.Equal(Name, portrait.Owner.GetComponent<Tolvane.Engine.AR.ImageTarget>()!.TargetName);
        Assert.Equal($"media/subtitles/{Name}.srt", portrait.mySRT!.Path);
        Assert.Equal($"media/video/{Name}.mp4", main.FindByPath($"Portraits/{Name}/Video")!.GetComponent<VideoPlayer>()!.Url);
        Assert.Null(portrait.Owner.GetComponent<SetPortraitWatchedCmd>()!.Subject);   // no subject of its own until the enumeration has one
        var controller = main.FindByPath("ARController")!.GetComponent<VimoARController>()!;
        Assert.Equal(16, controller.portraits.Length);
        Assert.Equal($"Portraits/{Name}", controller.portraits[^1].Transform.Path);
        Assert.Equal(16, main.FindByPath("Menu/Panel/Grid")!.Transform.Children.Count);
        var tile = main.FindByPath("Menu/Panel/Grid/" + Name)!;
        Assert.Equal((Name, $"media/video/{Name}.mp4"), (tile.GetComponent<PortraitTile>()!.PortraitName, tile.GetComponent<PortraitTile>()!.storyVideo));
        Assert.Equal(Name, main.FindByPath($"Menu/Panel/Grid/{Name}/Name")!.GetComponent<UIText>()!.Text);
        Assert.NotNull(main.FindByPath($"Menu/Panel/Grid/{Name}/Picture")!.GetComponent<UIImage>()!.Sprite);
        Assert.NotNull(main.FindByPath($"Menu/Panel/Grid/{Name}/Watched"));
        var unpacked = pub["Loading"].AllObjects().Single(o => o.GetComponent<DownloadObb>() != null).GetComponent<DownloadObb>()!.EntriesIn(Content);
        Assert.Subset(unpacked.ToHashSet(), new HashSet<string> { $"media/video/{Name}.mp4", $"media/subtitles/{Name}.srt", $"media/subtitles/{Name}.de.srt" });

        // The Event build: a portrait with its own subtitles in the AR scene, a plain target in the content scene.
        var ev = Scenes("event");
        var eventPortrait = ev["Main"].FindByPath("Targets/" + Name)!;
        Assert.Equal($"media/subtitles/{Name}.srt", eventPortrait.Transform.Find("Subtitles")!.Owner.GetComponent<Tolvane.App.Subtitles.SubtitleDisplayer>()!.Subtitle!.Path);
        Assert.Contains(eventPortrait, ev["Main"].FindByPath("ARController")!.GetComponent<VimoARController>()!.portraits);
        Assert.Equal(Name, ev["EventARCamera"].FindByPath($"Targets/{Name}/Label/Text")!.GetComponent<UIText>()!.Text);

        // The gallery hangs it on the east wall, after the three there, still inside the room.
        var pictures = GalleryLayout.For(Content);
        Assert.Equal(18, pictures.Count);
        var east = pictures.Where(q => q.Facing == -System.Numerics.Vector3.UnitX).ToList();
        Assert.Equal(new[] { "Casmer", "Velhat", "Drunel", Name }, east.Select(q => q.Name));
        Assert.All(east, q => Assert.InRange(Math.Abs(q.Centre.Z) + GalleryLayout.PictureSize.X / 2, 0, GalleryLayout.HalfDepth));

        // The tracker's library holds its picture and recognises it in a camera's view.
        using var library = TargetLibrary.Load(Content, Path.Combine(root, "out", "targets"));
        Assert.NotNull(library.Find(Name));
        using var tracker = new PortraitTracker(library);
        using var frame = Background(16);
        using (var image = Cv2.ImRead(Path.Combine(Content, TargetLibrary.ImageFolder, Name + ".png"))) Draw(frame, image, PoseAt(1.6f, 15, 0));
        using var gray = Grey(frame);
        Assert.Equal(new[] { Name }, tracker.Process(gray, 1, Fov).Sightings.Keys);
    }

    // The content tool says what the new portrait still lacks, and nothing about the shipped content.
    [Fact]
    public void The_content_tool_names_what_a_new_portrait_still_lacks()
    {
        Assert.Empty(RosterCheck.Warnings(PlayerProcess.ContentDir));
        var warning = Assert.Single(RosterCheck.Warnings(Content));
        Assert.StartsWith($"portrait {Name} is no member of PortraitSubject", warning);

        File.Delete(Path.Combine(Content, "media", "video", Name + ".mp4"));
        Assert.Contains($"portrait {Name} has no content/media/video/{Name}.mp4", RosterCheck.Warnings(Content));
        File.WriteAllText(Path.Combine(Content, Roster.FileName), """{ "portraits": [ { "name": "Torvel", "wall": "north", "place": 1 }, { "name": "Quisma", "wall": "north", "place": 1 } ] }""");
        Assert.Contains("place 1 on the north wall is taken", Assert.Throws<FormatException>(() => RosterCheck.Warnings(Content)).Message);
    }
}
