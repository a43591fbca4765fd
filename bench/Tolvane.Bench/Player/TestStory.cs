using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tolvane.Engine.Content;

namespace Tolvane.Bench.Player;

/// <summary>
/// The story the player benchmark plays: a copy of the shipped content in which Torvel's video is a generated 1080p
/// clip of flashes and beeps and Torvel's subtitles show one line at each flash. A flash is two white pictures
/// and its beep starts on the same sample as the first of them, so sound against picture and lines against the
/// video's clock can be read off a run.
/// </summary>
public sealed class TestStory
{
    public const int Width = 1920, Height = 1080, FrameRate = 25, SampleRate = 48000;
    public const double Length = 20;
    /// <summary>Flashes (and beeps) start at 1 s and come every 2 s.</summary>
    public const double FirstFlash = 1, FlashEvery = 2, FlashLength = 0.08;
    public const string Subject = "Torvel";

    public TestStory(string folder) { Folder = folder; }

    /// <summary>Where the benchmark keeps its generated files (out/bench/player).</summary>
    public string Folder { get; }
    public string Video => Path.Combine(Folder, $"flashes-{Width}x{Height}-{FrameRate}-{Length}s.mp4");
    public string Content => Path.Combine(Folder, "content");

    public static IReadOnlyList<double> FlashTimes { get; } =
        Enumerable.Range(0, 64).Select(i => FirstFlash + i * FlashEvery).Where(t => t + 1 < Length).ToList();

    /// <summary>The picture number of each flash's first picture.</summary>
    public static IReadOnlyList<long> FlashPictures { get; } = FlashTimes.Select(t => (long)Math.Round(t * FrameRate)).ToList();

    /// <summary>The shipped content with Torvel's video repeated <see cref="StoryRepeats"/> times (and its lines with it), so that his story plays long enough to measure.</summary>
    public string StoryContent => Path.Combine(Folder, "story-content");
    /// <summary>The shipped content as it stands (with its media archive packed).</summary>
    public string ShippedContent => Path.Combine(Folder, "shipped-content");
    public const int StoryRepeats = 3;

    /// <summary>Writes the video (once; it is kept) and the content copies; returns an error, or null.</summary>
    public string? Prepare(string repoContent)
    {
        Directory.CreateDirectory(Folder);
        if (!File.Exists(Video) && MakeVideo() is { } error) return error;

        // The content copies are made afresh each time, so they always match the repository's scenes.
        Copy(repoContent, Content, media =>
        {
            File.Copy(Video, Path.Combine(media, "video", Subject + ".mp4"), overwrite: true);
            File.WriteAllText(Path.Combine(media, "subtitles", Subject + ".srt"), Subtitles());
            return null;
        });
        Copy(repoContent, ShippedContent, _ => null);
        if (Copy(repoContent, StoryContent, media => Repeat(Path.Combine(repoContent, "media"), media)) is { } repeatError) return repeatError;

        // The tracker's target features of the shipped pictures, when the content tool has built them already.
        var features = Path.Combine(repoContent, "..", "out", "targets");
        var copyFeatures = Path.Combine(Folder, "out", "targets");
        if (Directory.Exists(features) && !Directory.Exists(copyFeatures)) CopyFolder(features, copyFeatures);
        return null;
    }

    private static string? Copy(string repoContent, string copy, Func<string, string?> change)
    {
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
        CopyFolder(repoContent, copy);
        if (change(Path.Combine(copy, "media")) is { } error) return error;
        ExpansionArchive.Pack(Path.Combine(copy, "media"), Path.Combine(copy, "expansion", ExpansionFiles.ShippedArchiveName));
        return null;
    }

    // Torvel's shipped video played StoryRepeats times over (its streams copied, not coded again), and his lines
    // repeated with it.
    private static string? Repeat(string shippedMedia, string media)
    {
        var video = Path.Combine(shippedMedia, "video", Subject + ".mp4");
        var (code, output) = Tools.Run("ffprobe", new[] { "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", video }, TimeSpan.FromMinutes(1));
        if (code != 0 || !double.TryParse(output.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double length))
            return $"ffprobe could not read the length of {video}: {output}";
        var repeated = Path.Combine(media, "video", Subject + ".mp4");
        (code, output) = Tools.Run("ffmpeg", new[] { "-y", "-hide_banner", "-loglevel", "error", "-stream_loop", (StoryRepeats - 1).ToString(CultureInfo.InvariantCulture),
                                                     "-i", video, "-c", "copy", repeated + ".part.mp4" }, TimeSpan.FromMinutes(2));
        if (code != 0) return $"ffmpeg could not repeat {video}: {output}";
        File.Move(repeated + ".part.mp4", repeated, overwrite: true);
        var lines = Path.Combine(media, "subtitles", Subject + ".srt");
        File.WriteAllText(lines, RepeatLines(File.ReadAllText(lines), length, StoryRepeats));
        return null;
    }

