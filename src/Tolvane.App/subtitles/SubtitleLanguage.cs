namespace Tolvane.App.Subtitles;

/// <summary>
/// Language codes for the subtitles: two lower-case letters (ISO 639-1), read from what a visitor types or from the
/// system's locale settings.
/// </summary>
public static class SubtitleLanguage
{
    /// <summary>The locale variables in the order that decides, as gettext reads them.</summary>
    public static readonly string[] LocaleVariables = { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>"DE" and "de" give "de"; anything but two letters gives null.</summary>
    public static string? Normalise(string? code)
    {
        if (code is not { Length: 2 }) return null;
        var lower = code.ToLowerInvariant();
        return lower[0] is >= 'a' and <= 'z' && lower[1] is >= 'a' and <= 'z' ? lower : null;
    }

    /// <summary>
    /// The languages the system's locale asks for, most wanted first: from the first of <see cref="LocaleVariables"/>
    /// that is set (LANGUAGE may list several, "de:fr"), each entry's language part ("de_AT.UTF-8" is "de"). The C
    /// and POSIX locales ask for none.
    /// </summary>
    public static IReadOnlyList<string> FromLocale(Func<string, string?> variable)
    {
        foreach (var name in LocaleVariables)
        {
            var value = variable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            var found = new List<string>();
            foreach (var entry in value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                int end = entry.IndexOfAny(new[] { '_', '.', '@', '-' });
                if (Normalise(end < 0 ? entry : entry[..end]) is { } code && !found.Contains(code)) found.Add(code);
            }
            // A variable that names only C or POSIX still decides: the visitor's system asks for no language.
            return found;
        }
        return Array.Empty<string>();
    }

    /// <summary>Two letters as one number for the settings store (which keeps integers); 0 for none.</summary>
    public static int ToStored(string? code) => Normalise(code) is { } c ? c[0] * 256 + c[1] : 0;

    /// <summary>The code a stored number stands for; null for 0 or a number that is not two letters.</summary>
    public static string? FromStored(int value) =>
        value is > 0 and < 65536 ? Normalise(new string(new[] { (char)(value / 256), (char)(value % 256) })) : null;
}
