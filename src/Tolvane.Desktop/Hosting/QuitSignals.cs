using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Hosting;

/// <summary>
/// Turns SIGTERM and SIGINT into a quit request the frame loop picks up, so the player ends cleanly
/// (settings saved, window closed) instead of being killed mid-frame.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile string? received;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    received ??= ctx.Signal.ToString();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Name of the first quit signal received, or null.</summary>
    public string? Received => received;

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
