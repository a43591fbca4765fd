using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Device.Android;

/// <summary>A call into the Android side failed (an unknown class, method or field, a released reference, or a failure the call raised).</summary>
public sealed class BridgeException : Exception
{
    public BridgeException(string javaException, string message) : base($"{javaException}: {message}") { JavaException = javaException; }
    public string JavaException { get; }
}

/// <summary>One recorded bridge operation, e.g. <c>call android.app.Activity.getPackageName()</c>.</summary>
public sealed record BridgeCall(string Kind, string ClassName, string Member, IReadOnlyList<object?> Arguments)
{
    public override string ToString() =>
        Kind + " " + ClassName + (Member.Length > 0 ? "." + Member : "") +
        (Kind is "call" or "static call" or "new" ? "(" + string.Join(", ", Arguments.Select(Show)) + ")" : "");

    private static string Show(object? a) => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        BridgeRef r => r.Describe,
        _ => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture) ?? "?",
    };
}

/// <summary>
/// The stand-in for the Android bridge on the desktop: an in-process object model answering the calls the
/// application makes by class, field and method name — the player class and its current activity, the package
/// name, android.net.Uri, android.content.Intent, the window manager, the display rotation and the configuration
/// orientation (both from the simulated device) — recording every call and every release in order. Starting the
/// application-details settings activity for our package opens the permission settings panel of the device service;
/// a view intent with a web address opens it in the browser. Tests can make named calls fail.
/// </summary>
public sealed class AndroidBridge
{
    /// <summary>The engine's Android player class, whose static field "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.tolvane.player.TolvanePlayer";
    public const string UriClass = "android.net.Uri";
    public const string IntentClass = "android.content.Intent";
    public const string ActivityClass = "android.app.Activity";
    public const string ApplicationDetailsSettings = "android.settings.APPLICATION_DETAILS_SETTINGS";
    public const string ActionView = "android.intent.action.VIEW";

    private readonly Runtime runtime;
    private readonly HashSet<string> failing = new(StringComparer.Ordinal);
    private int nextId;

    internal AndroidBridge(Runtime runtime) { this.runtime = runtime; }

    public static AndroidBridge Of(Runtime runtime) => runtime.Service<AndroidBridge>();

    /// <summary>The application's package name (its identifier); by default the one its host named it with.</summary>
    public string? PackageName { get; set; }
    public string EffectivePackageName => PackageName ?? runtime.Identity.PackageName;

    /// <summary>Every operation in order: class lookups, field reads, calls, constructions.</summary>
    public List<BridgeCall> Calls { get; } = new();
    /// <summary>References in the order they were released.</summary>
    public List<BridgeRef> Released { get; } = new();
    /// <summary>References handed out and not yet released.</summary>
    public int OpenReferences { get; private set; }

    internal DeviceService Device => DeviceService.Of(runtime);

    /// <summary>Makes every call of a member fail from now on: "getPackageName", or qualified "android.app.Activity.getPackageName".</summary>
    public void FailOn(string member) => failing.Add(member);
    public void ClearFailures() => failing.Clear();

    // ---- entry points ----

    /// <summary>A reference to a Java class by its full name.</summary>
    public BridgeClass GetClass(string className)
    {
        Record("class", className, "", Array.Empty<object?>());
        if (!IsKnownClass(className)) throw new BridgeException("java.lang.ClassNotFoundException", className);
        return new BridgeClass(this, className);
    }

    /// <summary>Constructs a Java object.</summary>
    public BridgeObject New(string className, params object?[] args)
    {
        Record("new", className, "", args);
        Fail(className, "<init>");
        var model = className switch
        {
            IntentClass => Intent.Construct(args),
            _ => throw new BridgeException("java.lang.ClassNotFoundException", className),
        };
        return Wrap(model);
    }

    // ---- internals used by references ----

    internal int NextId() => ++nextId;
    internal void Opened() => OpenReferences++;

    internal void Release(BridgeRef r)
    {
        Released.Add(r);
        OpenReferences--;
        Record("release", r.ClassName, "", new object?[] { r.Describe });
    }

    internal void Record(string kind, string cls, string member, object?[] args) =>
        Calls.Add(new BridgeCall(kind, cls, member, args.ToArray()));

    internal void Fail(string cls, string member)
    {
        if (failing.Contains(member) || failing.Contains(cls + "." + member))
            throw new BridgeException("java.lang.RuntimeException", $"{cls}.{member} failed");
    }

    internal BridgeObject Wrap(JavaObject model) => new(this, model);

    internal object? Box(object? value) => value is JavaObject j ? Wrap(j) : value;

    private static bool IsKnownClass(string name) => name is PlayerClass or UriClass or IntentClass;

