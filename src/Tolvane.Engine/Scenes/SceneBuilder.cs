/*
 * Turns the parsed JSON of a scene or template file into objects of the given Scene. Build first
 * walks the object tree through CreateObject and ApplyEntry, which expand templates and roster
 * entries, add components and queue their JSON in pending. It then hands the queue to SetMembers,
 * which fills placeholders, converts values with SceneValues and assigns them through MemberSlots.
 * Assignments run in queue order and later ones overwrite earlier ones, so the order of queueing
 * decides which value wins. Problems leave as SceneLoadException naming the place. A builder
 * serves one Build call, because its cached templates are disposed at the end.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Tolvane.Engine.Core;
using Tolvane.Engine.Logging;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// Builds the objects of one scene file in two passes: objects, transforms and components first (instances
/// expanded from their templates), then every component's members, so references may point forward.
/// </summary>
internal sealed class SceneBuilder
{
    /// <summary>
    /// Used for the unknown-key message; the switch in ApplyEntry decides what is accepted, so a
    /// new key has to go into both.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "instance", "each", "overrides", "active", "tag", "transform", "components", "children" };
    /// <summary>
    /// ReadTransform rejects names outside this list, and its switch takes whatever is not position
    /// or rotation as scale. A fourth key needs its own case there.
    /// </summary>
    private static readonly string[] TransformKeys = { "position", "rotation", "scale" };

    private readonly string file;
    private readonly Scene scene;
    private readonly bool templateRoot;
    private readonly ISceneTemplates? templates;
    /// <summary>
    /// Member JSON waiting for pass 2. The order is template components, then the instance's own,
    /// then its overrides; Where is the prefix for error messages.
    /// </summary>
    private readonly List<(SceneObject Obj, Component Comp, JsonElement Json, string Where)> pending = new();
    /// <summary>
    /// Templates by name. The elements point into the documents held in templateDocs and are
    /// unusable once those are disposed.
    /// </summary>
    private readonly Dictionary<string, (JsonElement Root, string Label)> parsedTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept open through both passes, since pending holds elements of these documents.
    /// </summary>
    private readonly List<JsonDocument> templateDocs = new();
    // Every instance made, with the name and roster place its template's "{name}" and "{number}" stand for.
    private readonly Dictionary<SceneObject, (string Name, int Number)> instances = new();
    /// <summary>
    /// Read when the first "each" needs it, then reused for the rest of the build.
    /// </summary>
    private Roster? roster;

    private readonly Log log;

    /// <summary>Where the assets that fields name are loaded from, while the scene is in no runtime yet.</summary>
    internal Resources.IResourceSource? Resources { get; }

    /// <summary>
    /// Without templates, an "instance" is an error and an "each" sees the empty roster. With
    /// templateRoot set, the file must hold exactly one root object.
    /// </summary>
    public SceneBuilder(string file, Scene scene, bool templateRoot, ISceneTemplates? templates = null, Log? log = null,
                        Resources.IResourceSource? resources = null)
    {
        Resources = resources;
        this.log = log ??= Log.Detached;
        this.file = file;
        this.scene = scene;
        this.templateRoot = templateRoot;
        this.templates = templates;
    }

    /// <summary>
    /// Where an entry was written, for messages: the scene file itself, or the template an instance expands
    /// (its root object, the text that names that object, and the templates being expanded around it).
    /// </summary>
    private sealed record Place(SceneObject? InstanceRoot, string Head, IReadOnlyList<string> Expanding)
    {
        /// <summary>
        /// Stands for entries written in the scene file itself: no instance root, so Name ignores
        /// Head, and no template is being expanded.
        /// </summary>
        public static readonly Place File = new(null, "", Array.Empty<string>());
    }

    /// <summary>How messages name an object at that path: "file: object 'A/B'", or through instances "… (instance T) > 'C'".</summary>
    private string Name(Place place, string path)
    {
        if (place.InstanceRoot == null) return $"{file}: object '{path}'";
        var rootPath = place.InstanceRoot.Transform.Path;
        // Expects a path at or below the instance root. The extra 1 skips the slash: root "A/B"
        // and path "A/B/C/D" leave "C/D".
        return path == rootPath ? place.Head : $"{place.Head} > '{path[(rootPath.Length + 1)..]}'";
    }

    public void Build(JsonElement root)
    {
        // The finally also releases templates that were opened before a failure.
        try { BuildObjects(root); }
        finally { foreach (var doc in templateDocs) doc.Dispose(); }
    }

    private void BuildObjects(JsonElement root)
    {
        var list = ObjectList(root, file);
        if (templateRoot && list.GetArrayLength() != 1)
            throw new SceneLoadException($"{file}: a resource template must have exactly one root object, not {list.GetArrayLength()}");

        int i = 0;
        // Siblings are counted from 0 here; messages add 1, so the first is "object #1".
        foreach (var o in list.EnumerateArray()) CreateObject(o, null, i++, Place.File);

        // SetMembers must not add to pending, because changing a list while it is enumerated
        // throws.
        foreach (var (obj, comp, json, where) in pending) SetMembers(obj, comp, json, where);
    }

    /// <summary>
    /// Shared by scene files and templates. The returned element still belongs to the caller's
    /// document, which has to stay open while it is used.
    /// </summary>
    private static JsonElement ObjectList(JsonElement root, string label)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{label}: the file must hold a JSON object with an \"objects\" list, not {SceneValues.Describe(root)}");
        JsonElement? objects = null;
        // Walks the keys instead of asking for "objects" directly, so a misspelt key is reported
        // rather than ignored.
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "objects") objects = p.Value;
            else if (!IsComment(p.Name)) throw new SceneLoadException($"{label}: unknown key '{p.Name}' (a scene file holds \"objects\")");
        }
        // The pattern fails both for a missing key, where objects is still null, and for a value
        // that is not an array.
        if (objects is not { ValueKind: JsonValueKind.Array } list)
            throw new SceneLoadException($"{label}: missing \"objects\" list");
        return list;
    }

    /// <summary>
    /// JSON keys such as "//note" are remarks and are skipped. The roster reader uses the same
    /// rule.
    /// </summary>
    internal static bool IsComment(string key) => key.StartsWith("//", StringComparison.Ordinal);

    // ---- pass 1: objects, transforms, components ----

    private void CreateObject(JsonElement json, SceneObject? parent, int index, Place place)
    {
        // The object has no name yet, so messages count it among its siblings: index 2 under 'A'
        // in the scene file reads "object #3 under 'A'". Inside a template the text starts from
        // the parent's name as Name gives it.
        string where = place.InstanceRoot == null || parent == null
            ? (parent == null ? $"{file}: object #{index + 1} at the root" : $"{file}: object #{index + 1} under '{parent.Transform.Path}'")
            : $"{Name(place, parent.Transform.Path)}, child #{index + 1}";
        if (json.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{where}: expected an object {{ \"name\": ... }}, got {SceneValues.Describe(json)}");

        // One instance for each entry of roster lists, named after the entry.
        if (json.TryGetProperty("each", out var eachEl))
        {
            if (!json.TryGetProperty("instance", out _))
                throw new SceneLoadException($"{where}, member 'each': only an instance repeats for a roster's entries (\"each\": \"list\", \"instance\": \"Template\")");
            if (json.TryGetProperty("name", out _))
                throw new SceneLoadException($"{where}, member 'name': an \"each\" entry takes each instance's name from the roster");
            // The same JSON is applied once per entry, so a list of three entries makes three
            // siblings in roster order, alike except for name and number.
            foreach (var entry in Entries(eachEl, $"{where}, member 'each'")) CreateObject(json, parent, index, place, entry, where);
            return;
        }
        CreateObject(json, parent, index, place, null, where);
    }

    /// <summary>The entries of the roster lists an "each" names (one list, or several in order).</summary>
    private List<RosterEntry> Entries(JsonElement each, string where)
    {
        // An empty array passes the All test and yields no entries. One that holds something other
        // than texts falls to the error.
        var names = each.ValueKind switch
        {
            JsonValueKind.String => new List<string> { each.GetString()! },
            JsonValueKind.Array when each.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String) =>
                each.EnumerateArray().Select(e => e.GetString()!).ToList(),
            _ => throw new SceneLoadException($"{where}: expected the name of a roster list, or a list of them, got {SceneValues.Describe(each)}"),
        };
        roster ??= templates?.ReadRoster() ?? Roster.Empty;
        var result = new List<RosterEntry>();
        // An unknown list is an error, not an empty one, and the message shows which lists exist.
        // Entries keep the order of the names, then that of the roster.
        foreach (var list in names)
            result.AddRange(roster.List(list) ?? throw new SceneLoadException(
                $"{where}: {roster.Label} has no list '{list}'{(roster.ListNames.Any() ? $" (it has {string.Join(", ", roster.ListNames)})" : "")}"));
        return result;
    }

    private void CreateObject(JsonElement json, SceneObject? parent, int index, Place place, RosterEntry? made, string where)
    {
        bool isInstance = json.TryGetProperty("instance", out var instanceEl);
        string? name = made?.Name;
        // A name comes from the roster entry, else from "name", else from the template. When made
        // is set the else branch runs too, but the caller has already required "instance", so it
        // does not throw.
        if (made == null && json.TryGetProperty("name", out var nameEl))
        {
            if (nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
                throw new SceneLoadException($"{where}, member 'name': expected a non-empty text, got {SceneValues.Describe(nameEl)}");
            name = nameEl.GetString()!;
        }
        else if (!isInstance) throw new SceneLoadException($"{where}, member 'name': missing \"name\"");

        (string Name, JsonElement Root, string Label)? template = null;
        if (isInstance)
        {
            // The object does not exist yet, so its path is put together from the parent's path
            // and the name.
            string named = name == null ? where : Name(place, parent == null ? name : $"{parent.Transform.Path}/{name}");
            template = Template(instanceEl, place, $"{named}, member 'instance'");
        }
        // An instance without a name of its own takes its template root's name, or else the template's.
        if (name == null)
            name = template!.Value.Root.TryGetProperty("name", out var rootName) && rootName.ValueKind == JsonValueKind.String &&
                   !string.IsNullOrEmpty(rootName.GetString()) ? rootName.GetString()! : template!.Value.Name;
        // These characters have meaning elsewhere: '/' parts the steps of a path, '#' parts path
        // and component in an override, and "." and ".." are relative steps. An object so named
        // could not be addressed.
        if (name.Contains('/') || name.Contains('#') || name is "." or "..")
            throw new SceneLoadException($"{where}, member 'name': a name may not contain '/' or '#', nor be '.' or '..' (\"{name}\")");

        // Created before its entries are applied, because ApplyEntry needs the object's path for
        // messages and as parent of the children.
        var obj = scene.CreateObject(name, parent);
        // Number 0 marks an instance not made by "each"; roster numbers start at 1, and Substitute
        // refuses "{number}" when it finds 0.
        if (template != null) instances[obj] = (name, made?.Number ?? 0);
        if (template is { } t)
        {
            // Expanding is copied with the new name added, not changed in place, so two sibling
            // instances of one template are not taken for a cycle.
            var inner = new Place(obj, $"{Name(place, obj.Transform.Path)} (instance {t.Name}, {t.Label})", place.Expanding.Append(t.Name).ToList());
            ApplyEntry(obj, t.Root, inner, isTemplateRoot: true);
        }
        ApplyEntry(obj, json, place, isTemplateRoot: false);
        // Comes after both entries, so an override can also reach objects and components that the
        // instance added itself, and its values are queued behind theirs.
        if (template is { } used) ApplyOverrides(obj, json, place, used.Name);
    }

    /// <summary>The parsed template an instance names; the same template is read once per scene.</summary>
    private (string Name, JsonElement Root, string Label) Template(JsonElement v, Place place, string where)
    {
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new SceneLoadException($"{where}: expected a template name, got {SceneValues.Describe(v)}");
        var name = v.GetString()!;
        // Tested before the cache, because a template met again in a cycle is already cached. If A
        // holds an instance of B and B one of A, the second A fails with "A > B > A".
        if (place.Expanding.Contains(name))
            throw new SceneLoadException($"{where}: the templates form a cycle: {string.Join(" > ", place.Expanding.Append(name))}");
        if (parsedTemplates.TryGetValue(name, out var known)) return (name, known.Root, known.Label);
        if (templates == null) throw new SceneLoadException($"{where}: no templates to make instance '{name}' from");
        // Names found in the cache passed this test when their template was first read.
        if (!FileSceneSource.IsPlainName(name)) throw new SceneLoadException($"{where}: '{name}' is not a plain template name");
        var text = templates.Find(name) ?? throw new SceneLoadException($"{where}: no template '{name}' ({templates.Where(name)})");
        var doc = SceneFile.Parse(text.Json, text.Label);
        // Registered before the checks below, so Build disposes the document even if one of them
        // throws.
        templateDocs.Add(doc);
        var list = ObjectList(doc.RootElement, text.Label);
        if (list.GetArrayLength() != 1)
            throw new SceneLoadException($"{text.Label}: a template must have exactly one root object, not {list.GetArrayLength()}");
        var root = list[0];
        if (root.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{text.Label}: object #1 at the root: expected an object {{ \"name\": ... }}, got {SceneValues.Describe(root)}");
        // Stored after the checks, so a cached root is known to be an object and the single root
        // of its file.
        parsedTemplates[name] = (root, text.Label);
        return (name, root, text.Label);
    }

    /// <summary>
    /// Applies an entry's own keys to its object: for an instance first its template's root entry (itself
    /// perhaps an instance), then the instance's, so what the instance says wins and its components and
    /// children come after the template's.
    /// </summary>
    private void ApplyEntry(SceneObject obj, JsonElement json, Place place, bool isTemplateRoot)
    {
        // A template whose root is itself an instance: both roots fill the same object, and no
        // second one is created. If Boss's root is an instance of Enemy, Enemy's keys are applied
        // first, then Boss's, then Boss's overrides.
        if (isTemplateRoot && json.TryGetProperty("instance", out var nested))
        {
            var t = Template(nested, place, $"{Name(place, obj.Transform.Path)}, member 'instance'");
            var inner = new Place(obj, $"{place.Head} (instance {t.Name}, {t.Label})", place.Expanding.Append(t.Name).ToList());
            ApplyEntry(obj, t.Root, inner, isTemplateRoot: true);
            // The flag is false here because the nested template has just been applied; with true
            // this call would expand it again without end.
            ApplyEntry(obj, json, place, isTemplateRoot: false);
            ApplyOverrides(obj, json, place, t.Name);
            return;
        }

        string path = obj.Transform.Path;
        string At(string member) => $"{Name(place, path)}, member '{member}'";
        bool isInstance = json.TryGetProperty("instance", out _);

        // Keys absent from the entry leave the object as the template set it, since this loop acts
        // on the keys that are written.
        foreach (var p in json.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                // CreateObject has already dealt with these. A template root's own name is skipped
                // here, so the name chosen for the instance stays.
                case "name": case "instance": case "each": break;
                case "overrides":
                    // Here the key is checked for being allowed; ApplyOverrides reads its content
                    // once the whole entry is applied.
                    if (!isInstance) throw new SceneLoadException($"{At("overrides")}: only an instance takes overrides (\"instance\": \"Template\")");
                    break;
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
                    ReadTransform(obj, v, Name(place, path));
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array)
                        throw new SceneLoadException($"{At("components")}: expected a list of components, got {SceneValues.Describe(v)}");
                    int ci = 0;
                    // Creates the component now but queues its members, so their values are set in
                    // pass 2.
                    foreach (var c in v.EnumerateArray()) AddComponent(obj, c, ci++, Name(place, path));
                    break;
                // Checks the kind and leaves creation until after the loop. Thus an object's own
                // components are queued before its children's, whatever the order of keys in the
                // file.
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
            // The loop above has already refused a "children" that is not an array, so enumerating
            // cannot fail on its kind.
            foreach (var c in children.EnumerateArray()) CreateObject(c, obj, k++, place);
        }
    }

    /// <summary>
    /// An instance's overrides: "path#Component" (the path inside the instance, empty for its root) to the
    /// members set on that component after the template's own.
    /// </summary>
    private void ApplyOverrides(SceneObject instance, JsonElement json, Place place, string templateName)
    {
        if (!json.TryGetProperty("overrides", out var overrides)) return;
        string head = $"{Name(place, instance.Transform.Path)} (instance {templateName})";
        if (overrides.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{head}, member 'overrides': expected an object {{ \"Child#Component\": {{ \"member\": value }} }}, got {SceneValues.Describe(overrides)}");
        foreach (var p in overrides.EnumerateObject())
        {
            if (IsComment(p.Name)) continue;
            string at = $"{head}, override '{p.Name}'";
            // Object names cannot hold '#', so the last one ends the path: "Arm/Hand#Light" gives
            // "Arm/Hand" and "Light", while "#Light" gives an empty path. "Arm#" is refused below
            // for its missing component.
            int hash = p.Name.LastIndexOf('#');
            if (hash < 0 || hash == p.Name.Length - 1)
                throw new SceneLoadException($"{at}: an override is named \"Child/Path#Component\" (\"#Component\" for the instance's root)");
            string relative = p.Name[..hash], typeName = p.Name[(hash + 1)..];
            var target = instance;
            // Empty steps are dropped, so an empty path takes no step and the target stays the
            // instance's root.
            foreach (var step in relative.Split('/', StringSplitOptions.RemoveEmptyEntries))
            {
                if (step == ".") continue;
                // Among children of the same name the first is taken.
                target = target.Transform.Children.FirstOrDefault(c => c.Owner.Name == step)?.Owner
                         ?? throw new SceneLoadException($"{at}: the instance has no object '{relative}'");
            }
            // Base type names match too, so an override may name a base class; the first component
            // that fits is used.
            var comp = target.Components.FirstOrDefault(c => ComponentTypes.IsOfTypeName(c.GetType(), typeName))
                       ?? throw new SceneLoadException($"{at}: {(target == instance ? "the instance's root" : $"object '{relative}'")} has no component {typeName}");
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw new SceneLoadException($"{at}: expected an object {{ \"member\": value }}, got {SceneValues.Describe(p.Value)}");
            // SetMembers skips "type", so without this check a "type" in an override would have no
            // effect and no message.
            if (p.Value.TryGetProperty("type", out _))
                throw new SceneLoadException($"{at}, member 'type': an override sets members of a component the template has; add new components under \"components\"");
            // Queued behind the component's own JSON, so these values are assigned later and win;
            // members not named here keep theirs.
            pending.Add((target, comp, p.Value, at));
        }
    }

    private static void ReadTransform(SceneObject obj, JsonElement v, string named)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{named}, member 'transform': expected an object, got {SceneValues.Describe(v)}");
        // Parts left out keep their value: an instance that gives just a position keeps the
        // rotation and scale of its template.
        foreach (var p in v.EnumerateObject())
        {
            if (IsComment(p.Name)) continue;
            if (Array.IndexOf(TransformKeys, p.Name) < 0)
                throw new SceneLoadException($"{named}, member 'transform.{p.Name}': unknown key (a transform has position, rotation, scale)");
            Vector3 vec;
            // This runs in pass 1, outside the catch of SetMembers, so the member problem gets its
            // object name here. The member reads like "transform.position".
            try { vec = (Vector3)SceneValues.Plain(p.Value, typeof(Vector3), "transform." + p.Name)!; }
            catch (MemberException ex) { throw new SceneLoadException($"{named}, member '{ex.Member}': {ex.Message}"); }
            switch (p.Name)
            {
                case "position": obj.Transform.LocalPosition = vec; break;
                case "rotation": obj.Transform.LocalEulerAngles = vec; break;
                // Unknown keys were refused above, so what is left is "scale".
                default: obj.Transform.LocalScale = vec; break;
            }
        }
    }

    private void AddComponent(SceneObject obj, JsonElement json, int index, string named)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new SceneLoadException($"{named}, component #{index + 1}: expected an object {{ \"type\": ... }}, got {SceneValues.Describe(json)}");
        if (!json.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new SceneLoadException($"{named}, component #{index + 1}, member 'type': missing \"type\" (the component's class name)");
        var typeName = typeEl.GetString()!;
        Type? type;
        // Two failures are told apart: an ambiguous name throws and lists the candidates, an
        // unknown one returns null and is reported below.
        try { type = ComponentTypes.Find(typeName); }
        catch (AmbiguousComponentTypeException ex)
        {
            throw new SceneLoadException($"{named}, component #{index + 1}, member 'type': {ex.Message}");
        }
        if (type == null)
            throw new SceneLoadException($"{named}, component #{index + 1}, member 'type': unknown component type '{typeName}'");
        Component comp;
        // Created in pass 1, so that the component is there when overrides look for it and when
        // members are set.
        try { comp = obj.AddComponent(type); }
        catch (Exception ex)
        {
            // Reflection wraps what a constructor throws in TargetInvocationException; unwrapping
            // shows the component's own message.
            var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            throw new SceneLoadException($"{named}, component {type.Name}: could not be created: {inner.Message}", inner);
        }
        // The JSON still holds "type", which SetMembers skips.
        pending.Add((obj, comp, json, $"{named}, component {type.Name}"));
    }

    // ---- pass 2: members ----

    private void SetMembers(SceneObject obj, Component comp, JsonElement json, string where)
    {
        var ctx = new SceneValues(this, obj);
        // Looked up once for the component; null means the object is in no instance, and
        // placeholders then stay as written.
        var made = MadeBy(obj);
        foreach (var p in json.EnumerateObject())
        {
            if (p.Name == "type" || IsComment(p.Name)) continue;
            try
            {
                // Done on the whole value before conversion, so placeholders inside nested lists
                // and objects are filled as well.
                var value = made is { } m ? Substitute(p.Value, m.Name, m.Number, p.Name) : p.Value;
                // Handled before the slot lookup, so "enabled" sets Component.Enabled directly for
                // every component type.
                if (p.Name == "enabled")
                {
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new MemberException("enabled", $"expected true or false, got {SceneValues.Describe(p.Value)}");
                    comp.Enabled = p.Value.GetBoolean();
                    continue;
                }
                // A missing slot is thrown as MemberException, so the catch below adds the object
                // and component to the message.
                var slot = MemberSlots.Find(comp.GetType(), p.Name)
                           ?? throw new MemberException(p.Name, MemberSlots.UnknownMessage(comp.GetType(), p.Name));
                // A list member may be written as one item for each roster entry.
                if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("each", out var each) &&
                    slot.Type != typeof(string) && typeof(System.Collections.IEnumerable).IsAssignableFrom(slot.Type) &&
                    !typeof(System.Collections.IDictionary).IsAssignableFrom(slot.Type))
                    value = Items(value, each, p.Name);
                // Converts to the slot's declared type first, so a value that fails to convert
                // leaves the member unchanged.
                slot.Set(comp, ctx.Convert(value, slot.Type, p.Name));
            }
            catch (MemberException ex)
            {
                // Uses the exception's own member name, which may be more precise than the key of
                // this loop, as "transform.position" is for transforms.
                throw new SceneLoadException($"{where}, member '{ex.Member}': {ex.Message}", ex);
            }
            catch (Exception ex) when (ex is not SceneLoadException)
            {
                // Takes what conversion or a setter throws, without the reflection wrapper.
                // SceneLoadException is left out by the filter and passes through unchanged.
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                throw new SceneLoadException($"{where}, member '{p.Name}': {inner.Message}", inner);
            }
        }
    }

    /// <summary>The instance an object belongs to (itself or its nearest ancestor that is an instance), if any.</summary>
    private (string Name, int Number)? MadeBy(SceneObject obj)
    {
        // Starts at the object itself and climbs, so the innermost instance wins: for an instance
        // "Card" inside an instance "Torvel", "{name}" is "Card". Objects the scene file adds
        // below an instance count as its own.
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (instances.TryGetValue(t.Owner, out var made)) return made;
        return null;
    }

    /// <summary>
    /// A member's value inside an instance with "{name}" standing for the instance's name and "{number}" for its
    /// place in the roster list that made it (a value that is only "{number}" becomes that number).
    /// </summary>
    private static JsonElement Substitute(JsonElement value, string name, int number, string member)
    {
        var raw = value.GetRawText();
        // Values without a placeholder, the common case, go back as they are and are not parsed
        // again.
        if (!raw.Contains("{name}", StringComparison.Ordinal) && !raw.Contains("{number}", StringComparison.Ordinal)) return value;
        if (raw.Contains("{number}", StringComparison.Ordinal) && number == 0)
            throw new MemberException(member, "\"{number}\" is the place of an instance made by \"each\" in its roster list; this instance has none");
        var n = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The quoted form goes first, so with number 3 "{number}" alone becomes the number 3 and
        // "Slot {number}" the text "Slot 3". The name goes last, so a placeholder inside it is not
        // filled again, and it is escaped so that a quote in it cannot break the JSON.
        raw = raw.Replace("\"{number}\"", n, StringComparison.Ordinal).Replace("{number}", n, StringComparison.Ordinal)
                 .Replace("{name}", JsonEncodedText.Encode(name).ToString(), StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(raw);
        // The clone outlives the document, which is disposed on return.
        return doc.RootElement.Clone();
    }

    /// <summary>A list written as one item for each entry of roster lists: <c>{ "each": "portraits", "item": "Portraits/{name}" }</c>.</summary>
    private JsonElement Items(JsonElement value, JsonElement each, string member)
    {
        JsonElement? item = null;
        // Collects "item" and refuses other keys, so a misspelt one is not silently lost.
        foreach (var p in value.EnumerateObject())
        {
            if (p.Name == "item") item = p.Value;
            else if (p.Name != "each" && !IsComment(p.Name))
                throw new MemberException(member, $"unknown key '{p.Name}' (a list for each roster entry is {{ \"each\": \"list\", \"item\": ... }})");
        }
        if (item is not { } one) throw new MemberException(member, "missing \"item\" (what each roster entry adds to the list, \"{name}\" standing for its name)");
        List<RosterEntry> entries;
        // Rethrown as a member problem because SetMembers lets SceneLoadException pass without
        // adding the object and component.
        try { entries = Entries(each, "each"); }
        catch (SceneLoadException ex) { throw new MemberException(member, ex.Message); }
        // For entries Torvel and Mira, an item still holding "Portraits/{name}" gives
        // "Portraits/Torvel" and "Portraits/Mira".
        var items = entries.Select(e => Substitute(one, e.Name, e.Number, member).GetRawText());
        // Joined into one array text, so the converter gets the same shape as a list written by
        // hand; no entries give an empty array.
        using var doc = JsonDocument.Parse("[" + string.Join(",", items) + "]");
        return doc.RootElement.Clone();
    }

    /// <summary>A path that starts at the object holding the component: "./Child", "../Sibling", "." itself.</summary>
    internal static bool IsRelative(string path) =>
        path is "." or ".." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal);

    /// <summary>
    /// The object a path names: from the scene root, or (<see cref="IsRelative"/>) from <paramref name="holder"/>,
    /// where "." stays and ".." goes up one parent.
    /// </summary>
    internal SceneObject ResolveObject(string path, string member, SceneObject holder)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new MemberException(member, "empty path (write null for none)");
        bool relative = IsRelative(path);
        // The objects the next step may choose from: the scene's roots at first, or the holder's
        // children for a relative path.
        IEnumerable<Transform> level = scene.RootList;
        Transform? at = null;
        bool ambiguous = false;
        if (relative) { at = holder.Transform; level = at.Children; }
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // In a path from the scene root, "." and ".." get no special treatment; they are
            // looked up as names and, as names may not be so, are not found.
            if (relative && part == ".") continue;
            if (relative && part == "..")
            {
                // From holder "A/B", the path "../C" climbs to "A" and then looks for "C" among
                // its children. A root object has no parent, so ".." from there is an error.
                at = at?.Parent ?? throw new MemberException(member, $"'{path}' goes above the scene root (from '{holder.Transform.Path}')");
                level = at.Children;
                continue;
            }
            // Two matches are enough to tell a unique name from an ambiguous one.
            var matches = level.Where(t => t.Owner.Name == part).Take(2).ToList();
            if (matches.Count == 0)
                throw new MemberException(member, relative ? $"no object at path '{path}' from '{holder.Transform.Path}'" : $"no object at path '{path}'");
            // Remembered across steps, so a doubled name in the middle of a path is reported too,
            // although the search goes on below its first match.
            ambiguous |= matches.Count > 1;
            at = matches[0];
            level = at.Children;
        }
        // Reached by a path without steps, such as "/", which is not blank but names nothing.
        if (at == null) throw new MemberException(member, $"no object at path '{path}'");
        // The caller's message puts quotes around this text, so the relative form closes and
        // reopens them: '../C' from 'A/B'.
        string shown = relative ? $"{path}' from '{holder.Transform.Path}" : path;
        if (ambiguous && warnedPaths.Add(shown))
            log.Warning($"{file}: path '{shown}' ({member}) matches more than one object; the first one is used");
        return at.Owner;
    }

    /// <summary>
    /// Paths already warned about, as shown in the message. A relative path includes its holder, so
    /// the same text from two holders warns twice, while a repeat from one holder stays quiet.
    /// </summary>
    private readonly HashSet<string> warnedPaths = new(StringComparer.Ordinal);
}
