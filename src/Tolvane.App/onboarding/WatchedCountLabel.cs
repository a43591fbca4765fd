using System.Globalization;
using Tolvane.Engine;
using Tolvane.Engine.UI;

namespace Tolvane.App.Core;

/// <summary>
/// Shows how many portraits the viewer has watched ("4 of 15 watched") on a text of the menu, from the same
/// per-subject settings keys the menu's markers read (a value of exactly 1 counts), each time the text is shown
/// and while it stays shown.
/// </summary>
public class WatchedCountLabel : Component
{
    public UiText? label;
    private double nextRead;

    /// <summary>How many subjects are watched, as the settings store holds them.</summary>
    public static int CountWatched(ISettingsStore store) =>
        Enum.GetValues<PortraitSubject>().Count(s => store.GetInt(s.ToString()) == 1);

    public static string Describe(int watched) =>
        watched.ToString(CultureInfo.InvariantCulture) + " of " + Enum.GetValues<PortraitSubject>().Length.ToString(CultureInfo.InvariantCulture) + " watched";

    protected override void OnSwitchedOn() => Refresh();

    protected override void OnFrame()
    {
        if (Runtime.Current is not { } rt || rt.Clock.UnscaledTime < nextRead) return;
        Refresh();
    }

    private void Refresh()
    {
        if (Runtime.Current is not { } rt) return;
        nextRead = rt.Clock.UnscaledTime + 0.5;
        var text = label ?? GetComponent<UiText>();
        if (text != null) text.Text = Describe(CountWatched(rt.Settings));
    }
}
