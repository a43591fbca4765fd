namespace Tolvane.Bench.Player;

/// <summary>
/// Whether what the screen shows after a step (a turn of the device, a resize, fullscreen, a panel, a few paces) is
/// what a whole redraw of the same state shows. After the step it waits for things to settle, grabs the screen twice,
/// makes the player draw its whole window afresh, and grabs twice again (each pair half a second apart): a pixel that
/// stood still before and after and differs between the two is one the player had left stale (what moves by itself,
/// a video or particles, differs within a pair and is left out). What changes slowly by itself (a story's next line,
/// its progress line) could come between the pairs and look stale: a step taken while a story plays holds it still
/// for the grabs (<see cref="HoldStill"/>), as a visitor pauses it.
/// </summary>
public sealed class StaleCheck
{
    private readonly IStaleScreen screen;
    private readonly string folder;

    public StaleCheck(IStaleScreen screen, string folder)
    {
        this.screen = screen;
        this.folder = folder;
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// A step's stale pixels (-1 when the screen could not be grabbed), all pixels the redraw changed where nothing
    /// moved (dots included), the box around the stale ones, and where their pictures were kept.
    /// </summary>
    public sealed record Outcome(string Step, int StalePixels, int Changed, ScreenArea? Box, string? Pictures)
    {
        /// <summary>
        /// Whether the step left a stale patch: at least <see cref="LeastPatch"/> pixels that count. A video's
        /// slowest changes (a progress line that grows a pixel now and then) can stand still for both grabs of a pair
        /// and leave a few.
        /// </summary>
        public bool Stale => StalePixels >= LeastPatch;
    }

    /// <summary>
    /// How a step holds the screen's state still from its first grab to its last: <paramref name="Hold"/> before them
    /// (a story paused), <paramref name="Settle"/> seconds for what that brings up to settle, <paramref name="LetGo"/>
    /// after them (the story plays on).
    /// </summary>
    public sealed record HoldStill(Action Hold, double Settle, Action LetGo);

    public const int LeastPatch = 16;

    /// <summary>Between the two grabs of a pair, ms: what changes more slowly than this looks still.</summary>
    public const int PairApart = 500;

    public List<Outcome> Outcomes { get; } = new();

    /// <summary>
    /// Does the step, waits <paramref name="settle"/> seconds and checks the screen, held still by
    /// <paramref name="still"/> when given; the pictures of a stale one are kept. After a step that puts up one of the
    /// player's timed notes ("Paused: ...", 2.5 s) the wait must outlast it: a note that goes while the window is
    /// redrawn would look stale.
    /// </summary>
    public Outcome After(string step, Action act, double settle = 1.0, HoldStill? still = null)
    {
        act();
        screen.Wait(settle);
        if (still != null)
        {
            still.Hold();
            screen.Wait(still.Settle);
        }
        var before1 = screen.Grab();
        screen.Wait(PairApart / 1000.0);
        var before2 = screen.Grab();
        screen.Redraw();
        var after1 = screen.Grab();
        screen.Wait(PairApart / 1000.0);
        var after2 = screen.Grab();
        still?.LetGo();
        if (before1 == null || before2 == null || after1 == null || after2 == null)
        {
            var lost = new Outcome(step, -1, 0, null, null);
            Outcomes.Add(lost);
            return lost;
        }
        var (stale, changed, box) = CaptureAnalysis.StalePixels(before1, before2, after1, after2, screen.Width);
        string? pictures = null;
        if (changed > 0)
        {
            pictures = Path.Combine(folder, $"stale-{Outcomes.Count + 1:00}");
            screen.Keep(before1, pictures + "-shown.png");
            screen.Keep(after1, pictures + "-redrawn.png");
        }
        var outcome = new Outcome(step, stale, changed, box, pictures);
        Outcomes.Add(outcome);
        return outcome;
    }
}
