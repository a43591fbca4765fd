using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tolvane.Desktop.Tests.Support;

/// <summary>One run of the real player as a child process, with its output, exit code and data folder.</summary>
public sealed class PlayerRun : IDisposable
{
    public required int ExitCode { get; init; }
    public required string StdOut { get; init; }
    public required string StdErr { get; init; }
    public required string DataDir { get; init; }

    public string LogPath => Path.Combine(DataDir, Tolvane.Desktop.Program.LogFileName);
    public string LogText => File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";

    private void KeepScreenshots()
    {
        var keep = Environment.GetEnvironmentVariable(KeepShotsVariable);
        if (string.IsNullOrEmpty(keep)) return;
        try
        {
            Directory.CreateDirectory(keep);
            foreach (var png in Directory.GetFiles(DataDir, "*.png", SearchOption.AllDirectories))
                File.Copy(png, Path.Combine(keep, $"{DateTime.UtcNow:HHmmss.fff}-{Path.GetFileName(png)}"), overwrite: true);
        }
        catch (IOException) { }
    }

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StdOut}\n--- stderr\n{StdErr}";

    /// <summary>When set, screenshots of every run are kept in this folder, so a person can look at them.</summary>
    public const string KeepShotsVariable = "TOLVANE_TEST_SHOTS";

    public void Dispose()
    {
        KeepScreenshots();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Starts the player built next to the tests. A player with a window gets an Xvfb display of its own for the run
/// (or the test process's display where Xvfb is missing), a fresh data folder, and a slot among the players that run
/// at once (<see cref="PlayerSlots"/>), so that window tests run side by side without seeing each other.
/// </summary>
public static class PlayerProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public static string PlayerDll => typeof(Tolvane.Desktop.Program).Assembly.Location;

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tolvane.slnx"))) return dir.FullName;
            throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public static string ContentDir => Path.Combine(RepoRoot, "content");

    /// <summary>Whether the test process itself has a display (for windows it opens in its own process).</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Whether each player can have an Xvfb display of its own.</summary>
    public static bool PrivateDisplays => Tolvane.TestSupport.PrivateDisplay.Available;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? WindowUnavailableReason =>
        PrivateDisplays || HasDisplay ? null : "no Xvfb and no display (DISPLAY unset); install xvfb or run ./tolvane test";

    public static string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tolvane-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs the player to its end. <paramref name="whileRunning"/> gets the data folder and may act on the running player.</summary>
    public static PlayerRun Run(IEnumerable<string> args, bool needsWindow = true, string? dataDir = null,
                                Action<string>? whileRunning = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        dataDir ??= NewDataDir();
        using var slot = PlayerSlots.One();
        // Every run gets a display of its own (unless the test gives it one, or none): even a run that was not to open
        // a window may, and two players on one display would take each other's windows and input.
        bool ownDisplay = PrivateDisplays && environment?.ContainsKey("DISPLAY") != true;
        if (needsWindow && !ownDisplay && !HasDisplay && environment?.ContainsKey("DISPLAY") != true)
            throw new InvalidOperationException(WindowUnavailableReason);
        using var display = ownDisplay ? Tolvane.TestSupport.PrivateDisplay.Start() : null;
        using var shown = display != null ? TestDisplay.Use(display.Name) : null;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        if (display != null) psi.Environment["DISPLAY"] = display.Name;
        psi.ArgumentList.Add(PlayerDll);
        foreach (var a in args) psi.ArgumentList.Add(a.Replace("{data}", dataDir));
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v.Replace("{data}", dataDir);

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try { whileRunning?.Invoke(dataDir); }
        catch (TimeoutException ex) when (!process.HasExited)
        {
            // A player that stopped getting on: what its threads were doing goes with the failure.
            string threads = ThreadStacks(dataDir);
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{ex.Message}\n--- stdout\n{stdout}\n--- stderr\n{stderr}\n--- threads\n{threads}", ex);
        }
        finally
        {
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw new TimeoutException($"the player did not end within {Timeout.TotalSeconds} s:\n{stdout}\n{stderr}");
            }
            process.WaitForExit();
        }
        return new PlayerRun { ExitCode = process.ExitCode, StdOut = stdout.ToString(), StdErr = stderr.ToString(), DataDir = dataDir };
    }

    // The native stacks of the player's threads (its process id from its log), when gdb is there to read them.
    private static string ThreadStacks(string dataDir)
    {
        var log = Path.Combine(dataDir, Tolvane.Desktop.Program.LogFileName);
        string text;
        try { text = File.Exists(log) ? File.ReadAllText(log) : ""; }
        catch (IOException) { text = ""; }
        var pid = System.Text.RegularExpressions.Regex.Match(text, @"\(pid (\d+)\)");
        if (!pid.Success) return "(the player's process id is not in its log)";
        if (!File.Exists("/usr/bin/gdb")) return "(gdb is not installed)";
        try
        {
            var psi = new ProcessStartInfo("/usr/bin/gdb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-p", pid.Groups[1].Value, "-batch", "-ex", "thread apply all bt 20" }) psi.ArgumentList.Add(a);
            using var gdb = Process.Start(psi)!;
            var output = gdb.StandardOutput.ReadToEndAsync();
            _ = gdb.StandardError.ReadToEndAsync();
            if (!gdb.WaitForExit(30000)) { gdb.Kill(); return "(gdb did not finish)"; }
            var stacks = output.Result;
            return stacks.Length > 30000 ? stacks[..30000] : stacks;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException) { return $"(gdb failed: {ex.Message})"; }
    }

    /// <summary>Waits until the player's log holds <paramref name="fragment"/>; returns the log text.</summary>
    public static string WaitForLog(string dataDir, string fragment, TimeSpan timeout)
    {
        var path = Path.Combine(dataDir, Tolvane.Desktop.Program.LogFileName);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (File.Exists(path))
            {
                string text;
                using (var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                using (var r = new StreamReader(s)) text = r.ReadToEnd();
                if (text.Contains(fragment, StringComparison.Ordinal)) return text;
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"'{fragment}' did not appear in {path} within {timeout.TotalSeconds} s");
    }

    /// <summary>The process id the running player logged at start.</summary>
    public static int PidOf(string dataDir)
    {
        var log = WaitForLog(dataDir, "starting (pid ", TimeSpan.FromSeconds(60));
        return int.Parse(System.Text.RegularExpressions.Regex.Match(log, @"starting \(pid (\d+)\)").Groups[1].Value);
    }

    public static void SendSignal(int pid, int signal)
    {
        if (kill(pid, signal) != 0) throw new InvalidOperationException($"kill({pid}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    public const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}

/// <summary>A test that opens the player's window; skipped, with the reason, where no window can be shown.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (PlayerProcess.WindowUnavailableReason is { } why) Skip = why; }
}

/// <summary>A table of cases that open the player's window; skipped, with the reason, where no window can be shown.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (PlayerProcess.WindowUnavailableReason is { } why) Skip = why; }
}

/// <summary>A table of cases that talk to the player's window through the test's own display; skipped without one.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (PlayerProcess.WindowUnavailableReason is { } why) Skip = why;
    }
}
