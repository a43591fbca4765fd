/*
 * Turns the player's arguments, and its environment switches if a reader for them is given, into
 * one set of options or an error message. Parse runs the environment's switches through Read first
 * and the command line second, each pass starting from the options the one before produced, so a
 * later source overrides an earlier one. Read checks each value as it meets it and stops at the
 * first error. What depends on two options together is checked in Parse, once both sources are
 * merged.
 */
using System.Globalization;

namespace Tolvane.Desktop.Hosting;

/// <summary>Reads the player's command line. Options take their value as the next argument or after '='.</summary>
public static class CommandLine
{
    /// <summary>
    /// The option list is written by hand, so a new option needs a line here as well as its
    /// handling in Read; the environment and key sections are built from PlayerSwitches and
    /// KeyGuide. The doubled dollar sign makes only double braces interpolate, which leaves the
    /// single braces of the walk file's JSON as plain text.
    /// </summary>
    public static readonly string Usage =
        $$"""
        Usage: tolvane-player [OPTIONS]

        Options:
          --build public|event|demo which build to play (default: public; demo: the UI toolkit demo)
          --device tablet|phone    the device whose screen the window shows (default: tablet)
          --data-dir DIR           folder for settings, the log and unpacked media
          --content DIR            content folder (default: located next to the program)
          --quit-after SECONDS     quit cleanly after this many seconds, saving the settings
          --screenshot PATH        write a PNG of the last frame to PATH before quitting
          --camera gallery|webcam[:N]|FILE
                                   what the AR camera sees: the virtual gallery, a webcam, or a video file
                                   (default: the camera last chosen in the application, else the gallery)
          --walk FILE              walk through the gallery as the walk file says (JSON: {"steps": [...]},
                                   each step {"at": S, "glide": S, "face": NAME, "distance": M, "offset": M,
                                   "turn": DEG} or {"at": S, "glide": S, "position": [X, Z], "yaw": DEG})
          --frame-log FILE         write one CSV line per frame to FILE (interval, engine, draw and swap times)
          --language LANG          subtitle language for this run, a two-letter code (de, en, ...); without it the
                                   menu's choice, else the system's (LANGUAGE, LC_ALL, LC_MESSAGES, LANG)
          --version                print the version and exit
          --kiosk, --no-kiosk      run as a kiosk or not (default: on for the Event build): Escape and the
                                   application offer no quit; staff leave by holding {{UI.KioskGuard.ChordText}}
          --expansion FILE         the media archive to unpack (default: content/expansion/media.zip, else
                                   out/expansion/media.zip beside the content folder)
          --audio auto|none|alsa|pulse
                                   where video sound goes (default: the machine's sound, the dummy output
                                   without a sound card or server or under CI=true)
          --help                   show this text and exit

        Test aids (off unless asked for):
          --tracker-script FILE    the tracker follows a JSON script of target statuses and poses
          --url-opener PROGRAM     the program that opens web addresses (default: xdg-open)
          --trace-frames           log why each frame was drawn
          --video-rgba             have libvlc convert every video to RGBA itself
          --sync-readback          read the gallery camera's pictures back at once, not a frame later
          --scale-backdrop         scale a still camera picture into every frame instead of once
          --direct-text            draw every text pass by pass in every frame, never from an image of it

        Environment: each of these options may also be set by a variable, which the command line overrides:
        """ + "\n" + string.Join("\n", PlayerSwitches.All.Select(s => $"  {s.Variable,-24} {s.Option}" + (s.IsFlag ? " (1 or true)" : "")))
        + "\n\nKeys:\n" + UI.KeyGuide.AsText("  ");

    /// <summary>What follows an error on the command line, instead of the whole usage text.</summary>
    public const string TryHelp = "Try --help for the options.";

