using System.Globalization;
using Tolvane.App.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Settings;
using Tolvane.Engine.UI;

namespace Tolvane.App.Onboarding;

/// <summary>
/// Shows how many portraits the viewer has watched ("4 of 15 watched") on a text of the menu, counted as the
/// markers are (the settings store's watched keys, through the progress store), when the text is shown and
/// whenever the progress store reports a change. Without a progress store (a menu on its own) it reads the
/// store again every half second while shown.
/// </summary>
public class WatchedCountLabel : Component
{
    public UIText? label;
    private double nextRead;
    private UserData? followed;

    /// <summary>How many subjects are watched, as the settings store holds them.</summary>
    public static int CountWatched(ISettingsStore store) => UserData.CountStoredWatched(store);

    public static string Describe(int watched) =>
        watched.ToString(CultureInfo.InvariantCulture) + " of " + Enum.GetValues<PortraitSubject>().Length.ToString(CultureInfo.InvariantCulture) + " watched";

    // The progress store of the loaded scenes (the hub's, kept for the process), looked up in the running
    // scenes rather than through the hub's cache, so a label on its own never follows a store of another run.
    protected override void OnSwitchedOn()
    {
        Follow(Runtime?.FindFirst<UserData>());
        Refresh();
    }

    protected override void OnSwitchedOff() => Follow(null);

    protected override void OnFrame()
    {
        if (followed != null || Runtime is not { } rt || rt.Clock.UnscaledTime < nextRead) return;
        Refresh();
    }

    private void Follow(UserData? userData)
    {
        if (followed != null) followed.WatchedChanged -= OnWatchedChanged;
        followed = userData;
        if (followed != null) followed.WatchedChanged += OnWatchedChanged;
    }

    private void OnWatchedChanged(PortraitSubject subject, bool watched) => Refresh();

    private void Refresh()
    {
        if (Runtime is not { } rt) return;
        nextRead = rt.Clock.UnscaledTime + 0.5;
        var text = label ?? GetComponent<UIText>();
        if (text != null) text.Text = Describe(CountWatched(rt.Settings));
    }
}
