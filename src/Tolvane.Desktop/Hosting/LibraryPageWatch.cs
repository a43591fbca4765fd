namespace Tolvane.Desktop.Hosting;

/// <summary>
/// Decides when library pages that came back after a release are worth letting go again. Code that runs once comes
/// back whenever something is first drawn or decoded (the GL driver compiling the shaders of a particle burst, a
/// video's picture, a first partly redrawn frame, each paging in tens of MB of its compiler), long after the
/// start-up steps that let such pages go. The resident file pages are read a few times a second (one small read
/// of /proc); once they have grown by <see cref="GrowthKb"/> over what the last release left, the idle libraries
/// are let go again. Pages that were busy at a release count as grown, so a compiler still at work then goes
/// when it is done. Each release the watch asks for waits twice as long as the one before it (a start-up step's
/// own release starts the count again): code used every few hundred milliseconds would otherwise go and come
/// back over and over, and libraries the frames use all the time would cost a release each time.
/// </summary>
public sealed class LibraryPageWatch
{
    /// <summary>Growth of the resident file pages over what the last release left that asks for another.</summary>
    public const long GrowthKb = 8 * 1024;

    /// <summary>Time from a start-up step's release to the watch's first; it doubles after each of the watch's, up to <see cref="LongestGap"/>.</summary>
    public static readonly TimeSpan ShortestGap = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan LongestGap = TimeSpan.FromSeconds(64);

    private long baselineKb = -1;
    private TimeSpan lastRelease;
    private TimeSpan gap = ShortestGap;
    private bool pending;

    /// <summary>The time that must pass after a release before the next one, now.</summary>
    public TimeSpan Gap => gap;

    /// <summary>
    /// A release ended at <paramref name="at"/>: <paramref name="fileKb"/> resident file pages after it, of which
    /// <paramref name="busyKb"/> in libraries it kept because they were in use. <paramref name="asked"/>: this watch
    /// asked for it (else a start-up step did).
    /// </summary>
    public void Released(TimeSpan at, long fileKb, long busyKb, bool asked)
    {
        ReleasedAgain(at, fileKb, busyKb);
        gap = asked ? TimeSpan.FromTicks(Math.Min(LongestGap.Ticks, gap.Ticks * 2)) : ShortestGap;
    }

    /// <summary>As <see cref="Released"/>, for a second look right after a release: the time to wait stays as it is.</summary>
    public void ReleasedAgain(TimeSpan at, long fileKb, long busyKb)
    {
        baselineKb = Math.Max(0, fileKb - busyKb);
        lastRelease = at;
        pending = false;
    }

    /// <summary>A start-up step asked for a release: the watch asks for none until it is done.</summary>
    public void StepWaiting() => pending = true;

    /// <summary>
    /// Whether to ask for a release of idle libraries now, <paramref name="fileKb"/> being the resident file pages
    /// at <paramref name="at"/>. Nothing is asked before a first release or while one is under way.
    /// </summary>
    public bool ShouldRelease(TimeSpan at, long fileKb)
    {
        if (baselineKb < 0 || pending) return false;
        // Pages that left by themselves (a library closed, the system reclaiming) lower the mark.
        if (fileKb < baselineKb) baselineKb = fileKb;
        if (fileKb - baselineKb < GrowthKb || at - lastRelease < gap) return false;
        pending = true;
        return true;
    }
}
