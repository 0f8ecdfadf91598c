/*
 * Turns blueprint JSON, or build delegates written in code, into entities. Loading parses the
 * text, repairs a private copy of each definition while reporting what it dropped, and stores a
 * closure over that copy under the blueprint's name. Instantiating looks the name up, creates an
 * entity inside the loop's Construct and runs the closure, which walks the stored JSON and adds
 * tag, components and children recursively. Component types are resolved against the registry when
 * a definition is checked and again when it is built, so assemblies have to be registered before
 * JSON that uses them is loaded.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Chainmarch.Engine;

/// <summary>A named entity template: builds an entity (and children) and sets its components' fields.</summary>
public sealed class Blueprint
{
    public string Name { get; }
    readonly Action<Entity> build;

    public Blueprint(string name, Action<Entity> build)
    {
        Name = name;
        this.build = build;
    }

    internal void Apply(Entity e) => build(e);
}

/// <summary>
/// Blueprints by name. Content JSON describes one blueprint as
/// { "name", "tag", "active", "components": [ { "type": "TypeName", field: value, ... } ], "children": [ ... ] }.
/// Component types are found by class name among the registered assemblies.
/// </summary>
public sealed class BlueprintLibrary
{
    readonly GameLoop loop;
    /// <summary>
    /// Keys are case-sensitive, and defining a name again replaces the earlier blueprint.
    /// </summary>
    readonly Dictionary<string, Blueprint> blueprints = new();
    /// <summary>
    /// Maps the simple class name, case-sensitive, to its type. Every access holds a lock on this
    /// dictionary, which also guards scanned.
    /// </summary>
    readonly Dictionary<string, Type> componentTypes = new();
    readonly HashSet<Assembly> scanned = new();

    /// <summary>
    /// IncludeFields matters because component settings are often public fields, such as
    /// AudioSource.loop; without it their JSON values would be ignored silently. Field names match
    /// in any case, but structural keys such as "type" and "children" are read from the JSON nodes
    /// directly and must be written exactly.
    /// </summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new Vector2JsonConverter(), new Vector3JsonConverter(), new ColorJsonConverter() },
    };

    internal BlueprintLibrary(GameLoop loop)
    {
        this.loop = loop;
        // The engine's assembly goes in first, so its class names win over equal names registered
        // later.
        RegisterComponentAssembly(typeof(Component).Assembly);
    }

    /// <summary>Makes the component classes of an assembly usable by type name in blueprint JSON.</summary>
    public void RegisterComponentAssembly(Assembly asm)
    {
        lock (componentTypes)
        {
            if (!scanned.Add(asm)) return;
            // The namespace is not part of the key, and TryAdd keeps the first type when two share
            // a name. A public parameterless constructor is required because the fallback in
            // BuildFromJson creates the component without arguments.
            foreach (var t in asm.GetTypes())
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                    componentTypes.TryAdd(t.Name, t);
        }
    }

    public void Define(string name, Action<Entity> build) => blueprints[name] = new Blueprint(name, build);
    public bool Has(string name) => blueprints.ContainsKey(name);
    public IEnumerable<string> Names => blueprints.Keys;

    /// <summary>
    /// Reads one blueprint object, or an array of them. Each is checked now, not when first built: a blueprint
    /// without a name is skipped, an unknown component type is dropped and unreadable settings fall back to the
    /// component's defaults, each named in the report (a throwaway one when none is given). Register the
    /// component assemblies first.
    /// </summary>
    public int LoadJson(string json, string source = "blueprint json", ContentReport? report = null)
    {
        var f = (report ?? new ContentReport()).File(source);
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex)
        {
            f.FileError($"could not be read ({ContentFile.Reason(ex)}); its blueprints are missing");
            return 0;
        }
        int n = 0, index = 0;
        // A single object is treated as a list of one. The JSON text "null" gives a list holding
        // null, which is then reported as blueprint #1 without a name.
        var items = root is JsonArray arr ? arr.ToList() : new List<JsonNode?> { root };
        foreach (var item in items)
        {
            // Counts skipped items too, so "#3" is the third item as written in the source.
            index++;
            if (item is JsonObject whole && !Readable(whole, $"blueprint #{index}", "", f)) continue;
            var name = item is JsonObject o && o["name"] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;
            if (name == null)
            {
                f.Skip($"blueprint #{index}", "name", "missing");
                continue;
            }
            // The check edits this copy and the closure below keeps it, so neither touches the
            // parsed document. The cast holds because a name was only found if the item is an
            // object.
            var def = (JsonObject)item!.DeepClone();
            CheckDefinition(def, $"blueprint '{name}'", "", f);
            // The JSON is parsed once, and each build reads the same def, so building must not
            // modify it.
            Define(name, e => BuildFromJson(e, def, source));
            n++;
        }
        return n;
    }

    // mends the definition in place so building it later has nothing left to complain about
    void CheckDefinition(JsonObject def, string entry, string at, ContentFile f)
    {
        // A JSON null reads as a missing key here, and BuildFromJson skips it in the same way.
        if (def["tag"] is { } tag && (tag is not JsonValue tv || !tv.TryGetValue<string>(out _)))
        {
            f.Warning(entry, at + "tag", "is not a text; left out");
            def.Remove("tag");
        }
        foreach (var flag in new[] { "active" })
            if (def[flag] is { } a && (a is not JsonValue av || !av.TryGetValue<bool>(out _)))
            {
                f.Warning(entry, at + flag, "is not true or false; left out");
                def.Remove(flag);
            }
        if (def["components"] is JsonArray comps)
        {
            // Runs backwards so that RemoveAt does not shift entries still to be visited, and the
            // reported indices match the source. Problems are therefore reported last to first.
            for (int i = comps.Count - 1; i >= 0; i--)
            {
                var field = $"{at}components[{i}]";
                if (comps[i] is not JsonObject c)
                {
                    f.Error(entry, field, "is not an object; left out");
                    comps.RemoveAt(i);
                    continue;
                }
                if (!Readable(c, entry, field, f))
                {
                    comps.RemoveAt(i);
                    continue;
                }
                var typeName = c["type"] is JsonValue tn && tn.TryGetValue<string>(out var t) ? t : null;
                Type? type;
                lock (componentTypes) type = typeName != null && componentTypes.TryGetValue(typeName, out var found) ? found : null;
                if (type == null)
                {
                    f.Error(entry, field + ".type", $"'{typeName}' is not a component type; left out");
                    comps.RemoveAt(i);
                    continue;
                }
                // A trial run of the call BuildFromJson makes, with the result thrown away, so bad
                // settings show up at load. It runs the component's constructor and setters with
                // no entity attached, so those must not depend on one.
                try { c.Deserialize(type, JsonOptions); }
                catch (Exception ex)
                {
                    // The path starts with "$.", so "$.duty" becomes ".duty" and the report names
                    // components[0].duty. A bare "$" adds nothing.
                    var path = ex is JsonException { Path: { Length: > 2 } p } ? "." + p[2..] : "";
                    f.Error(entry, field + path, $"{typeName} settings could not be read ({FirstSentence(ex.Message)}); its defaults are used");
                    // One unreadable setting discards the component's other settings as well; only
                    // the type is kept, so the component is still added.
                    comps[i] = new JsonObject { ["type"] = typeName };
                }
            }
        }
        else if (def["components"] != null)
        {
            f.Error(entry, at + "components", "is not a list; left out");
            def.Remove("components");
        }
        if (def["children"] is JsonArray kids)
        {
            for (int i = kids.Count - 1; i >= 0; i--)
            {
                if (kids[i] is not JsonObject k)
                {
                    f.Error(entry, $"{at}children[{i}]", "is not an object; left out");
                    kids.RemoveAt(i);
                    continue;
                }
                if (!Readable(k, entry, $"{at}children[{i}]", f))
                {
                    kids.RemoveAt(i);
                    continue;
                }
                if (k["position"] is { } pos)
                {
                    try { pos.Deserialize<Vector3>(JsonOptions); }
                    catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
                    {
                        f.Warning(entry, $"{at}children[{i}].position", "is not a position; the child sits at its parent");
                        k.Remove("position");
                    }
                }
                // The growing prefix locates nested faults: the first component of the second
                // child is reported as children[1].components[0].
                CheckDefinition(k, entry, $"{at}children[{i}].", f);
            }
        }
    }

    // a key written twice only shows when the object is first looked into, and then it throws
    static bool Readable(JsonObject o, string entry, string field, ContentFile f)
    {
        try
        {
            // Count forces the lazily read object to build its key table, which throws on a
            // repeated key. Only this object's own keys are covered, so nested components and
            // children get their own call.
            _ = o.Count;
            return true;
        }
        catch (ArgumentException ex)
        {
            f.Error(entry, field, $"a setting is written twice ({ex.Message}); left out");
            return false;
        }
    }

    static string FirstSentence(string message)
    {
        // JSON exception messages append " Path: ..." with line details; the report already gives
        // the field, so that part is cut. Other messages stay whole.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    void BuildFromJson(Entity e, JsonObject def, string source)
    {
        if (def["tag"]?.GetValue<string>() is { } tag) e.Tag = tag;
        if (def["components"] is JsonArray comps)
        {
            foreach (var node in comps)
            {
                if (node is not JsonObject c) continue;
                var typeName = c["type"]?.GetValue<string>();
                Type? type;
                lock (componentTypes) type = typeName != null && componentTypes.TryGetValue(typeName, out var t) ? t : null;
                if (type == null)
                {
                    Log.Error($"Blueprint '{e.Name}' in {source}: unknown component type '{typeName}'; skipped");
                    continue;
                }
                Component? comp;
                // Deserializing on each build gives every entity its own component instance.
                try { comp = (Component?)c.Deserialize(type, JsonOptions); }
                catch (Exception ex)
                {
                    Log.Error($"Blueprint '{e.Name}' in {source}: settings of {typeName} could not be read ({ex.Message}); defaults used");
                    comp = (Component?)Activator.CreateInstance(type);
                }
                if (comp != null) e.AddComponent(comp);
            }
        }
        // Children come after the components, so the parent already has its own when they are
        // built.
        if (def["children"] is JsonArray kids)
        {
            foreach (var node in kids)
            {
                if (node is not JsonObject k) continue;
                var child = loop.CreateEntity(k["name"]?.GetValue<string>() ?? "child", e);
                if (k["position"] is JsonNode p)
                    child.LocalPosition = p.Deserialize<Vector3>(JsonOptions);
                // An inactive child is switched off before its components are added, while the top
                // entity is switched off only at the end of its build.
                if (k["active"] is JsonNode act && !act.GetValue<bool>()) child.SetActive(false);
                BuildFromJson(child, k, source);
            }
        }
        // Only false has an effect: true does not reactivate an entity. Applying an inactive
        // blueprint to an existing entity switches that entity off.
        if (def["active"] is JsonNode a && !a.GetValue<bool>()) e.SetActive(false);
    }

    /// <summary>
    /// Builds a named blueprint's tag, components and children onto an existing entity, so one blueprint can
    /// start from another. Call it from inside a blueprint build (or Construct) so nothing wakes half-built.
    /// </summary>
    public bool Apply(string name, Entity e)
    {
        // The name is looked up when the build runs, so a blueprint may apply one that is defined
        // after it. The entity keeps its name and position.
        if (!blueprints.TryGetValue(name, out var bp))
        {
            Log.Error($"No blueprint named '{name}'");
            return false;
        }
        bp.Apply(e);
        return true;
    }

    /// <summary>Creates an entity from the blueprint, with all its components awake once the whole tree is built.</summary>
    public Entity? Instantiate(string name, Vector3 position, Entity? parent = null)
    {
        if (!blueprints.TryGetValue(name, out var bp))
        {
            Log.Error($"No blueprint named '{name}'");
            return null;
        }
        return loop.Construct(() =>
        {
            var e = loop.CreateEntity(bp.Name, parent);
            // Set before the build, so build delegates can read the final position.
            e.Position = position;
            // A failing build is logged and the entity is still returned with whatever was added
            // by then; null is returned only for an unknown name.
            try { bp.Apply(e); }
            catch (Exception ex) { Log.Error($"Blueprint '{name}' failed to build: {ex}"); }
            return e;
        });
    }
}
