using System.Diagnostics;
using Tolvane.Engine.Resources;

namespace Tolvane.Scenes.Tests;

/// <summary>A test that runs a scene generator; skipped, with the reason, where there is no python3 to run it.</summary>
public sealed class GeneratorFactAttribute : FactAttribute
{
    public GeneratorFactAttribute() { if (GeneratedScenesTests.Python == null) Skip = "needs python3 to run the scene generators"; }
}

/// <summary>
/// The scene files made by the generators in tools/scenes (the menu grid) are the generators' output as checked in:
/// regenerated into a folder of their own, every file they write is the same, byte for byte.
/// </summary>
public class GeneratedScenesTests
{
    public static string? Python => Environment.GetEnvironmentVariable("PATH")?.Split(':')
        .Select(d => Path.Combine(d, "python3")).FirstOrDefault(File.Exists);

    [GeneratorFact]
    public void The_checked_in_scenes_are_what_their_generators_make()
    {
        string root = Path.GetFullPath(Path.Combine(ContentFolder.Require(), ".."));
        string output = Directory.CreateTempSubdirectory("tolvane-scenes-").FullName;
        try
        {
            foreach (var generator in new[] { "menu_grid.py" })
            {
                var psi = new ProcessStartInfo(Python!, Path.Combine(root, "tools", "scenes", generator))
                    { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
                psi.Environment["TOLVANE_SCENES_OUT"] = output;
                using var p = Process.Start(psi)!;
                string errors = p.StandardError.ReadToEnd();
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, $"{generator}: {errors}");
            }
            var made = Directory.GetFiles(output, "*.json", SearchOption.AllDirectories);
            Assert.NotEmpty(made);
            foreach (var file in made)
            {
                string rel = Path.GetRelativePath(output, file);
                Assert.True(File.ReadAllBytes(Path.Combine(root, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(file)),
                    $"{rel} differs from what its generator makes: run the generator (tools/scenes) and check the change in");
            }
        }
        finally { Directory.Delete(output, true); }
    }
}
