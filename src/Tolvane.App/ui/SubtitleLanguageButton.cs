using Tolvane.App.Subtitles;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>
/// The menu's choice of subtitle language: its label names the language the lines are shown in ("Language:
/// Deutsch"), and <see cref="Next"/> chooses the next of the offered languages, kept in the settings.
/// </summary>
public class SubtitleLanguageButton : Component
{
    /// <summary>The offered languages' two-letter codes, in the order the button goes through them.</summary>
    public string[] languages = { SubtitlePreferences.DefaultLanguage };
    /// <summary>Each language's name in its own language, in the order of <see cref="languages"/>.</summary>
    public string[] languageNames = { "English" };
    public UIText? label;

    /// <summary>The offered language the lines are shown in now (the default one when the wanted one is not offered).</summary>
    public string Current
    {
        get
        {
            if (Runtime is not { } rt) return SubtitlePreferences.DefaultLanguage;
            foreach (var wanted in SubtitlePreferences.Of(rt).WantedLanguages())
                if (Array.IndexOf(languages, wanted) >= 0) return wanted;
            return SubtitlePreferences.DefaultLanguage;
        }
    }

    public void Next()
    {
        if (Runtime is not { } rt || languages.Length == 0) return;
        int at = Array.IndexOf(languages, Current);
        SubtitlePreferences.Of(rt).ChooseLanguage(languages[(at + 1) % languages.Length]);
        Show();
    }

    protected override void OnSwitchedOn() => Show();
    protected override void OnFrame() => Show();

    private void Show()
    {
        if (label == null) return;
        int at = Array.IndexOf(languages, Current);
        string name = at >= 0 && at < languageNames.Length ? languageNames[at] : Current;
        label.Text = "Language: " + name;
    }
}
