using Tolvane.NativeExports;

namespace Tolvane.Desktop.Tests.Vision;

/// <summary>
/// The vision runtime's native library as the build copies it beside the player: its bundled image codecs are
/// hidden, so the system's libjpeg and libpng cannot bind to them, while every entry point the managed wrapper
/// calls is still there.
/// </summary>
public class VisionRuntimeExportsTests
{
    [Fact]
    public void The_copied_library_hides_its_bundled_codecs_and_keeps_the_wrappers_entry_points()
    {
        var folder = Path.GetDirectoryName(typeof(Tolvane.Desktop.Program).Assembly.Location)!;
        var library = Directory.GetFiles(folder, "libOpenCvSharpExtern.so", SearchOption.AllDirectories).Single();
        var exported = DynamicSymbols.Read(File.ReadAllBytes(library)).Exported().ToHashSet(StringComparer.Ordinal);

        foreach (var prefix in new[] { "jpeg_", "png_", "TIFF", "WebP", "av_", "inflate" })
            Assert.DoesNotContain(exported, name => name.StartsWith(prefix, StringComparison.Ordinal));
        var imports = ManagedImports.From(Path.Combine(folder, "OpenCvSharp.dll"), "OpenCvSharpExtern");
        Assert.True(imports.Count > 1000, $"{imports.Count} entry points imported");
        // The wrapper names a few entry points the library does not have; all it has stay visible.
        var original = DynamicSymbols.Read(File.ReadAllBytes(Path.Combine(NuGetNative(), "libOpenCvSharpExtern.so"))).Exported().ToHashSet(StringComparer.Ordinal);
        Assert.Empty(imports.Where(original.Contains).Where(i => !exported.Contains(i)));
    }

    // The package's own copy, as restored.
    private static string NuGetNative()
    {
        var root = Environment.GetEnvironmentVariable("NUGET_PACKAGES") ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var package = Directory.GetDirectories(Path.Combine(root, "opencvsharp4.official.runtime.linux-x64")).Order().Last();
        return Path.Combine(package, "runtimes", "linux-x64", "native");
    }
}
