using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tolvane.Bench.Player;

/// <summary>
/// One run of the real player as a child process: started with its arguments and environment, read through its
/// log and its frame log, and measured from /proc (CPU time, peak memory) while it runs.
/// </summary>
public sealed class PlayerRun : IDisposable
{
    private static readonly Regex LogLine = new(@"^(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}) ", RegexOptions.Compiled);
    private readonly Process process;

    private readonly long logStart;

    private PlayerRun(Process process, string dataDir, DateTime started, long logStart)
    {
        this.process = process;
        DataDir = dataDir;
        Started = started;
        this.logStart = logStart;
    }

    public string DataDir { get; }
    public DateTime Started { get; }
    public string LogPath => Path.Combine(DataDir, "tolvane.log");
    public string FrameLogPath => Path.Combine(DataDir, "frames.csv");
    public int Pid => process.Id;
    public bool HasExited => process.HasExited;

    /// <summary>The garbage collector's setting the player's launcher makes (see the tolvane script's run).</summary>
    public const string Gen0SizeVariable = "DOTNET_GCgen0size", Gen0Size = "0x200000";

    /// <summary>
    /// The player ./tolvane run starts: its Release build in its own output folder, with its native libraries
    /// beside it (a copy of the player in another program's output finds none of them), or the --player DLL given.
    /// </summary>
    public static string? FindPlayer(string root, string? asked, string bench)
    {
        string player = asked is { } p ? ScenarioOptions.FromCaller(p)
            : Path.Combine(root, "src", "Tolvane.Desktop", "bin", "Release", "net10.0", "tolvane-player.dll");
        if (File.Exists(player)) return player;
        Console.Error.WriteLine($"{bench}: {player} does not exist (./tolvane bench builds it)");
        return null;
    }

    /// <summary>A start of the player as ./tolvane run makes it: dotnet, the player and its arguments, its garbage collector's setting.</summary>
    public static ProcessStartInfo LaunchInfo(string playerDll, string display, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(playerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // As ./tolvane run starts the player: its garbage collector's youngest generation kept to 2 MB.
        if (Environment.GetEnvironmentVariable(Gen0SizeVariable) == null) psi.Environment[Gen0SizeVariable] = Gen0Size;
        return psi;
    }

    public static PlayerRun Start(string playerDll, string display, string dataDir, IEnumerable<string> args, IReadOnlyDictionary<string, string> env)
    {
        Directory.CreateDirectory(dataDir);
        var psi = LaunchInfo(playerDll, display, args.Concat(new[] { "--data-dir", dataDir, "--frame-log", Path.Combine(dataDir, "frames.csv") }));
        foreach (var (k, v) in env) psi.Environment[k] = v;
        // The log file is added to run after run: this run's lines are those after its present end.
        var log = Path.Combine(dataDir, "tolvane.log");
        long logStart = File.Exists(log) ? new FileInfo(log).Length : 0;
        var started = DateTime.UtcNow;
        var p = Process.Start(psi)!;
        p.StandardInput.Close();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new PlayerRun(p, dataDir, started, logStart);
    }

    /// <summary>This run's log text so far.</summary>
    public string LogText()
    {
        if (!File.Exists(LogPath)) return "";
        using var s = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (s.Length >= logStart) s.Seek(logStart, SeekOrigin.Begin);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Waits for a log line holding <paramref name="fragment"/>; the time that line was written, or null on timeout or exit.</summary>
    public DateTime? WaitForLog(string fragment, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (FindLog(fragment) is { } at) return at;
            if (process.HasExited) return FindLog(fragment);
            Thread.Sleep(25);
        }
        return null;
    }

    public DateTime? FindLog(string fragment)
    {
        foreach (var line in LogText().Split('\n'))
        {
            if (!line.Contains(fragment, StringComparison.Ordinal)) continue;
            var m = LogLine.Match(line);
            if (m.Success) return DateTime.ParseExact(m.Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        }
        return null;
    }

    /// <summary>Seconds of CPU the process has used so far (all its threads).</summary>
    public double CpuSeconds() => CpuSecondsOf(Pid);

    /// <summary>Seconds of CPU process <paramref name="pid"/> has used so far (all its threads); NaN when it is gone.</summary>
    public static double CpuSecondsOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the whole line, 12 and 13 after the name.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return double.NaN; }
    }

