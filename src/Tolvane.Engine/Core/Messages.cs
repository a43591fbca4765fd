using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Tolvane.Engine.Core;

/// <summary>
/// Named messages: a call by operation name to every component of one object that has an instance method of that
/// name (public or not), with at most one argument. A component that has no such method is passed over; a
/// message nobody handles is no error.
/// </summary>
public static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> methods = new();

    /// <summary>Calls the parameterless method <paramref name="name"/> on each component of the object, in component order.</summary>
    public static int DeliverMessage(this SceneObject obj, string name) => Deliver(obj, name, hasArg: false, arg: null);

    /// <summary>
    /// Calls <paramref name="name"/> with <paramref name="arg"/> on each component of the object, in component
    /// order: a one-parameter method that takes the value is preferred, otherwise a parameterless one is called.
    /// Returns the number of components that received it. A failure inside a receiver reaches the caller.
    /// </summary>
    public static int DeliverMessage(this SceneObject obj, string name, object? arg) => Deliver(obj, name, hasArg: true, arg);

    private static int Deliver(SceneObject obj, string name, bool hasArg, object? arg)
    {
        if (obj == null || obj.IsDestroyed || string.IsNullOrEmpty(name)) return 0;
        int received = 0;
        foreach (var c in obj.Components.ToList())
        {
            if (c.IsDestroyed) continue;
            var m = Pick(Candidates(c.GetType(), name), hasArg, arg);
            if (m == null) continue;
            received++;
            var ps = m.GetParameters();
            object?[] args = ps.Length == 0 ? Array.Empty<object?>()
                : new[] { hasArg ? arg : ps[0].DefaultValue };
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }
        return received;
    }

    private static MethodInfo[] Candidates(Type type, string name) => methods.GetOrAdd((type, name), key =>
    {
        var list = new List<MethodInfo>();
        var seen = new HashSet<string>();
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.IsAbstract) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || ps.Any(p => p.ParameterType.IsByRef)) continue;
                // The most derived declaration of a signature wins over the ones it overrides or hides.
                var sig = string.Join(",", ps.Select(p => p.ParameterType.FullName));
                if (seen.Add(sig)) list.Add(m);
            }
        }
        return list.ToArray();
    });

    private static MethodInfo? Pick(MethodInfo[] candidates, bool hasArg, object? arg)
    {
        MethodInfo? none = null, one = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { none ??= m; continue; }
            var p = ps[0].ParameterType;
            bool fits = hasArg
                ? arg == null ? !p.IsValueType || Nullable.GetUnderlyingType(p) != null : p.IsInstanceOfType(arg)
                : ps[0].HasDefaultValue;
            if (fits) one ??= m;
        }
        return hasArg ? one ?? none : none ?? one;
    }
}
