using Tolvane.Vision;

namespace Tolvane.Targets;

/// <summary>
/// How well every target can be tracked and how easily it is taken for another: per target its size, features,
/// their spread over the picture and its rating (the trial's score, 0–1) with the target it is most like; then the pairs most alike, worst first. A poor
/// target or a confusable pair is flagged; the exit code is 0 either way (it is advice, not a check).
/// </summary>
public static class Score
{
    public static int Run(TargetLibrary library)
    {
        var targets = library.Targets;
        if (targets.Count == 0) { Console.Error.WriteLine("no targets to rate"); return 1; }
        var pairs = TargetRatings.Confusions(targets);
        Console.WriteLine($"{"target",-14} {"size",-11} {"features",8} {"spread",7} {"rating",7}  {"most like",-14} {"risk",8}  verdict");
        foreach (var t in targets)
        {
            var r = TargetRatings.Rate(t);
            var nearest = pairs.FirstOrDefault(p => p.A == t.Name || p.B == t.Name);
            string other = nearest == null ? "-" : nearest.A == t.Name ? nearest.B : nearest.A;
            string verdict = r.Poor ? "poor: " + r.Problems : nearest is { Confusable: true } ? $"confusable with {other}" : "good";
            Console.WriteLine($"{t.Name,-14} {$"{r.Width}×{r.Height}",-11} {r.Features,8} {r.Spread,7:P0} {r.Score,7:0.00}  {other,-14} {nearest?.Risk ?? 0,8:0.00}  {verdict}");
        }
        Console.WriteLine();
        Console.WriteLine("pairs most alike (cells: share of the appearance check's cells that agree; shared: features matching in one placement;");
        Console.WriteLine($"risk 1 or more: too alike — shared {TargetConfusion.RiskySharedFeatures:P0}, or cells × correlation {TargetConfusion.RiskyLook:0.00}):");
        foreach (var p in pairs.Take(Math.Min(8, pairs.Count)))
            Console.WriteLine($"  {p.A} – {p.B}: cells {p.AgreeingCells:P0}, correlation {p.Correlation:0.00}, shared {p.SharedFeatures:P0}, risk {p.Risk:0.00}{(p.Confusable ? "  ← may be taken for each other" : "")}");
        var warnings = TargetRatings.Warnings(targets);
        Console.WriteLine();
        Console.WriteLine(warnings.Count == 0 ? "every target can be tracked and told apart" : $"{warnings.Count} warning(s)");
        return 0;
    }
}
