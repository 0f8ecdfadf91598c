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
    readonly Dictionary<string, Blueprint> blueprints = new();
    readonly Dictionary<string, Type> componentTypes = new();
    readonly HashSet<Assembly> scanned = new();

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
        RegisterComponentAssembly(typeof(Component).Assembly);
    }

    /// <summary>Makes the component classes of an assembly usable by type name in blueprint JSON.</summary>
    public void RegisterComponentAssembly(Assembly asm)
    {
        lock (componentTypes)
        {
            if (!scanned.Add(asm)) return;
            foreach (var t in asm.GetTypes())
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                    componentTypes.TryAdd(t.Name, t);
        }
    }

    public void Define(string name, Action<Entity> build) => blueprints[name] = new Blueprint(name, build);
    public bool Has(string name) => blueprints.ContainsKey(name);
    public IEnumerable<string> Names => blueprints.Keys;

    /// <summary>Reads one blueprint object, or an array of them. Bad entries are logged and skipped.</summary>
    public int LoadJson(string json, string source = "blueprint json")
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex)
        {
            Log.Error($"Blueprints in {source} could not be read: {ex.Message}");
            return 0;
        }
        int n = 0;
        var items = root is JsonArray arr ? arr.ToList() : new List<JsonNode?> { root };
        foreach (var item in items)
        {
            if (item is not JsonObject obj || obj["name"]?.GetValue<string>() is not { } name)
            {
                Log.Error($"A blueprint in {source} has no name; skipped");
                continue;
            }
            var def = (JsonObject)obj.DeepClone();
            Define(name, e => BuildFromJson(e, def, source));
            n++;
        }
        return n;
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
                try { comp = (Component?)c.Deserialize(type, JsonOptions); }
                catch (Exception ex)
                {
                    Log.Error($"Blueprint '{e.Name}' in {source}: settings of {typeName} could not be read ({ex.Message}); defaults used");
                    comp = (Component?)Activator.CreateInstance(type);
                }
                if (comp != null) e.AddComponent(comp);
            }
        }
        if (def["children"] is JsonArray kids)
        {
            foreach (var node in kids)
            {
                if (node is not JsonObject k) continue;
                var child = loop.CreateEntity(k["name"]?.GetValue<string>() ?? "child", e);
                if (k["position"] is JsonNode p)
                    child.LocalPosition = p.Deserialize<Vector3>(JsonOptions);
                if (k["active"] is JsonNode act && !act.GetValue<bool>()) child.SetActive(false);
                BuildFromJson(child, k, source);
            }
        }
        if (def["active"] is JsonNode a && !a.GetValue<bool>()) e.SetActive(false);
    }

    /// <summary>
    /// Builds a named blueprint's tag, components and children onto an existing entity, so one blueprint can
    /// start from another. Call it from inside a blueprint build (or Construct) so nothing wakes half-built.
    /// </summary>
    public bool Apply(string name, Entity e)
    {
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
            e.Position = position;
            try { bp.Apply(e); }
            catch (Exception ex) { Log.Error($"Blueprint '{name}' failed to build: {ex}"); }
            return e;
        });
    }
}
