/*
 * Tests fetching and naming the expansion file, packing the media archive, resolving media paths
 * and confining paths to a folder, using real files in a temporary folder. Rig pairs a runtime
 * with its ExpansionFiles and points the data folder at "data" below the temporary one. The fetch
 * tests share one path: set ShippedArchive, call Fetch, let the copy end, then Tick, because a
 * result or an error shows only after that tick. The packing and path-rule tests call static
 * helpers and need no runtime.
 */
using System.IO.Compression;
using Tolvane.Engine.Content;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.TestSupport;

namespace Tolvane.Engine.Tests.Content;

public class ExpansionFilesTests
{
    /// <summary>
    /// The data folder is only set as a path here. Callers dispose the runtime themselves, and
    /// because they declare it after the temporary folder, it is disposed before that folder.
    /// </summary>
    private static (TestRuntime T, ExpansionFiles E) Rig(TempFolder dir, string build = "public")
    {
        var t = new TestRuntime();
        t.Runtime.Identity = Tolvane.TestSupport.TestIdentity.For(build);
        t.Runtime.DataFolder = Path.Combine(dir.Path, "data");
        return (t, ExpansionFiles.Of(t.Runtime));
    }

    [Fact]
    public void The_package_is_the_one_the_host_names_the_application_with()
    {
        using var dir = new TempFolder();
        var (t, e) = Rig(dir);
        using var _ = t;
        t.Runtime.Identity = new ApplicationIdentity("public", "Gallery Guide", "org.example.guide");
        Assert.Equal(t.Runtime.DataFolder + "/obb/org.example.guide", e.ExpansionFolder());
        // A bare runtime has no package, and no expansion folder to look in.
        t.Runtime.Identity = ApplicationIdentity.None;
        Assert.Null(e.ExpansionFolder());
    }

    /// <summary>
    /// A null package leaves the name to the build's identity, while a given one overrides it:
    /// com.example.viewer with code 42 gives main.42.com.example.viewer.obb although the build is
    /// still "public".
    /// </summary>
    [Theory]
    [InlineData("public", null, 1, "obb/org.tolvane.ar", "main.1.org.tolvane.ar.obb")]
    [InlineData("event", null, 1, "obb/org.tolvane.event", "main.1.org.tolvane.event.obb")]
    [InlineData("public", "com.example.viewer", 42, "obb/com.example.viewer", "main.42.com.example.viewer.obb")]
    public void The_expansion_folder_and_main_file_are_named_after_the_package_and_version_code(
        string build, string? package, int versionCode, string folder, string mainFile)
    {
        using var dir = new TempFolder();
        var (t, e) = Rig(dir, build);
        using var _ = t;
        e.PackageName = package;
        e.VersionCode = versionCode;

        var expPath = e.ExpansionFolder();
        Assert.Equal(t.Runtime.DataFolder + "/" + folder, expPath);
        Assert.Equal(mainFile, e.MainFileName);
        Assert.Null(e.MainFilePath(expPath)); // only an existing file has a path
        Directory.CreateDirectory(expPath!);
        // Disposing a new archive writes its end record, so the empty block leaves a valid zip
        // without entries on disk before MainFilePath looks for it.
        using (ZipFile.Open(expPath + "/" + mainFile, ZipArchiveMode.Create)) { }
        Assert.Equal(expPath + "/" + mainFile, e.MainFilePath(expPath));
        Assert.Null(e.MainFilePath(null));
    }

    /// <summary>
    /// PackageName takes precedence over the identity, so a refused name must give null and not
    /// fall back to the public build's folder.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("org/../../x")]
    [InlineData(".hidden")]
    [InlineData("")]
    public void A_package_name_that_cannot_name_a_folder_gives_no_expansion_folder(string package)
    {
        using var dir = new TempFolder();
        var (t, e) = Rig(dir);
        using var _ = t;
        e.PackageName = package;
        Assert.Null(e.ExpansionFolder());
    }