    internal object? GetStatic(string cls, string field)
    {
        Record("static field", cls, field, Array.Empty<object?>());
        Fail(cls, field);
        return (cls, field) switch
        {
            (PlayerClass, "currentActivity") => new Activity(this),
            (IntentClass, "FLAG_ACTIVITY_NEW_TASK") => 0x10000000,
            (IntentClass, "CATEGORY_DEFAULT") => "android.intent.category.DEFAULT",
            _ => throw new BridgeException("java.lang.NoSuchFieldError", $"{cls}.{field}"),
        };
    }

    internal object? CallStatic(string cls, string method, object?[] args)
    {
        Record("static call", cls, method, args);
        Fail(cls, method);
        return (cls, method) switch
        {
            (UriClass, "fromParts") when args.Length == 3 => JavaUri.FromParts(Text(args[0]), Text(args[1]), Text(args[2])),
            (UriClass, "parse") when args.Length == 1 => JavaUri.Parse(Text(args[0]) ?? ""),
            _ => throw new BridgeException("java.lang.NoSuchMethodError", $"{cls}.{method} with {args.Length} arguments"),
        };
    }

    internal static string? Text(object? a) => a switch
    {
        null => null,
        string s => s,
        BridgeObject { Model: JavaUri u } => u.ToString(),
        _ => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>What the desktop does when an activity is started.</summary>
    internal void StartActivity(Intent intent)
    {
        if (intent.Action == ApplicationDetailsSettings && intent.Data is { Scheme: "package" } uri)
        {
            if (uri.SchemeSpecificPart != EffectivePackageName)
                throw new BridgeException("android.content.ActivityNotFoundException", $"no application {uri.SchemeSpecificPart}");
            runtime.Log.Info($"Opening the application settings of {uri.SchemeSpecificPart}");
            Device.OpenSettingsPanel();
            return;
        }
        if (intent.Action == ActionView && intent.Data != null && Device.OpenUrl(intent.Data.ToString())) return;
        throw new BridgeException("android.content.ActivityNotFoundException", $"no activity handles {intent}");
    }
}

/// <summary>A reference to a Java class or object; release it with <see cref="Dispose"/> (each release is recorded).</summary>
public abstract class BridgeRef : IDisposable
{
    internal BridgeRef(AndroidBridge bridge, string className)
    {
        Bridge = bridge;
        ClassName = className;
        Id = bridge.NextId();
        bridge.Opened();
    }

    public AndroidBridge Bridge { get; }
    public string ClassName { get; }
    public int Id { get; }
    public bool IsReleased { get; private set; }

    /// <summary>"class android.net.Uri", or the object's class name.</summary>
    public abstract string Describe { get; }

    protected void CheckLive(string member)
    {
        if (IsReleased) throw new BridgeException("java.lang.IllegalStateException", $"{Describe}.{member} on a released reference");
    }

    /// <summary>Releases the reference (a second release does nothing).</summary>
    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        Bridge.Release(this);
    }

    protected static T Cast<T>(object? value, string what)
    {
        if (value is T t) return t;
        if (value == null && default(T) == null) return default!;
        throw new BridgeException("java.lang.ClassCastException", $"{what} is {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    public override string ToString() => Describe;
}

/// <summary>A Java class: static fields and static methods.</summary>
public sealed class BridgeClass : BridgeRef
{
    internal BridgeClass(AndroidBridge bridge, string className) : base(bridge, className) { }

    public override string Describe => "class " + ClassName;

    public T GetStatic<T>(string field)
    {
        CheckLive(field);
        return Cast<T>(Bridge.Box(Bridge.GetStatic(ClassName, field)), $"{ClassName}.{field}");
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        CheckLive(method);
        return Cast<T>(Bridge.Box(Bridge.CallStatic(ClassName, method, args)), $"{ClassName}.{method}");
    }

    public void CallStatic(string method, params object?[] args)
    {
        CheckLive(method);
        Bridge.CallStatic(ClassName, method, args);      // a result is dropped without taking a reference
    }
}

/// <summary>A Java object: instance fields and methods.</summary>
public sealed class BridgeObject : BridgeRef
{
    internal BridgeObject(AndroidBridge bridge, JavaObject model) : base(bridge, model.ClassName) { Model = model; }

    internal JavaObject Model { get; }

    public override string Describe => Model.ToString();

    public T Get<T>(string field)
    {
        CheckLive(field);
        Bridge.Record("field", ClassName, field, Array.Empty<object?>());
        Bridge.Fail(ClassName, field);
        return Cast<T>(Bridge.Box(Model.Get(field)), $"{ClassName}.{field}");
    }

    public T Call<T>(string method, params object?[] args)
    {
        CheckLive(method);
        return Cast<T>(Bridge.Box(Invoke(method, args)), $"{ClassName}.{method}");
    }

    public void Call(string method, params object?[] args)
    {
        CheckLive(method);
        Invoke(method, args);                              // a result is dropped without taking a reference
    }

    private object? Invoke(string method, object?[] args)
    {
        Bridge.Record("call", ClassName, method, args);
        Bridge.Fail(ClassName, method);
        return Model.Call(method, args);
    }
}
