using Tolvane.Engine.Core;
using Tolvane.Engine.Resources;

namespace Tolvane.App.Subtitles;

/// <summary>
/// The visitor's subtitle language and text size. The language is, in this order: the one asked for when the
/// player started (<see cref="StartLanguage"/>, the command line), the one chosen in the menu (kept in the settings
/// store, "SubtitleLanguage"), the system's (<see cref="SystemLanguages"/>, from the locale); a story without lines
/// in that language shows its default file. The text size is chosen in the menu and kept as "SubtitleTextSize".
/// </summary>
public sealed class SubtitlePreferences
{
    public const string LanguageKey = "SubtitleLanguage", TextSizeKey = "SubtitleTextSize";
    /// <summary>The language of the default subtitle files (NAME.srt).</summary>
    public const string DefaultLanguage = "en";

    private readonly Runtime runtime;

    private SubtitlePreferences(Runtime runtime) { this.runtime = runtime; }

    public static SubtitlePreferences Of(Runtime runtime) => runtime.Service(rt => new SubtitlePreferences(rt));

    /// <summary>What the system's locale asks for, most wanted first; the host sets it at start-up.</summary>
    public IReadOnlyList<string> SystemLanguages { get; set; } = Array.Empty<string>();

    /// <summary>A language asked for for this run only (the command line); it outranks the menu's choice.</summary>
    public string? StartLanguage { get; set; }

    /// <summary>Raised after the language or the text size changed.</summary>
    public event Action? Changed;

    /// <summary>The language chosen in the menu, or null when none was.</summary>
    public string? ChosenLanguage => SubtitleLanguage.FromStored(runtime.Settings.GetInt(LanguageKey));

    /// <summary>The languages to look for, most wanted first (the default language ends every search).</summary>
    public IEnumerable<string> WantedLanguages()
    {
        if (StartLanguage != null) yield return StartLanguage;
        else if (ChosenLanguage is { } chosen) yield return chosen;
        else foreach (var code in SystemLanguages) yield return code;
        yield return DefaultLanguage;
    }

    /// <summary>The language the lines are shown in when a story has them in every language.</summary>
    public string Language => WantedLanguages().First();

    public void ChooseLanguage(string code)
    {
        if (SubtitleLanguage.Normalise(code) is not { } language) return;
        // A choice in the menu is the visitor's from now on, this run included.
        StartLanguage = null;
        runtime.Settings.SetInt(LanguageKey, SubtitleLanguage.ToStored(language));
        runtime.Settings.Save();
        runtime.Log.Info($"Subtitle language: {language} (menu)");
        Changed?.Invoke();
    }

    public SubtitleTextSize TextSize =>
        runtime.Settings.GetInt(TextSizeKey) is var v && Enum.IsDefined(typeof(SubtitleTextSize), v) ? (SubtitleTextSize)v : SubtitleTextSize.Normal;

    public void ChooseTextSize(SubtitleTextSize size)
    {
        if (!Enum.IsDefined(size)) return;
        runtime.Settings.SetInt(TextSizeKey, (int)size);
        runtime.Settings.Save();
        runtime.Log.Info($"Subtitle text size: {size.ToString().ToLowerInvariant()} (menu)");
        Changed?.Invoke();
    }

    /// <summary>How much larger than authored the lines are drawn at the chosen size.</summary>
    public static float Scale(SubtitleTextSize size) => size switch
    {
        SubtitleTextSize.Small => 0.8f,
        SubtitleTextSize.Large => 1.4f,
        _ => 1f,
    };

    /// <summary>
    /// The file whose lines are shown for <paramref name="file"/> (a story's default file): its sibling in the most
    /// wanted language that has one (<see cref="SubtitleFileName"/>), else the file itself.
    /// </summary>
    public TextAsset? Pick(TextAsset? file)
    {
        if (file == null) return null;
        foreach (var language in WantedLanguages())
        {
            if (language == DefaultLanguage) return file;
            if (runtime.Resources.Load<TextAsset>(SubtitleFileName.ForLanguage(file.Path, language)) is { } translated)
                return translated;
        }
        return file;
    }
}
