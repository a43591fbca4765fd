/*
 * Checks how names in a content folder become text, sprites, templates and scene lists, and what
 * is logged when they cannot. The tests write small files below a temporary root, point a
 * FileResourceSource, a FileSceneSource or a whole mounted ContentFolder at them, and load by
 * relative path. Bad input is expected to give null or an empty list together with a log message,
 * not an exception. Content_folder_is_found_above_the_application is the exception to this
 * pattern: it looks for a real folder above the test output.
 */
using System.Text;
using Tolvane.Engine.Resources;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Resources;

public sealed class FileResourceSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives each case a
    /// folder of its own and cases cannot see one another's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tolvane-res-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// One level below root, which leaves room for files that exist but lie outside the content
    /// folder.
    /// </summary>
    private string Content => Path.Combine(root, "content");

    /// <summary>
    /// Creates root and content on the way to media, so tests can write into media at once; other
    /// folders they make themselves.
    /// </summary>
    public FileResourceSourceTests() => Directory.CreateDirectory(Path.Combine(Content, "media"));

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Mixes letters of one, two and three UTF-8 bytes with an emoji of four, which is a surrogate
    /// pair in UTF-16. A decoder that guesses the wrong encoding or byte order cannot give this
    /// string back.
    /// </summary>
    private const string Sample = "1\n00:00:01,000 --> 00:00:02,500\nÅse sagt: «Hej» – 你好 🙂\n";

    /// <summary>
    /// GetBytes does not write a byte order mark, so the cases that need one put it in front by
    /// hand.
    /// </summary>
    public static TheoryData<string, byte[]> Encodings => new()
    {
        { "UTF-8", Encoding.UTF8.GetBytes(Sample) },
        { "UTF-8 with BOM", new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(Sample)).ToArray() },
        { "UTF-16 LE with BOM", new byte[] { 0xFF, 0xFE }.Concat(Encoding.Unicode.GetBytes(Sample)).ToArray() },
        { "UTF-16 BE with BOM", new byte[] { 0xFE, 0xFF }.Concat(Encoding.BigEndianUnicode.GetBytes(Sample)).ToArray() },
    };

    [Fact]
    public void A_story_s_subtitles_come_from_where_its_video_comes_from()
    {
        // The content folder's files, and the data folder's copies unpacked from a rebuilt archive that changed them.
        foreach (var (folder, line) in new[] { (Content, "the old line"), (Path.Combine(root, "data"), "the new line") })
        {
            Directory.CreateDirectory(Path.Combine(folder, "media", "subtitles"));
            Directory.CreateDirectory(Path.Combine(folder, "media", "video"));
            File.WriteAllText(Path.Combine(folder, "media", "subtitles", "Torvel.srt"), $"1\n00:00:01,000 --> 00:00:02,000\n{line}\n");
            File.WriteAllText(Path.Combine(folder, "media", "video", "Torvel.mp4"), line);
        }
        // Written to the content folder alone, after the loop has given both folders a Torvel
        // pair, to test the fallback.
        File.WriteAllText(Path.Combine(Content, "media", "subtitles", "Quisma.srt"), "only in content");
        var t = new TestRuntime();
        t.Runtime.DataFolder = Path.Combine(root, "data");
        ContentFolder.Mount(t.Runtime, Content);

        var video = t.Runtime.Scenes.ActiveScene.CreateObject("Video").AddComponent<Tolvane.Engine.Media.VideoPlayer>();
        video.Url = "media/video/Torvel.mp4";
        // Each copy of the video holds its folder's line as plain text, so reading the file back
        // tells which folder the path points to. The subtitles must come from that same folder, or
        // they would not fit the video.
        Assert.Equal("the new line", File.ReadAllText(video.FilePath!));
        Assert.Contains("the new line", t.Runtime.Resources.Load<TextAsset>("media/subtitles/Torvel.srt")!.Text);
        // A file only the content folder has is still read from there.
        Assert.Equal("only in content", t.Runtime.Resources.Load<TextAsset>("media/subtitles/Quisma.srt")!.Text);
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Text_asset_is_decoded_to_one_string_without_the_byte_order_mark(string encoding, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(Content, "media", "cue.srt"), bytes);
        var source = new FileResourceSource(Content, "public");
        var asset = source.Load<TextAsset>("media/cue.srt");
        Assert.NotNull(asset);
        // Compared by hand so that a failure names the encoding; the mark would show up as one
        // extra character at the start.
        Assert.True(Sample == asset!.Text, $"{encoding}: got {asset.Text}");
        Assert.Equal(("cue", "media/cue.srt"), (asset.Name, asset.Path));
        // A second load of the same path gives the same object, so callers share one asset.
        Assert.Same(asset, source.Load<TextAsset>("media/cue.srt"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("media/../../outside.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("")]
    public void Path_that_leaves_the_content_folder_is_refused(string path)
    {
        using var t = new TestRuntime();
        // Both relative paths with '..' lead to this file. Since it exists, a null result cannot
        // come from a file that is merely missing.
        File.WriteAllText(Path.Combine(root, "outside.txt"), "secret");
        var source = new FileResourceSource(Content, "public", log: t.Runtime.Log);
        Assert.Null(source.Load<TextAsset>(path));
        Assert.True(t.Logs.Contains("refused"));
    }

    [Fact]
    public void Sprite_reads_its_size_from_the_png_header_and_a_non_png_is_an_error()
    {
        using var t = new TestRuntime();
        // A real PNG of 3 by 2 pixels, copied in from the fixtures beside the test assembly.
        var png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Scenes", "Fixtures", "content", "media", "pixels.png"));
        File.WriteAllBytes(Path.Combine(Content, "media", "a.png"), png);
        File.WriteAllText(Path.Combine(Content, "media", "b.png"), "not really");
        var source = new FileResourceSource(Content, "public", log: t.Runtime.Log);
        var sprite = source.Load<Sprite>("media/a.png")!;
        Assert.Equal((3f, 2f, Path.Combine(Content, "media", "a.png")), (sprite.Width, sprite.Height, sprite.TexturePath));
        // The .png ending does not help a file without a PNG header: the load gives null and the
        // log names the path.
        Assert.Null(source.Load<Sprite>("media/b.png"));
        Assert.True(t.Logs.Contains("media/b.png"));
        Assert.Null(source.Load<Sprite>("media/none.png"));
    }

    [Fact]
    public void Content_folder_is_found_above_the_application()
    {
        // (The player's --content and TOLVANE_CONTENT name one instead: CommandLineTests.)
        var found = ContentFolder.Locate();   // the repository's own content folder, above the test output
        // The search goes by the folders above the running tests, so this fails if the output is
        // run from outside the repository.
        Assert.NotNull(found);
        Assert.True(Directory.Exists(Path.Combine(found!, "scenes")));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "B" } ] }""", "content/resources/public/Hub.json: a resource template must have exactly one root object, not 2")]
    [InlineData("""{ "objects": [ { "name": "Hub", "components": [ { "type": "UIText", "Text": 5 } ] } ] }""",
        "content/resources/public/Hub.json: object 'Hub', component UIText, member 'Text': expected a text, got number 5")]
    public void Damaged_template_is_logged_with_its_file_and_nothing_is_placed(string json, string message)
    {
        using var t = new TestRuntime();
        Directory.CreateDirectory(Path.Combine(Content, "resources", "public"));
        System.IO.File.WriteAllText(Path.Combine(Content, "resources", "public", "Hub.json"), json);
        t.Runtime.Resources = new FileResourceSource(Content, "public", log: t.Runtime.Log);
        // The first case fails on the number of roots, the second on a member of the only root. In
        // the second the object itself is well formed, so the empty scene below shows that a
        // half-read template leaves nothing behind.
        Assert.Null(t.Runtime.Instantiate("Hub"));
        Assert.True(t.Logs.Contains(message), string.Join("\n", t.Logs.Messages));
        Assert.Empty(t.Runtime.Scenes.ActiveScene.RootObjects);
    }

    [Theory]
    [InlineData(null, "content/scenes/public/scenes.json: missing file")]
    [InlineData("{ \"scenes\": [\"Main\", 3] }", "content/scenes/public/scenes.json: bad scene list: entry 1 is not a plain scene name")]
    [InlineData("{ \"scenes\": [\"../Main\"] }", "content/scenes/public/scenes.json: bad scene list: entry 0 is not a plain scene name")]
    [InlineData("{ \"scenes\": [ }", "content/scenes/public/scenes.json: bad scene list")]
    public void Damaged_scene_list_is_logged_and_the_build_has_no_scenes(string? list, string message)
    {
        using var t = new TestRuntime();
        Directory.CreateDirectory(Path.Combine(Content, "scenes", "public"));
        // A null list writes no file, which is the missing-file case; the folder is there either
        // way.
        if (list != null) System.IO.File.WriteAllText(Path.Combine(Content, "scenes", "public", "scenes.json"), list);
        var source = new FileSceneSource(Content, "public", log: t.Runtime.Log);
        // One bad entry empties the whole list: "Main" is valid in the second case but is not
        // kept. Entries count from 0, so the 3 after it is entry 1.
        Assert.Empty(source.SceneNames);
        Assert.True(t.Logs.Contains(message), string.Join("\n", t.Logs.Messages));
    }
}
