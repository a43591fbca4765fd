using System.Reflection;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// The component types scene files may name: every concrete component class of the engine, of every assembly the
/// host registers (the application's), and of every loaded assembly that references the engine, looked up by
/// simple name (or by full name to pick one of two alike).
/// </summary>
public static class ComponentTypes
{
    private static readonly object gate = new();
    private static readonly HashSet<Assembly> scanned = new();
    private static readonly Dictionary<string, List<Type>> bySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private static bool started;

    /// <summary>Adds the component types of an assembly (any assembly, also one that is not loaded into the domain yet).</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate) Scan(assembly);
    }

    /// <summary>Finds a component type by simple or full name; null when there is none. Throws when a simple name is ambiguous.</summary>
    public static Type? Find(string name)
    {
        lock (gate)
        {
            EnsureScanned();
            if (byFullName.TryGetValue(name, out var exact)) return exact;
            if (!bySimpleName.TryGetValue(name, out var list)) return null;
            if (list.Count > 1)
                throw new AmbiguousComponentTypeException(name, list);
            return list[0];
        }
    }

    /// <summary>Every known component type.</summary>
    public static IReadOnlyList<Type> All
    {
        get
        {
            lock (gate)
            {
                EnsureScanned();
                return byFullName.Values.ToList();
            }
        }
    }

    /// <summary>True when the component's type, or one of its base types, has that simple (or full) name.</summary>
    public static bool IsOfTypeName(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (t.Name == name || t.FullName == name) return true;
        return false;
    }

    private static void EnsureScanned()
    {
        if (!started)
        {
            started = true;
            Scan(typeof(Component).Assembly);
        }
        // Assemblies loaded since the last look are picked up here.
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) ScanIfRelevant(a);
    }

    private static void ScanIfRelevant(Assembly a)
    {
        if (scanned.Contains(a) || a.IsDynamic) return;
        var engineName = typeof(Component).Assembly.GetName().Name;
        if (a == typeof(Component).Assembly || a.GetReferencedAssemblies().Any(r => r.Name == engineName)) Scan(a);
        else scanned.Add(a);
    }

    private static void Scan(Assembly a)
    {
        if (!scanned.Add(a)) return;
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
            var full = t.FullName ?? t.Name;
            if (byFullName.ContainsKey(full)) continue;
            byFullName[full] = t;
            if (!bySimpleName.TryGetValue(t.Name, out var list)) bySimpleName[t.Name] = list = new List<Type>();
            list.Add(t);
        }
    }
}
