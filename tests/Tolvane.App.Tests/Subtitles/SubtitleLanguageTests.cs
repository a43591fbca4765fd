/*
 * Checks the chain that leads from language wishes to a subtitle file. Locale variables become an
 * ordered list of two-letter codes, a code becomes a file name beside the default file, and the
 * menu's choice is kept as an integer in the settings. SubtitlePreferences.Pick joins these: the
 * command line beats the stored choice, which beats the system's languages, and the default file
 * is used when no wanted translation exists.
 */
using Tolvane.App.Subtitles;
using Tolvane.Engine.Core;
using Tolvane.Engine.Resources;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Subtitles;

/// <summary>Which subtitle file a story shows: the locale's languages, the menu's choice, the command line, and the fallbacks.</summary>
public class SubtitleLanguageTests
{
    [Theory]
    [InlineData("", "", "", "", "")]
    [InlineData("", "", "", "de_DE.UTF-8", "de")]
    [InlineData("", "", "fr_FR.UTF-8", "de_DE.UTF-8", "fr")]
    [InlineData("", "it_IT", "fr_FR.UTF-8", "de_DE.UTF-8", "it")]
    [InlineData("pt_BR:de:en", "it_IT", "", "", "pt,de,en")]
    [InlineData("", "C.UTF-8", "", "de_DE.UTF-8", "")]        // LC_ALL decides, and C asks for no language
    [InlineData("", "", "", "POSIX", "")]
    [InlineData("", "", "", "sr_RS@latin", "sr")]
    [InlineData("", "", "", "deu_DE", "")]                     // three letters are no two-letter code
    public void The_locale_variables_decide_in_their_order(string language, string lcAll, string lcMessages, string lang, string expected)
    {
        // An empty value counts as unset: with the first three empty, LANG=de_DE.UTF-8 still gives
        // "de".
        var env = new Dictionary<string, string> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, string.Join(",", SubtitleLanguage.FromLocale(n => env.GetValueOrDefault(n))));
    }

    /// <summary>
    /// The code goes before the extension, and a dot in a folder name is not taken for one:
    /// media/sub.titles/Torvel just gets ".fr" at its end.
    /// </summary>
    [Theory]
    [InlineData("media/subtitles/Torvel.srt", "de", "media/subtitles/Torvel.de.srt")]
    [InlineData("media/sub.titles/Torvel", "fr", "media/sub.titles/Torvel.fr")]
    [InlineData("Tutorial.srt", "de", "Tutorial.de.srt")]
    public void A_translation_sits_beside_the_default_file(string path, string language, string expected) =>
        Assert.Equal(expected, SubtitleFileName.ForLanguage(path, language));

    [Fact]
    public void Codes_are_two_letters_and_survive_the_settings_store()
    {
        Assert.Equal("de", SubtitleLanguage.Normalise("DE"));
        // Zero is the stored form of "no choice", so each invalid code must map to it and not to
        // some other number.
        foreach (var bad in new[] { "", "d", "deu", "d1", "é!", null })
        {
            Assert.Null(SubtitleLanguage.Normalise(bad));
            Assert.Equal(0, SubtitleLanguage.ToStored(bad));
        }
        Assert.Equal("fr", SubtitleLanguage.FromStored(SubtitleLanguage.ToStored("fr")));
        // A stored code is the first letter times 256 plus the second, so "fr" is 102 * 256 + 114
        // = 26226. Numbers that do not unpack to two letters give null, such as the last one,
        // whose second character is a digit.
        foreach (var stored in new[] { 0, -5, 1, 65536, 'A' * 256 + '1' }) Assert.Null(SubtitleLanguage.FromStored(stored));
    }

    private sealed class Files : IResourceSource
    {
        public readonly HashSet<string> Paths = new();
        public SceneObject? InstantiateTemplate(string name, Scene into) => null;
        public T? Load<T>(string path) where T : class => Paths.Contains(path) ? new TextAsset(path, "", path) as T : null;
    }

    [Theory]
    [InlineData(null, 0, "de", "media/subtitles/Torvel.de.srt")]
    [InlineData(null, 0, "fr,de", "media/subtitles/Torvel.de.srt")]     // no French lines: the next wanted
    [InlineData(null, 0, "fr", "media/subtitles/Torvel.srt")]           // none at all: the default file
    [InlineData(null, 0, "en,de", "media/subtitles/Torvel.srt")]        // English is the default file's language
    [InlineData(null, 'e' * 256 + 'n', "de", "media/subtitles/Torvel.srt")] // the menu's choice over the locale
    [InlineData(null, 0x7FFF, "de", "media/subtitles/Torvel.de.srt")]  // a damaged stored choice counts as none
    [InlineData("de", 'e' * 256 + 'n', "", "media/subtitles/Torvel.de.srt")] // the command line over the menu
    [InlineData("it", 0, "de", "media/subtitles/Torvel.srt")]          // the command line alone decides
    public void The_story_shows_the_file_of_the_most_wanted_language_it_has(string? commandLine, int stored, string system, string expected)
    {
        using var t = new TestRuntime();
        var files = new Files();
        // German is the only translation that can be loaded. The default file is not listed, so
        // rows that expect it rely on Pick returning the asset it was given.
        files.Paths.Add("media/subtitles/Torvel.de.srt");
        t.Runtime.Resources = files;
        // Zero rows leave the key unwritten, which tests a missing setting and not a stored zero.
        if (stored != 0) t.Settings.SetInt(SubtitlePreferences.LanguageKey, stored);
        var prefs = SubtitlePreferences.Of(t.Runtime);
        // Removing empty entries turns "" into an empty list; otherwise it would be a list holding
        // one empty code.
        prefs.SystemLanguages = system.Split(',', StringSplitOptions.RemoveEmptyEntries);
        prefs.StartLanguage = commandLine;
        var file = new TextAsset("Torvel", "", "media/subtitles/Torvel.srt");
        Assert.Equal(expected, prefs.Pick(file)!.Path);
    }

    [Fact]
    public void A_damaged_stored_text_size_is_normal()
    {
        using var t = new TestRuntime();
        // 7 stands for a number that is no valid size; reading it must fall back to Normal and not
        // throw.
        t.Settings.SetInt(SubtitlePreferences.TextSizeKey, 7);
        Assert.Equal(SubtitleTextSize.Normal, SubtitlePreferences.Of(t.Runtime).TextSize);
    }
}
