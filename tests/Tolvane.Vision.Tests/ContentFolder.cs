namespace Tolvane.Vision.Tests;

/// <summary>The repository's content folder, whose target pictures the tests look at.</summary>
public static class ContentFolder
{
    /// <summary>content/ of the checkout the tests were built from (found upwards from the test assembly).</summary>
    public static string Path { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(System.IO.Path.Combine(candidate, TargetLibrary.ImageFolder))) return candidate;
        }
        throw new DirectoryNotFoundException($"no content/{TargetLibrary.ImageFolder} above {AppContext.BaseDirectory}");
    }
}
