/*
 * Turns a JSON value into an object that fits a given member type, choosing the conversion mainly
 * by that type and then by the JSON kind. Convert is the entry point and recurses: lists,
 * dictionaries and records hand their parts back to it, adding "[0]" or ".key" to the member path
 * so that a MemberException can name the exact spot. References and event callbacks are resolved
 * at once through the builder, starting from the holder, so the objects and components they name
 * must already exist. Assets are loaded by reflection from the holder's runtime or, without one,
 * the builder's resources.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Tolvane.Engine.Core;
using Tolvane.Engine.Resources;

namespace Tolvane.Engine.Scenes;

/// <summary>Converts JSON values to member types: plain values, references, assets, events, lists and records.</summary>
internal sealed class SceneValues
{
    /// <summary>
    /// Load is generic and the asset type is known only at run time, so Asset closes this method
    /// over it. The lookup goes by name alone and throws on an ambiguous match if IResourceSource
    /// gains a second public Load.
    /// </summary>
    private static readonly MethodInfo LoadMethod = typeof(IResourceSource).GetMethod(nameof(IResourceSource.Load))!;
    private readonly SceneBuilder builder;
    private readonly SceneObject holder;

    /// <summary>Values for a component on <paramref name="holder"/>, which relative paths start from.</summary>
    public SceneValues(SceneBuilder builder, SceneObject holder)
    {
        this.builder = builder;
        this.holder = holder;
    }

    /// <summary>
    /// The order of the tests matters because a type can meet several of them: string, components,
    /// events and lists are classes too, and must be caught before the asset test takes a text as a
    /// resource path or the record test takes an object as a set of members.
    /// </summary>
    public object? Convert(JsonElement v, Type type, string member)
    {
        // An int? member is converted as int, since a boxed int also fits the nullable; the
        // nullable form matters only for accepting null.
        var under = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Classes, interfaces and nullable structs take null; a bare struct such as int or
            // Vector3 has no null to hold.
            if (type.IsValueType && under == null) throw new MemberException(member, $"null does not fit {A(type)}");
            return null;
        }
        var t = under ?? type;
        // An element belongs to its JsonDocument and becomes unusable when that is disposed; the
        // clone stays valid on its own.
        if (t == typeof(JsonElement)) return v.Clone();

        if (IsPlain(t)) return Plain(v, t, member);

        // The last alternative binds as one group: a text for an interface is a path to a
        // component that implements it, unless the interface is a list or dictionary one, which
        // goes on to its own branch below.
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) ||
            t.IsInterface && v.ValueKind == JsonValueKind.String && ListElementType(t) == null && DictionaryValueType(t) == null)
            return Reference(v, t, member);

        if (typeof(ISceneEvent).IsAssignableFrom(t)) return Event(v, t, member);

        if (t.IsArray && t.GetArrayRank() == 1)
        {
            // The items are converted first because an array needs its length when it is created.
            var items = List(v, t.GetElementType()!, member);
            var arr = Array.CreateInstance(t.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        // A List<T> is built whichever accepted list type the member declares, since it implements
        // the accepted interfaces; an IReadOnlyList<int> member receives a List<int>.
        if (ListElementType(t) is { } elem)
        {
            var items = List(v, elem, member);
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
            foreach (var item in items) list.Add(item);
            return list;
        }

        // Comment keys are skipped, and a repeated key keeps its last value because the indexer
        // overwrites where Add would throw.
        if (DictionaryValueType(t) is { } valueType)
        {
            if (v.ValueKind != JsonValueKind.Object) throw new MemberException(member, $"expected an object {{ \"key\": value, ... }}, got {Describe(v)}");
            var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType))!;
            foreach (var p in v.EnumerateObject())
                if (!SceneBuilder.IsComment(p.Name)) dict[p.Name] = Convert(p.Value, valueType, $"{member}.{p.Name}");
            return dict;
        }

        // Text for string, component and event types has been handled by now, so text for a
        // remaining class is a resource path.
        if (v.ValueKind == JsonValueKind.String && t.IsClass)
            return Asset(v.GetString()!, t, member);

        // An abstract class or interface cannot be instantiated, so an object written for one
        // falls through to the error below.
        if (v.ValueKind == JsonValueKind.Object && (t.IsClass || t.IsValueType) && !t.IsAbstract && !t.IsInterface)
            return Record(v, t, member);

        throw new MemberException(member, $"expected {Expected(t)}, got {Describe(v)}");
    }

    /// <summary>
    /// Decides which types Convert hands to Plain. IsPrimitive also lets IntPtr and UIntPtr in, and
    /// Plain turns them down at its end.
    /// </summary>
    private static bool IsPlain(Type t) =>
        t.IsPrimitive || t == typeof(string) || t == typeof(decimal) || t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) ||
        t == typeof(Vector4) || t == typeof(Color) || t == typeof(RectF) || t == typeof(Quaternion);

    /// <summary>Numbers, booleans, text, enums, vectors, colours and rectangles.</summary>
    internal static object? Plain(JsonElement v, Type t, string member)
    {
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) return v.GetString();
            throw new MemberException(member, $"expected a text, got {Describe(v)}");
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            throw new MemberException(member, $"expected true or false, got {Describe(v)}");
        }
        if (t.IsEnum) return EnumValue(v, t, member);
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            if (v.ValueKind != JsonValueKind.Number) throw new MemberException(member, $"expected a number, got {Describe(v)}");
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            return v.GetDecimal();
        }
        // bool, float and double have returned or thrown above, so the signed and unsigned
        // integers from 8 to 64 bits remain here.
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))
        {
            if (v.ValueKind != JsonValueKind.Number) throw new MemberException(member, $"expected a whole number, got {Describe(v)}");
            // Decimal holds the full long and ulong ranges exactly, which double does not. 3.0
            // passes as 3, while 3.5 and numbers too large for decimal are refused.
            if (!v.TryGetDecimal(out var d) || d != decimal.Truncate(d))
                throw new MemberException(member, $"expected a whole number, got {Describe(v)}");
            // ChangeType checks the range, so 300 for a byte member is reported instead of
            // wrapping to 44. System is spelled out because Convert alone means this class's own
            // method.
            try { return System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw new MemberException(member, $"{d} is out of range for {A(t)}"); }
        }
        if (t == typeof(char))
        {
            // Length counts UTF-16 units, so an emoji stored as a surrogate pair has length 2 and
            // is refused.
            if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length == 1) return v.GetString()![0];
            throw new MemberException(member, $"expected a one-character text, got {Describe(v)}");
        }
        if (t == typeof(Vector2)) { var f = Numbers(v, member, 2, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Numbers(v, member, 3, 3, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Numbers(v, member, 4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion)) { var f = Numbers(v, member, 4, 4, "[x, y, z, w]"); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (t == typeof(RectF)) { var f = Numbers(v, member, 4, 4, "[x, y, width, height]"); return new RectF(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String) return HexColor(v.GetString()!, member);
            var f = Numbers(v, member, 3, 4, "[r, g, b, a] or \"#RRGGBB\"");
            // Three numbers give an opaque colour: [1, 0, 0] becomes red with alpha 1.
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        throw new MemberException(member, $"values of type {Name(t)} cannot be written in scene files");
    }

    private static object EnumValue(JsonElement v, Type t, string member)
    {
        string names = string.Join(", ", Enum.GetNames(t));
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Enum.TryParse also accepts digits in text, so "2" is ruled out first; numeric values
            // have to be written as JSON numbers. Names are case-sensitive, and "A, B" combines
            // two members.
            if (!long.TryParse(s.Trim(), out _) && Enum.TryParse(t, s, ignoreCase: false, out var ev)) return ev!;
            throw new MemberException(member, $"'{s}' is not a member of {Name(t)} ({names})");
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            var value = Enum.ToObject(t, n);
            // A flags combination need not have a name of its own: with members 1 and 2, the
            // number 3 is accepted for a [Flags] enum and refused for another enum that does not
            // define it.
            if (Enum.IsDefined(t, value) || t.IsDefined(typeof(FlagsAttribute), false)) return value;
            throw new MemberException(member, $"{n} is not a value of {Name(t)} ({names})");
        }
        throw new MemberException(member, $"expected a member name of {Name(t)} ({names}), got {Describe(v)}");
    }

    /// <summary>
    /// Reads a fixed-shape number list whose length lies between min and max inclusive; shape is
    /// just the wording for the error. Callers can index up to min - 1 without a check.
    /// </summary>
    private static float[] Numbers(JsonElement v, string member, int min, int max, string shape)
    {
        // The kind test has to come first, since GetArrayLength throws on a value that is not an
        // array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max ||
            v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw new MemberException(member, $"expected {shape}, got {Describe(v)}");
        return v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    internal static Color HexColor(string s, string member)
    {
        // The length is 7 or 9 with the '#', so the short "#RGB" form is refused, and the digit
        // check means the parse below cannot fail.
        if (s.Length is 7 or 9 && s[0] == '#' && s.Skip(1).All(Uri.IsHexDigit))
        {
            // Channel i takes the two digits at 1 + 2 * i and scales 0..255 to 0..1: in "#FF8000",
            // C(0) reads "FF" as 1, C(1) reads "80" as 128 / 255, about 0.502, and C(2) reads "00"
            // as 0.
            float C(int i) => int.Parse(s.AsSpan(1 + 2 * i, 2), NumberStyles.HexNumber) / 255f;
            return new Color(C(0), C(1), C(2), s.Length == 9 ? C(3) : 1f);
        }
        throw new MemberException(member, $"\"{s}\" is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
    }

    private object? Reference(JsonElement v, Type t, string member)
    {
        if (v.ValueKind != JsonValueKind.String)
            throw new MemberException(member, $"expected a path (\"Parent/Child\"), got {Describe(v)}");
        return ResolveReference(v.GetString()!, t, member);
    }

    /// <summary>
    /// Accepts "Path" or "Path#TypeName" and returns a live object or throws, never null.
    /// "Door/Lock#Light" looks on the object "Door/Lock" for a component named Light.
    /// </summary>
    internal object ResolveReference(string text, Type t, string member)
    {
        string path = text;
        string? typeName = null;
        // The last '#' splits the text, so an earlier one stays part of the object path.
        int hash = text.LastIndexOf('#');
        if (hash >= 0) { path = text[..hash]; typeName = text[(hash + 1)..]; }
        var obj = builder.ResolveObject(path, member, holder);
        if (t == typeof(SceneObject))
        {
            if (typeName != null) throw new MemberException(member, $"a scene object path takes no \"#{typeName}\"");
            return obj;
        }
        if (t == typeof(Transform))
        {
            if (typeName != null) throw new MemberException(member, $"a transform path takes no \"#{typeName}\"");
            return obj.Transform;
        }
        if (typeName != null)
        {
            // Destroyed components are passed over and the first name match is taken; if it does
            // not fit the member type, that is an error and no later match is tried.
            var c = obj.Components.FirstOrDefault(c => !c.IsDestroyed && ComponentTypes.IsOfTypeName(c.GetType(), typeName));
            if (c == null) throw new MemberException(member, $"object '{path}' has no component {typeName}");
            if (!t.IsInstanceOfType(c)) throw new MemberException(member, $"component {typeName} on '{path}' is not {A(t)}");
            return c;
        }
        // Without a type name the member's own type picks the component.
        return obj.GetComponent(t) ?? throw new MemberException(member, $"object '{path}' has no component of type {Name(t)}");
    }

    private object? Asset(string path, Type t, string member)
    {
        // A scene built before it joins a runtime loads through the resources it is read with.
        var resources = holder.Runtime?.Resources ?? builder.Resources
                        ?? throw new MemberException(member, $"no resource source to load '{path}' from");
        object? asset;
        // Invoke wraps whatever Load throws in a TargetInvocationException, so the message comes
        // from the inner exception.
        try { asset = LoadMethod.MakeGenericMethod(t).Invoke(resources, new object[] { path }); }
        catch (TargetInvocationException ex) { throw new MemberException(member, $"resource '{path}' could not be loaded: {ex.InnerException?.Message}"); }
        return asset ?? throw new MemberException(member, $"no {Name(t)} resource at '{path}'");
    }

    private object Event(JsonElement v, Type t, string member)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw new MemberException(member, $"expected a list of callbacks [{{ \"target\": ..., \"component\": ..., \"method\": ... }}], got {Describe(v)}");
        // nonPublic lets an event type keep its parameterless constructor private.
        var ev = (ISceneEvent)Activator.CreateInstance(t, nonPublic: true)!;
        var valueType = EventValueType(t);
        int i = 0;
        foreach (var cb in v.EnumerateArray())
        {
            ev.AddCallback(Callback(cb, valueType, $"{member}[{i}]"));
            i++;
        }
        return ev;
    }

    /// <summary>
    /// Walks up the base classes, so a class derived from SceneEvent&lt;int&gt; yields int. Null
    /// means that the event passes no value.
    /// </summary>
    private static Type? EventValueType(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(SceneEvent<>)) return b.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Binds one callback completely at load time: it finds the receiver, picks the method and
    /// converts the constant argument, so a misspelt name fails the load and not the later event.
    /// Keys may come in any order, and a repeated key keeps its last value.
    /// </summary>
    private SceneCallback Callback(JsonElement cb, Type? valueType, string member)
    {
        if (cb.ValueKind != JsonValueKind.Object)
            throw new MemberException(member, $"expected a callback {{ \"target\": ..., \"component\": ..., \"method\": ... }}, got {Describe(cb)}");
        string? target = null, component = null, method = null;
        // Nullable so that a missing "arg" differs from "arg": null, which counts as one argument
        // whose value is null.
        JsonElement? arg = null;
        foreach (var p in cb.EnumerateObject())
        {
            switch (p.Name)
            {
                case "target": target = Text(p.Value, member + ".target"); break;
                case "component": component = Text(p.Value, member + ".component"); break;
                case "method": method = Text(p.Value, member + ".method"); break;
                case "arg": arg = p.Value; break;
                default:
                    if (SceneBuilder.IsComment(p.Name)) break;
                    throw new MemberException($"{member}.{p.Name}", "unknown key (a callback has target, component, method, arg)");
            }
        }
        if (target == null) throw new MemberException(member + ".target", "missing \"target\" (the object's path)");
        if (component == null) throw new MemberException(member + ".component", "missing \"component\" (a component type name, or SceneObject)");
        if (method == null) throw new MemberException(member + ".method", "missing \"method\"");

        var obj = builder.ResolveObject(target, member + ".target", holder);
        object receiver;
        // The name SceneObject selects the target object itself, which is not among its
        // components.
        if (component == "SceneObject") receiver = obj;
        else
        {
            receiver = obj.Components.FirstOrDefault(c => !c.IsDestroyed && ComponentTypes.IsOfTypeName(c.GetType(), component))
                       ?? throw new MemberException(member + ".component", $"object '{target}' has no component {component}");
        }

        bool hasArg = arg.HasValue;
        object? raw = null;
        if (hasArg)
        {
            var a = arg!.Value;
            raw = a.ValueKind switch
            {
                JsonValueKind.String => a.GetString(),
                JsonValueKind.Number => a.GetDouble(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Null => null,
                _ => throw new MemberException(member + ".arg", $"expected a number, text or boolean, got {Describe(a)}"),
            };
        }
        // The argument or the event's value type goes into the search along with the name, and
        // takesValue reports whether the chosen method receives the event's value.
        var m = SceneCallbackResolver.FindMethod(receiver.GetType(), method, hasArg, raw, valueType, out bool takesValue);
        if (m == null)
        {
            var wanted = hasArg ? "one argument" : valueType != null ? $"no argument or one {Name(valueType)}" : "no argument";
            throw new MemberException(member + ".method", $"{component} has no public operation '{method}' taking {wanted}");
        }
        object? constant = null;
        if (hasArg)
        {
            var pt = m.GetParameters()[0].ParameterType;
            // Text for an object, transform or component parameter is a path and needs the
            // builder, so it is resolved here; other constants, null included, go through
            // ConvertConstant.
            if ((pt == typeof(SceneObject) || pt == typeof(Transform) || typeof(Component).IsAssignableFrom(pt)) && raw is string path)
                constant = ResolveReference(path, pt, member + ".arg");
            else
            {
                try { constant = SceneCallbackResolver.ConvertConstant(raw, pt); }
                catch (FormatException ex) { throw new MemberException(member + ".arg", $"{ex.Message} of {component}.{method}"); }
            }
        }
        // hasArg is passed beside constant because a null constant is also a valid argument.
        return new SceneCallback(target, component, method, receiver, m, hasArg, constant, takesValue);
    }

    private static string Text(JsonElement v, string member) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new MemberException(member, $"expected a text, got {Describe(v)}");

    /// <summary>
    /// Converts the elements in file order through Convert, so lists of lists work, and a bad
    /// element is named by its position, such as "waves[2][0]".
    /// </summary>
    private List<object?> List(JsonElement v, Type elem, string member)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new MemberException(member, $"expected a list [...], got {Describe(v)}");
        var items = new List<object?>();
        int i = 0;
        foreach (var e in v.EnumerateArray()) items.Add(Convert(e, elem, $"{member}[{i++}]"));
        return items;
    }

    /// <summary>
    /// Matches the generic definition exactly, so a class derived from List&lt;T&gt; gives null
    /// here and is not treated as a list.
    /// </summary>
    private static Type? ListElementType(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>) ||
            def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Gives the value type for string-keyed dictionaries and null for other key types, as JSON
    /// object keys are text.
    /// </summary>
    private static Type? DictionaryValueType(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
            return args[1];
        return null;
    }

    /// <summary>A plain class or struct written as a JSON object of its members (or its constructor's parameters).</summary>
    private object Record(JsonElement v, Type t, string member)
    {
        var props = v.EnumerateObject().Where(p => !SceneBuilder.IsComment(p.Name)).ToList();
        object instance;
        // Holds the keys given to the constructor, spelled as in the file, so that the member loop
        // does not set them a second time.
        var used = new HashSet<string>(StringComparer.Ordinal);
        // A struct can be created without a declared constructor, and a class may keep its
        // parameterless one private; in both cases the members are filled in afterwards.
        if (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        {
            instance = Activator.CreateInstance(t, nonPublic: true)!;
        }
        else
        {
            // The public constructor with the most parameters is used, so that as many keys as
            // possible can reach it.
            var ctor = t.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
                       ?? throw new MemberException(member, $"{Name(t)} has no public constructor");
            var args = new List<object?>();
            foreach (var prm in ctor.GetParameters())
            {
                // Case is ignored so that a key "speed" matches a parameter "Speed" and the
                // reverse.
                var match = props.FirstOrDefault(p => string.Equals(p.Name, prm.Name, StringComparison.OrdinalIgnoreCase));
                if (match.Name != null)
                {
                    used.Add(match.Name);
                    args.Add(Convert(match.Value, prm.ParameterType, $"{member}.{match.Name}"));
                }
                else if (prm.HasDefaultValue) args.Add(prm.DefaultValue);
                else args.Add(prm.ParameterType.IsValueType ? Activator.CreateInstance(prm.ParameterType) : null);
            }
            try { instance = ctor.Invoke(args.ToArray()); }
            catch (TargetInvocationException ex) { throw new MemberException(member, $"{Name(t)} could not be made: {ex.InnerException?.Message}"); }
        }
        foreach (var p in props)
        {
            if (used.Contains(p.Name)) continue;
            // A key without a matching member stops the load, so a typing mistake is not silently
            // dropped.
            var slot = MemberSlots.Find(t, p.Name) ?? throw new MemberException($"{member}.{p.Name}", MemberSlots.UnknownMessage(t, p.Name));
            // A struct stays boxed in instance, so the setters work in turn on the same box and
            // their changes add up.
            slot.Set(instance, Convert(p.Value, slot.Type, $"{member}.{p.Name}"));
        }
        return instance;
    }

    private static string Expected(Type t) =>
        t.IsArray || ListElementType(t) != null ? "a list [...]" : $"{A(t)}";

    /// <summary>The type's name with "a" or "an" before it.</summary>
    internal static string A(Type t)
    {
        var n = Name(t);
        return ("aeiouAEIOU".Contains(n[0]) ? "an " : "a ") + n;
    }

    /// <summary>
    /// Writes a type as C# source would, for messages: List&lt;int&gt; instead of List`1, and int?
    /// instead of Nullable&lt;int&gt;. The nullable test comes first because Nullable&lt;T&gt; is
    /// itself generic.
    /// </summary>
    internal static string Name(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return Name(u) + "?";
        if (Keywords.TryGetValue(t, out var keyword)) return keyword;
        if (!t.IsGenericType) return t.Name;
        var n = t.Name;
        // Reflection names end in a backtick and the number of type arguments, which is cut off. A
        // generic type nested in another may lack the backtick and keeps its full name.
        int tick = n.IndexOf('`');
        return $"{(tick > 0 ? n[..tick] : n)}<{string.Join(", ", t.GetGenericArguments().Select(Name))}>";
    }

    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(int)] = "int", [typeof(long)] = "long", [typeof(short)] = "short", [typeof(byte)] = "byte",
        [typeof(uint)] = "uint", [typeof(ulong)] = "ulong", [typeof(ushort)] = "ushort", [typeof(sbyte)] = "sbyte",
        [typeof(float)] = "float", [typeof(double)] = "double", [typeof(decimal)] = "decimal", [typeof(bool)] = "bool",
        [typeof(string)] = "string", [typeof(char)] = "char",
    };

    /// <summary>
    /// Says what was found, for the "got ..." half of a message. Numbers appear as written in the
    /// file, so 1e3 is not shown as 1000.
    /// </summary>
    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"text \"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number => $"number {v.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"a list of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    /// <summary>
    /// Keeps the result within 60 characters: 57 from the text and three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length > 60 ? s[..57] + "..." : s;
}
