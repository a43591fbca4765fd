using System.Globalization;
using System.Text;

namespace Tolvane.Bench.Player;

/// <summary>
/// The benchmark's walk past five portraits of the north wall: it starts in front of Torvel and stays before each
/// portrait until its story has played whole, then glides on to the next. Written as a walk file for --walk; the
/// glides are when the scene is known to move (walk-file seconds, counted from the gallery's first picture).
/// </summary>
public sealed class WalkPlan
{
    /// <summary>The portraits in the order visited, and how far apart they hang (m) along the wall.</summary>
    public static readonly (string Name, double X)[] Route =
        { ("Torvel", 0), ("Orlind", 1.8), ("Yomber", 3.6), ("Quisma", -1.8), ("Pelrin", -3.6) };

    /// <summary>Metres a second the visitor glides at: a slow walk, so that the scene moves for a good part of the walk.</summary>
    public const double Speed = 0.8;

    /// <summary>
    /// From arriving before a portrait to its story's end: held in view for the tracker (under half a second), the
    /// 1.25 s transition, the video, and a margin.
    /// </summary>
    public const double Around = 2.6;

    private WalkPlan(string json, List<(double From, double To)> glides, double length)
    {
        Json = json;
        Glides = glides;
        Length = length;
    }

    public string Json { get; }
    public IReadOnlyList<(double From, double To)> Glides { get; }
    /// <summary>When the walk is over, walk-file seconds.</summary>
    public double Length { get; }

    /// <summary>The plan for stories of the given lengths (seconds, by portrait name).</summary>
    public static WalkPlan For(IReadOnlyDictionary<string, double> storyLengths)
    {
        var steps = new List<string>();
        var glides = new List<(double, double)>();
        double t = 0;
        steps.Add(Step(0, 0, Route[0].Name));
        for (int i = 1; i < Route.Length; i++)
        {
            t += storyLengths[Route[i - 1].Name] + Around;
            double glide = Math.Max(1.2, Math.Round(Math.Abs(Route[i].X - Route[i - 1].X) / Speed, 1));
            steps.Add(Step(t, glide, Route[i].Name));
            glides.Add((t, t + glide));
            t += glide;
        }
        t += storyLengths[Route[^1].Name] + Around;
        var json = new StringBuilder("{ \"steps\": [\n  ").AppendJoin(",\n  ", steps).Append("\n] }\n").ToString();
        return new WalkPlan(json, glides, t);
    }

    private static string Step(double at, double glide, string face) =>
        string.Create(CultureInfo.InvariantCulture, $$"""{ "at": {{at:0.###}}, "glide": {{glide:0.###}}, "face": "{{face}}" }""");
}
