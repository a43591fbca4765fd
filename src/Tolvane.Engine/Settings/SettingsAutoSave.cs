using Tolvane.Engine.Core;

namespace Tolvane.Engine.Settings;

/// <summary>
/// Saves the settings store at the end of every frame in which something was written to it and left unsaved, on
/// the main thread. All the writes of a frame go in one save, and a write reaches the disk in the frame it was
/// made, so no ending of the process — clean, killed, crashed or its display gone — loses it.
/// </summary>
/// <remarks>
/// A save that fails (the disk is full) leaves its writes pending and logs why; the next try waits a while,
/// doubling up to a minute, so a store that cannot save does not fill the log.
/// </remarks>
public sealed class SettingsAutoSave : IFrameSystem
{
    public FramePhase Phase => FramePhase.Saving;

    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1), LastRetry = TimeSpan.FromMinutes(1);

    private TimeSpan retryAfter = FirstRetry;
    private double nextTry;

    internal SettingsAutoSave() { }

    /// <summary>Switches saving at the end of each frame on for the runtime (once).</summary>
    public static SettingsAutoSave Of(Runtime runtime) => runtime.Service<SettingsAutoSave>();

    /// <summary>Saves made so far.</summary>
    public int Saves { get; private set; }

    void IFrameSystem.EndOfFrame(Runtime runtime)
    {
        var store = runtime.Settings;
        if (!store.HasUnsavedChanges) return;
        double now = runtime.Clock.UnscaledTime;
        if (now < nextTry) return;
        store.Save();
        Saves++;
        if (!store.HasUnsavedChanges)
        {
            retryAfter = FirstRetry;
            nextTry = 0;
            return;
        }
        nextTry = now + retryAfter.TotalSeconds;
        retryAfter = retryAfter * 2 < LastRetry ? retryAfter * 2 : LastRetry;
    }
}
