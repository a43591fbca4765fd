using Tolvane.App.Onboarding;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>
/// The menu's subtitle switch: its label shows the current choice ("Subtitles: on" / "Subtitles: off"), which is
/// whether the subtitle canvas is enabled, and <see cref="Flip"/> changes it. A choice made here answers the
/// menu's subtitle question, so it is not asked afterwards.
/// </summary>
public class SubtitleChoiceButton : Component
{
    public UICanvas? subtitleCanvas;
    public UIText? label;
    public PublicMainMenuScene? menu;

    public bool SubtitlesOn => subtitleCanvas?.Enabled ?? false;

    public void Flip()
    {
        if (subtitleCanvas == null) return;
        subtitleCanvas.Enabled = !subtitleCanvas.Enabled;
        Log.Info($"Subtitles {(subtitleCanvas.Enabled ? "on" : "off")} (menu)");
        menu?.ChosenSubs();
        Show();
    }

    protected override void OnSwitchedOn() => Show();
    protected override void OnFrame() => Show();

    private void Show()
    {
        if (label != null) label.Text = SubtitlesOn ? "Subtitles: on" : "Subtitles: off";
    }
}
