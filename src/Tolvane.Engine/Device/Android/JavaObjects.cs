/*
 * Models the Java objects behind bridge references, answering methods and fields by name.
 * BridgeObject passes each access to Call or Get after recording it; a name that an override does
 * not know falls through to the base class, which throws. Models return plain values or other
 * models, and AndroidBridge wraps a returned model in a fresh reference when the caller keeps the
 * result. Screen queries run from Activity through WindowManager to Display, or through Resources
 * to Configuration, and end in the device service. JavaUri and Intent carry the data that
 * AndroidBridge.StartActivity acts on.
 */
namespace Tolvane.Engine.Device.Android;

/// <summary>The desktop's model of one Java object behind a bridge reference.</summary>
internal abstract class JavaObject
{
    protected JavaObject(string className) { ClassName = className; }

    /// <summary>
    /// Becomes the reference's class name, so recorded calls and the qualified names given to
    /// FailOn use this exact text.
    /// </summary>
    public string ClassName { get; }

    public virtual object? Call(string method, object?[] args) =>
        throw new BridgeException("java.lang.NoSuchMethodError", $"{ClassName}.{method} with {args.Length} arguments");

    public virtual object? Get(string field) => throw new BridgeException("java.lang.NoSuchFieldError", $"{ClassName}.{field}");

    /// <summary>
    /// Demands an exact count and must run before an argument is indexed. A wrong count raises the
    /// same error as an unknown method, since no overload matches.
    /// </summary>
    protected static void Arity(object?[] args, int n, string cls, string method)
    {
        if (args.Length != n) throw new BridgeException("java.lang.NoSuchMethodError", $"{cls}.{method} with {args.Length} arguments");
    }

    public override string ToString() => ClassName;
}

/// <summary>The running activity.</summary>
internal sealed class Activity : JavaObject
{
    private readonly AndroidBridge bridge;

    public Activity(AndroidBridge bridge) : base(AndroidBridge.ActivityClass) { this.bridge = bridge; }

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "getPackageName":
                Arity(args, 0, ClassName, method);
                return bridge.EffectivePackageName;
            case "getSystemService":
                Arity(args, 1, ClassName, method);
                // Any service name other than "window" yields null, which reaches a caller asking
                // for a reference type as null instead of an error.
                return AndroidBridge.Text(args[0]) == "window" ? new WindowManager(bridge) : null;
            case "getResources":
                Arity(args, 0, ClassName, method);
                return new Resources(bridge);
            case "startActivity":
                Arity(args, 1, ClassName, method);
                // Null, a reference to another kind of object and an already released intent all
                // fail here, so the caller must keep the intent's reference open until this call.
                if (args[0] is not BridgeObject { Model: Intent intent, IsReleased: false })
                    throw new BridgeException("java.lang.IllegalArgumentException", "startActivity needs an intent");
                bridge.StartActivity(intent);
                // Stands for a void result; asking for it as a non-nullable value type such as int
                // fails in the bridge's cast.
                return null;
        }
        return base.Call(method, args);
    }

    public override string ToString() => "activity";
}

internal sealed class WindowManager : JavaObject
{
    private readonly AndroidBridge bridge;
    public WindowManager(AndroidBridge bridge) : base("android.view.WindowManager") { this.bridge = bridge; }

    public override object? Call(string method, object?[] args)
    {
        if (method == "getDefaultDisplay") { Arity(args, 0, ClassName, method); return new Display(bridge); }
        return base.Call(method, args);
    }

    public override string ToString() => "window manager";
}

/// <summary>The default display: its rotation is read from the simulated device at each call.</summary>
internal sealed class Display : JavaObject
{
    private readonly AndroidBridge bridge;
    public Display(AndroidBridge bridge) : base("android.view.Display") { this.bridge = bridge; }

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            // These three follow the layout, not how the device is held: with a fixed orientation
            // setting, turning the device leaves them unchanged. Width and height swap when the
            // rotation is 1 or 3.
            case "getRotation": Arity(args, 0, ClassName, method); return bridge.Device.DisplayRotation;
            case "getWidth": Arity(args, 0, ClassName, method); return bridge.Device.ScreenWidth;
            case "getHeight": Arity(args, 0, ClassName, method); return bridge.Device.ScreenHeight;
        }
        return base.Call(method, args);
    }

    public override string ToString() => "display";
}

internal sealed class Resources : JavaObject
{
    private readonly AndroidBridge bridge;
    public Resources(AndroidBridge bridge) : base("android.content.res.Resources") { this.bridge = bridge; }

    public override object? Call(string method, object?[] args)
    {
        if (method == "getConfiguration") { Arity(args, 0, ClassName, method); return new Configuration(bridge); }
        return base.Call(method, args);
    }

    public override string ToString() => "resources";
}

/// <summary>The live configuration: its orientation follows the simulated device's layout.</summary>
internal sealed class Configuration : JavaObject
{
    private readonly AndroidBridge bridge;
    public Configuration(AndroidBridge bridge) : base("android.content.res.Configuration") { this.bridge = bridge; }

    /// <summary>
    /// Orientation is a field, so it is reached through Get and not Call. It is computed on each
    /// read, so a reference held across a layout change reports the new value.
    /// </summary>
    public override object? Get(string field) => field switch
    {
        "orientation" => bridge.Device.ConfigurationOrientation,
        _ => base.Get(field),
    };

