using System.Diagnostics;

namespace Tolvane.Vision;

/// <summary>
/// Time the tracker spent in each step of its work (finding features, the index, the fits, the looks, the
/// refinements, the flow), summed over the frames since it was set. For measuring where a frame's time goes;
/// the tracker keeps none unless it is given one.
/// </summary>
public sealed class TrackerStageTimes
{
    private readonly Dictionary<string, (long Ticks, int Calls)> stages = new();

    /// <summary>Adds the time from <paramref name="startTimestamp"/> (a <see cref="Stopwatch"/> timestamp) until now to <paramref name="stage"/>.</summary>
    public void Add(string stage, long startTimestamp)
    {
        long elapsed = Stopwatch.GetTimestamp() - startTimestamp;
        var (ticks, calls) = stages.GetValueOrDefault(stage);
        stages[stage] = (ticks + elapsed, calls + 1);
    }

    /// <summary>Each stage's total in milliseconds and how often it ran, in the order the stages first ran.</summary>
    public IReadOnlyList<(string Stage, double Milliseconds, int Calls)> Totals =>
        stages.Select(s => (s.Key, s.Value.Ticks * 1000.0 / Stopwatch.Frequency, s.Value.Calls)).ToList();

    public void Clear() => stages.Clear();
}
