using System.Globalization;
using System.Text;

namespace Tolvane.Bench.Player;

/// <summary>
/// What a process's resident memory is made of, from its /proc/PID/smaps listing: the resident kB of each library
/// or file (its file pages and the pages of its own it wrote), and of the anonymous mappings grouped by their size
/// (the heaps of one kind come in mappings of one size).
/// </summary>
public static class MappingBreakdown
{
    public sealed record Group(string Name, long RssKb, long AnonKb, long Mappings);

    /// <summary>The groups, largest resident first.</summary>
    public static List<Group> Read(string smaps)
    {
        var groups = new Dictionary<string, (long Rss, long Anon, long Count)>();
        string? name = null;
        long rss = 0, anon = 0;
        void Finish()
        {
            if (name == null) return;
            groups.TryGetValue(name, out var g);
            groups[name] = (g.Rss + rss, g.Anon + anon, g.Count + 1);
        }
        foreach (var line in smaps.Split('\n'))
        {
            if (Header(line) is { } header)
            {
                Finish();
                name = header;
                rss = anon = 0;
                continue;
            }
            if (line.StartsWith("Rss:", StringComparison.Ordinal)) rss = Kb(line);
            else if (line.StartsWith("Anonymous:", StringComparison.Ordinal)) anon = Kb(line);
        }
        Finish();
        return groups.Select(g => new Group(g.Key, g.Value.Rss, g.Value.Anon, g.Value.Count))
                     .Where(g => g.RssKb > 0).OrderByDescending(g => g.RssKb).ToList();
    }

    /// <summary>A table of the groups holding at least <paramref name="minKb"/>.</summary>
    public static string Table(List<Group> groups, long minKb = 256)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{"resident MB",11} {"of it anon",10} {"maps",5}  mapping");
        foreach (var g in groups.Where(g => g.RssKb >= minKb))
            text.AppendLine(CultureInfo.InvariantCulture, $"{g.RssKb / 1024.0,11:0.0} {g.AnonKb / 1024.0,10:0.0} {g.Mappings,5}  {g.Name}");
        text.AppendLine(CultureInfo.InvariantCulture, $"{groups.Sum(g => g.RssKb) / 1024.0,11:0.0} {groups.Sum(g => g.AnonKb) / 1024.0,10:0.0} {groups.Sum(g => g.Mappings),5}  (all)");
        return text.ToString();
    }

    // A mapping's path, or for an anonymous mapping its permissions and size; null for a line that is no mapping's header.
    private static string? Header(string line)
    {
        if (Tolvane.Desktop.Hosting.MappingHeader.Parse(line) is not { } h) return null;
        if (h.Path.Length > 0) return h.Path;
        long kb = (h.End - h.Start) / 1024;
        return $"[anon {h.Permissions} {(kb >= 1024 ? $"{kb / 1024} MB" : $"{kb} kB")}]";
    }

    private static long Kb(string line)
    {
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return f.Length > 1 && long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : 0;
    }
}
