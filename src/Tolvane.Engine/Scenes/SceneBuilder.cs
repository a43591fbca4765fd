using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Tolvane.Engine;

internal sealed class SceneBuilder
{
    private static readonly string[] ObjectKeys = { "name", "active", "tag", "transform", "components", "children" };
    private static readonly string[] TransformKeys = { "position", "rotation", "scale" };

    private readonly string file;
    private readonly Scene scene;
    private readonly bool templateRoot;
    private readonly List<(SceneObject Obj, Component Comp, JsonElement Json)> pending = new();

    public SceneBuilder(string file, Scene scene, bool templateRoot)
    {
        this.file = file;
        this.scene = scene;
        this.templateRoot = templateRoot;
    }

    public void Build(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{file}: the file must hold a JSON object with an \"objects\" list, not {SceneValues.Describe(root)}");
        JsonElement? objects = null;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "objects") objects = p.Value;
            else if (!IsComment(p.Name)) throw new SceneLoadException($"{file}: unknown key '{p.Name}' (a scene file holds \"objects\")");
        }
        if (objects is not { ValueKind: JsonValueKind.Array } list)
            throw new SceneLoadException($"{file}: missing \"objects\" list");
        if (templateRoot && list.GetArrayLength() != 1)
            throw new SceneLoadException($"{file}: a resource template must have exactly one root object, not {list.GetArrayLength()}");

        int i = 0;
        foreach (var o in list.EnumerateArray()) CreateObject(o, null, i++);

        foreach (var (obj, comp, json) in pending) SetMembers(obj, comp, json);
    }

    internal static bool IsComment(string key) => key.StartsWith("//", StringComparison.Ordinal);

    // ---- pass 1: objects, transforms, components ----

    private void CreateObject(JsonElement json, SceneObject? parent, int index)
    {
        string where = parent == null ? $"object #{index + 1} at the root" : $"object #{index + 1} under '{parent.Transform.Path}'";
        if (json.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{file}: {where}: expected an object {{ \"name\": ... }}, got {SceneValues.Describe(json)}");
        if (!json.TryGetProperty("name", out var nameEl))
            throw new SceneLoadException($"{file}: {where}, member 'name': missing \"name\"");
        if (nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
            throw new SceneLoadException($"{file}: {where}, member 'name': expected a non-empty text, got {SceneValues.Describe(nameEl)}");
        var name = nameEl.GetString()!;
        if (name.Contains('/') || name.Contains('#'))
            throw new SceneLoadException($"{file}: {where}, member 'name': a name may not contain '/' or '#' (\"{name}\")");

        var obj = scene.CreateObject(name, parent);
        string path = obj.Transform.Path;
        string At(string member) => $"{file}: object '{path}', member '{member}'";

        foreach (var p in json.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": break;
                case "active":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new SceneLoadException($"{At("active")}: expected true or false, got {SceneValues.Describe(v)}");
                    obj.SetActive(v.GetBoolean());
                    break;
                case "tag":
                    if (v.ValueKind != JsonValueKind.String)
                        throw new SceneLoadException($"{At("tag")}: expected a text, got {SceneValues.Describe(v)}");
                    obj.Tag = v.GetString()!;
                    break;
                case "transform":
                    ReadTransform(obj, v, path);
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array)
                        throw new SceneLoadException($"{At("components")}: expected a list of components, got {SceneValues.Describe(v)}");
                    int ci = 0;
                    foreach (var c in v.EnumerateArray()) AddComponent(obj, c, ci++);
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array)
                        throw new SceneLoadException($"{At("children")}: expected a list of objects, got {SceneValues.Describe(v)}");
                    break;
                default:
                    if (IsComment(p.Name)) break;
                    throw new SceneLoadException($"{At(p.Name)}: unknown key (an object has {string.Join(", ", ObjectKeys)})");
            }
        }
        if (json.TryGetProperty("children", out var children))
        {
            int k = 0;
            foreach (var c in children.EnumerateArray()) CreateObject(c, obj, k++);
        }
    }

    private void ReadTransform(SceneObject obj, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{file}: object '{path}', member 'transform': expected an object, got {SceneValues.Describe(v)}");
        foreach (var p in v.EnumerateObject())
        {
            if (IsComment(p.Name)) continue;
            if (Array.IndexOf(TransformKeys, p.Name) < 0)
                throw new SceneLoadException($"{file}: object '{path}', member 'transform.{p.Name}': unknown key (a transform has position, rotation, scale)");
            Vector3 vec;
            try { vec = (Vector3)SceneValues.Plain(p.Value, typeof(Vector3), "transform." + p.Name)!; }
            catch (MemberException ex) { throw new SceneLoadException($"{file}: object '{path}', member '{ex.Member}': {ex.Message}"); }
            switch (p.Name)
            {
                case "position": obj.Transform.LocalPosition = vec; break;
                case "rotation": obj.Transform.LocalEulerAngles = vec; break;
                default: obj.Transform.LocalScale = vec; break;
            }
        }
    }

    private void AddComponent(SceneObject obj, JsonElement json, int index)
    {
        string path = obj.Transform.Path;
        if (json.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{file}: object '{path}', component #{index + 1}: expected an object {{ \"type\": ... }}, got {SceneValues.Describe(json)}");
        if (!json.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new SceneLoadException($"{file}: object '{path}', component #{index + 1}, member 'type': missing \"type\" (the component's class name)");
        var typeName = typeEl.GetString()!;
        Type? type;
        try { type = ComponentTypes.Find(typeName); }
        catch (AmbiguousComponentTypeException ex)
        {
            throw new SceneLoadException($"{file}: object '{path}', component #{index + 1}, member 'type': {ex.Message}");
        }
        if (type == null)
            throw new SceneLoadException($"{file}: object '{path}', component #{index + 1}, member 'type': unknown component type '{typeName}'");
        Component comp;
        try { comp = obj.AddComponent(type); }
        catch (Exception ex)
        {
            var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            throw new SceneLoadException($"{file}: object '{path}', component {type.Name}: could not be created: {inner.Message}", inner);
        }
        pending.Add((obj, comp, json));
    }

    // ---- pass 2: members ----

    private void SetMembers(SceneObject obj, Component comp, JsonElement json)
    {
        var ctx = new SceneValues(this);
        foreach (var p in json.EnumerateObject())
        {
            if (p.Name == "type" || IsComment(p.Name)) continue;
            try
            {
                if (p.Name == "enabled")
                {
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new MemberException("enabled", $"expected true or false, got {SceneValues.Describe(p.Value)}");
                    comp.Enabled = p.Value.GetBoolean();
                    continue;
                }
                var slot = MemberSlots.Find(comp.GetType(), p.Name)
                           ?? throw new MemberException(p.Name, MemberSlots.UnknownMessage(comp.GetType(), p.Name));
                slot.Set(comp, ctx.Convert(p.Value, slot.Type, p.Name));
            }
            catch (MemberException ex)
            {
                throw new SceneLoadException($"{file}: object '{obj.Transform.Path}', component {comp.GetType().Name}, member '{ex.Member}': {ex.Message}", ex);
            }
            catch (Exception ex) when (ex is not SceneLoadException)
            {
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                throw new SceneLoadException($"{file}: object '{obj.Transform.Path}', component {comp.GetType().Name}, member '{p.Name}': {inner.Message}", inner);
            }
        }
    }

    internal SceneObject ResolveObject(string path, string member)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new MemberException(member, "empty path (write null for none)");
        var found = scene.FindByPath(path) ?? throw new MemberException(member, $"no object at path '{path}'");
        if (IsAmbiguous(path) && warnedPaths.Add(path))
            Log.Warning($"{file}: path '{path}' ({member}) matches more than one object; the first one is used");
        return found;
    }

    private readonly HashSet<string> warnedPaths = new(StringComparer.Ordinal);

    /// <summary>Whether some step of the path has two siblings of that name, so the path does not name one object.</summary>
    private bool IsAmbiguous(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        IEnumerable<Transform> level = scene.RootList;
        foreach (var part in parts)
        {
            var matches = level.Where(t => t.Owner.Name == part).Take(2).ToList();
            if (matches.Count > 1) return true;
            if (matches.Count == 0) return false;
            level = matches[0].Children;
        }
        return false;
    }
}
