using System.Diagnostics;

namespace Tolvane.Bench.Player;

/// <summary>
/// A plain video player playing the same video beside which the player is judged: mpv drawing through X11 without
/// sound, or VLC without its interface (cvlc) with its sound in the null sink, each looping the video in a window
/// of the player's size. VLC refuses to run as root; then it runs as the user nobody.
/// </summary>
public sealed class PeerPlayer : IDisposable
{
    private readonly Process process;

    private PeerPlayer(string name, Process process)
    {
        Name = name;
        this.process = process;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.Contains("audio output error", StringComparison.Ordinal)) AudioFailed = true; };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }
    public int Pid => process.Id;
    public bool HasExited => process.HasExited;

    /// <summary>Whether the player said its sound could not be played.</summary>
    public bool AudioFailed { get; private set; }

    /// <summary>The window classes xdotool finds each player's window by.</summary>
    public string WindowClass => Name == "mpv" ? "mpv" : "vlc";

    public static PeerPlayer StartMpv(string video, string display, ScreenArea window)
    {
        var psi = Psi("mpv", display);
        foreach (var a in new[]
                 {
                     "--no-config", "--vo=x11", "--no-audio", "--loop-file=inf", "--osc=no", "--really-quiet",
                     $"--geometry={window.Width}x{window.Height}+{window.X}+{window.Y}", video,
                 })
            psi.ArgumentList.Add(a);
        return new PeerPlayer("mpv", Process.Start(psi)!);
    }

    /// <summary>cvlc; as root it runs as nobody, with a home of its own in <paramref name="work"/> (the video must be readable by all).</summary>
    public static PeerPlayer StartCvlc(string video, string display, string? pulseServer, string work)
    {
        bool root = Tools.IsRoot;
        var psi = Psi(root ? "setpriv" : "cvlc", display);
        if (root)
        {
            var home = Path.Combine(work, "vlc-home");
            Directory.CreateDirectory(home);
            Tools.Run("chown", new[] { "nobody", home }, TimeSpan.FromSeconds(10));
            psi.Environment["HOME"] = home;
            psi.Environment["XDG_RUNTIME_DIR"] = home;
            foreach (var a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--", "cvlc" }) psi.ArgumentList.Add(a);
        }
        foreach (var a in new[] { "--loop", "--no-video-title-show", "--no-osd", video }) psi.ArgumentList.Add(a);
        if (pulseServer != null) psi.Environment["PULSE_SERVER"] = pulseServer;
        return new PeerPlayer("cvlc", Process.Start(psi)!);
    }

    private static ProcessStartInfo Psi(string program, string display)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        psi.Environment["DISPLAY"] = display;
        return psi;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
