using System.Diagnostics;
using System.Text.Json;

namespace Tolvane.Bench.Tests;

/// <summary>
/// `./tolvane bench soak` as typed in a checkout: the script builds the benchmark, which starts the player the way
/// ./tolvane run does and walks it through the gallery; the figures it writes come from a player that ran.
/// </summary>
public class SoakBenchTests
{
    [Fact]
    public void A_short_soak_runs_the_player_and_writes_its_figures()
    {
        string root = RepoRoot();
        if (!OnPath("Xvfb") || !OnPath("xdotool")) Assert.Fail("the soak needs Xvfb and xdotool (./tolvane test installs them)");
        var json = Path.Combine(Path.GetTempPath(), "tolvane-soak-test-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        var psi = new ProcessStartInfo(Path.Combine(root, "tolvane")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "bench", "soak", "--minutes", "0.2", "--seed", "1", "--json", json }) psi.ArgumentList.Add(a);
        using var bench = Process.Start(psi)!;
        var output = bench.StandardOutput.ReadToEndAsync();
        var errors = bench.StandardError.ReadToEndAsync();
        if (!bench.WaitForExit(TimeSpan.FromMinutes(6))) { bench.Kill(entireProcessTree: true); Assert.Fail("the soak did not end within 6 minutes"); }
        string said = $"exit {bench.ExitCode}\n{output.Result}\n{errors.Result}";
        Assert.True(bench.ExitCode == 0, said);
        Assert.True(File.Exists(json), said);

        var figures = JsonSerializer.Deserialize<Dictionary<string, double>>(File.ReadAllText(json))!;
        File.Delete(json);
        foreach (var key in new[] { "minutes", "rss_mb_start", "rss_mb_end", "rss_mb_peak", "rss_mb_growth", "warnings", "errors",
                                    "fps_mean", "portraits_found", "portraits_distinct", "exit_code" })
            Assert.True(figures.ContainsKey(key), $"{key} is among the figures: {said}");
        Assert.Equal(0.2, figures["minutes"]);
        Assert.Equal(0, figures["exit_code"]);
        // A missing figure is written as -1: these come only from a player that started, drew and was measured.
        Assert.True(figures["fps_mean"] > 10, said);
        Assert.True(figures["rss_mb_peak"] > 50 && figures["rss_mb_start"] > 0 && figures["rss_mb_end"] > 0, said);
        Assert.Equal(0, figures["errors"]);
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, tool)));

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tolvane.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
