using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tolvane.Bench;

/// <summary>
/// `./tolvane bench soak --minutes N --json FILE`: the real player (Public build, gallery camera) on an Xvfb
/// display of its own, walked through the gallery at random with key presses for N minutes, while its resident
/// memory is read every second. Memory is judged from the end of the first minute on (rss_mb_start), when start-up
/// is over, to the last half minute (rss_mb_end); the walk finds portraits, so their stories play one after another.
/// --seed S repeats a walk; --rss-csv FILE keeps the readings; --player DLL soaks another build of the player.
/// </summary>
public sealed class SoakBenchmark : IScenarioBenchmark
{
    public string Name => "soak";

    private static readonly string[] WalkKeys = { "w", "a", "s", "d", "q", "e", "w", "q", "e" };

    public int Run(ScenarioOptions options)
    {
        double minutes = options.GetDouble("minutes", 30);
        int seed = (int)options.GetDouble("seed", Environment.TickCount & 0x7fffffff);
        if (!(minutes > 0) || !double.IsFinite(minutes)) { Console.Error.WriteLine("soak: --minutes must be a positive number"); return 2; }
        if (Player.Tools.Find("Xvfb") == null || Player.Tools.Find("xdotool") == null)
        {
            Console.Error.WriteLine("soak: needs Xvfb and xdotool (Debian: apt-get install xvfb xdotool)");
            return 2;
        }

        var root = ScenarioBenchmarks.RepoRoot();
        if (Player.PlayerRun.FindPlayer(root, options.Get("player"), "soak") is not { } playerDll) return 1;
        var data = Path.Combine(Path.GetTempPath(), "tolvane-soak-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "camera-permission"), "granted");
        double seconds = minutes * 60;

        using var display = Tolvane.TestSupport.PrivateDisplay.TryStart("soak");
        if (display == null) return 1;
        Console.WriteLine($"soak: {minutes:0.##} min on display {display.Name}, seed {seed}, data {data}");
        var psi = Player.PlayerRun.LaunchInfo(playerDll, display.Name, new[] { "--build", "public", "--data-dir", data,
                                  "--content", Path.Combine(root, "content"), "--quit-after", (seconds + 2).ToString(CultureInfo.InvariantCulture) });
        // The media ships as an archive, as in an install: the first start fetches and unpacks it.
        var archive = Path.Combine(data, "install", "media.zip");
        Tolvane.Engine.Content.ExpansionArchive.Pack(Path.Combine(root, "content", "media"), archive);
        psi.Environment[Tolvane.Desktop.Hosting.PlayerSwitches.Expansion] = archive;
        using var player = Process.Start(psi)!;
        player.StandardInput.Close();
        player.OutputDataReceived += (_, _) => { };
        player.ErrorDataReceived += (_, _) => { };
        player.BeginOutputReadLine();
        player.BeginErrorReadLine();

        var samples = new List<(double T, double Mb)>();
        var clock = Stopwatch.StartNew();
        var random = new Random(seed);
        string? window = null;
        string? heldKey = null;
        double releaseAt = 0, nextSample = 0;
        while (!player.HasExited && clock.Elapsed.TotalSeconds < seconds + 60)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= nextSample)
            {
                if (Rss(player.Id) is { } mb) samples.Add((now, mb));
                nextSample = now + 1;
            }
            window ??= Xdo(display, "search", "--name", "Tolvane AR")?.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (window != null && now < seconds)
            {
                if (heldKey != null && now >= releaseAt)
                {
                    Xdo(display, "keyup", heldKey);
                    heldKey = null;
                    // A pause now and then, long enough for a story to play where the walk stopped.
                    releaseAt = now + (random.NextDouble() < 0.25 ? 4 + random.NextDouble() * 5 : 0.1);
                }
                else if (heldKey == null && now >= releaseAt)
                {
                    heldKey = WalkKeys[random.Next(WalkKeys.Length)];
                    // Real key presses (XTest) go to the window under the pointer: there is no window manager.
                    Xdo(display, "mousemove", "--window", window, "400", "300");
                    Xdo(display, "keydown", heldKey);
                    releaseAt = now + 0.2 + random.NextDouble() * 1.6;
                }
            }
            Thread.Sleep(100);
        }
        if (heldKey != null && window != null) Xdo(display, "keyup", heldKey);
        if (!player.WaitForExit(60_000)) { player.Kill(entireProcessTree: true); player.WaitForExit(); }

        var log = File.Exists(Path.Combine(data, "tolvane.log")) ? File.ReadAllText(Path.Combine(data, "tolvane.log")) : "";
        var lines = log.Split('\n');
        int warnings = lines.Count(l => l.Contains(" [warn] ", StringComparison.Ordinal));
        int errors = lines.Count(l => l.Contains(" [error] ", StringComparison.Ordinal));
        var fps = Regex.Match(log, @"Ran \d+ frames in [\d.]+ s \(([\d.]+) fps\)");
        var found = Regex.Matches(log, @"Trackable (\w+) found").Select(m => m.Groups[1].Value).ToList();
        foreach (var l in lines.Where(l => l.Contains(" [warn] ") || l.Contains(" [error] ")).Take(10)) Console.WriteLine("  " + l.Trim());

        // Memory moves by tens of megabytes as stories start and stop, so single readings are poor marks: the start
        // is the median of the 30 s after the first minute (a third of a shorter run), the end that of the last 30 s.
        double startAt = Math.Min(60, seconds / 3);
        double last = samples.Count > 0 ? samples[^1].T : 0;
        double start = Median(samples.Where(s => s.T >= startAt && s.T < startAt + 30).Select(s => s.Mb));
        double end = Median(samples.Where(s => s.T > last - 30).Select(s => s.Mb));
        var figures = new List<KeyValuePair<string, double>>
        {
            new("minutes", minutes),
            new("rss_mb_start", start),
            new("rss_mb_end", end),
            new("rss_mb_peak", samples.Count > 0 ? samples.Max(s => s.Mb) : double.NaN),
            new("rss_mb_growth", end - start),
            new("rss_mb_at_10s", samples.FirstOrDefault(s => s.T >= 10).Mb),
            new("warnings", warnings),
            new("errors", errors),
            new("fps_mean", fps.Success ? double.Parse(fps.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN),
            new("portraits_found", found.Count),
            new("portraits_distinct", found.Distinct().Count()),
            new("exit_code", player.ExitCode),
        };
        ScenarioBenchmarks.Report(options, figures);
        if (options.Get("rss-csv") is { } csv)
            File.WriteAllLines(ScenarioOptions.FromCaller(csv), samples.Select(s => FormattableString.Invariant($"{s.T:0.0},{s.Mb:0.0}")));
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return player.ExitCode == 0 ? 0 : 1;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static double? Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return null;
    }

    private static string? Xdo(Tolvane.TestSupport.PrivateDisplay display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return p.ExitCode == 0 && output.Length > 0 ? output : null;
    }
}
