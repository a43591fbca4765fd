/*
 * Checks the version stamp and the folder object by starting each in a runtime with a fixed clock
 * or known transforms. The version is major.minor.days.halfseconds, counted from 1 January of the
 * starting year, and is computed during the first tick, so clock, screen height and numbers are
 * set before it. The label is then read back by running a GUI pass into a recording painter.
 */
using System.Numerics;
using Tolvane.App.Commands;
using Tolvane.App.Tests.Core;
using Tolvane.Engine.Core;
using Tolvane.Engine.Gui;
using Tolvane.Engine.Logging;

namespace Tolvane.App.Tests.Commands;

public class QuorinApplicationTests
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// In the last row, 1 January 2020 to 23 December 2026 is 2548 days, and 08:15:57 is 29757
    /// seconds, whose half, 14878.5, is cut to 14878. The cut also explains 43199 for the last
    /// moment of a day and 1 for three seconds past midnight.
    /// </summary>
    [Theory]
    [InlineData("2016-01-01T12:00:00", 0, 1, 2015, "0.1.365.21600", "0.1")]
    [InlineData("2016-01-01T00:00:00", 0, 1, 2015, "0.1.365.0", "0.1")]
    [InlineData("2016-01-01T23:59:59.999", 0, 1, 2015, "0.1.365.43199", "0.1")]
    [InlineData("2015-01-01T00:00:03", 0, 1, 2015, "0.1.0.1", "0.1")]
    [InlineData("2026-12-23T08:15:57", 2, 10, 2020, "2.10.2548.14878", "2.10")]
    public void Start_computes_logs_and_draws_the_runs_version(string utc, int major, int minor, int year, string full, string shortVersion)
    {
        using var t = AppTest.NewRuntime();
        // Parsing a text without a zone gives a time of unspecified kind; it is marked as UTC
        // without shifting the hours.
        t.Runtime.UtcNow = () => DateTime.SpecifyKind(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        t.Runtime.Screen.Height = 1080;
        var stamp = t.Create("Stamp").AddComponent<QuorinApplication>();
        (stamp.majorVersionNo, stamp.minorVersionNo, stamp.projectStartingYear) = (major, minor, year);
        stamp.showVersionNoOnScreen = true;

        t.Tick();

        Assert.Equal(full, QuorinApplication.fullVersionNo);
        Assert.Equal(shortVersion, QuorinApplication.majorMinorVersionNo);
        Assert.Equal(1, t.Logs.Count("Currently running version is " + full));
        // The stamp has moved out of its own scene into the one for survivors, so loading another
        // scene does not remove it.
        Assert.Same(t.Runtime.Scenes.Survivors, stamp.Owner.Scene);
        var painter = new RecordingGuiPainter();
        t.Runtime.RunGuiPass(painter);
        // The label's top is 30 below the screen height: 1080 - 30 = 1050.
        Assert.Equal(new[] { (new RectF(10, 1050, 100, 20), "v" + full, Grey) }, painter.Labels);
    }

    [Fact]
    public void Hidden_label_draws_nothing_but_the_version_is_still_computed()
    {
        using var t = AppTest.NewRuntime();
        t.Runtime.UtcNow = () => new DateTime(2016, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        t.Create("Stamp").AddComponent<QuorinApplication>();
        t.Tick();

        var painter = new RecordingGuiPainter();
        t.Runtime.RunGuiPass(painter);
        Assert.Empty(painter.Labels);
        // No numbers were set, so this line also pins the defaults: version 0.1 and starting year
        // 2015.
        Assert.Equal(1, t.Logs.Count("Currently running version is 0.1.365.21600"));
    }

    /// <summary>
    /// For the 2016 row the span is minus half a day. Its whole-day part would be 0, so the row
    /// shows that a start later the same night is refused too.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2017)]      // starting year after the current date
    [InlineData(0, 1, 2016)]      // 1 January lies twelve hours after the current moment
    [InlineData(0, 1, 0)]
    [InlineData(-1, 1, 2015)]
    [InlineData(0, -2, 2015)]
    public void Invalid_numbers_report_an_error_and_leave_the_label_bare_at_the_top_left(int major, int minor, int year)
    {
        using var t = AppTest.NewRuntime();
        t.Runtime.UtcNow = () => new DateTime(2015, 12, 31, 12, 0, 0, DateTimeKind.Utc);
        var stamp = t.Create("Stamp").AddComponent<QuorinApplication>();
        (stamp.majorVersionNo, stamp.minorVersionNo, stamp.projectStartingYear) = (major, minor, year);
        stamp.showVersionNoOnScreen = true;

        t.Tick();

        // The version strings are static and shared by all stamps, so a failed start must not
        // leave an earlier value showing.
        Assert.Null(QuorinApplication.fullVersionNo);
        Assert.Null(QuorinApplication.majorMinorVersionNo);
        Assert.Single(t.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.False(t.Logs.Contains("Currently running version"));
        var painter = new RecordingGuiPainter();
        t.Runtime.RunGuiPass(painter);
        // Drawing goes on after the error: with no version only the "v" remains, and the rectangle
        // keeps its zero position.
        Assert.Equal(new[] { (new RectF(0, 0, 100, 20), "v", Grey) }, painter.Labels);
    }

    [Fact]
    public void Folder_object_snaps_back_to_its_parents_origin_and_carries_its_children()
    {
        using var t = AppTest.NewRuntime();
        var parent = t.Create("Parent");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var folder = t.Create("Folder", parent);
        folder.Transform.LocalPosition = new Vector3(1, 2, 3);
        folder.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        folder.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.Create("Child", folder);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        folder.AddComponent<FolderObject>();

        t.Tick();

        Assert.Equal((Vector3.Zero, Vector3.Zero, Vector3.One),
            (folder.Transform.LocalPosition, folder.Transform.LocalEulerAngles, folder.Transform.LocalScale));
        // With the folder reset, the child's world position is (5,0,0) + (0,1,0). Had the folder
        // kept its offset and scale, it would be (6,4,3).
        Assert.True(Vector3.Distance(new Vector3(5, 1, 0), child.Transform.Position) < 1e-5f);
    }
}
