/*
 * Reaches private members by name through reflection, so tests can set up and inspect components;
 * a misspelt or renamed member fails only at run time, with an exception.
 */
using System.Reflection;

namespace Tolvane.App.Tests.UI;

/// <summary>Reads and writes the author-set private fields of components, the way a scene file does.</summary>
internal static class Reflect
{
    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static FieldInfo Field(Type t, string name)
    {
        // Walks up the base types because GetField does not return a base class's private fields
        // when asked on a derived type.
        for (var type = t; type != null; type = type.BaseType)
            if (type.GetField(name, Any) is { } f) return f;
        throw new MissingFieldException(t.Name, name);
    }

    public static T Get<T>(object target, string field) => (T)Field(target.GetType(), field).GetValue(target)!;

    public static void Set(object target, string field, object? value) => Field(target.GetType(), field).SetValue(target, value);

    public static object? Call(object target, string method, params object?[] args)
    {
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            // Matches on name and argument count only, so the first of two overloads with equally
            // many parameters is taken.
            var m = type.GetMethods(Any).FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length);
            if (m != null) return m.Invoke(target, args);
        }
        throw new MissingMethodException(target.GetType().Name, method);
    }
}
