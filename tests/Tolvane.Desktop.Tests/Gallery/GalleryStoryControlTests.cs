using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Settings.Sqlite;
using static Tolvane.Desktop.Tests.Gallery.GalleryVisits;

namespace Tolvane.Desktop.Tests.Gallery;

/// <summary>
/// The control under a story in the gallery, in the real player with real X input: it pauses the story with a
/// lasting sign, and R or a click plays it again.
/// </summary>
public class GalleryStoryControlTests
{
    // The story's own controls with real X input: a click on the Pause control under the surface pauses it, with a
    // lasting sign over the picture and the control now labelled Play; Space plays on; after the end R plays the
    // story again from its start, and after that end a click on the portrait does.
    [UI.FakeInputFact]
    public void The_control_under_the_story_pauses_it_with_a_lasting_sign_and_R_or_a_click_plays_it_again()
    {
        using var run = Walk("public", """
            { "steps": [ { "at": 0, "face": "Torvel" }, { "at": 7, "screenshot": "{data}/paused.png" } ] }
            """, "Story Torvel again", 70, times: 2, meanwhile: d =>
            {
                PlayerProcess.WaitForLog(d, "Searching hint shown", TimeSpan.FromSeconds(30));   // the walk's clock starts
                var walk = System.Diagnostics.Stopwatch.StartNew();
                void At(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, seconds - walk.Elapsed.TotalSeconds)));
                var window = X11Windows.List().First(w => w.Title == "Tolvane AR").Window;
                using var input = UI.FakeInput.Open();
                At(4);
                input.MoveTo(window, 640, 719);          // the control under Torvel's surface, 1.6 m away
                input.Click();
                PlayerProcess.WaitForLog(d, "Story Torvel paused by the visitor", TimeSpan.FromSeconds(5));
                At(9);
                input.Key("space");
                PlayerProcess.WaitForLog(d, "Story resumed (Space)", TimeSpan.FromSeconds(5));
                PlayerProcess.WaitForLog(d, "Story Torvel ended", TimeSpan.FromSeconds(20));
                Thread.Sleep(1000);
                input.Key("r");
                PlayerProcess.WaitForLog(d, "Story Torvel again", TimeSpan.FromSeconds(5));
                while (Regex.Matches(PlayerProcess.WaitForLog(d, "Story Torvel ended", TimeSpan.FromSeconds(5)), "Story Torvel ended").Count < 2
                       && walk.Elapsed.TotalSeconds < 50) Thread.Sleep(200);
                Thread.Sleep(1000);
                input.MoveTo(window, 640, 400);          // on the portrait, under its end card
                input.Click();
            });
        var log = run.LogText;
        var stories = Stories(log);
        Assert.True(stories.Count >= 2, log);
        Assert.All(stories.Take(2), s => Assert.True(s.Ended && s.Lines == s.LineCount && s.Shown >= 0.9 * s.Length, log));
        Assert.Equal(2, Regex.Matches(log, "Story Torvel again, from its start").Count);
        Assert.DoesNotContain("[error]", log);

        // Paused: the sign's two light bars over the picture's middle, dark between them.
        var paused = PngImage.Load(Path.Combine(run.DataDir, "paused.png"));
        var bar = paused[627, 480];
        var between = paused[640, 480];
        Assert.True(bar.R > 200 && bar.G > 200 && bar.B > 190, $"a bar of the pause sign: {bar}");
        Assert.True(between.R < 90 && between.G < 90 && between.B < 90, $"between the bars: {between}");
    }
}
