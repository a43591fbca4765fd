/*
 * Checks how CommandLine.Parse turns arguments, and optionally environment variables looked up
 * through a delegate, into a result that holds either PlayerOptions or an error text. Accepted
 * command lines are compared as whole PlayerOptions by value, so an option that changes unasked
 * fails a test just as a missing one does. Refused ones are checked by their message. The
 * variables come from a dictionary or a lambda, never from the real environment, so the tests can
 * run side by side and on any machine.
 */
using Tolvane.Desktop.Hosting;

namespace Tolvane.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs arguments with the options they must give; whatever a row does not set must
    /// keep its default. The rows also fix the finer rules: a repeated option takes its last value,
    /// build, device and language are lowered in case, and an argument is split at its first equals
    /// sign, so "--screenshot=/x=y.png" gives the path "/x=y.png". "Dummy" is accepted as another
    /// word for the audio value "none".
    /// </summary>
    public static TheoryData<string[], PlayerOptions> Accepted => new()
    {
        { new string[0], new PlayerOptions() },
        { new[] { "--build", "event" }, new PlayerOptions { Build = "event" } },
        { new[] { "--build=EVENT" }, new PlayerOptions { Build = "event" } },
        { new[] { "--build", "event", "--build", "public" }, new PlayerOptions { Build = "public" } },
        { new[] { "--device", "Phone" }, new PlayerOptions { Device = "phone" } },
        { new[] { "--data-dir", "/tmp/d", "--content", "c" }, new PlayerOptions { DataDir = "/tmp/d", ContentDir = "c" } },
        { new[] { "--data-dir=/" }, new PlayerOptions { DataDir = "/" } },
        { new[] { "--quit-after", "2.5", "--screenshot", "/tmp/a b.png" }, new PlayerOptions { QuitAfterSeconds = 2.5, ScreenshotPath = "/tmp/a b.png" } },
        { new[] { "--quit-after=0" }, new PlayerOptions { QuitAfterSeconds = 0 } },
        { new[] { "--screenshot=/x=y.png" }, new PlayerOptions { ScreenshotPath = "/x=y.png" } },
        { new[] { "--help" }, new PlayerOptions { ShowHelp = true } },
        { new[] { "--build", "event", "-h" }, new PlayerOptions { Build = "event", ShowHelp = true } },
        { new[] { "--version" }, new PlayerOptions { ShowVersion = true } },
        { new[] { "--language", "DE" }, new PlayerOptions { Language = "de" } },
        { new[] { "--language=fr" }, new PlayerOptions { Language = "fr" } },
        { new[] { "--camera", "webcam:1" }, new PlayerOptions { Camera = "webcam:1", CameraGiven = true } },
        { new[] { "--camera=" + ExistingFile }, new PlayerOptions { Camera = ExistingFile, CameraGiven = true } },
        { new[] { "--kiosk" }, new PlayerOptions { Kiosk = true } },
        { new[] { "--build", "event", "--no-kiosk" }, new PlayerOptions { Build = "event", Kiosk = false } },
        { new[] { "--frame-log", "out/frames.csv" }, new PlayerOptions { FrameLogPath = "out/frames.csv" } },
        { new[] { "--audio=Dummy", "--expansion", "/m.zip" }, new PlayerOptions { Audio = "none", ExpansionArchive = "/m.zip" } },
        { new[] { "--trace-frames", "--video-rgba", "--sync-readback", "--scale-backdrop", "--direct-text" },
          new PlayerOptions { TraceFrames = true, VideoRgba = true, SyncReadback = true, ScaleBackdrop = true, DirectText = true } },
        { new[] { "--tracker-script", "s.json", "--url-opener=/bin/false" }, new PlayerOptions { TrackerScript = "s.json", UrlOpener = "/bin/false" } },
    };

    [Fact]
    public void Each_environment_switch_stands_for_its_option_and_the_command_line_wins()
    {
        var env = new Dictionary<string, string>
        {
            ["TOLVANE_DATA_DIR"] = "env/dir", ["TOLVANE_CONTENT"] = "/c", ["TOLVANE_EXPANSION"] = "/m.zip", ["TOLVANE_AUDIO"] = "none",
            ["TOLVANE_VIDEO_RGBA"] = "1", ["TOLVANE_SYNC_READBACK"] = "true", ["TOLVANE_SCALE_BACKDROP"] = "1", ["TOLVANE_DIRECT_TEXT"] = "1",
            ["TOLVANE_TRACE_FRAMES"] = "1", ["TOLVANE_TRACKER_SCRIPT"] = "/s.json", ["TOLVANE_URL_OPENER"] = "/bin/true",
        };
        // Ties this dictionary to PlayerSwitches.All: a switch added there without an entry here
        // fails at once, so none goes untested. Both sides are sorted because the order of
        // declaration does not matter.
        Assert.Equal(env.Keys.Order(), PlayerSwitches.All.Select(s => s.Variable).Order());
        // The lookup returns null for a variable that is not in the dictionary, which Parse takes
        // as not set.
        var fromEnvironment = CommandLine.Parse(Array.Empty<string>(), v => env.GetValueOrDefault(v)).Options!;
        Assert.Equal(new PlayerOptions
        {
            DataDir = "env/dir", ContentDir = "/c", ContentFromEnvironment = true, ExpansionArchive = "/m.zip", Audio = "none",
            VideoRgba = true, SyncReadback = true, ScaleBackdrop = true, DirectText = true, TraceFrames = true, TrackerScript = "/s.json", UrlOpener = "/bin/true",
        }, fromEnvironment);
        // The same as options, and over the variables.
        var both = CommandLine.Parse(new[] { "--data-dir", "/d", "--content", "/c2", "--audio", "alsa" }, v => env.GetValueOrDefault(v)).Options!;
        // ContentFromEnvironment must fall back to false here: TOLVANE_CONTENT is still set, but
        // the folder in use came from the command line.
        Assert.Equal(("/d", "/c2", false, "alsa"), (both.DataDir, both.ContentDir, both.ContentFromEnvironment, both.Audio));
        // A variable set to something else than 1 or true leaves its flag off; a blank one is not set.
        var off = CommandLine.Parse(Array.Empty<string>(), v => v switch { "TOLVANE_TRACE_FRAMES" => "0", "TOLVANE_DATA_DIR" => " ", _ => null }).Options!;
        // The blank data folder is passed over when it comes from a variable, while the same blank
        // given to --data-dir is refused in Rejects_bad_command_lines.
        Assert.Equal(new PlayerOptions(), off);
        // A bad value is refused with the variable named; without an environment nothing is read.
        Assert.Equal("TOLVANE_AUDIO: option '--audio' needs auto, none, alsa or pulse, not 'loud'",
            CommandLine.Parse(Array.Empty<string>(), v => v == "TOLVANE_AUDIO" ? "loud" : null).Error);
        // With no lookup passed, Parse must not turn to the process environment by itself; the
        // tests below that call it with arguments alone rely on this.
        Assert.Equal(new PlayerOptions(), CommandLine.Parse(Array.Empty<string>()).Options);
        // Every one is listed by --help.
        foreach (var s in PlayerSwitches.All) { Assert.Contains(s.Variable, CommandLine.Usage); Assert.Contains(s.Option + " ", CommandLine.Usage); }
    }

    /// <summary>A file that is there and can be read (the camera's file is checked when the command line is read).</summary>
    private static string ExistingFile => typeof(CommandLineTests).Assembly.Location;

    [Fact]
    public void A_camera_file_that_cannot_be_read_is_refused_with_the_reason()
    {
        // A random part in the name keeps parallel runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "tolvane-cl-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var empty = Path.Combine(dir, "empty.mp4");
            File.WriteAllBytes(empty, Array.Empty<byte>());
            // The paths are real ones made for this test, because Parse looks at the disk when
            // --camera names a file.
            var cases = new (string Value, string Reason)[]
            {
                (Path.Combine(dir, "missing.mp4"), "does not exist"), (dir, "is a folder"), (empty, "is empty"),
            };
            foreach (var (value, reason) in cases)
            {
                var result = CommandLine.Parse(new[] { "--camera", value });
                Assert.Null(result.Options);
                // The whole message is compared, so the option, the path as typed and the reason
                // must all be there.
                Assert.Equal($"option '--camera': the video file {value} {reason}", result.Error);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Without a flag the build decides: event is a kiosk, public is not. A flag wins in both
    /// directions. Parse leaves Kiosk unset when no flag is given, as the rows of Accepted show,
    /// and KioskOn works out the answer from it and the build.
    /// </summary>
    [Theory]
    [InlineData("event", null, true)]
    [InlineData("public", null, false)]
    [InlineData("event", "--no-kiosk", false)]
    [InlineData("public", "--kiosk", true)]
    public void The_event_build_is_a_kiosk_unless_told_otherwise_and_help_names_the_staff_chord(string build, string? flag, bool kiosk)
    {
        var args = new List<string> { "--build", build };
        if (flag != null) args.Add(flag);
        Assert.Equal(kiosk, CommandLine.Parse(args).Options!.KioskOn);
        Assert.Equal("option '--kiosk' takes no value", CommandLine.Parse(new[] { "--kiosk=yes" }).Error);
        Assert.Contains("Ctrl+Alt+Q for 2 s", CommandLine.Usage);
    }

    /// <summary>
    /// Error is checked before the options, so a row that is wrongly refused fails with Parse's own
    /// message instead of a bare mismatch.
    /// </summary>
    [Theory, MemberData(nameof(Accepted))]
    public void Reads_options(string[] args, PlayerOptions expected)
    {
        var result = CommandLine.Parse(args);
        Assert.Null(result.Error);
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// The expected text need only be part of the error, so a row can give the telling piece. Some
    /// rows guard easy slips: "-1" after --quit-after is read as its value and not as an option,
    /// "NaN" parses as a double and so needs a refusal of its own, and "d1" has the right length
    /// for a language but is not two letters.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "scene.json" }, "unexpected argument 'scene.json'")]
    [InlineData(new[] { "--build", "beta" }, "unknown build 'beta'")]
    [InlineData(new[] { "--device", "watch" }, "unknown device 'watch'")]
    [InlineData(new[] { "--build" }, "option '--build' needs a value")]
    [InlineData(new[] { "--content=" }, "option '--content' needs a value")]
    [InlineData(new[] { "--quit-after", "soon" }, "needs a number of seconds, not 'soon'")]
    [InlineData(new[] { "--quit-after", "-1" }, "needs a number of seconds, not '-1'")]
    [InlineData(new[] { "--quit-after", "NaN" }, "needs a number of seconds, not 'NaN'")]
    [InlineData(new[] { "--help=yes" }, "option '--help' takes no value")]
    [InlineData(new[] { "--language", "german" }, "needs a two-letter language code (de, en, fr, ...), not 'german'")]
    [InlineData(new[] { "--language", "d1" }, "needs a two-letter language code")]
    [InlineData(new[] { "--camera", "webcam:front" }, "'webcam:front' is not a webcam (expected webcam:N")]
    [InlineData(new[] { "--camera" }, "option '--camera' needs a value")]
    [InlineData(new[] { "--data-dir", " " }, "option '--data-dir' needs a folder, not the blank name ' '")]
    [InlineData(new[] { "--data-dir=\t" }, "option '--data-dir' needs a folder, not the blank name")]
    public void Rejects_bad_command_lines(string[] args, string error)
    {
        var result = CommandLine.Parse(args);
        Assert.False(result.Ok);
        Assert.Contains(error, result.Error);
    }
}
