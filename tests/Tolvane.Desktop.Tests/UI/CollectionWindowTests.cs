using System.Text.RegularExpressions;
using Tolvane.Desktop.Tests.Support;

namespace Tolvane.Desktop.Tests.UI;

/// <summary>
/// The menu's collection and the subtitle choices in the real player, with real X input: a tile opens its card and a
/// watched story plays again there with its lines; the lines follow the system locale until the menu chooses a
/// language, which a restart keeps, as it keeps the text size.
/// </summary>
public class CollectionWindowTests
{
    // Tablet window 1280x960: the Menu button, the first tile (Torvel), the language and text size buttons.
    private static readonly (int X, int Y) MenuButton = (80, 50), TorvelTile = (180, 285), LanguageButton = (812, 778), TextSizeButton = (1100, 778);

    // Torvel is in view for a moment (long enough to be found and marked watched), then out of view.
    private const string TorvelGlimpsed = """
        { "scene": "Main", "steps": [ { "at": 0.3, "target": "Torvel", "status": "Tracked", "position": [0, 0, 1.2] },
                                      { "at": 2.0, "target": "Torvel", "status": "NotFound" } ] }
        """;

    private const string TorvelLater = """
        { "scene": "Main", "steps": [ { "at": 1.5, "target": "Torvel", "status": "Tracked", "position": [0, 0, 1.2] } ] }
        """;

    /// <summary>Runs the Public build on a data folder of its own or a given one, with the locale of <paramref name="lang"/>.</summary>
    private static PlayerRun Play(string data, string shot, string script, string lang, Action<string, FakeInput, ulong> act)
    {
        // Each run on the folder starts a log of its own (the player adds to the one it finds).
        var log = Path.Combine(data, Program.LogFileName);
        if (File.Exists(log)) File.Move(log, Path.Combine(data, Guid.NewGuid().ToString("N")[..8] + ".log"));
        File.WriteAllText(Path.Combine(data, "camera-permission"), "granted");
        File.WriteAllText(Path.Combine(data, "script.json"), script);
        var environment = new Dictionary<string, string>
        {
            ["TOLVANE_TRACKER_SCRIPT"] = Path.Combine(data, "script.json"),
            ["LANGUAGE"] = "", ["LC_ALL"] = "", ["LC_MESSAGES"] = "", ["LANG"] = lang,
        };
        var args = new[] { "--build", "public", "--data-dir", data, "--content", PlayerProcess.ContentDir, "--quit-after", "60",
                           "--screenshot", Path.Combine(data, shot) };
        return PlayerProcess.Run(args, needsWindow: false, dataDir: data, environment: environment, whileRunning: dir =>
        {
            PlayerProcess.WaitForLog(dir, "First frame drawn", TimeSpan.FromSeconds(60));
            var window = X11Windows.List().First(w => w.Title == "Tolvane AR").Window;
            using var input = FakeInput.Open();
            act(dir, input, window);
            PlayerProcess.SendSignal(PlayerProcess.PidOf(dir), PlayerProcess.SIGTERM);
        });
    }

    private static void Click(FakeInput input, ulong window, (int X, int Y) at)
    {
        input.MoveTo(window, at.X, at.Y);
        Thread.Sleep(150);
        input.Click();
        Thread.Sleep(300);
    }

    /// <summary>The log after the last <paramref name="mark"/>.</summary>
    private static string After(string log, string mark) => log[(log.LastIndexOf(mark, StringComparison.Ordinal) + mark.Length)..];

    /// <summary>How many rows of the band hold bright text (white lines on their dark backing).</summary>
    private static int TextRows(PngImage png, int y0, int y1) =>
        Enumerable.Range(y0, y1 - y0).Count(y => Enumerable.Range(200, 880).Any(x => png[x, y] is { R: > 235, G: > 235, B: > 235 }));

