using Tolvane.Engine.Core;

namespace Tolvane.Engine.Device.Android;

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
