/*
 * Checks three small menu helpers: the label that counts watched subjects, the subtitle on/off
 * button and the progress bar of the loading screen. Each test adds the component to a bare
 * runtime, sets its public fields by hand and ticks before reading the result. The label and the
 * button are also checked after their source changes from outside, as both must follow a state
 * they do not own.
 */
using Tolvane.App.Core;
using Tolvane.App.Onboarding;
using Tolvane.App.UI;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.Onboarding;

/// <summary>The menu's watched count and subtitle switch, and the loading screen's progress bar.</summary>
public class MenuAidsTests
{
    /// <summary>
    /// Taken from the enum, so the expected total follows when a subject is added.
    /// </summary>
    private static readonly int Subjects = Enum.GetValues<PortraitSubject>().Length;

    [Fact]
    public void The_count_reads_the_subject_keys_as_the_markers_do_and_follows_a_change_while_shown()
    {
        using var t = new TestRuntime();
        t.Settings.SetInt("Torvel", 1);
        t.Settings.SetInt("Quisma", 2);                      // only exactly 1 counts
        t.Settings.SetInt("Gimber", 1);
        var text = t.Create("Count").AddComponent<UIText>();
        var count = text.Owner.AddComponent<WatchedCountLabel>();
        count.label = text;
        t.Tick();
        Assert.Equal($"2 of {Subjects} watched", text.Text);
        // A third key becomes 1 while the label is on screen. The run of 0.6 leaves room for a
        // periodic read, so the label need not change on the very next tick.
        t.Settings.SetInt("Ixolde", 1);
        t.Run(0.6);
        Assert.Equal($"3 of {Subjects} watched", text.Text);
    }

    /// <summary>
    /// The button takes its wording from the canvas state. Flip updates the label at once, without
    /// a tick, and a change made to the canvas by other code shows after the next tick.
    /// </summary>
    [Fact]
    public void The_subtitle_switch_shows_and_flips_the_subtitle_canvas_and_answers_the_menu_question()
    {
        using var t = new TestRuntime();
        var canvas = t.Create("Subtitles").AddComponent<UICanvas>();
        var label = t.Create("Label").AddComponent<UIText>();
        var menu = t.Create("Menu").AddComponent<PublicMainMenuScene>();
        var button = t.Create("Switch").AddComponent<SubtitleChoiceButton>();
        (button.subtitleCanvas, button.label, button.menu) = (canvas, label, menu);
        t.Tick();
        Assert.Equal("Subtitles: on", label.Text);
        button.Flip();
        Assert.False(canvas.Enabled);
        Assert.Equal("Subtitles: off", label.Text);
        Assert.True(menu.haveDoneSubs);
        canvas.Enabled = true;                               // the menu's question chose "on"
        t.Tick();
        Assert.Equal("Subtitles: on", label.Text);
    }

    /// <summary>
    /// The fraction is the first number over the second, so 3 of 16 gives 0.1875. A count above the
    /// total is held at 1, while a total of zero or a text without a count gives null instead of a
    /// fraction.
    /// </summary>
    [Theory]
    [InlineData("Extracting File 3 of 16", 3f / 16)]
    [InlineData("Extracting File 16 of 16", 1f)]
    [InlineData("Extracting File 20 of 16", 1f)]
    [InlineData("Extracting File 1 of 0", null)]
    [InlineData("Loading", null)]
    [InlineData("", null)]
    public void The_progress_bar_fills_to_the_count_in_its_text(string text, float? expected)
    {
        Assert.Equal(expected, CountProgressBar.Fraction(text));
    }

    // Sets the label the way the unpacking routine does: several files a frame, then one more a frame.
    private sealed class Counter : Tolvane.Engine.Core.Component
    {
        public UIText? label;
        public System.Collections.IEnumerator Count()
        {
            // The leading yield keeps the first text change out of StartRoutine, so it happens
            // inside the next tick.
            yield return null;
            label!.Text = "Extracting File 24 of 32";
            yield return null;
            label.Text = "Extracting File 32 of 32";
            yield return null;
        }
    }

    [Fact]
    public void The_progress_bar_shows_the_count_of_the_frame_in_which_the_text_changed()
    {
        using var t = new TestRuntime();
        var label = t.Create("Info").AddComponent<UIText>();
        var fill = t.Create("Fill").AddComponent<UIRect>();
        // The bar is added before the counter on the same object, so the test does not help it by
        // placing it after the component that changes the text.
        var bar = label.Owner.AddComponent<CountProgressBar>();
        (bar.source, bar.fill) = (label, fill);
        var counter = label.Owner.AddComponent<Counter>();
        counter.label = label;
        t.Tick();
        counter.StartRoutine(counter.Count());
        t.Tick();
        // One tick sets the text to 24 of 32, and the fill must already stand at 0.75 in that
        // tick. A bar that lagged one frame would fail here.
        Assert.Equal(24f / 32, fill.AnchorMax.X, 3);
        t.Tick();
        Assert.Equal(1f, fill.AnchorMax.X, 3);
    }
}
