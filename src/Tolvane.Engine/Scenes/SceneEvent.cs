using System.Reflection;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// One author-bound callback of a scene event: an operation of a component (or of the scene object itself,
/// with component name "SceneObject") on the object at a path, with an optional constant argument.
/// The scene builder resolves it when the scene is built; a callback whose target was destroyed is skipped.
/// </summary>
public sealed class SceneCallback
{
    internal SceneCallback(string targetPath, string componentName, string methodName, object? target, MethodBase method,
        bool hasArg, object? arg, bool takesValue)
    {
        TargetPath = targetPath;
        ComponentName = componentName;
        MethodName = methodName;
        Target = target;
        Method = method;
        HasArgument = hasArg;
        Argument = arg;
        TakesValue = takesValue;
    }

    public string TargetPath { get; }
    public string ComponentName { get; }
    public string MethodName { get; }
    /// <summary>The resolved component (or scene object) the operation is called on.</summary>
    public object? Target { get; }
    public MethodBase Method { get; }
    public bool HasArgument { get; }
    public object? Argument { get; }
    /// <summary>The operation takes the event's runtime value (a one-argument operation with no constant).</summary>
    public bool TakesValue { get; }

    /// <summary>Binds an operation without arguments in code, resolved the way scene files resolve it.</summary>
    public static SceneCallback Bind(object target, string methodName) => Bind(target, methodName, false, null);

    /// <summary>Binds a one-argument operation with a constant in code (numbers, booleans, texts, enum members, objects).</summary>
    public static SceneCallback Bind(object target, string methodName, object? arg) => Bind(target, methodName, true, arg);

    private static SceneCallback Bind(object target, string methodName, bool hasArg, object? arg)
    {
        object? raw = arg is int or float or long ? System.Convert.ToDouble(arg) : arg is Enum e ? e.ToString() : arg;
        var m = SceneCallbackResolver.FindMethod(target.GetType(), methodName, hasArg, raw, null, out _)
                ?? throw new ArgumentException($"{target.GetType().Name} has no public operation '{methodName}' taking {(hasArg ? "one argument" : "no argument")}");
        object? converted = null;
        if (hasArg)
        {
            var pt = m.GetParameters()[0].ParameterType;
            converted = arg != null && pt.IsInstanceOfType(arg) ? arg : SceneCallbackResolver.ConvertConstant(raw, pt);
        }
        var path = target switch { Component c => c.Owner.Transform.Path, SceneObject o => o.Transform.Path, _ => "" };
        return new SceneCallback(path, target is SceneObject ? "SceneObject" : target.GetType().Name, methodName, target, m,
            hasArg, converted, takesValue: false);
    }

    internal bool TargetAlive => Target switch
    {
        Component c => c.Exists() && !c.Owner.IsDestroyed,
        SceneObject o => o.Exists(),
        null => false,
        _ => true,
    };

    internal void Call(object? value, bool hasValue)
    {
        if (!TargetAlive) return;
        object?[] args;
        int n = Method.GetParameters().Length;
        if (n == 0) args = Array.Empty<object?>();
        else if (HasArgument) args = new[] { Argument };
        else if (hasValue) args = new[] { value };
        else args = new object?[] { DefaultOf(Method.GetParameters()[0].ParameterType) };
        try { Method.Invoke(Target, args); }
        catch (TargetInvocationException ex)
        {
            LogOf(Target).Error($"Scene event callback {ComponentName}.{MethodName} on '{TargetPath}' failed: {ex.InnerException ?? ex}");
        }
    }

    /// <summary>The log of the runtime a callback's or listener's component runs in; the console for anything else.</summary>
    internal static Log LogOf(object? target) => (target as Component)?.Runtime?.Log ?? Log.Detached;

    private static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    public override string ToString() => $"{TargetPath} {ComponentName}.{MethodName}{(HasArgument ? $"({Argument})" : "")}";
}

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

/// <summary>What the scene builder fills: the author-bound callbacks of an event.</summary>
public interface ISceneEvent
{
    IReadOnlyList<SceneCallback> Callbacks { get; }
    void AddCallback(SceneCallback callback);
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
