using System.Diagnostics;

namespace Tolvane.TestSupport;

/// <summary>
/// An Xvfb display of our own (":N" on a number nobody uses), for test and benchmark runs that must kill the display,
/// send it keys or simply have a display of their own without touching anyone else's. Ends with Dispose.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process process;

    private PrivateDisplay(Process process, int number)
    {
        this.process = process;
        Number = number;
    }

    public int Number { get; }
    /// <summary>The value for DISPLAY.</summary>
    public string Name => ":" + Number;
    /// <summary>The display server's process id (for measuring what it costs).</summary>
    public int ServerPid => process.Id;
    public bool IsRunning => !process.HasExited;

    /// <summary>Whether Xvfb is installed.</summary>
    public static bool Available => File.Exists("/usr/bin/Xvfb") ||
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb")));

    /// <summary>Starts one, or says on the error stream why it cannot (for <paramref name="who"/>) and gives null.</summary>
    public static PrivateDisplay? TryStart(string who, int width = 1920, int height = 1080)
    {
        if (!Available) { Console.Error.WriteLine($"{who}: Xvfb is missing (./tolvane installs it)"); return null; }
        try { return Start(width, height); }
        catch (InvalidOperationException ex) { Console.Error.WriteLine($"{who}: {ex.Message}"); return null; }
    }

    /// <summary>
    /// Starts an Xvfb on a display number it picks itself (<c>-displayfd</c>: the server takes the first free number
    /// and says which), so that displays started side by side, by this process or any other, never race for one.
    /// </summary>
    public static PrivateDisplay Start(int width = 1920, int height = 1080)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // The server writes its display number, once it listens, on the descriptor it was given.
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result?.Trim(), out int n) && !p.HasExited)
                return new PrivateDisplay(p, n);   // nothing more comes on its output
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            p.Dispose();
        }
        throw new InvalidOperationException("a private Xvfb did not start");
    }

    /// <summary>Ends the display server at once (SIGKILL), as a display that goes away would.</summary>
    public void Kill()
    {
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit(10000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