    /// <summary>A SubRip text's cues <paramref name="times"/> times over, each round <paramref name="every"/> seconds after the one before, numbered afresh.</summary>
    public static string RepeatLines(string srt, double every, int times)
    {
        var blocks = Regex.Split(srt.Replace("\r\n", "\n").Trim(), @"\n\s*\n");
        var sb = new StringBuilder();
        int n = 1;
        for (int round = 0; round < times; round++)
            foreach (var block in blocks)
            {
                var lines = block.Split('\n');
                if (lines.Length < 2) continue;
                var shift = TimeSpan.FromSeconds(round * every);
                var timing = Regex.Replace(lines[1], @"(\d+):(\d\d):(\d\d),(\d{3})", m => SrtTime((new TimeSpan(0, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                    int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                    int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture)) + shift).TotalSeconds));
                sb.Append(n++).Append('\n').Append(timing).Append('\n');
                foreach (var text in lines.Skip(2)) sb.Append(text).Append('\n');
                sb.Append('\n');
            }
        return sb.ToString();
    }

    /// <summary>One cue per flash, from the flash to just before the next one.</summary>
    public static string Subtitles()
    {
        var sb = new StringBuilder();
        int n = 1;
        foreach (var t in FlashTimes)
        {
            sb.Append(n).Append('\n').Append(SrtTime(t)).Append(" --> ").Append(SrtTime(t + FlashEvery - 0.2)).Append('\n')
              .Append("Flash ").Append(n).Append("\n\n");
            n++;
        }
        return sb.ToString();
    }

    private static string SrtTime(double s)
    {
        var ts = TimeSpan.FromMilliseconds(Math.Round(s * 1000));
        return $"{(int)ts.TotalHours:00}:{ts.Minutes:00}:{ts.Seconds:00},{ts.Milliseconds:000}";
    }

    // A moving test pattern (so every picture costs the decoder something), white for two pictures at each flash,
    // and a 1 kHz tone for the flash's length from its first sample, silence otherwise.
    private string? MakeVideo()
    {
        string flash = string.Create(CultureInfo.InvariantCulture, $"gte(t,{FirstFlash})*lt(mod(t-{FirstFlash},{FlashEvery}),{FlashLength - 0.001})");
        var partial = Video + ".part.mp4";
        var args = new[]
        {
            "-y", "-hide_banner", "-loglevel", "error",
            "-f", "lavfi", "-i", string.Create(CultureInfo.InvariantCulture, $"testsrc2=size={Width}x{Height}:rate={FrameRate}:duration={Length}"),
            "-f", "lavfi", "-i", string.Create(CultureInfo.InvariantCulture, $"aevalsrc='0.5*sin(2*PI*1000*t)*{flash}':s={SampleRate}:d={Length}"),
            "-vf", $"drawbox=x=0:y=0:w=iw:h=ih:color=white:t=fill:enable='{flash}'",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", (FrameRate * 2).ToString(CultureInfo.InvariantCulture),
            "-c:a", "aac", "-b:a", "128k", "-shortest", partial,
        };
        Console.WriteLine($"player bench: generating the {Width}x{Height} test video (once) ...");
        var (code, output) = Tools.Run("ffmpeg", args, TimeSpan.FromMinutes(5));
        if (code != 0 || !File.Exists(partial)) return $"ffmpeg could not make the test video: {output}";
        File.Move(partial, Video, overwrite: true);
        return null;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}

/// <summary>System programs the benchmark needs: found on the path, installed from Debian's packages when missing.</summary>
public static class Tools
{
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// Makes sure <paramref name="program"/> is there, installing <paramref name="package"/> through apt-get when this
    /// user may (root, or passwordless sudo); otherwise prints the install line. Returns whether it is there.
    /// </summary>
    /// <summary>Whether the benchmark runs as root.</summary>
    public static bool IsRoot => GetEuid() == 0;

    public static bool Ensure(string program, string package)
    {
        if (Find(program) != null) return true;
        string? prefix = IsRoot ? "" : Find("sudo") != null && Run("sudo", new[] { "-n", "true" }, TimeSpan.FromSeconds(10)).Code == 0 ? "sudo" : null;
        if (prefix == null)
        {
            Console.Error.WriteLine($"player bench: {program} is missing; install it with: sudo apt-get install -y {package}");
            return false;
        }
        Console.WriteLine($"player bench: installing {package} (for {program})");
        var install = new List<string> { "env", "DEBIAN_FRONTEND=noninteractive", "apt-get", "install", "-y", "-q", "--no-install-recommends", package };
        var (code, output) = prefix == "" ? Run(install[0], install.Skip(1), TimeSpan.FromMinutes(10)) : Run("sudo", install, TimeSpan.FromMinutes(10));
        if (code != 0)
        {
            // The package lists may be missing or old: refresh them once and try again.
            var update = new[] { "apt-get", "update", "-q" };
            if (prefix == "") Run(update[0], update.Skip(1), TimeSpan.FromMinutes(5)); else Run("sudo", update, TimeSpan.FromMinutes(5));
            (code, output) = prefix == "" ? Run(install[0], install.Skip(1), TimeSpan.FromMinutes(10)) : Run("sudo", install, TimeSpan.FromMinutes(10));
        }
        if (code != 0) Console.Error.WriteLine($"player bench: installing {package} failed:\n{output}");
        return Find(program) != null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    /// <summary>Runs a program to its end; its exit code and its output (both streams).</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return (-1, $"{program} did not end within {timeout.TotalSeconds} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
