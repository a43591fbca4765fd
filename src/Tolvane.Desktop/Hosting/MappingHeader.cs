using System.Globalization;

namespace Tolvane.Desktop.Hosting;

/// <summary>
/// The header line of one mapping in /proc/PID/smaps or maps: "7f12a000-7f12b000 r-xp 00000000 08:01 1234
/// /usr/lib/libx.so.1" — its addresses, permissions and path ("" for an anonymous mapping).
/// </summary>
public readonly record struct MappingHeader(long Start, long End, string Permissions, string Path)
{
    /// <summary>The header in a line; null for a line that is no mapping's header (a field line such as "Rss:").</summary>
    public static MappingHeader? Parse(string line)
    {
        int dash = line.IndexOf('-');
        int space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash) return null;
        if (!long.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long start)
            || !long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long end))
            return null;
        var fields = line[(space + 1)..].Split(' ', 5, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 4) return null;
        return new MappingHeader(start, end, fields[0], fields.Length > 4 ? fields[4].Trim() : "");
    }
}
