using Tolvane.App.Subtitles;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>
/// The menu's choice of subtitle text size: its label shows the size ("Text size: large"), and <see cref="Next"/>
/// goes small, normal, large and round again, kept in the settings.
/// </summary>
public class SubtitleSizeButton : Component
{
    public UIText? label;

    private static readonly SubtitleTextSize[] Order = { SubtitleTextSize.Small, SubtitleTextSize.Normal, SubtitleTextSize.Large };

    public void Next()
    {
        if (Runtime is not { } rt) return;
        var prefs = SubtitlePreferences.Of(rt);
        prefs.ChooseTextSize(Order[(Array.IndexOf(Order, prefs.TextSize) + 1) % Order.Length]);
        Show();
    }

    protected override void OnSwitchedOn() => Show();
    protected override void OnFrame() => Show();

    private void Show()
    {
        if (label != null && Runtime is { } rt)
            label.Text = "Text size: " + SubtitlePreferences.Of(rt).TextSize.ToString().ToLowerInvariant();
    }
}
