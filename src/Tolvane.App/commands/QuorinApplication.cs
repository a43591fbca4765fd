using Tolvane.Engine.Core;
using Tolvane.Engine.Gui;
using Tolvane.Engine.Logging;

namespace Tolvane.App.Commands;

/// <summary>
/// The version stamp. When it starts it keeps its object for the whole process, builds the run's version
/// "major.minor.days.halfSeconds" (days since 1 January of the starting year, half the seconds since the start
/// of the UTC day), logs it and, when asked, draws "v" + version in the bottom-left corner.
/// </summary>
public class QuorinApplication : Component
{
    public int majorVersionNo = 0;
    public int minorVersionNo = 1;
    /// <summary>Year whose 1 January is day 0 of the third part.</summary>
    public int projectStartingYear = 2015;
    /// <summary>"major.minor" of the last version stamp that started.</summary>
    public static string? majorMinorVersionNo;
    /// <summary>The four-part version of the last version stamp that started.</summary>
    public static string? fullVersionNo;
    public bool showVersionNoOnScreen;
    private RectF position = new(0, 0, 100, 20);

    /// <summary>Where the label is drawn (screen pixels, origin top left).</summary>
    public RectF LabelRect => position;

    protected override void OnBegin()
    {
        var rt = Runtime!;
        rt.Scenes.MarkSurvivesLoads(Owner);
        if (!UpdateVersionNo()) return;
        Log.Info(string.Format("Currently running version is {0}", fullVersionNo));
        position.X = 10;
        position.Y = rt.Screen.Height - position.Height - 10;
    }

    /// <summary>Computes both version strings from the current UTC time; false (and an error) for invalid numbers.</summary>
    public bool UpdateVersionNo()
    {
        if (majorVersionNo < 0 || minorVersionNo < 0)
        {
            Log.Error($"QuorinApplication on {Owner}: version numbers must not be negative (major {majorVersionNo}, minor {minorVersionNo}); version not computed");
            return false;
        }
        if (projectStartingYear < 1 || projectStartingYear > 9999)
        {
            Log.Error($"QuorinApplication on {Owner}: projectStartingYear {projectStartingYear} is not a valid year; version not computed");
            return false;
        }
        // One read of the clock, so both parts describe the same moment even at midnight.
        var now = Runtime?.UtcNow() ?? DateTime.UtcNow;
        if (VersionAt(majorVersionNo, minorVersionNo, projectStartingYear, now) is not { } version)
        {
            Log.Error($"QuorinApplication on {Owner}: projectStartingYear {projectStartingYear} lies after the current date {now:yyyy-MM-dd}; version not computed");
            return false;
        }
        fullVersionNo = version;
        majorMinorVersionNo = $"{majorVersionNo}.{minorVersionNo}";
        return true;
    }

    /// <summary>
    /// "major.minor.days.halfSeconds" at <paramref name="utcNow"/>: days since 1 January of the starting year, half
    /// the seconds since the start of the UTC day. Null when that year lies after the date. The package of a release
    /// is numbered by the same rule, so the two agree.
    /// </summary>
    public static string? VersionAt(int major, int minor, int startingYear, DateTime utcNow)
    {
        if (startingYear < 1 || startingYear > 9999) return null;
        var start = new DateTime(startingYear, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        if (utcNow.Ticks < start.Ticks) return null;
        long days = (utcNow.Ticks - start.Ticks) / TimeSpan.TicksPerDay;
        long halfSeconds = (utcNow.TimeOfDay.Ticks / TimeSpan.TicksPerSecond) / 2;
        return $"{major}.{minor}.{days}.{halfSeconds}";
    }

    protected override void OnGui(GuiPass gui)
    {
        if (!showVersionNoOnScreen) return;
        gui.ContentColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        gui.Label(position, string.Format("v{0}", fullVersionNo));
    }

    internal static void ResetForTests()
    {
        majorMinorVersionNo = null;
        fullVersionNo = null;
    }
}
