using System.Reflection;

namespace Tolvane.Engine;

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

    /// <summary>Binds a callback in code, resolving the operation the same way scene files do.</summary>
    public static SceneCallback Bind(object target, string methodName, object? arg = null, bool hasArg = false, Type? valueType = null)
    {
        var m = SceneCallbackResolver.FindMethod(target.GetType(), methodName, hasArg ? 1 : (int?)null, valueType, out var takesValue)
                ?? throw new ArgumentException($"no operation '{methodName}' on {target.GetType().Name}");
        object? converted = null;
        if (hasArg) converted = SceneCallbackResolver.ConvertConstant(arg, m.GetParameters()[0].ParameterType);
        var path = target switch { Component c => c.Owner.Transform.Path, SceneObject o => o.Transform.Path, _ => "" };
        return new SceneCallback(path, target is SceneObject ? "SceneObject" : target.GetType().Name, methodName, target, m,
            hasArg, converted, !hasArg && m.GetParameters().Length == 1);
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
            Log.Error($"Scene event callback {ComponentName}.{MethodName} on '{TargetPath}' failed: {ex.InnerException ?? ex}");
        }
    }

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
        foreach (var l in listeners.ToList()) Guard(l);
    }

    internal static void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error($"Scene event listener failed: {ex}"); }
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
        foreach (var l in listeners.ToList()) SceneEvent.Guard(() => l(value));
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
    /// The public instance operation of that name: with a constant (arity 1) a one-argument method (or a settable
    /// property); without one a method with no arguments, or, for an event with a value, one taking that value.
    /// </summary>
    internal static MethodInfo? FindMethod(Type type, string name, int? constantArity, Type? valueType, out bool takesValue)
    {
        takesValue = false;
        var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && !m.IsSpecialName).ToList();
        if (constantArity == 1)
        {
            var one = methods.Where(m => m.GetParameters().Length == 1).ToList();
            var pick = one.FirstOrDefault(m => IsConstantType(m.GetParameters()[0].ParameterType)) ?? one.FirstOrDefault();
            if (pick != null) return pick;
            var prop = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
            return prop?.GetSetMethod();
        }
        if (valueType != null)
        {
            var withValue = methods.FirstOrDefault(m => m.GetParameters().Length == 1 &&
                                                         m.GetParameters()[0].ParameterType.IsAssignableFrom(valueType));
            if (withValue != null) { takesValue = true; return withValue; }
            var prop = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
            if (prop?.GetSetMethod() is { } setter && prop.PropertyType.IsAssignableFrom(valueType)) { takesValue = true; return setter; }
        }
        return methods.FirstOrDefault(m => m.GetParameters().Length == 0);
    }

    private static bool IsConstantType(Type t) =>
        t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t.IsEnum;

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
