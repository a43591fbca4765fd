using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Tolvane.Bench;

/// <summary>
/// A benchmark that measures a whole scenario (the player under Xvfb, a walk, a tracker sweep) rather than one
/// method. Each is found by its name; it prints its figures as a table and writes them as JSON with --json FILE.
/// </summary>
public interface IScenarioBenchmark
{
    /// <summary>The name given on the command line: `./tolvane bench NAME`.</summary>
    string Name { get; }

    /// <summary>Runs the scenario; the return value is the process exit code.</summary>
    int Run(ScenarioOptions options);
}

public static class ScenarioBenchmarks
{
    public static IReadOnlyList<IScenarioBenchmark> All { get; } = typeof(ScenarioBenchmarks).Assembly.GetTypes()
        .Where(t => typeof(IScenarioBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .Select(t => (IScenarioBenchmark)Activator.CreateInstance(t)!)
        .OrderBy(b => b.Name, StringComparer.Ordinal)
        .ToList();

    public static IScenarioBenchmark? Find(string name) =>
        All.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The repository the benchmarks were built in (the folder holding Tolvane.slnx).</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tolvane.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Prints the figures as a two-column table and writes them to the --json file when one was given.</summary>
    public static void Report(ScenarioOptions options, IReadOnlyList<KeyValuePair<string, double>> figures)
    {
        int width = figures.Count == 0 ? 0 : figures.Max(f => f.Key.Length);
        Console.WriteLine($"| {"measure".PadRight(width)} | value |");
        Console.WriteLine($"|-{new string('-', width)}-|-------|");
        foreach (var (key, value) in figures)
            Console.WriteLine($"| {key.PadRight(width)} | {value.ToString("0.###", CultureInfo.InvariantCulture)} |");
        if (options.Json is { } path)
        {
            var dict = figures.ToDictionary(f => f.Key, f => double.IsFinite(f.Value) ? Math.Round(f.Value, 4) : -1);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllText(path, JsonSerializer.Serialize(dict, new JsonSerializerOptions { WriteIndented = true }));
            Console.WriteLine($"written to {path}");
        }
    }
}

/// <summary>The options after the benchmark's name: --json FILE and any --key value pairs of the scenario.</summary>
public sealed class ScenarioOptions
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public string? Json => Get("json") is { } p ? FromCaller(p) : null;

    /// <summary>A path typed on the command line, taken from the folder the command was typed in.</summary>
    public static string FromCaller(string path) =>
        Path.IsPathRooted(path) ? path
        : Path.GetFullPath(path, Environment.GetEnvironmentVariable("TOLVANE_CALLER_DIR") is { Length: > 0 } d ? d : Directory.GetCurrentDirectory());

    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;

    public double GetDouble(string key, double fallback) =>
        Get(key) is { } v && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : fallback;

    public bool Has(string key) => values.ContainsKey(key);

    public static ScenarioOptions Parse(string[] args)
    {
        var o = new ScenarioOptions();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) continue;
            string key = args[i][2..];
            bool hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            o.values[key] = hasValue ? args[++i] : "true";
        }
        return o;
    }
}