    [Fact]
    public void The_root_folder_as_the_data_folder_gives_an_expansion_folder_below_it()
    {
        using var dir = new TempFolder();
        var (t, e) = Rig(dir);
        using var _ = t;
        // Joining "/" and "/obb" as plain text would give "//obb", so the separator must not be
        // doubled.
        t.Runtime.DataFolder = "/";
        Assert.Equal("/obb/org.tolvane.ar", e.ExpansionFolder());
        Assert.DoesNotContain(t.Logs.Entries, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Without_storage_there_is_no_expansion_folder_and_a_fetch_fails_at_the_next_frame()
    {
        using var dir = new TempFolder();
        var (t, e) = Rig(dir);
        using var _ = t;
        e.StorageMounted = false;
        Assert.Null(e.ExpansionFolder());
        var fetch = e.Fetch();
        // The failure is already certain, but it is held back until the tick, so callers learn of
        // failures at the same point as of finished copies.
        Assert.Null(e.FetchError);
        t.Tick();
        Assert.Contains("there is no expansion-file folder", fetch.Error);
        Assert.Equal(fetch.Error, e.FetchError);
    }

    [Fact]
    public void Fetch_copies_the_shipped_archive_on_its_own_thread_and_completes_on_the_main_thread()
    {
        using var dir = new TempFolder();
        var (t, e) = Rig(dir);
        using var _ = t;
        e.ShippedArchive = dir.Zip("install/media.zip", ("assets/media/a.txt", "hello"));

        var fetch = e.Fetch();
        Assert.True(e.WaitForCopies(TimeSpan.FromSeconds(10)));
        // The copy has ended by now, as WaitForCopies returned true. IsDone is still false because
        // the tick, not the copying thread, completes the fetch.
        Assert.False(fetch.IsDone);
        t.Tick();

        Assert.True(fetch.IsDone);
        Assert.Null(fetch.Error);
        var main = e.MainFilePath(e.ExpansionFolder());
        Assert.Equal(fetch.Destination, main);
        Assert.Equal(File.ReadAllBytes(e.ShippedArchive), File.ReadAllBytes(main!));
        // The main file must be alone in its folder, so a temporary file left by the copy would
        // fail here.
        Assert.Equal(new[] { Path.GetFileName(main) }, Directory.GetFiles(e.ExpansionFolder()!).Select(Path.GetFileName));
        Assert.True(t.Logs.Contains("Expansion file fetched: " + main));
    }

    [Fact]
    public void A_main_file_older_than_the_shipped_archive_counts_as_missing_until_fetched_again()
    {
        using var dir = new TempFolder();
        var (t, e) = Rig(dir);
        using var _ = t;
        e.CopyInBackground = false;
        e.ShippedArchive = dir.Zip("install/media.zip", ("assets/media/a.txt", "first"));
        e.Fetch();
        t.Tick();
        var main = e.MainFilePath(e.ExpansionFolder());
        Assert.NotNull(main);

        File.Delete(e.ShippedArchive);
        dir.Zip("install/media.zip", ("assets/media/a.txt", "rebuilt"));
        // Files written moments apart can carry nearly equal times, so the rebuilt archive is set
        // five seconds past the main file to make it clearly newer.
        File.SetLastWriteTimeUtc(e.ShippedArchive, File.GetLastWriteTimeUtc(main!).AddSeconds(5));
        Assert.Null(e.MainFilePath(e.ExpansionFolder()));

        e.Fetch();
        t.Tick();
        Assert.Equal(main, e.MainFilePath(e.ExpansionFolder()));
        // The path is the same before and after, so only the entry's text shows that the second
        // fetch replaced the old copy. TryRead returns null on success and an error text
        // otherwise.
        Assert.Null(UrlLoader.TryRead("jar:file://" + main + "!/assets/media/a.txt", out var bytes));
        Assert.Equal("rebuilt", System.Text.Encoding.UTF8.GetString(bytes!));
    }

    /// <summary>
    /// None leaves ShippedArchive null, Missing names a path without a file, and NotAZip puts plain
    /// text at that path. The enum is public because a public test method takes it as a parameter.
    /// </summary>
    public enum Shipped { None, Missing, NotAZip }

    /// <summary>
    /// Attribute arguments must be constants, so {dir} holds the place of the temporary folder
    /// until the test runs.
    /// </summary>
    [Theory]
    [InlineData(Shipped.None, "no media archive is shipped with this install")]
    [InlineData(Shipped.Missing, "the shipped media archive {dir}/install/media.zip does not exist")]
    [InlineData(Shipped.NotAZip, "the shipped media archive {dir}/install/media.zip is not a readable zip archive")]
    public void A_fetch_without_a_good_shipped_archive_fails_with_a_clear_error_and_leaves_nothing_behind(Shipped shipped, string error)
    {
        using var dir = new TempFolder();
        var (t, e) = Rig(dir);
        using var _ = t;
        e.CopyInBackground = false;
        var archive = Path.Combine(dir.Path, "install", "media.zip");
        e.ShippedArchive = shipped == Shipped.None ? null : archive;
        if (shipped == Shipped.NotAZip) dir.File("install/media.zip", "definitely not a zip archive");

        e.Fetch();
        t.Tick();

        Assert.Contains(error.Replace("{dir}", dir.Path), e.FetchError);
        Assert.Null(e.MainFilePath(e.ExpansionFolder()));
        // The existence check has to come first, since enumerating a missing folder throws. Both
        // an absent and an empty folder pass.
        Assert.False(Directory.Exists(e.ExpansionFolder()) && Directory.EnumerateFileSystemEntries(e.ExpansionFolder()!).Any());
        var logged = Assert.Single(t.Logs.Entries, l => l.Level == LogLevel.Error);
        Assert.Contains("Expansion file could not be fetched into", logged.Message);
    }

    [Fact]
    public void The_content_tool_packs_media_under_assets_in_a_stable_order_that_the_url_loader_reads_back()
    {
        using var dir = new TempFolder();
        dir.File("content/media/video/B.mp4", "video b");
        dir.File("content/media/subtitles/A.srt", "1\n00:00:00,000 --> 00:00:01,000\nHi\n");
        dir.File("content/media/.hidden", "skipped");
        var archive = Path.Combine(dir.Path, "out", "media.zip");

        // Three files lie in the folder, but the one starting with a dot is skipped, hence 2. The
        // entries come out sorted by path, not in the order the files were written.
        Assert.Equal(2, ExpansionArchive.Pack(Path.Combine(dir.Path, "content", "media"), archive));

        using (var zip = ZipFile.OpenRead(archive))
        {
            Assert.Equal(new[] { "assets/media/subtitles/A.srt", "assets/media/video/B.mp4" }, zip.Entries.Select(x => x.FullName));
            // Videos are stored as they are, not compressed again.
            var video = zip.GetEntry("assets/media/video/B.mp4")!;
            Assert.Equal(video.Length, video.CompressedLength);
        }
        Assert.Null(UrlLoader.TryRead("jar:file://" + archive + "!/assets/media/video/B.mp4", out var bytes));
        Assert.Equal("video b", System.Text.Encoding.UTF8.GetString(bytes!));
        Assert.False(File.Exists(archive + ".part"));
        // A given archive is returned even though the install folder "nowhere" was never created.
        Assert.Equal(archive, ExpansionFiles.LocateShipped(Path.Combine(dir.Path, "nowhere"), given: archive));
    }

    [Theory]
    [InlineData(true, true, "data")]
    [InlineData(false, true, "content")]
    [InlineData(false, false, null)]
    public void Media_paths_resolve_to_the_unpacked_copy_first_then_the_content_folder(bool inData, bool inContent, string? expected)
    {
        using var dir = new TempFolder();
        var (t, _) = Rig(dir);
        using var __ = t;
        var media = MediaFiles.Of(t.Runtime);
        media.ContentFolder = Path.Combine(dir.Path, "content");
        if (inData) dir.File("data/media/video/A.mp4", "unpacked");
        if (inContent) dir.File("content/media/video/A.mp4", "shipped");

        var resolved = media.Resolve("media/video/A.mp4");
        Assert.Equal(expected == null ? null : Path.Combine(dir.Path, expected, "media/video/A.mp4"), resolved);
        // In the rows with a content file, this path and the next lead to a file that exists, so
        // null comes from the form of the path and not from a missing file.
        Assert.Null(media.Resolve("../content/media/video/A.mp4"));
        Assert.Null(media.Resolve(Path.Combine(dir.Path, "content/media/video/A.mp4")));
    }

    /// <summary>
    /// Two dots count only as a whole path part, so "a..b/c" passes, while "media/../../a" goes one
    /// folder down and two up. "C:/x" must count as absolute even on a platform that would read it
    /// as relative.
    /// </summary>
    [Theory]
    [InlineData("media/video/A.mp4", null)]
    [InlineData("a", null)]
    [InlineData("a..b/c", null)]
    [InlineData("", "empty")]
    [InlineData("../a", "climbs out")]
    [InlineData("media/../../a", "climbs out")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:/x", "absolute")]
    [InlineData("media\\a", "backslash")]
    public void Relative_paths_from_data_are_checked(string path, string? problem)
    {
        var found = ConfinedPath.Problem(path);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    [Fact]
    public void Writes_are_refused_outside_their_folder()
    {
        using var dir = new TempFolder();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        // This path begins with the data folder as text but leads beside it, so it must be
        // resolved before it is compared.
        Assert.Throws<UnauthorizedAccessException>(() => ConfinedPath.WriteAllBytes(data, Path.Combine(data, "..", "outside.txt"), new byte[] { 1 }));
        // "datax" shares its first letters with "data", so a bare prefix comparison would wrongly
        // let it through.
        Assert.Throws<UnauthorizedAccessException>(() => ConfinedPath.CreateFolder(data, Path.Combine(dir.Path, "datax")));
        Assert.Throws<ArgumentException>(() => ConfinedPath.Join(data, "../outside.txt"));
        Assert.False(File.Exists(Path.Combine(dir.Path, "outside.txt")));
        ConfinedPath.WriteAllBytes(data, ConfinedPath.Join(data, "inside.txt"), new byte[] { 1 });
        Assert.True(File.Exists(Path.Combine(data, "inside.txt")));
    }
}
