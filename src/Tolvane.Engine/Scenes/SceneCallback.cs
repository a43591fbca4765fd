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
