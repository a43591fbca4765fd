namespace Tolvane.Desktop.Hosting;

/// <summary>
/// Decides when library pages that came back after a release are worth letting go again. Code that runs once comes
/// back whenever something is first drawn or decoded (the GL driver compiling the shaders of a particle burst, a
/// video's picture, a first partly redrawn frame, each paging in tens of MB of its compiler), long after the
/// start-up steps that let such pages go. The resident file pages are read a few times a second (one small read
/// of /proc); once they have grown by <see cref="GrowthKb"/> over what the last release left, the idle libraries
/// are let go again. Pages that were busy at a release count as grown, so a compiler still at work then goes
/// when it is done; a release that finds next to nothing waits twice as long before the next one, so libraries
/// the frames use all the time cost a release now and then at most.
/// </summary>
public sealed class LibraryPageWatch
{
    /// <summary>Growth of the resident file pages over what the last release left that asks for another.</summary>
    public const long GrowthKb = 8 * 1024;

    /// <summary>A release that lets go of less than this was not worth it: the next waits longer.</summary>
    public const long WorthKb = 2 * 1024;

    /// <summary>Shortest time from one release to the next; it doubles after each release not worth it, up to <see cref="LongestGap"/>.</summary>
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
    /// <paramref name="busyKb"/> in libraries it kept because they were in use; <paramref name="releasedKb"/> let go.
    /// <paramref name="asked"/>: this watch asked for it (only those make the next one wait longer).
    /// </summary>
    public void Released(TimeSpan at, long fileKb, long busyKb, long releasedKb, bool asked)
    {
        baselineKb = Math.Max(0, fileKb - busyKb);
        lastRelease = at;
        if (asked) gap = releasedKb >= WorthKb ? ShortestGap : TimeSpan.FromTicks(Math.Min(LongestGap.Ticks, gap.Ticks * 2));
        pending = false;
    }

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
