using System.Diagnostics;

namespace Tolvane.Bench.Player;

/// <summary>
/// One run of the real player as a child process, started as `./tolvane run` starts it. The benchmark reads its log
/// only to know when to look (a portrait found, a story ended); every figure is taken from outside.
/// </summary>
public sealed class PlayerRun : IDisposable
{
    private readonly Process process;
    private readonly long logStart;

    private PlayerRun(Process process, string dataDir, double started, long logStart)
    {
        this.process = process;
        DataDir = dataDir;
        Started = started;
        this.logStart = logStart;
    }

    public string DataDir { get; }
    /// <summary>When the process was started, steady-clock seconds.</summary>
    public double Started { get; }
    public string LogPath => Path.Combine(DataDir, "tolvane.log");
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
        var psi = LaunchInfo(playerDll, display, args.Concat(new[] { "--data-dir", dataDir }));
        foreach (var (k, v) in env) psi.Environment[k] = v;
        // The log file is added to run after run: this run's lines are those after its present end.
        var log = Path.Combine(dataDir, "tolvane.log");
        long logStart = File.Exists(log) ? new FileInfo(log).Length : 0;
        var started = Clock.Steady();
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

    /// <summary>Waits for a log line holding <paramref name="fragment"/>; the steady time it was seen, or null on timeout or exit.</summary>
    public double? WaitForLog(string fragment, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (LogText().Contains(fragment, StringComparison.Ordinal)) return Clock.Steady();
            if (process.HasExited) return null;
            Thread.Sleep(25);
        }
        return null;
    }

    /// <summary>The last lines of the log, start-up unpacking left out.</summary>
    public string Tail(int lines = 25) =>
        string.Join('\n', LogText().Split('\n').Where(l => !l.Contains("Extracting", StringComparison.Ordinal)).TakeLast(lines));

    /// <summary>Asks the player to quit (SIGTERM) and waits for it; kills it when it does not end.</summary>
    public void Stop()
    {
        if (process.HasExited) return;
        kill(Pid, 15);
        if (!process.WaitForExit(15000)) { process.Kill(entireProcessTree: true); process.WaitForExit(); }
    }

    public void Dispose()
    {
        Stop();
        process.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int sig);
}