    public override string ToString() => "configuration";
}

/// <summary>
/// An immutable address in three pieces; an empty Scheme means none was found, and a null Fragment
/// means there was no '#'.
/// </summary>
internal sealed class JavaUri : JavaObject
{
    private JavaUri(string scheme, string ssp, string? fragment) : base(AndroidBridge.UriClass)
    {
        Scheme = scheme;
        SchemeSpecificPart = ssp;
        Fragment = fragment;
    }

    public string Scheme { get; }
    public string SchemeSpecificPart { get; }
    public string? Fragment { get; }

    /// <summary>
    /// Takes the pieces as they are, without parsing or escaping: "package", "com.app" and null
    /// give "package:com.app". An empty scheme-specific part is accepted, a null one is not.
    /// </summary>
    public static JavaUri FromParts(string? scheme, string? ssp, string? fragment)
    {
        if (string.IsNullOrEmpty(scheme) || ssp == null)
            throw new BridgeException("java.lang.NullPointerException", "Uri.fromParts needs a scheme and a scheme-specific part");
        return new JavaUri(scheme, ssp, fragment);
    }

    public static JavaUri Parse(string text)
    {
        int colon = text.IndexOf(':');
        // Without a colon, or with one at the very start, the whole text is kept as the
        // scheme-specific part, including any '#'.
        if (colon <= 0) return new JavaUri("", text, null);
        var rest = text[(colon + 1)..];
        int hash = rest.IndexOf('#');
        // Splits at the first '#' after the colon: "package:com.app#x" gives "package", "com.app"
        // and "x". A trailing '#' gives an empty fragment, not null, so ToString still writes the
        // '#'.
        return hash < 0 ? new JavaUri(text[..colon], rest, null) : new JavaUri(text[..colon], rest[..hash], rest[(hash + 1)..]);
    }

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "getScheme": Arity(args, 0, ClassName, method); return Scheme;
            case "getSchemeSpecificPart": Arity(args, 0, ClassName, method); return SchemeSpecificPart;
            case "getFragment": Arity(args, 0, ClassName, method); return Fragment;
            case "toString": Arity(args, 0, ClassName, method); return ToString();
        }
        return base.Call(method, args);
    }

    /// <summary>
    /// Rebuilds the text that Parse was given. AndroidBridge.Text and StartActivity rely on it to
    /// turn a uri into a string.
    /// </summary>
    public override string ToString() => (Scheme.Length > 0 ? Scheme + ":" : "") + SchemeSpecificPart + (Fragment != null ? "#" + Fragment : "");
}

/// <summary>
/// A mutable intent whose setters return the same model for chaining. Each chained result the
/// caller keeps is another reference to release, though all of them share this state.
/// </summary>
internal sealed class Intent : JavaObject
{
    private Intent(string? action, JavaUri? data) : base(AndroidBridge.IntentClass)
    {
        Action = action;
        Data = data;
    }

    public string? Action { get; private set; }
    public JavaUri? Data { get; private set; }
    public List<string> Categories { get; } = new();
    public int Flags { get; private set; }

    /// <summary>
    /// The second argument must be a uri reference or null; a plain string there matches no pattern
    /// and throws.
    /// </summary>
    public static Intent Construct(object?[] args) => args switch
    {
        [] => new Intent(null, null),
        [var action] => new Intent(AndroidBridge.Text(action), null),
        [var action, BridgeObject { Model: JavaUri u }] => new Intent(AndroidBridge.Text(action), u),
        [var action, null] => new Intent(AndroidBridge.Text(action), null),
        _ => throw new BridgeException("java.lang.NoSuchMethodError", $"no Intent constructor for {args.Length} arguments"),
    };

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "addCategory":
                Arity(args, 1, ClassName, method);
                Categories.Add(AndroidBridge.Text(args[0]) ?? "");
                return this;
            case "setFlags":
                Arity(args, 1, ClassName, method);
                Flags = ToInt(args[0]);
                return this;
            case "addFlags":
                Arity(args, 1, ClassName, method);
                // Adds bits where setFlags replaces them: 0x10000000 followed by addFlags of 1
                // gives 0x10000001.
                Flags |= ToInt(args[0]);
                return this;
            case "setAction":
                Arity(args, 1, ClassName, method);
                Action = AndroidBridge.Text(args[0]);
                return this;
            case "setData":
                Arity(args, 1, ClassName, method);
                // Null clears the data, after which StartActivity finds nothing to handle the
                // intent and throws.
                Data = (args[0] as BridgeObject)?.Model as JavaUri;
                return this;
            case "getAction": Arity(args, 0, ClassName, method); return Action;
            case "getFlags": Arity(args, 0, ClassName, method); return Flags;
        }
        return base.Call(method, args);
    }

    private static int ToInt(object? v) => v switch
    {
        int i => i,
        long l => unchecked((int)l),
        _ => throw new BridgeException("java.lang.IllegalArgumentException", $"expected an int, got {v ?? "null"}"),
    };

    /// <summary>
    /// TrimEnd drops the space left over when there is no data.
    /// </summary>
    public override string ToString() => $"intent {Action} {Data}".TrimEnd();
}
