namespace Tolvane.NativeExports;

/// <summary>Which of a library's exported names may be hidden.</summary>
public static class ExportRule
{
    // Symbols the linker defines in every library.
    private static readonly HashSet<string> LinkerSymbols = new(StringComparer.Ordinal) { "_init", "_fini", "_edata", "_end", "__bss_start" };

    /// <summary>
    /// A plain C name: C++ names (_Z…) stay, since template and inline copies may have to be one with the C++
    /// runtime's; names with two leading underscores belong to the compiler's runtime.
    /// </summary>
    public static bool IsBundledCSymbol(string name) =>
        name.Length > 0 && !name.StartsWith("_Z", StringComparison.Ordinal) && !name.StartsWith("__", StringComparison.Ordinal)
        && !LinkerSymbols.Contains(name);
}
