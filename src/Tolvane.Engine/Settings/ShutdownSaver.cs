using System.Runtime.InteropServices;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Settings;

/// <summary>
/// Saves the settings store's unsaved writes when the application ends: on process exit, on SIGTERM, SIGINT and
/// SIGHUP, and when the host calls <see cref="SaveNow"/> (the window closing).
/// </summary>
/// <remarks>
/// The ending events may come on other threads and more than one may arrive (SIGTERM is followed by process
/// exit); saves are serialised here and the store writes only what is still pending, so each write is saved once.
/// The store must be safe to save from another thread (the SQLite store is).
/// Dispose this before the store: after Dispose no event saves any more.
/// </remarks>
public sealed class ShutdownSaver : IDisposable
{
    private readonly Log log;
    private readonly ISettingsStore store;
    private readonly Func<PosixSignal, bool>? onSignal;
    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly object gate = new();
    private bool disposed;

    /// <param name="store">The store to save.</param>
    /// <param name="onSignal">
    /// Called after the save when a signal arrives. Return true to keep the process running (the host then quits
    /// in its own way, e.g. by closing the window); false, or no callback, lets the signal end the process.
    /// </param>
    /// <param name="log">Where the saves and their failures are reported.</param>
    public ShutdownSaver(ISettingsStore store, Func<PosixSignal, bool>? onSignal = null, Log? log = null)
    {
        this.log = log ??= Log.Detached;
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.onSignal = onSignal;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                log.Warning($"Settings will not be saved on {signal}: {e.Message}");
            }
        }
    }

    /// <summary>Saves the pending writes now; <paramref name="reason"/> names the event in the log.</summary>
    public void SaveNow(string reason)
    {
        lock (gate)
        {
            if (disposed) return;
            try
            {
                bool unsaved = store.HasUnsavedChanges;
                store.Save();
                // A failed save has logged its own error and left the writes pending.
                if (unsaved && !store.HasUnsavedChanges && store.IsPersistent)
                    log.Info($"Unsaved settings saved on {reason}");
            }
            catch (Exception e)
            {
                log.Error($"Settings could not be saved on {reason}: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }

    private void OnProcessExit(object? sender, EventArgs e) => SaveNow("process exit");

    private void OnSignal(PosixSignalContext context)
    {
        SaveNow(context.Signal.ToString());
        if (onSignal != null && onSignal(context.Signal)) context.Cancel = true;
    }
}
