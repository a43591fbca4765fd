using System.Globalization;
using System.Runtime.InteropServices;
using Tolvane.Engine.Logging;

namespace Tolvane.Desktop.Hosting;

/// <summary>
/// Lets go of library pages that only starting something needed. Much of what the player's native libraries run
/// runs once: the software GL driver's shader compiler (LLVM, some 50 MB of code and tables, used while the first
/// pictures of each kind are drawn), the decoders' and OpenCV's set-up, the runtime's start. Those pages stay
/// mapped and counted as the player's memory for the rest of the session, unused. After each step of starting
/// (the first frame, the camera's first picture, a video's first picture) the process drops from memory the
/// library pages that are plain copies of their files (madvise; the mappings stay): whatever is still used comes
/// back at its next use from the page cache, without reading the disk.
/// </summary>
/// <remarks>
/// Only read-only mappings of shared libraries (".so", private) and of the runtime's assemblies (".dll", private or
/// shared) that hold no page of their own (none written, none swapped) are let go: their content is exactly the
/// file's, so dropping them loses nothing. Linux only; elsewhere,
/// or when /proc cannot be read, nothing happens. The work is done on a thread-pool thread, a few frames after the
/// step asked for it, so that the step's own first-time work (compiling its shaders) is over; steps asking while
/// one is waiting share it. Steps after which the frames must keep their pace (a story starting) let go only of
/// libraries that were idle a moment: code the frames use all the time stays. Between the steps a
/// <see cref="LibraryPageWatch"/> lets go of idle libraries again when many of their pages have come back.
/// </remarks>
public static class StartupPages
{
    /// <summary>Time from a step to the pages let go, so that the step's first frames have run.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(150);

    /// <summary>
    /// While a story may play, only pages of libraries idle for this long go: the pages the frames use all the time
    /// (the GL driver's drawing, the decoder) would otherwise come back one fault at a time in the frames just after.
    /// </summary>
    public static readonly TimeSpan IdleFor = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Share of a library mapping's resident pages that may have been used in <see cref="IdleFor"/> for it still to go.
    /// The pages used come back at their next use from the page cache, 64 kB a fault, so a library used now and then
    /// (the GL driver's compiler loading a shader) costs a fraction of a millisecond; after the release only those
    /// pages are resident, so the next release finds the library busy and leaves it.
    /// </summary>
    public const int IdleShareDivisor = 4;

    /// <summary>
    /// When a release finds a large library wholly in use (at least three pages in four used lately: the GL driver's
    /// compiler at work), it looks again this much later, once: a compile is over in a frame or two, and waiting for
    /// the next release could leave its pages there while a story starts.
    /// </summary>
    public static readonly TimeSpan LookAgainAfter = TimeSpan.FromMilliseconds(150);

    private const int DontNeed = 4; // MADV_DONTNEED
    private static readonly object gate = new();
    // One release waiting of each kind: all libraries, idle libraries only.
    private static readonly List<string>[] waiting = { new(), new() };
    private static readonly HashSet<string> once = new();
    private static bool disabled;

    /// <summary>Total kB let go so far (for the log and tests).</summary>
    public static long ReleasedKb { get; private set; }

    /// <summary>
    /// Asks for start-up pages to be let go shortly after <paramref name="step"/> (named in the log line), the first
    /// time that step asks only. <paramref name="idleLibrariesOnly"/>: only libraries idle for <see cref="IdleFor"/>
    /// (for steps after which frames must keep their pace).
    /// </summary>
    public static void ReleaseOnce(string step, bool idleLibrariesOnly = false)
    {
        if (!OperatingSystem.IsLinux() || disabled) return;
        var steps = waiting[idleLibrariesOnly ? 1 : 0];
        lock (gate)
        {
            if (!once.Add(step)) return;
            steps.Add(step);
            StartWatch();
            returning.StepWaiting();
            if (steps.Count > 1) return;
        }
        _ = Task.Delay(Settle).ContinueWith(_ => ReleaseNow(idleLibrariesOnly, asked: null), TaskScheduler.Default);
    }

    /// <summary>How often the watch reads the resident file pages.</summary>
    public static readonly TimeSpan WatchEvery = TimeSpan.FromMilliseconds(250);

    private static readonly LibraryPageWatch returning = new();
    private static readonly System.Diagnostics.Stopwatch sinceStart = System.Diagnostics.Stopwatch.StartNew();
    private static Timer? watchTimer;

    private static void StartWatch()
    {
        watchTimer ??= new Timer(_ => Watch(), null, WatchEvery, WatchEvery);
    }

    private static void Watch()
    {
        if (disabled) { watchTimer?.Dispose(); return; }
        if (ResidentFileKb() is not { } kb) return;
        bool ask;
        lock (gate) ask = returning.ShouldRelease(sinceStart.Elapsed, kb);
        if (ask) _ = ReleaseNow(idle: true, asked: $"the library pages grew by {(kb - releasedBaselineKb) / 1024.0:0.0} MB");
    }

