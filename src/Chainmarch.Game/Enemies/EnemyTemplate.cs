/*
 * Turns the JSON text of the enemy roster into EnemyTemplate objects, and a template's numbers
 * into a StatHandler. LoadFile reads the text and hands it to Parse, which takes the entries one
 * at a time and keeps those that pass Check. Problems with the content go to a ContentFile report,
 * so text that cannot be read or is not a list gives an empty roster. Check also fills in a
 * missing body, display name or stats dictionary, so a template made without Parse may still lack
 * them.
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
    public Dictionary<StatType, float> stats = new();

    /// <summary>
    /// With enemyID "wolf" and an empty art this gives "wolf". It is derived from two stored
    /// fields, so it stays out of the JSON.
    /// </summary>
    [JsonIgnore] public string AnimationSet => string.IsNullOrEmpty(art) ? enemyID : art;

    /// <summary>
    /// Each call makes a new handler with new Stat objects, so the template's dictionary is only
    /// read and one template can serve many enemies.
    /// </summary>
    public StatHandler CreateStats()
    {
        var handler = new StatHandler();
        foreach (var (type, value) in stats) handler.AddStat(new Stat(type, value), isAbsolute: true);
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

    /// <summary>
    /// Without a report the findings go to the current game's content report. They are filed under
    /// data/enemies.json even when path points elsewhere. Only I/O and access errors become an
    /// empty list; other exceptions reach the caller.
    /// </summary>
    public static List<EnemyTemplate> LoadFile(string? path = null, ContentReport? report = null)
    {
        path ??= DefaultPath;
        var f = (report ?? ContentReport.Of(static () => GameContext.Current.Content)).File("data/" + FileName);
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            f.FileError($"could not be read from {path} ({ContentFile.Reason(ex)}); no enemy kinds, so fights send nobody");
            return new List<EnemyTemplate>();
        }
        return Parse(json, f);
    }

    /// <summary>
    /// The report made here is not handed back, so a caller that needs the findings must use the
    /// overload taking a ContentFile.
    /// </summary>
    public static List<EnemyTemplate> Parse(string json, string source = "enemy roster") => Parse(json, new ContentReport().File(source));

    public static List<EnemyTemplate> Parse(string json, ContentFile f)
    {
        var result = new List<EnemyTemplate>();
        List<JsonElement>? items;
        try { items = JsonSerializer.Deserialize<List<JsonElement>>(json, options); }
        catch (JsonException ex)
        {
            f.FileError($"is not a JSON list ({ContentFile.Reason(ex)}); no enemy kinds, so fights send nobody");
            return result;
        }
        // Ids are compared by exact case, as EnemyLoader compares them, so "Wolf" and "wolf" are
        // two kinds.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // one entry at a time, so a single bad kind does not take the others with it
        foreach (var (entry, t) in f.Entries<EnemyTemplate>(items ?? new List<JsonElement>(), "enemyID", "enemy", options))
        {
            if (t == null || string.IsNullOrWhiteSpace(t.enemyID))
            {
                f.Skip(entry, "enemyID", "missing");
                continue;
            }
            if (!f.Require(!seen.Contains(t.enemyID), entry, "enemyID", "appears twice; the first one is kept")) continue;
            if (!Check(t, entry, f)) continue;
            // The id is claimed only after Check passes: when the first of two "wolf" entries is
            // rejected, the second can still be kept.
            seen.Add(t.enemyID);
            result.Add(t);
        }
        return result;
    }

    // a kind that cannot die, or that no hit reaches, makes a fight that never ends
    static bool Check(EnemyTemplate t, string entry, ContentFile f)
    {
        // A null written in the JSON replaces the field's initial dictionary, and the lookups
        // below would throw on it.
        t.stats ??= new Dictionary<StatType, float>();
        if (string.IsNullOrEmpty(t.body)) t.body = EnemyTemplate.DefaultBody;
        if (string.IsNullOrWhiteSpace(t.displayName))
        {
            f.Warning(entry, "displayName", $"missing; shown as '{t.enemyID}'");
            t.displayName = t.enemyID;
        }
        // The chain stops at the first test that fails, so later fields of that entry go unchecked
        // until the first is corrected.
        bool ok = f.Known(t.area, entry, "area")
            && f.InRange(t.tier, 1, 4, entry, "tier")
            && f.InRange(t.difficulty, 0, 1000, entry, "difficulty")
            && f.InRange(t.xpReward, 0, 10000, entry, "xpReward")
            && f.Above(t.colliderRadius, 0, 5, entry, "colliderRadius");
        if (ok && !t.stats.ContainsKey(StatType.Health)) f.Warning(entry, "stats.Health", "missing; it dies at the first hit");
        foreach (var (type, value) in t.stats)
        {
            // Without this stop a good stat would overwrite the false left by a bad one, and the
            // kind would be let in.
            if (!ok) break;
            var field = "stats." + type;
            ok = f.Known(type, entry, field) && type switch
            {
                StatType.Health => f.Above(value, 0, 1_000_000, entry, field),
                StatType.MoveSpeed => f.InRange(value, 0, 50, entry, field),
                StatType.Range => f.InRange(value, 0, 20, entry, field),
                StatType.AttackSpeed => f.InRange(value, 0, 60, entry, field),
                _ => f.InRange(value, -1_000_000, 1_000_000, entry, field),
            };
        }
        return ok;
    }
}