    /// <summary>The peak resident memory so far, MB.</summary>
    public double PeakRssMb()
    {
        try
        {
            foreach (var line in File.ReadAllLines($"/proc/{Pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return double.NaN;
    }

    private Thread? sampler;
    private volatile bool sampling;
    private (double Rss, double Anon, double File, double Shmem) highest;

    /// <summary>
    /// Starts reading the process's resident memory every <paramref name="everyMs"/> ms, keeping its make-up (anonymous,
    /// file and shared pages, MB) at the highest sample: what the peak is made of.
    /// </summary>
    public void SampleMemory(int everyMs = 20)
    {
        if (sampler != null) return;
        sampling = true;
        sampler = new Thread(() =>
        {
            while (sampling && !process.HasExited)
            {
                if (MemoryNow() is { } m && m.Rss > highest.Rss)
                {
                    highest = m;
                    HighestAtSeconds = (DateTime.UtcNow - Started).TotalSeconds;
                    if (KeepMappingsAtPeak) MappingsAtPeak = ReadMappings();
                }
                Thread.Sleep(everyMs);
            }
        }) { IsBackground = true, Name = "player memory" };
        sampler.Start();
    }

    /// <summary>Whether each new highest sample also reads the process's mappings (/proc/PID/smaps) into <see cref="MappingsAtPeak"/>.</summary>
    public bool KeepMappingsAtPeak { get; set; }

    /// <summary>The process's /proc/PID/smaps text at the highest sample (when <see cref="KeepMappingsAtPeak"/> is set).</summary>
    public string? MappingsAtPeak { get; private set; }

    private string? ReadMappings()
    {
        try { return File.ReadAllText($"/proc/{Pid}/smaps"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The highest resident memory sampled and its make-up, MB (zeros before any sample).</summary>
    public (double Rss, double Anon, double File, double Shmem) HighestSample => highest;

    /// <summary>When the highest sample was taken, seconds after the player started.</summary>
    public double HighestAtSeconds { get; private set; } = double.NaN;

    private (double Rss, double Anon, double File, double Shmem)? MemoryNow()
    {
        try
        {
            double rss = double.NaN, anon = 0, file = 0, shmem = 0;
            foreach (var line in File.ReadLines($"/proc/{Pid}/status"))
            {
                double Kb() => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb();
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb();
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kb();
                else if (line.StartsWith("RssShmem:", StringComparison.Ordinal)) shmem = Kb();
            }
            return double.IsNaN(rss) ? null : (rss, anon, file, shmem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException) { return null; }
    }

    /// <summary>Asks the player to quit (SIGTERM) and waits for it; kills it when it does not end.</summary>
    public void Stop()
    {
        sampling = false;
        if (process.HasExited) return;
        kill(Pid, 15);
        if (!process.WaitForExit(15000)) { process.Kill(entireProcessTree: true); process.WaitForExit(); }
    }

    /// <summary>The frame log's rows: steady-clock seconds at the swap, interval ms, picture number on screen.</summary>
    public List<(double Time, double IntervalMs, long Picture)> Frames()
    {
        var rows = new List<(double, double, long)>();
        if (!File.Exists(FrameLogPath)) return rows;
        foreach (var line in File.ReadLines(FrameLogPath).Skip(1))
        {
            var f = line.Split(',');
            if (f.Length < 7) continue;
            rows.Add((double.Parse(f[1], CultureInfo.InvariantCulture) / 1000, double.Parse(f[2], CultureInfo.InvariantCulture),
                      long.Parse(f[6], CultureInfo.InvariantCulture)));
        }
        return rows;
    }

    public void Dispose()
    {
        sampling = false;
        Stop();
        process.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int sig);
}
