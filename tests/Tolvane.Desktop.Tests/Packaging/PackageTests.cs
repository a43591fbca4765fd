/*
 * Builds the release once and follows it through one long test: script options, package metadata,
 * installation, installed files, then the launcher itself. The steps depend on each other, since
 * the version read from the package names the tarball and is later compared with what the player
 * reports. Everything produced goes under one work directory, which is deleted at the end, while
 * the build lock lives in the checkout's output directory. Without the packaging tools or the
 * media archive the test is skipped, and without a display it ends before the player is really
 * started.
 */
using System.Diagnostics;
using Tolvane.Desktop.Tests.Support;

namespace Tolvane.Desktop.Tests.Packaging;

/// <summary>
/// The desktop release: the packaging script builds the tarball and the .deb, the .deb installs with dpkg into a
/// clean root of its own, and the installed launcher starts the self-contained player with its content.
/// </summary>
public class PackageTests
{
    /// <summary>
    /// Runs a program without a shell, so arguments need no quoting, and returns its exit code with
    /// standard output followed by standard error. Callers check the code themselves; only a
    /// timeout throws.
    /// </summary>
    private static (int Code, string Output) Exec(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. If one were left until the end, a full
        // pipe would block the program and the wait below would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Kills the whole process tree, because the packaging script starts programs of its own.
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(true); throw new TimeoutException($"{file} did not end"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Looks for the file in each PATH directory without running it; only its existence is checked.
    /// </summary>
    private static bool Has(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    public sealed class PackagingFactAttribute : FactAttribute
    {
        public PackagingFactAttribute()
        {
            // Setting Skip makes xUnit report the test as skipped with this reason. Missing tools
            // are reported before a missing archive.
            if (!Has("dpkg-deb") || !Has("dpkg")) Skip = "needs dpkg and dpkg-deb (a Debian or Ubuntu system)";
            else if (!File.Exists(Path.Combine(PlayerProcess.RepoRoot, "out", "expansion", "media.zip")))
                Skip = "needs the media archive: run ./tolvane content";
        }
    }

    [PackagingFact]
    public void The_deb_installs_into_a_clean_root_with_its_launcher_menu_entries_icons_and_content_numbered_as_the_player()
    {
        var work = PlayerProcess.NewDataDir();
        try
        {
            var script = Path.Combine(PlayerProcess.RepoRoot, "tools", "package", "build_package.sh");
            // A refused option is tried first because it fails quickly, before the long build. It
            // must give exit code 2 and exactly these two lines.
            var wrong = Exec(script, "--bogus");
            Assert.Equal(2, wrong.Code);
            Assert.Equal(new[] { "build_package.sh: unknown option '--bogus'", "Try --help for the options." }, wrong.Output.Trim().Split('\n'));

            // Built in turn with the other builds of this checkout (./tolvane's lock): a benchmark's build beside it
            // would restore the same projects for no runtime in the middle of this one's publish for linux-x64.
            Directory.CreateDirectory(Path.Combine(PlayerProcess.RepoRoot, "out"));
            // flock waits for the lock, runs the script and hands back its exit code, so both
            // branches are judged alike. Time spent waiting counts towards the five-minute limit.
            var build = Has("flock") ? Exec("flock", Path.Combine(PlayerProcess.RepoRoot, "out", ".build.lock"), script, "--out", work)
                                     : Exec(script, "--out", work);
            Assert.True(build.Code == 0, build.Output);
            var deb = Assert.Single(Directory.GetFiles(work, "tolvane_*_amd64.deb"));
            // The package is numbered as the player stamps itself: major.minor.days.halfSeconds.
            var version = Exec("dpkg-deb", "-f", deb, "Version").Output.Trim();
            Assert.Matches(@"^0\.1\.\d+\.\d+$", version);
            Assert.True(File.Exists(Path.Combine(work, $"tolvane-{version}-linux-x64.tar.gz")), build.Output);

            var depends = Exec("dpkg-deb", "-f", deb, "Depends").Output;
            foreach (var needed in new[] { "libvlc5", "vlc-plugin-base", "libgtk-3-0", "libgl1", "libx11-6", "libxi6", "libasound2" })
                Assert.Contains(needed, depends);

            // A root of its own: dpkg's database and nothing else, so only what the package brings is there.
            var root = Path.Combine(work, "root");
            foreach (var d in new[] { "var/lib/dpkg/info", "var/lib/dpkg/updates" }) Directory.CreateDirectory(Path.Combine(root, d));
            // An empty status file tells dpkg that no package is installed.
            File.WriteAllText(Path.Combine(root, "var/lib/dpkg/status"), "");
            // That empty database satisfies no dependency, so dpkg would refuse without
            // --force-depends; --force-not-root lets an ordinary user install.
            var install = Exec("dpkg", "--root=" + root, "--force-depends", "--force-not-root", "-i", deb);
            Assert.True(install.Code == 0, install.Output);

            foreach (var f in new[] { "usr/bin/tolvane", "usr/lib/tolvane/tolvane-player", "usr/share/applications/tolvane.desktop",
                                      "usr/share/applications/tolvane-event.desktop", "usr/share/tolvane/content/scenes/public/scenes.json",
                                      "usr/share/tolvane/content/expansion/media.zip", "usr/share/tolvane/content/fonts/DejaVuSans.ttf" })
                Assert.True(File.Exists(Path.Combine(root, f)), $"{f} is installed");
            foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 })
            {
                var icon = File.ReadAllBytes(Path.Combine(root, $"usr/share/icons/hicolor/{size}x{size}/apps/tolvane.png"));
                Assert.Equal((size, size), Tolvane.Engine.Resources.FileResourceSource.PngSize(icon));
            }
            var entry = File.ReadAllText(Path.Combine(root, "usr/share/applications/tolvane.desktop"));
            // The newline pins the end of the value: a plain "Exec=tolvane" would also match the
            // event entry's longer command.
            Assert.Contains("Name=Tolvane AR\n", entry);
            Assert.Contains("Exec=tolvane\n", entry);
            Assert.Contains("Icon=tolvane", entry);
            var eventEntry = File.ReadAllText(Path.Combine(root, "usr/share/applications/tolvane-event.desktop"));
            Assert.Contains("Name=Tolvane Event\n", eventEntry);
            Assert.Contains("Exec=tolvane --build event\n", eventEntry);
            // Self-contained: the .NET runtime comes with it.
            Assert.True(File.Exists(Path.Combine(root, "usr/lib/tolvane/libcoreclr.so")), "the .NET runtime is in the package");

            // The launcher sets the garbage collector's youngest generation as a run from the source tree does, and
            // leaves a setting of the user's own alone.
            var launcher = File.ReadAllText(Path.Combine(root, "usr/bin/tolvane"));
            // The shell's ":-" form takes the default, 0x200000 or 2 MiB, only when the variable
            // is unset or empty. The text is matched literally, so respelling the line in the
            // launcher fails here.
            Assert.Contains("DOTNET_GCgen0size=\"${DOTNET_GCgen0size:-0x200000}\"", launcher);
            Assert.Contains("export DOTNET_GCgen0size", launcher);

            var help = Exec(Path.Combine(root, "usr/bin/tolvane"), "--help");
            Assert.True(help.Code == 0, help.Output);
            Assert.Contains("Usage: tolvane-player", help.Output);
            Assert.Contains("F11", help.Output);
            var told = Exec(Path.Combine(root, "usr/bin/tolvane"), "--version").Output.Trim();
            // Cuts off the last number, the half seconds, before comparing: 0.1.9000.4321 becomes
            // 0.1.9000. Major, minor and days must still agree.
            Assert.Equal(version[..version.LastIndexOf('.')], told[..told.LastIndexOf('.')]);

            if (PlayerProcess.HasDisplay)
            {
                var data = Path.Combine(work, "data");
                var psi = new ProcessStartInfo(Path.Combine(root, "usr/bin/tolvane")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "--quit-after", "3" }) psi.ArgumentList.Add(a);
                psi.Environment["TOLVANE_DATA_DIR"] = data;
                // An inherited content path could hide a package that fails to find its own files;
                // the log must name the directory under the install root.
                psi.Environment.Remove("TOLVANE_CONTENT");
                using var p = Process.Start(psi)!;
                // The output is not used, but reading it keeps the pipes from filling and stalling
                // the player.
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the installed player ends");
                // Read before the exit code is checked, so that a failure shows the log.
                var log = File.ReadAllText(Path.Combine(data, "tolvane.log"));
                Assert.True(p.ExitCode == 0, log);
                Assert.Contains($"content {Path.Combine(root, "usr/share/tolvane/content")}", log);
                // Shows that the installed media archive was opened and unpacked, not merely
                // present.
                Assert.Contains("Extracting file: media/video/Torvel.mp4", log);
                Assert.DoesNotContain("[error]", log);
            }
        }
        finally
        {
            // Failing to delete is ignored, so that cleaning up does not replace the test's own
            // result.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
