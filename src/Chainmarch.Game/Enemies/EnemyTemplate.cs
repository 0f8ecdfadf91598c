/*
 * Turns the authored JSON list of enemy kinds into checked templates. LoadFile reads the text and
 * hands it to Parse, which converts the list entry by entry, drops what it cannot use and keeps
 * the rest in file order. An unreadable file or malformed JSON is logged and gives an empty list,
 * so callers need no null check. CreateStats then builds a stat handler from a kind's table.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Game.Core;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Enemies;

/// <summary>One enemy kind of the authored roster (content/data/enemies.json).</summary>
public sealed class EnemyTemplate
{
    public const string DefaultBody = "enemy_body";

    public string enemyID = "";
    public string displayName = "";
    public Area area;
    public int tier = 1;
    /// <summary>The rating the spawner weighs kinds by; higher is harder.</summary>
    public float difficulty = 1;
    public int xpReward = 1;
    public float colliderRadius = 0.4f;
    /// <summary>Animation set; the enemyID when empty.</summary>
    public string art = "";
    /// <summary>The blueprint the kind is built on.</summary>
    public string body = DefaultBody;
    /// <summary>
    /// Keyed by type, so a kind holds one value per stat.
    /// </summary>
    public Dictionary<StatType, float> stats = new();

    [JsonIgnore] public string AnimationSet => string.IsNullOrEmpty(art) ? enemyID : art;

    /// <summary>
    /// Each call fills a new handler with new stats: a table of Health 30 and MoveSpeed 2 gives two
    /// base stats.
    /// </summary>
    public StatHandler CreateStats()
    {
        var handler = new StatHandler();
        foreach (var (type, value) in stats) handler.baseStats.Add(new Stat(type, value));
        return handler;
    }
}

/// <summary>Reads the roster; bad entries are logged and left out.</summary>
public static class EnemyRoster
{
    public const string FileName = "enemies.json";

    // authored content reads like blueprints, with enumerations by name
    static readonly JsonSerializerOptions options = new(BlueprintLibrary.JsonOptions) { Converters = { new JsonStringEnumConverter() } };

    public static string DefaultPath => Path.Combine(ContentPaths.Root, "data", FileName);

    public static List<EnemyTemplate> LoadFile(string? path = null)
    {
        path ??= DefaultPath;
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Enemy roster {path} could not be read ({ex.Message}); no enemy kinds loaded");
            return new List<EnemyTemplate>();
        }
        return Parse(json, path);
    }

    /// <summary>
    /// The source only names the text's origin in log lines.
    /// </summary>
    public static List<EnemyTemplate> Parse(string json, string source = "enemy roster")
    {
        var result = new List<EnemyTemplate>();
        List<JsonElement>? items;
        // This step checks only that the text is a list; the shape of each entry is left to the
        // loop. A bare JSON null gives a null list, which the loop treats as empty.
        try { items = JsonSerializer.Deserialize<List<JsonElement>>(json, options); }
        catch (JsonException ex)
        {
            Log.Error($"Enemy roster {source} is not a JSON list ({ex.Message}); no enemy kinds loaded");
            return result;
        }
        // Ordinal, so ids that differ only in case count as two kinds.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // one entry at a time, so a single bad kind does not take the others with it
        foreach (var item in items ?? new List<JsonElement>())
        {
            EnemyTemplate? t;
            // A wrongly typed value or an unknown stat name throws here and costs this entry
            // alone.
            try { t = item.Deserialize<EnemyTemplate>(options); }
            catch (JsonException ex)
            {
                Log.Error($"Enemy roster {source}: an entry could not be read ({ex.Message}); skipped");
                continue;
            }
            if (t == null || string.IsNullOrWhiteSpace(t.enemyID))
            {
                Log.Error($"Enemy roster {source}: an entry has no enemyID; skipped");
                continue;
            }
            // An entry rejected above has not claimed its id, so a later valid entry may still use
            // it.
            if (!seen.Add(t.enemyID))
            {
                Log.Error($"Enemy roster {source}: enemyID '{t.enemyID}' appears twice; the later entry is skipped");
                continue;
            }
            // An explicit null in the JSON overwrites the field's initial table, and the Health
            // check below would fail on it.
            t.stats ??= new Dictionary<StatType, float>();
            if (!t.stats.ContainsKey(StatType.Health))
                Log.Warning($"Enemy roster {source}: '{t.enemyID}' has no Health stat; it dies at the first hit");
            if (string.IsNullOrEmpty(t.body)) t.body = EnemyTemplate.DefaultBody;
            result.Add(t);
        }
        return result;
    }
}
