/*
 * Runs the real player on a scripted walk and turns what it leaves behind into values that tests
 * can assert on. Walk comes first: it returns the finished run, whose log text goes to Stories and
 * whose data directory goes to Watched. BandIsDark and Difference judge screenshots by mean colour
 * over regions given as fractions of the image.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;
using Tolvane.Settings.Sqlite;
using Tolvane.TestSupport;
using Tolvane.Desktop.Platform;

namespace Tolvane.Desktop.Tests.Gallery;

/// <summary>What the gallery visitor tests share: a walk through the gallery in the real player, and what it left.</summary>
internal static class GalleryVisits
{
    internal sealed record Story(string Name, bool Ended, double Shown, double Length, int Lines, int LineCount);

    /// <summary>
    /// Keeps log order, one entry per matching line: "Story Torvel ended: 6.2 of 6.5 s shown, 4 of
    /// 4 subtitle lines" gives ("Torvel", true, 6.2, 6.5, 4, 4).
    /// </summary>
    internal static List<Story> Stories(string log) => Regex.Matches(log,
            @"Story (\w+) (ended|stopped): (\d+\.\d) of (\d+\.\d) s shown, (\d+) of (\d+) subtitle lines")
        .Select(m => new Story(m.Groups[1].Value, m.Groups[2].Value == "ended",
            double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[5].Value), int.Parse(m.Groups[6].Value)))
        .ToList();

    /// <summary>Runs the player on a walk until the log says <paramref name="until"/> <paramref name="times"/> times (or the time is up).</summary>
    internal static PlayerRun Walk(string build, string walkJson, string until, double seconds, int times = 1,
                                  Action<string>? meanwhile = null)
    {
        string data = PlayerProcess.NewDataDir();
        File.WriteAllText(Path.Combine(data, Tolvane.Desktop.Platform.CameraPermissionFile.FileName), "granted");
        string walk = Path.Combine(data, "walk.json");
        File.WriteAllText(walk, walkJson.Replace("{data}", data));
        var run = PlayerProcess.Run(new[] { "--build", build, "--data-dir", "{data}", "--content", PlayerProcess.ContentDir,
                                            "--walk", walk, "--quit-after", seconds.ToString(CultureInfo.InvariantCulture) },
            dataDir: data,
            whileRunning: d =>
            {
                // Started before meanwhile, so the time that callback takes counts against the
                // seconds allowed for the log text.
                var watch = System.Diagnostics.Stopwatch.StartNew();
                meanwhile?.Invoke(d);
                while (true)
                {
                    string log;
                    // Running out of time is no failure here: no signal is sent and --quit-after
                    // ends the player, which is how a walk until "never" finishes.
                    try { log = PlayerProcess.WaitForLog(d, until, TimeSpan.FromSeconds(seconds) - watch.Elapsed); }
                    catch (TimeoutException) { return; }
                    if (Regex.Matches(log, Regex.Escape(until)).Count >= times) break;
                    Thread.Sleep(200);
                }
                PlayerProcess.SendSignal(PlayerProcess.PidOf(d), PlayerProcess.SIGTERM);
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    internal static Dictionary<string, int> Watched(string data)
    {
        var store = new SqliteSettingsStore(data);
        try
        {
            // ToDictionary reads the store at once, before the finally block disposes it;
            // portraits whose value isn't 1 are left out.
            return ShippedRoster.Portraits
                .Where(k => store.GetInt(k, 0) == 1).ToDictionary(k => k, _ => 1);
        }
        finally { store.Dispose(); }
    }

    // The panels' band: the middle of the top tenth of the screen, darkened while a panel is up.
    internal static bool BandIsDark(PngImage image)
    {
        var (r, g, b) = image.Mean(0.3, 0.7, 0.05, 0.12);
        return (r + g + b) / 3 < 110;
    }

    /// <summary>
    /// Sums the gaps between the channel means, so 10 in each gives 30; changes that leave a
    /// region's mean alone go unseen.
    /// </summary>
    internal static double Difference(PngImage a, PngImage b, double x0, double x1, double y0, double y1)
    {
        var (ar, ag, ab) = a.Mean(x0, x1, y0, y1);
        var (br, bg, bb) = b.Mean(x0, x1, y0, y1);
        return Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb);
    }
}