    // What the last release left resident, less its busy libraries (for the log line of the watch's releases).
    private static long releasedBaselineKb;

    /// <summary>The process's resident file pages, kB (RssFile of /proc/self/status); null when unknown.</summary>
    private static long? ResidentFileKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("RssFile:", StringComparison.Ordinal))
                    return long.TryParse(line.AsSpan(8).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <param name="asked">Why the watch asked for this release; null for the start-up steps waiting.</param>
    /// <param name="again">This is the second look after a release found a large library at work.</param>
    private static async Task ReleaseNow(bool idle, string? asked, bool again = false)
    {
        try
        {
            if (idle)
            {
                // The pages' use is read from their accessed marks: cleared now, read again after a while.
                File.WriteAllText("/proc/self/clear_refs", "1");
                await Task.Delay(again ? LookAgainAfter : IdleFor).ConfigureAwait(false);
            }
            string after;
            if (again) after = "a library at work a moment ago";
            else if (asked != null) after = asked;
            else
            {
                var steps = waiting[idle ? 1 : 0];
                lock (gate)
                {
                    after = string.Join(", ", steps);
                    steps.Clear();
                }
            }
            var watch = System.Diagnostics.Stopwatch.StartNew();
            long kb, busy;
            Outcome outcome;
            // One release at a time: two walking the mappings at once would only get in each other's way.
            lock (releasing)
            {
                using var pagemap = File.OpenHandle("/proc/self/pagemap", FileMode.Open, FileAccess.Read);
                outcome = Release(File.ReadLines("/proc/self/smaps"),
                                  (start, length) => OnlyFilePages(pagemap, start, length) && madvise(start, length, DontNeed) == 0, idle, out busy);
                kb = outcome.ReleasedKb;
                long file = ResidentFileKb() ?? 0;
                lock (gate)
                {
                    if (again) returning.ReleasedAgain(sinceStart.Elapsed, file, busy);
                    else returning.Released(sinceStart.Elapsed, file, busy, asked != null);
                    releasedBaselineKb = Math.Max(0, file - busy);
                }
            }
            ReleasedKb += kb;
            string kept = outcome.Busiest is { } lib ? $"; {busy / 1024.0:0.0} MB kept in use, most of it {Path.GetFileName(lib)} ({outcome.BusiestKb / 1024.0:0.0} MB, {outcome.BusiestUsedKb / 1024.0:0.0} MB of it used lately)" : "";
            Log.Info($"Start-up library pages let go after {after}{(idle ? " (idle libraries only)" : "")}: {kb / 1024.0:0.0} MB ({watch.Elapsed.TotalMilliseconds:0} ms){kept}");
            if (idle && !again && AtWork(outcome))
            {
                lock (gate) returning.StepWaiting();
                await ReleaseNow(idle: true, asked, again: true).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            disabled = true;
            Log.Info($"Start-up library pages are kept ({ex.Message})");
        }
    }

    private static readonly object releasing = new();

    /// <summary>Whether a release kept a large library nearly all of which was used lately (one at work).</summary>
    public static bool AtWork(Outcome outcome) =>
        outcome.Busiest != null && outcome.BusiestKb >= LibraryPageWatch.GrowthKb && outcome.BusiestUsedKb * 4 >= outcome.BusiestKb * 3;

    /// <summary>
    /// Goes through a /proc/PID/smaps listing and hands every mapping that may be let go to <paramref name="unmap"/>
    /// (its start address and length); returns the resident kB of those it unmapped.
    /// </summary>
    /// <param name="idleOnly">Only mappings of which at most one page in <see cref="IdleShareDivisor"/> was used since the
    /// accessed marks were cleared (their "Referenced" figure).</param>
    public static long Release(IEnumerable<string> smaps, Func<IntPtr, UIntPtr, bool> unmap, bool idleOnly = false) =>
        Release(smaps, unmap, idleOnly, out _).ReleasedKb;

    /// <summary>What a release let go of, and what it kept because it was in use.</summary>
    /// <param name="BusyKb">The resident kB of the mappings that might have gone but were kept for being in use.</param>
    /// <param name="Busiest">The library with the most of those, and its kB (null when none was kept).</param>
    /// <param name="BusiestUsedKb">How much of the busiest library's resident kB was used since the accessed marks were cleared.</param>
    public readonly record struct Outcome(long ReleasedKb, long BusyKb, string? Busiest, long BusiestKb, long BusiestUsedKb = 0);

    /// <inheritdoc cref="Release(IEnumerable{string}, Func{IntPtr, UIntPtr, bool}, bool)"/>
    public static Outcome Release(IEnumerable<string> smaps, Func<IntPtr, UIntPtr, bool> unmap, bool idleOnly, out long busyKb)
    {
        long released = 0, busy = 0;
        var busyByLibrary = new Dictionary<string, (long Rss, long Used)>();
        Mapping? current = null;
        void Finish()
        {
            if (current is not { MayGo: true } m) return;
            if (idleOnly && !(m.SawReferenced && m.Referenced * IdleShareDivisor <= m.Rss))
            {
                busy += m.Rss;
                var sum = busyByLibrary.GetValueOrDefault(m.Path);
                busyByLibrary[m.Path] = (sum.Rss + m.Rss, sum.Used + m.Referenced);
                return;
            }
            if (unmap((IntPtr)m.Start, (UIntPtr)(ulong)(m.End - m.Start))) released += m.Rss;
        }
        foreach (var line in smaps)
        {
            if (Mapping.TryParse(line) is { } next)
            {
                Finish();
                current = next;
                continue;
            }
            if (current == null) continue;
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            string key = line[..colon];
            if (key is not ("Rss" or "Anonymous" or "Swap" or "Locked" or "Referenced")) continue;
            var value = line[(colon + 1)..].Trim();
            int space = value.IndexOf(' ');
            if (!long.TryParse(space > 0 ? value[..space] : value, NumberStyles.None, CultureInfo.InvariantCulture, out long kb)) { current.Unknown = true; continue; }
            switch (key)
            {
                case "Rss": current.Rss = kb; break;
                case "Anonymous": current.Anonymous = kb; current.SawAnonymous = true; break;
                case "Swap": current.Swap = kb; current.SawSwap = true; break;
                case "Locked": current.Locked = kb; break;
                case "Referenced": current.Referenced = kb; current.SawReferenced = true; break;
            }
        }
        Finish();
        busyKb = busy;
        var busiest = busyByLibrary.OrderByDescending(b => b.Value.Rss).FirstOrDefault();
        return new Outcome(released, busy, busiest.Key, busiest.Value.Rss, busiest.Value.Used);
    }

    private sealed class Mapping
    {
        public long Start, End, Rss, Anonymous, Swap, Locked, Referenced;
        public bool SawAnonymous, SawSwap, SawReferenced, Unknown;
        public string Permissions = "", Path = "";

        // A read-only private mapping of a shared library, resident, with not one page of its own.
        // The runtime's own assemblies (.dll) are mapped the same way, their code and their metadata (the latter
        // shared, read-only: the page cache's pages themselves).
        public bool MayGo => !Unknown && SawAnonymous && SawSwap && Anonymous == 0 && Swap == 0 && Locked == 0 && Rss > 0
                             && Path.StartsWith('/') && !Path.EndsWith("(deleted)", StringComparison.Ordinal)
                             && (Permissions is "r-xp" or "r--p"
                                 && (Path.EndsWith(".so", StringComparison.Ordinal) || Path.Contains(".so.", StringComparison.Ordinal))
                                 || Permissions is "r-xp" or "r--p" or "r--s" && Path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase));

        public static Mapping? TryParse(string line) =>
            MappingHeader.Parse(line) is { } h ? new Mapping { Start = h.Start, End = h.End, Permissions = h.Permissions, Path = h.Path } : null;
    }

    /// <summary>
    /// Whether every page of the range that is resident or swapped is still the file's own, none written by this
    /// process. A written page of a private file mapping (a library's data relocated by the loader, say) exists only
    /// here, and letting it go would lose what was written. The mappings are read tens of milliseconds before they
    /// are let go, while other threads may be loading libraries and assemblies into them, so each range is looked at
    /// again just before (/proc/self/pagemap: bit 63 resident, 62 swapped, 61 a file's page).
    /// </summary>
    internal static bool OnlyFilePages(Microsoft.Win32.SafeHandles.SafeFileHandle pagemap, IntPtr start, UIntPtr length)
    {
        const int Batch = 4096;
        long pageSize = Environment.SystemPageSize, first = (long)start / pageSize;
        long pages = (long)(((ulong)length + (ulong)pageSize - 1) / (ulong)pageSize);
        var entries = new byte[8 * (int)Math.Min(pages, Batch)];
        for (long done = 0; done < pages; done += Batch)
        {
            int n = (int)Math.Min(Batch, pages - done);
            var span = entries.AsSpan(0, n * 8);
            try { if (RandomAccess.Read(pagemap, span, (first + done) * 8) != span.Length) return false; }
            catch (IOException) { return false; }
            for (int i = 0; i < n; i++)
            {
                ulong e = BitConverter.ToUInt64(span.Slice(i * 8, 8));
                bool inUse = (e >> 63) != 0 || ((e >> 62) & 1) != 0, filePage = ((e >> 61) & 1) != 0;
                if (inUse && !filePage) return false;
            }
        }
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int madvise(IntPtr addr, UIntPtr length, int advice);
}
