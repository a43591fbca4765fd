using System.Globalization;

namespace Tolvane.Bench.Player;

/// <summary>
/// What a program costs, read from /proc while it runs: the CPU time of its process and all its descendants, the
/// X server's CPU time beside it, their minor page faults, and the program's memory (anonymous and resident, from
/// smaps_rollup, summed over its processes) sampled every <c>sampleMs</c> with the highest sample kept.
/// </summary>
public sealed class ProcessMeter : IDisposable
{
    private readonly int root, server;
    private readonly Thread sampler;
    private volatile bool stopping;
    private int[] tree;
    private double peakAnonMb, peakRssMb;

    public ProcessMeter(int rootPid, int serverPid, int sampleMs = 100)
    {
        root = rootPid;
        server = serverPid;
        tree = new[] { rootPid };
        sampler = new Thread(() =>
        {
            int round = 0;
            while (!stopping)
            {
                if (round++ % 10 == 0) tree = Descendants(root);
                var (anon, rss) = Memory(tree);
                lock (sampler!)
                {
                    peakAnonMb = Math.Max(peakAnonMb, anon);
                    peakRssMb = Math.Max(peakRssMb, rss);
                }
                Thread.Sleep(sampleMs);
            }
        }) { IsBackground = true, Name = "process meter" };
        sampler.Start();
    }

    /// <summary>A reading of the CPU seconds and faults so far.</summary>
    public readonly record struct Reading(double Time, double ProcessCpu, double ServerCpu, long MinorFaults);

    public Reading Read()
    {
        var pids = tree = Descendants(root);
        double cpu = 0;
        long faults = 0;
        foreach (var pid in pids)
            if (Stat(pid) is { } s) { cpu += s.Cpu; faults += s.MinorFaults; }
        return new Reading(Clock.Steady(), cpu, Stat(server)?.Cpu ?? double.NaN, faults);
    }

    /// <summary>Cores the program and the X server used together between two readings.</summary>
    public static double Cores(Reading from, Reading to) =>
        (to.ProcessCpu - from.ProcessCpu + to.ServerCpu - from.ServerCpu) / (to.Time - from.Time);

    /// <summary>Cores the program alone used between two readings.</summary>
    public static double ProcessCores(Reading from, Reading to) => (to.ProcessCpu - from.ProcessCpu) / (to.Time - from.Time);

    public static double FaultsPerSecond(Reading from, Reading to) => (to.MinorFaults - from.MinorFaults) / (to.Time - from.Time);

    public double PeakAnonMb { get { lock (sampler) return peakAnonMb; } }
    public double PeakRssMb { get { lock (sampler) return peakRssMb; } }

    // utime + stime (seconds) and minor faults of one process; null when it is gone.
    private static (double Cpu, long MinorFaults, int Parent)? Stat(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the name: state, ppid, pgrp, session, tty, tpgid, flags, minflt, cminflt, majflt, cmajflt, utime, stime.
            long ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
            return (ticks / 100.0, long.Parse(f[7], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return null; }
    }

    private static int[] Descendants(int root)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (Stat(pid) is not { } s) continue;
            if (!children.TryGetValue(s.Parent, out var list)) children[s.Parent] = list = new List<int>();
            list.Add(pid);
        }
        var all = new List<int> { root };
        for (int i = 0; i < all.Count; i++)
            if (children.TryGetValue(all[i], out var kids)) all.AddRange(kids);
        return all.ToArray();
    }

    // Anonymous and resident memory, MB, summed over the processes.
    private static (double Anon, double Rss) Memory(int[] pids)
    {
        long anon = 0, rss = 0;
        foreach (var pid in pids)
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                {
                    if (line.StartsWith("Rss:", StringComparison.Ordinal)) rss += Kb(line);
                    else if (line.StartsWith("Anonymous:", StringComparison.Ordinal)) anon += Kb(line);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return (anon / 1024.0, rss / 1024.0);
    }

    private static long Kb(string line)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return f.Length > 1 && long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : 0;
    }

    public void Dispose()
    {
        stopping = true;
        sampler.Join(2000);
    }
}
