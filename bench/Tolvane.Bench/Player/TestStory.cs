using System.Diagnostics;
using System.Globalization;
using System.Text;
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
    public const double Length = 16;
    /// <summary>Flashes (and beeps) start at 1 s and come every 2 s.</summary>
    public const double FirstFlash = 1, FlashEvery = 2, FlashLength = 0.08;
    public const string Subject = "Torvel";

    public TestStory(string folder) { Folder = folder; }

    /// <summary>Where the benchmark keeps its generated files (out/bench/player).</summary>
    public string Folder { get; }
    public string Video => Path.Combine(Folder, $"flashes-{Width}x{Height}-{FrameRate}.mp4");
    public string Content => Path.Combine(Folder, "content");

    public static IReadOnlyList<double> FlashTimes { get; } =
        Enumerable.Range(0, 64).Select(i => FirstFlash + i * FlashEvery).Where(t => t + 1 < Length).ToList();

    /// <summary>The picture number of each flash's first picture.</summary>
    public static IReadOnlyList<long> FlashPictures { get; } = FlashTimes.Select(t => (long)Math.Round(t * FrameRate)).ToList();

    /// <summary>Writes the video (once; it is kept) and the content copy; returns an error, or null.</summary>
    public string? Prepare(string repoContent)
    {
        Directory.CreateDirectory(Folder);
        if (!File.Exists(Video) && MakeVideo() is { } error) return error;

        // The content copy is made afresh each time, so it always matches the repository's scenes.
        if (Directory.Exists(Content)) Directory.Delete(Content, recursive: true);
        CopyFolder(repoContent, Content);
        File.Copy(Video, Path.Combine(Content, "media", "video", Subject + ".mp4"), overwrite: true);
        File.WriteAllText(Path.Combine(Content, "media", "subtitles", Subject + ".srt"), Subtitles());
        ExpansionArchive.Pack(Path.Combine(Content, "media"), Path.Combine(Content, "expansion", ExpansionFiles.ShippedArchiveName));

        // The tracker's target features of the shipped pictures, when the content tool has built them already.
        var features = Path.Combine(repoContent, "..", "out", "targets");
        var copyFeatures = Path.Combine(Folder, "out", "targets");
        if (Directory.Exists(features) && !Directory.Exists(copyFeatures)) CopyFolder(features, copyFeatures);
        return null;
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
        var ts = TimeSpan.FromSeconds(s);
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
    public static bool Ensure(string program, string package)
    {
        if (Find(program) != null) return true;
        string? prefix = Environment.UserName == "root" || GetEuid() == 0 ? "" : Find("sudo") != null && Run("sudo", new[] { "-n", "true" }, TimeSpan.FromSeconds(10)).Code == 0 ? "sudo" : null;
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
