using System.Reflection;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// A list of callbacks: author-bound ones from the scene file, called in order, then listeners added by code.
/// </summary>
public class SceneEvent : ISceneEvent
{
    private readonly List<SceneCallback> callbacks = new();
    private readonly List<Action> listeners = new();

    /// <summary>The author-bound callbacks, in order.</summary>
    public IReadOnlyList<SceneCallback> Callbacks => callbacks;
    public int ListenerCount => listeners.Count;

    public void AddCallback(SceneCallback callback) => callbacks.Add(callback);
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    /// <summary>Removes the listeners added by code; author-bound callbacks stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var c in callbacks.ToList()) c.Call(null, hasValue: false);
        foreach (var l in listeners.ToList()) Guard(l, l);
    }

    internal static void Guard(Action a, Delegate listener)
    {
        try { a(); }
        catch (Exception ex) { SceneCallback.LogOf(listener.Target).Error($"Scene event listener failed: {ex}"); }
    }
}

/// <summary>A scene event that carries a value: one-argument callbacks without a constant receive it.</summary>
public class SceneEvent<T> : ISceneEvent
{
    private readonly List<SceneCallback> callbacks = new();
    private readonly List<Action<T>> listeners = new();

    public IReadOnlyList<SceneCallback> Callbacks => callbacks;
    public int ListenerCount => listeners.Count;

    public void AddCallback(SceneCallback callback) => callbacks.Add(callback);
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var c in callbacks.ToList()) c.Call(value, hasValue: true);
        foreach (var l in listeners.ToList()) SceneEvent.Guard(() => l(value), l);
    }
}

/// <summary>Finds the operation a callback names and converts its constant argument.</summary>
internal static class SceneCallbackResolver
{
    /// <summary>
    /// The public instance operation of that name: with a constant a one-argument method (or a settable property)
    /// whose parameter suits the constant best (a number picks an int or float overload, a text a string, enum or
    /// path one); without one a method with no arguments, or, for an event with a value, one taking that value.
    /// </summary>
    internal static MethodInfo? FindMethod(Type type, string name, bool hasConstant, object? constant, Type? valueType, out bool takesValue)
    {
        takesValue = false;
        var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName).ToList();
        if (hasConstant)
        {
            var one = methods.Where(m => m.GetParameters().Length == 1).ToList();
            if (type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public)?.GetSetMethod() is { } setter) one.Add(setter);
            return one.Select((m, i) => (m, i, score: Suits(constant, m.GetParameters()[0].ParameterType)))
                      .OrderByDescending(x => x.score).ThenBy(x => x.i)
                      .Select(x => x.m).FirstOrDefault();
        }
        if (valueType != null)
        {
            var withValue = methods.Where(m => m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsAssignableFrom(valueType))
                                   .OrderByDescending(m => m.GetParameters()[0].ParameterType == valueType).FirstOrDefault();
            if (withValue != null) { takesValue = true; return withValue; }
            var prop = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
            if (prop?.GetSetMethod() is { } setter && prop.PropertyType.IsAssignableFrom(valueType)) { takesValue = true; return setter; }
        }
        return methods.FirstOrDefault(m => m.GetParameters().Length == 0);
    }

    /// <summary>How well a constant suits a parameter type: 3 its own kind, 2 a close one, 1 usable, 0 only as text.</summary>
    private static int Suits(object? constant, Type parameter)
    {
        var t = Nullable.GetUnderlyingType(parameter) ?? parameter;
        bool isReference = t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);
        switch (constant)
        {
            case null: return !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null ? 2 : 0;
            case bool: return t == typeof(bool) ? 3 : t == typeof(string) ? 1 : 0;
            case double d:
                if (t == typeof(int) || t == typeof(long)) return d == Math.Floor(d) ? 3 : 0;
                if (t == typeof(float) || t == typeof(double)) return d == Math.Floor(d) ? 2 : 3;
                if (t.IsEnum) return 1;
                return t == typeof(string) ? 1 : 0;
            case string s:
                if (t == typeof(string)) return 3;
                if (t.IsEnum && Enum.TryParse(t, s, false, out _)) return 3;
                return isReference ? 2 : 0;
            default: return 0;
        }
    }

    /// <summary>Converts a constant (number, boolean, string) to a parameter type; throws FormatException when it does not fit.</summary>
    internal static object? ConvertConstant(object? value, Type to)
    {
        var target = Nullable.GetUnderlyingType(to) ?? to;
        if (value == null)
        {
            if (!to.IsValueType || Nullable.GetUnderlyingType(to) != null) return null;
            throw new FormatException($"null does not fit {SceneValues.A(to)} argument");
        }
        if (target.IsInstanceOfType(value) && !target.IsEnum) return value;
        if (target == typeof(string)) return Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
        if (target.IsEnum)
        {
            if (value is string s)
            {
                if (Enum.TryParse(target, s, ignoreCase: false, out var ev) && !int.TryParse(s, out _)) return ev;
                throw new FormatException($"'{s}' is not a member of {SceneValues.Name(target)} ({string.Join(", ", Enum.GetNames(target))})");
            }
            if (value is double d && d == Math.Floor(d)) return Enum.ToObject(target, (long)d);
            if (value is long l) return Enum.ToObject(target, l);
            throw new FormatException($"{Describe(value)} does not fit {SceneValues.A(target)} argument");
        }
        if (target == typeof(bool))
        {
            if (value is bool b) return b;
            throw new FormatException($"{Describe(value)} does not fit a bool argument");
        }
        if (value is double num)
        {
            if (target == typeof(float)) return (float)num;
            if (target == typeof(double)) return num;
            if (target == typeof(int) && num == Math.Floor(num) && num >= int.MinValue && num <= int.MaxValue) return (int)num;
            if (target == typeof(long) && num == Math.Floor(num)) return (long)num;
        }
        throw new FormatException($"{Describe(value)} does not fit {SceneValues.A(target)} argument");
    }

    private static string Describe(object v) => v switch
    {
        string s => $"text \"{s}\"",
        bool b => $"boolean {(b ? "true" : "false")}",
        double d => $"number {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        _ => v.ToString() ?? "?",
    };
}
