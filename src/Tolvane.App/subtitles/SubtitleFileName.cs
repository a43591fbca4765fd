namespace Tolvane.App.Subtitles;

/// <summary>
/// Where a story's lines in another language are kept: beside its default file, with the language's two-letter
/// code before the extension ("media/subtitles/Torvel.srt" in German is "media/subtitles/Torvel.de.srt"). The
/// default file itself holds the lines in <see cref="SubtitlePreferences.DefaultLanguage"/>.
/// </summary>
public static class SubtitleFileName
{
    public static string ForLanguage(string defaultPath, string language)
    {
        int slash = defaultPath.LastIndexOfAny(new[] { '/', '\\' });
        int dot = defaultPath.LastIndexOf('.');
        return dot > slash + 1
            ? defaultPath[..dot] + "." + language + defaultPath[dot..]
            : defaultPath + "." + language;
    }
}