    /// <param name="environment">Reads the player's environment switches (<see cref="PlayerSwitches"/>); none without it.</param>
    public static CommandLineResult Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        var options = new PlayerOptions();
        if (environment != null)
        {
            // Each variable is read by itself so that an error can carry its name in front of the
            // message.
            foreach (var (variable, switchArgs) in PlayerSwitches.FromEnvironment(environment))
            {
                var set = Read(options, switchArgs);
                if (set.Error != null) return Fail($"{variable}: {set.Error}");
                // The flag is set after Read because Read's "--content" case clears it. The "or"
                // keeps it set while the variables after the content one are read.
                options = set.Options! with { ContentFromEnvironment = set.Options!.ContentFromEnvironment || variable == PlayerSwitches.Content };
            }
        }
        // A "--content" given here clears the flag again, so it stays set only when the folder
        // really came from the environment.
        var read = Read(options, args);
        if (read.Error != null) return read;
        options = read.Options!;
        // This has to wait until here, as the walk and the camera may come in either order and
        // from different sources. A camera text that does not parse gives null, which is not
        // Gallery either and is refused too.
        if (options.Walk != null && Camera.CameraChoice.Parse(options.Camera, out _)?.Kind != Camera.CameraKind.Gallery)
            return Fail("option '--walk' walks through the gallery: it needs '--camera gallery'");
        return new CommandLineResult(options, null);
    }

    /// <summary>
    /// A name added here needs its own arm in Read's switch expression: the last arm takes whatever
    /// is left, so a forgotten one would turn on TraceFrames.
    /// </summary>
    private static readonly string[] Flags = { "--video-rgba", "--sync-readback", "--scale-backdrop", "--direct-text", "--trace-frames" };

    /// <summary>
    /// Applies the arguments from left to right, each to a copy, so the caller's options stay as
    /// they were and a repeated option keeps its last value. An error returns no options at all.
    /// </summary>
    private static CommandLineResult Read(PlayerOptions options, IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so a value may contain more of them: "--build=demo" gives
            // "--build" and "demo". In "--=x" the sign is at index 2, so it stays whole and ends
            // as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (name is "--help" or "-h")
            {
                if (inlineValue != null) return Fail($"option '{name}' takes no value");
                // Reading goes on after this, so a bad argument further along still gives an error
                // rather than the help.
                options = options with { ShowHelp = true };
                continue;
            }
            if (name == "--version")
            {
                if (inlineValue != null) return Fail($"option '{name}' takes no value");
                options = options with { ShowVersion = true };
                continue;
            }

            if (name is "--kiosk" or "--no-kiosk")
            {
                if (inlineValue != null) return Fail($"option '{name}' takes no value");
                // Both spellings write the same property, so the later one wins, also over one
                // from the environment.
                options = options with { Kiosk = name == "--kiosk" };
                continue;
            }

            if (Flags.Contains(name))
            {
                if (inlineValue != null) return Fail($"option '{name}' takes no value");
                options = name switch
                {
                    "--video-rgba" => options with { VideoRgba = true },
                    "--sync-readback" => options with { SyncReadback = true },
                    "--scale-backdrop" => options with { ScaleBackdrop = true },
                    "--direct-text" => options with { DirectText = true },
                    _ => options with { TraceFrames = true },
                };
                continue;
            }

            // Names are checked before a value is taken, so a mistyped last option is reported as
            // unknown and not as lacking a value. Keep this list and the cases below in step: the
            // switch has no default, and a name found only here would swallow its value without
            // effect.
            if (name is not ("--build" or "--device" or "--data-dir" or "--content" or "--quit-after" or "--screenshot" or "--camera"
                         or "--walk" or "--frame-log" or "--language" or "--expansion" or "--audio" or "--tracker-script" or "--url-opener"))
                return Fail(arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'");

            string? value = inlineValue;
            if (value == null)
            {
                if (i + 1 >= args.Count) return Fail($"option '{name}' needs a value");
                // The next argument is the value whatever it starts with, so "--quit-after -1"
                // gets as far as the range check. Moving i on keeps it from being read as an
                // option itself.
                value = args[++i];
            }
            // Catches "--build=" as well as an empty argument after the option.
            if (value.Length == 0) return Fail($"option '{name}' needs a value");

            switch (name)
            {
                case "--build":
                    var profile = BuildProfile.Find(value);
                    if (profile == null) return Fail($"unknown build '{value}' (expected public, event or demo)");
                    // Find ignores case, so the profile's own spelling is stored: "DEMO" becomes
                    // "demo".
                    options = options with { Build = profile.Name };
                    break;
                case "--device":
                    var device = Tolvane.Engine.Device.DeviceProfile.Named(value);
                    if (device == null) return Fail($"unknown device '{value}' (expected tablet or phone)");
                    options = options with { Device = device.Name };
                    break;
                case "--data-dir":
                    if (PlayerFolders.DataDirProblem(value) is { } dataDirProblem) return Fail(dataDirProblem);
                    options = options with { DataDir = value };
                    break;
                case "--content":
                    options = options with { ContentDir = value, ContentFromEnvironment = false };
                    break;
                case "--quit-after":
                    // The invariant culture makes "2.5" mean the same under any system language.
                    // Zero is accepted; negative, infinite and NaN values are not.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
                        || double.IsNaN(s) || double.IsInfinity(s) || s < 0)
                        return Fail($"option '--quit-after' needs a number of seconds, not '{value}'");
                    options = options with { QuitAfterSeconds = s };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = value };
                    break;
                case "--camera":
                    if (Camera.CameraChoice.Parse(value, out var cameraError) is not { } choice) return Fail(cameraError!);
                    // Only a video file is opened for a check at this point; the other kinds need
                    // just a text that parses.
                    if (choice.Kind == Camera.CameraKind.VideoFile && UnreadableFile(choice.File!) is { } why)
                        return Fail($"option '--camera': the video file {choice.File} {why}");
                    // The text itself is stored, and Parse interprets it again for the walk check.
                    options = options with { Camera = value, CameraGiven = true };
                    break;
                case "--walk":
                    // The script is loaded here and kept in place of its path, so a mistake in the
                    // file is reported as a command line error.
                    try { options = options with { Walk = Gallery.WalkScript.Load(value) }; }
                    catch (Gallery.WalkScriptException ex) { return Fail(ex.Message); }
                    break;
                case "--frame-log":
                    options = options with { FrameLogPath = value };
                    break;
                case "--expansion":
                    options = options with { ExpansionArchive = value };
                    break;
                case "--audio":
                    var audio = value.Trim().ToLowerInvariant();
                    // Accepted synonyms are folded into the listed names first, so "Off" is stored
                    // as "none" and "on" as "auto".
                    if (audio is "dummy" or "off") audio = "none";
                    if (audio == "on") audio = "auto";
                    if (audio is not ("auto" or "none" or "alsa" or "pulse"))
                        return Fail($"option '--audio' needs auto, none, alsa or pulse, not '{value}'");
                    options = options with { Audio = audio };
                    break;
                case "--tracker-script":
                    options = options with { TrackerScript = value };
                    break;
                case "--url-opener":
                    options = options with { UrlOpener = value };
                    break;
                case "--language":
                    if (Tolvane.App.Subtitles.SubtitleLanguage.Normalise(value) is not { } language)
                        return Fail($"option '--language' needs a two-letter language code (de, en, fr, ...), not '{value}'");
                    // What is stored is the normalised code, not the text as typed.
                    options = options with { Language = language };
                    break;
            }
        }
        return new CommandLineResult(options, null);
    }

    private static CommandLineResult Fail(string message) => new(null, message);

    // Why a file cannot be read, or null when it can: it is refused here rather than found out as a black screen.
    internal static string? UnreadableFile(string path)
    {
        // Folders come first because File.Exists is false for them, and they would be reported as
        // missing. Each answer is a phrase that the caller puts after the file's name.
        if (Directory.Exists(path)) return "is a folder";
        if (!File.Exists(path)) return "does not exist";
        try
        {
            // Sharing for reading and writing lets the check succeed while another program has the
            // file open for writing.
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (s.Length == 0) return "is empty";
            // Opening can succeed where reading fails, so one byte is really read.
            s.ReadByte();
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"cannot be read ({ex.Message})"; }
    }
}
