using System.Collections.Concurrent;
using System.Diagnostics;
using Tolvane.Engine.Device;

namespace Tolvane.Desktop.Platform;

/// <summary>
/// Opens web addresses in the desktop's browser with xdg-open. The address goes as one argument in the argument
/// list, never through a shell, and only after the device service has checked it is an http or https address.
/// When xdg-open is missing (an exception) or ends in failure (no browser), the address is queued in
/// <see cref="NotOpened"/> for the player to show.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private readonly Tolvane.Engine.Logging.Log log;

    public XdgUrlOpener(Tolvane.Engine.Logging.Log? log = null) { this.log = log ??= Tolvane.Engine.Logging.Log.Detached; }

    /// <summary>The program asked to open addresses (a test may point it elsewhere).</summary>
    public string Program { get; init; } = "xdg-open";

    /// <summary>Addresses xdg-open reported it could not open; it answers on its own thread, so they wait here for the main thread.</summary>
    public ConcurrentQueue<string> NotOpened { get; } = new();

    public void Open(Uri url)
    {
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"not a web address: {url}");
        var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url.AbsoluteUri);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        string address = url.AbsoluteUri;
        process.Exited += (_, _) =>
        {
            int code = -1;
            try { code = process.ExitCode; } catch (InvalidOperationException) { }
            if (code != 0)
            {
                log.Warning($"{Program} could not open {address} (exit {code})");
                NotOpened.Enqueue(address);
            }
            process.Dispose();
        };
        // xdg-open hands the address to the browser and returns; its output is not ours to show.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) log.Warning($"{Program}: {e.Data}"); };
        try
        {
            if (!process.Start()) throw new InvalidOperationException($"{Program} did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            process.Dispose();
            throw new InvalidOperationException($"{Program} cannot be started ({ex.Message}); is xdg-utils installed?");
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }
}
