using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Chainmarch.Engine;

namespace Chainmarch.Game.Persistence;

/// <summary>
/// The save file's JSON form: public fields in declaration order, enumerations as integers, vectors as {x, y}.
/// Missing keys keep a fresh record's defaults and unknown keys are ignored; values of the wrong form or range are
/// mended or dropped on reading (SaveJsonForms, SaveValidator). A computed member added to a saved record must be
/// marked [JsonIgnore], or it lands in the file.
/// </summary>
public static class SaveJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new Vector2JsonConverter(), new Vector2IntJsonConverter() },
    };

    static readonly JsonDocumentOptions documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The file text: one object and a line break. Nulls in the records are written as their defaults.</summary>
    public static string Serialize(SaveGame save)
    {
        Repair(save);
        SaveValidator.CheckFloatsForWriting(save);
        return JsonSerializer.Serialize(save, Options) + "\n";
    }

    /// <summary>
    /// The parsed file, or null when it holds a JSON null; throws when it is not a save at all. Bad values are
    /// logged and replaced, so one of them never costs the rest of the file.
    /// </summary>
    public static SaveGame? Deserialize(string text) => Deserialize(text, out _);

    /// <summary>As Deserialize; keepAside names why the file should be copied aside before it is next written.</summary>
    public static SaveGame? Deserialize(string text, out string? keepAside)
    {
        keepAside = null;
        using var document = JsonDocument.Parse(text, documentOptions);
        var root = SaveJsonForms.Tree(document.RootElement);
        if (root == null) return null;
        // every file the game writes says whether a run is under way; without it no run is resumed, which is never
        // silent (a value of the wrong form is named by the form check instead)
        if (root is JsonObject top)
        {
            if (!top.ContainsKey("runSave")) Log.Warning("Save: the file holds no runSave; no run is resumed and a new one starts");
            else if (top["runSave"] is JsonObject run && !run.ContainsKey("liveRun")) Log.Warning("Save: runSave.liveRun is missing; no run is resumed and a new one starts");
        }
        if (!SaveJsonForms.Fix(root)) throw new JsonException($"the file holds {root.GetValueKind()}, not a save object");
        var save = root.Deserialize<SaveGame>(Options) ?? throw new JsonException("the save object could not be read");
        keepAside = SaveValidator.Check(save);
        return save;
    }

    // a file may hold nulls where records and lists belong; turning them into defaults keeps every later use simple
    internal static void Repair(SaveGame save)
    {
        save.runSave ??= new RunSave();
        Repair(save.runSave);
        save.levelSave ??= new LevelSave();
        save.levelSave.levelID ??= new();
        save.levelSave.levelRating ??= new();
        save.heroSaves ??= new List<HeroSave>();
        save.heroSaves.RemoveAll(static h => h == null);
        foreach (var h in save.heroSaves)
        {
            h.upgrades ??= new();
            h.upgrades.RemoveAll(static u => u == null);
            h.heroXp ??= new HeroXP();
        }
        save.purchaseSave ??= new PurchaseSave();
        save.purchaseSave.purchaseIDs ??= new();
        save.purchaseSave.purchaseIDs.RemoveAll(static id => id == null);
        save.progressSave ??= new ProgressSave();
        save.progressSave.areasUnlocked ??= new();
        save.progressSave.areasUnlocked.RemoveAll(static id => id == null);
    }

    static void Repair(RunSave run)
    {
        run.activeBoons ??= new();
        run.activeBoons.RemoveAll(static s => s == null);
        run.activeHeroes ??= new();
        run.availableHeroes ??= new();
        run.lastLevel ??= "";
        run.runStats ??= new();
        run.runStats.RemoveStats(static s => s == null);
        run.runStats.RemoveModifiers(static m => m == null);
        run.currentGrid ??= new();
        foreach (var node in run.currentGrid)
            if (node != null) node.childrenNodes ??= new();
        run.gridPaths ??= new();
        run.gridPaths.RemoveAll(static p => p == null);
        foreach (var p in run.gridPaths) p.pathNodes ??= new();
        run.completedAreas ??= new();
        run.partyCheckPoint ??= new();
        // a file written before any run was seeded still holds a number here
        run.seed ??= 0;
    }
}

/// <summary>Integer vectors as {"x": int, "y": int}.</summary>
public sealed class Vector2IntJsonConverter : JsonConverter<Vector2Int>
{
    public override Vector2Int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"expected an {{x, y}} object, found {reader.TokenType}");
        int x = 0, y = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString();
            reader.Read();
            if (key == "x") x = ReadInt(ref reader);
            else if (key == "y") y = ReadInt(ref reader);
            else reader.Skip();
        }
        return new Vector2Int(x, y);
    }

    static int ReadInt(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number, found {reader.TokenType}");
        if (reader.TryGetInt32(out var i)) return i;
        // 99.0 written by another tool still means 99
        var d = reader.GetDouble();
        return d is >= int.MinValue and <= int.MaxValue ? (int)d : throw new JsonException($"{d} is out of range");
    }

    public override void Write(Utf8JsonWriter writer, Vector2Int value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteEndObject();
    }
}
