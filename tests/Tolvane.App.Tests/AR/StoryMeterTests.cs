using Tolvane.App.AR;
using Tolvane.App.Subtitles;
using Tolvane.Engine.Resources;
using Tolvane.Engine.UI;
using Tolvane.TestSupport;

namespace Tolvane.App.Tests.AR;

/// <summary>The story's line in the log counts the lines that were up while the surface was on view.</summary>
public class StoryMeterTests
{
    private const string Srt = "1\n00:00:00,500 --> 00:00:01,500\nFirst line.\n\n2\n00:00:02,000 --> 00:00:03,000\nSecond line.\n";

    [Theory]
    // on view from before the first line until the end: both lines
    [InlineData(0.0, 9.0, 2)]
    // the surface shows while the first line is already up (a line goes up ahead of its cue): it counts
    [InlineData(0.7, 9.0, 2)]
    // on view only between the two lines: neither was read
    [InlineData(1.6, 1.9, 0)]
    // looked away before the second line went up and back after it was gone: only the first
    [InlineData(0.0, 1.8, 1)]
    public void Lines_count_when_they_are_up_while_the_surface_is_on_view(double onFrom, double onUntil, int lines)
    {
        using var t = new TestRuntime();
        var canvas = t.Create("Canvas");
        var subs = canvas.AddComponent<SubtitleDisplayer>();
        subs.TextA = t.Create("A", canvas).AddComponent<UIText>();
        subs.TextB = t.Create("B", canvas).AddComponent<UIText>();
        subs.FadeTime = 0.3f;
        subs.Subtitle = new TextAsset("story.srt", Srt);
        t.Tick(0.05);

        var meter = new StoryMeter();
        meter.Begin("Torvel", null, subs, subs.Subtitle, t.Runtime.Log);
        subs.Play();
        double leadInEnd = t.Clock.Time + 0.6;
        while (t.Clock.Time < leadInEnd + 4)
        {
            t.Tick(0.05);
            double since = t.Clock.Time - leadInEnd;
            meter.Frame(since >= onFrom && since < onUntil);
        }
        meter.End(ended: true, t.Runtime.Log, t.Clock.Time);
        Assert.Contains(t.Logs.Entries, e => e.Message == $"Story Torvel ended: 0.0 of 0.0 s shown, {lines} of 2 subtitle lines");
    }
}
