using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Game.RunMap;

namespace Chainmarch.Game.Persistence;

/// <summary>
/// Brings a parsed save tree into the shapes the records expect before it is bound to them, walking the record
/// types: a value of an obvious other form (5.0 for a whole number, 1 for true) becomes that value, and a value
/// that fits no form (a text where a number belongs, a number too large for its field, "NaN") is dropped with a
/// warning naming it, so its record keeps the default. Ranges and cross-checks come afterwards in SaveValidator.
/// </summary>
public sealed class SaveJsonForms
{
    /// <summary>
    /// Longer than any text the game writes (ids, level names, a skill id with its GUID); a longer one is damage, and
    /// keeping it would make every later write and log line carry it.
    /// </summary>
    public const int MaxTextLength = 256;

    // one walk visits each record type many times (80 map cells); looking its fields up once keeps the load cheap
    readonly Dictionary<Type, (string Name, Type FieldType)[]> fieldsByType = new();

    SaveJsonForms() { }

    /// <summary>
    /// The tree of a parsed document. A key written twice keeps its last value, as the serialiser reads it,
    /// instead of making the whole file unreadable. The values point into the document, so keep it until bound.
    /// </summary>
    public static JsonNode? Tree(JsonElement element, string path = "")
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var p in element.EnumerateObject())
                {
                    var childPath = path.Length == 0 ? p.Name : path + "." + p.Name;
                    if (obj.ContainsKey(p.Name)) Log.Warning($"Save: {childPath} is written twice; the last one used");
                    obj[p.Name] = Tree(p.Value, childPath);
                }
                return obj;
            case JsonValueKind.Array:
                var array = new JsonArray();
                int i = 0;
                foreach (var item in element.EnumerateArray()) array.Add(Tree(item, $"{path}[{i++}]"));
                return array;
            case JsonValueKind.Null:
                return null;
            default:
                return JsonValue.Create(element);
        }
    }

    /// <summary>Fixes the tree in place; returns false when the root itself is not a save object.</summary>
    public static bool Fix(JsonNode? root)
    {
        if (root is not JsonObject obj) return false;
        new SaveJsonForms().FixRecord(obj, typeof(SaveGame), "");
        return true;
    }

    // the node to keep in place of this one, or null after logging why it is dropped
    JsonNode? FixValue(JsonNode? node, Type type, string path, bool inList)
    {
        var optional = Nullable.GetUnderlyingType(type);
        if (node == null)
        {
            // a null record, list or text in a list is the validator's to handle: it knows which entries matter
            if (inList && !type.IsValueType) return null;
            // an optional value may well be absent
            if (optional != null) return null;
            return Drop(path, node, inList, "null");
        }
        if (optional != null) type = optional;
        if (type == typeof(int)) return FixInt(node, path, inList);
        if (type.IsEnum) return FixInt(node, path, inList); // the validator checks the range
        if (type == typeof(float)) return FixFloat(node, path, inList);
        if (type == typeof(bool)) return FixBool(node, path, inList);
        if (type == typeof(string))
        {
            if (node.GetValueKind() != JsonValueKind.String) return Drop(path, node, inList, "not a text");
            var text = node.GetValue<string>();
            if (text.Length <= MaxTextLength) return node;
            Log.Warning($"Save: {path} is a text of {text.Length} characters, longer than any the game writes; {(inList ? "entry dropped" : "default used")}");
            return null;
        }
        if (type == typeof(Vector2)) return FixPair(node, path, inList, FixFloat);
        if (type == typeof(Vector2Int)) return FixPair(node, path, inList, FixInt);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (node is not JsonArray array) return Drop(path, node, inList, "not a list");
            FixList(array, type.GetGenericArguments()[0], path);
            return node;
        }
        if (node is not JsonObject obj) return Drop(path, node, inList, "not an object");
        FixRecord(obj, type, path);
        return node;
    }

    void FixRecord(JsonObject obj, Type type, string path)
    {
        foreach (var field in SavedFields(type))
        {
            if (!obj.TryGetPropertyValue(field.Name, out var child)) continue;
            var fieldPath = path.Length == 0 ? field.Name : path + "." + field.Name;
            var fixedChild = FixValue(child, field.FieldType, fieldPath, inList: false);
            if (fixedChild == null) obj.Remove(field.Name);
            else if (!ReferenceEquals(fixedChild, child)) obj[field.Name] = fixedChild;
        }
    }

    void FixList(JsonArray array, Type item, string path)
    {
        for (int i = array.Count - 1; i >= 0; i--)
        {
            var child = array[i];
            if (item == typeof(MapNode) && child is not null and not JsonObject)
            {
                // a map cell's place is its index: dropping one would move every later cell, so it becomes empty
                Log.Warning($"Save: {path}[{i}] = {Shown(child)} is not a map cell; an empty node used");
                array[i] = EmptyCell(i);
                continue;
            }
            var fixedChild = FixValue(child, item, $"{path}[{i}]", inList: true);
            if (fixedChild == null)
            {
                if (child == null && !item.IsValueType) continue;
                array.RemoveAt(i);
            }
            else if (!ReferenceEquals(fixedChild, child)) array[i] = fixedChild;
        }
    }

    static JsonNode? FixInt(JsonNode node, string path, bool inList)
    {
        if (!TryNumber(node, out var e)) return Drop(path, node, inList, "not a number");
        if (e.TryGetInt32(out _)) return node;
        if (e.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            Log.Info($"Save: {path} = {node.ToJsonString()} read as {(int)d}");
            return JsonValue.Create((int)d);
        }
        return Drop(path, node, inList, "not a whole number that fits");
    }

    static JsonNode? FixFloat(JsonNode node, string path, bool inList)
    {
        // "NaN" and "Infinity" as texts were once written for floats; they are not values the game can use
        if (!TryNumber(node, out var e)) return Drop(path, node, inList, "not a number");
        if (e.TryGetDouble(out var d) && float.IsFinite((float)d)) return node;
        return Drop(path, node, inList, "too large for a float");
    }

    static JsonNode? FixBool(JsonNode node, string path, bool inList)
    {
        var kind = node.GetValueKind();
        if (kind is JsonValueKind.True or JsonValueKind.False) return node;
        if (TryNumber(node, out var e) && e.TryGetDouble(out var d) && d is 0 or 1)
        {
            Log.Info($"Save: {path} = {node.ToJsonString()} read as {(d == 1 ? "true" : "false")}");
            return JsonValue.Create(d == 1);
        }
        return Drop(path, node, inList, "not true or false");
    }

    // {x, y}; an [x, y] pair is read the same way
    JsonNode? FixPair(JsonNode node, string path, bool inList, Func<JsonNode, string, bool, JsonNode?> component)
    {
        JsonNode? x, y;
        if (node is JsonArray { Count: 2 } pair) { x = pair[0]; y = pair[1]; }
        else if (node is JsonObject obj) { obj.TryGetPropertyValue("x", out x); obj.TryGetPropertyValue("y", out y); }
        else return Drop(path, node, inList, "not an {x, y} pair");

        var fx = x == null ? JsonValue.Create(0) : component(x, path + ".x", false);
        var fy = y == null ? JsonValue.Create(0) : component(y, path + ".y", false);
        if (fx == null || fy == null) return Drop(path, node, inList, "not a usable pair");
        if (ReferenceEquals(fx, x) && ReferenceEquals(fy, y) && node is JsonObject) return node;
        return new JsonObject { ["x"] = fx.DeepClone(), ["y"] = fy.DeepClone() };
    }

    static bool TryNumber(JsonNode node, out JsonElement element)
    {
        element = default;
        return node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out element);
    }

    static JsonNode? Drop(string path, JsonNode? node, bool inList, string why)
    {
        Log.Warning($"Save: {path} = {Shown(node)} is {why}; {(inList ? "entry dropped" : "default used")}");
        return null;
    }

    // a damaged value may be megabytes long; the log names it by its start and its size
    const int ShownLength = 80;

    static string Shown(JsonNode? node)
    {
        var text = node?.ToJsonString() ?? "null";
        return text.Length <= ShownLength ? text : $"{text[..ShownLength]}... ({text.Length} characters)";
    }

    static JsonObject EmptyCell(int index)
    {
        int columns = Math.Max(1, Core.RunMetrics.mapGridSize.X);
        return new JsonObject
        {
            ["nodeType"] = (int)PathNodeType.Empty,
            ["gridPos"] = new JsonObject { ["x"] = index % columns, ["y"] = index / columns },
            ["childrenNodes"] = new JsonArray(),
        };
    }

    // the members the serialiser writes: public instance fields not marked [JsonIgnore], and hidden members
    // opted in with [JsonInclude] under their written names (a record that guards its lists)
    (string Name, Type FieldType)[] SavedFields(Type type)
    {
        if (!fieldsByType.TryGetValue(type, out var fields))
        {
            var open = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(static f => !f.IsInitOnly && f.GetCustomAttribute<JsonIgnoreAttribute>() == null)
                .Select(static f => (f.Name, f.FieldType));
            var hidden = type.GetMembers(BindingFlags.NonPublic | BindingFlags.Instance)
                .Where(static m => m.GetCustomAttribute<JsonIncludeAttribute>() != null)
                .Select(static m => (m.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? m.Name,
                    m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType));
            fieldsByType[type] = fields = open.Concat(hidden).ToArray();
        }
        return fields;
    }
}
