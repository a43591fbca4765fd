/*
 * Reads a managed assembly's metadata, without loading it for execution, and collects the native
 * function names it declares for one library. From walks the method definitions and lets
 * SameLibrary decide whether each import's module matches.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tolvane.NativeExports;

/// <summary>The entry points a managed assembly imports from one native library (its P/Invoke declarations).</summary>
public static class ManagedImports
{
    public static HashSet<string> From(string assemblyPath, string module)
    {
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var metadata = pe.GetMetadataReader();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var handle in metadata.MethodDefinitions)
        {
            var method = metadata.GetMethodDefinition(handle);
            var import = method.GetImport();
            // A nil module marks a method that is no P/Invoke.
            if (import.Module.IsNil) continue;
            string library = metadata.GetString(metadata.GetModuleReference(import.Module).Name);
            if (!SameLibrary(library, module)) continue;
            // The import's own name wins, since the C# method may be named differently.
            names.Add(import.Name.IsNil ? metadata.GetString(method.Name) : metadata.GetString(import.Name));
        }
        return names;
    }

    // "OpenCvSharpExtern", "libOpenCvSharpExtern" and "libOpenCvSharpExtern.so" all name one library.
    private static bool SameLibrary(string name, string module)
    {
        string plain = name.EndsWith(".so", StringComparison.Ordinal) ? name[..^3] : name;
        // With module "OpenCvSharpExtern", "libOpenCvSharpExtern.so" loses its ending, then its
        // prefix. A module that itself starts with "lib" keeps the prefix.
        if (plain.StartsWith("lib", StringComparison.Ordinal) && !module.StartsWith("lib", StringComparison.Ordinal)) plain = plain[3..];
        return string.Equals(plain, module, StringComparison.Ordinal);
    }
}