    [FakeInputFact]
    public void A_tile_takes_the_focus_and_opens_its_card_and_the_watched_story_plays_again_there_with_its_lines()
    {
        var data = PlayerProcess.NewDataDir();
        using var run = Play(data, "again.png", TorvelGlimpsed, "en_GB.UTF-8", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "Trackable Torvel lost", TimeSpan.FromSeconds(30));
            Thread.Sleep(2500);                                  // its story pauses 2 s after
            Click(input, window, MenuButton);
            input.Key("Tab");                                    // the panel's Camera button, top right
            input.Key("Tab");                                    // the first tile, Torvel's
            input.Key("Return");
            PlayerProcess.WaitForLog(dir, "Card Torvel opened (watched)", TimeSpan.FromSeconds(5));
            input.Key("Return");                                 // "Watch again" has the focus
            var log = PlayerProcess.WaitForLog(dir, "Story Torvel playing again in the menu", TimeSpan.FromSeconds(5));
            for (int i = 0; i < 100 && !After(log, "playing again in the menu").Contains("Subtitle \"This is Torvel"); i++)
            {
                Thread.Sleep(50);
                log = PlayerProcess.WaitForLog(dir, "playing again", TimeSpan.FromSeconds(1));
            }
            Thread.Sleep(600);                                   // the line fades in
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.LogText);
        Assert.Matches("Story Torvel playing again in the menu[\\s\\S]*Subtitle \"This is Torvel, the lighthouse keeper.\" shown", run.LogText);

        var png = PngImage.Load(Path.Combine(run.DataDir, "again.png"));
        // The card's picture is Torvel's video (its flat red), not the painted portrait, and its line is under it.
        var (r, g, b) = png.Mean(0.25, 0.35, 0.35, 0.45);
        Assert.True(r > 130 && g < 100 && b < 100, $"the story's picture in the card: {(r, g, b)}");
        Assert.True(TextRows(png, 740, 880) > 10, "the story's line shows in the card");
    }

    [FakeInputFact]
    public void The_lines_follow_the_locale_until_the_menu_chooses_and_a_restart_keeps_the_language_and_the_large_text()
    {
        var data = PlayerProcess.NewDataDir();
        using var german = Play(data, "german.png", TorvelLater, "de_DE.UTF-8", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "Subtitle \"Das ist Torvel", TimeSpan.FromSeconds(30));
            Thread.Sleep(600);
        });
        Assert.True(german.ExitCode == 0, german.ToString());
        Assert.Contains("Subtitle language: de (system locale)", german.LogText);
        Assert.DoesNotContain("Subtitle \"This is Torvel", german.LogText);
        int normalRows = TextRows(PngImage.Load(Path.Combine(data, "german.png")), 820, 940);

        // The menu: English, and the text size from normal to large.
        using var choosing = Play(data, "menu.png", """{ "scene": "Main", "steps": [] }""", "de_DE.UTF-8", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "Searching hint shown", TimeSpan.FromSeconds(30));
            Click(input, window, MenuButton);
            Click(input, window, LanguageButton);
            Click(input, window, TextSizeButton);
            PlayerProcess.WaitForLog(dir, "Subtitle text size: large (menu)", TimeSpan.FromSeconds(5));
        });
        Assert.True(choosing.ExitCode == 0, choosing.ToString());
        Assert.True(choosing.LogText.Contains("Subtitle language: en (menu)"), choosing.LogText);

        using var english = Play(data, "english.png", TorvelLater, "de_DE.UTF-8", (dir, input, window) =>
        {
            PlayerProcess.WaitForLog(dir, "Subtitle \"This is Torvel", TimeSpan.FromSeconds(30));
            Thread.Sleep(600);
        });
        Assert.True(english.ExitCode == 0, english.ToString());
        Assert.True(english.LogText.Contains("Subtitle language: en (settings), text size large"), english.LogText);
        Assert.DoesNotContain("Subtitle \"Das ist", english.LogText);
        int largeRows = TextRows(PngImage.Load(Path.Combine(data, "english.png")), 780, 940);
        // Large text is 1.4 times the normal size.
        Assert.True(largeRows > normalRows * 1.25, $"large text rows {largeRows}, normal {normalRows}");
        Assert.DoesNotContain("[error]", german.LogText + choosing.LogText + english.LogText);
    }
}
