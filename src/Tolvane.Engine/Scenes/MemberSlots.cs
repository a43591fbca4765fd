/*
 * Works out by reflection which members of a type can be set by name, and how to set them. For
 * builds a name-to-slot table once per type and caches it; Find, Names and UnknownMessage all read
 * that table, which isn't changed once built.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tolvane.Engine.Scenes;

/// <summary>The members a scene file may set on a type: public fields, public settable properties and [SceneField] ones, inherited included.</summary>
internal static class MemberSlots
{
    internal sealed record Slot(string Name, Type Type, Action<object, object?> Set);

    private static readonly ConcurrentDictionary<Type, Dictionary<string, Slot>> cache = new();

    public static Slot? Find(Type type, string name) => For(type).GetValueOrDefault(name);

    public static IEnumerable<string> Names(Type type) => For(type).Keys;

    public static string UnknownMessage(Type type, string name)
    {
        var names = Names(type).OrderBy(n => n, StringComparer.Ordinal).ToList();
        // Lookup is case-sensitive, so for a member Speed the name "speed" fails but gets the hint
        // "did you mean 'Speed'?".
        var close = names.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        var hint = close != null ? $"; did you mean '{close}'?" : "";
        return $"{SceneValues.Name(type)} has no settable member '{name}'{hint} (members: {(names.Count == 0 ? "none" : string.Join(", ", names))})";
    }

    private static Dictionary<string, Slot> For(Type type) => cache.GetOrAdd(type, t =>
    {
        var slots = new Dictionary<string, Slot>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Walks from the derived type to its bases, one level at a time, because reflection
        // doesn't return a base's private fields through a derived type. The first slot for a name
        // wins, so a derived member hides its base's.
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(flags))
            {
                if (slots.ContainsKey(f.Name) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                bool marked = f.IsDefined(typeof(SceneFieldAttribute), true);
                // A public field is taken unless it is readonly and unmarked; a non-public one
                // needs [SceneField].
                if (f.IsPublic ? f.IsInitOnly && !marked : !marked) continue;
                slots[f.Name] = new Slot(f.Name, f.FieldType, f.SetValue);
            }
            foreach (var p in cur.GetProperties(flags))
            {
                if (slots.ContainsKey(p.Name) || p.GetIndexParameters().Length > 0 || p.SetMethod == null) continue;
                bool marked = p.IsDefined(typeof(SceneFieldAttribute), true);
                // Without the attribute both accessors must be public, so { get; private set; }
                // needs [SceneField].
                if (!(p.SetMethod.IsPublic && p.GetMethod is { IsPublic: true }) && !marked) continue;
                slots[p.Name] = new Slot(p.Name, p.PropertyType, p.SetValue);
            }
        }
        return slots;
    });
}
