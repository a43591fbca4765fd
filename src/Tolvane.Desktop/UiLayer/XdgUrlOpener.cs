using System.Diagnostics;
using Tolvane.Engine;
using Tolvane.Engine.Device;

namespace Tolvane.Desktop.UiLayer;

/// <summary>
/// Opens web addresses in the desktop's browser with xdg-open. The address goes as one argument in the argument
/// list, never through a shell, and only after the device service has checked it is an http or https address.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    public void Open(Uri url)
    {
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"not a web address: {url}");
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url.AbsoluteUri);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.Exited += (_, _) => process.Dispose();
        // xdg-open hands the address to the browser and returns; its output is not ours to show.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Log.Warning($"xdg-open: {e.Data}"); };
        if (!process.Start()) throw new InvalidOperationException("xdg-open did not start");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }
}
