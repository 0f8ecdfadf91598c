using System.Text.Json;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Game.Core;
using Chainmarch.Game.Spawner;

namespace Chainmarch.Game.Levels;

/// <summary>
/// Reads and checks the authored layouts list and the areas' spawner profiles; a damaged entry is named and left
/// out. The game reads both once at start-up and hands each fight fresh copies.
/// </summary>
public static class LevelContent
{
    public const string LevelsFile = "data/levels.json";
    public const string SpawnersFile = "data/spawners.json";

    // authored content reads like blueprints, with enumerations by name
    static readonly JsonSerializerOptions options = new(BlueprintLibrary.JsonOptions) { Converters = { new JsonStringEnumConverter() } };

    /// <summary>Copies of the layouts checked at start-up (read now if the game has not checked its content).</summary>
    public static List<LevelContainer> Containers()
    {
        var game = GameContext.Current;
        return (game.CheckedLevels ??= LoadContainers()).ConvertAll(static c => c.Fresh());
    }

    /// <summary>Copies of the profiles checked at start-up: a level reorders its profile's kinds.</summary>
    public static List<SpawnerProfileGroup> Profiles()
    {
        var game = GameContext.Current;
        return (game.CheckedProfiles ??= LoadProfiles()).ConvertAll(static g => g.Copy());
    }

    public static List<LevelContainer> LoadContainers(string? root = null, ContentReport? report = null)
    {
        root ??= ContentPaths.Root;
        var f = (report ?? ContentReport.Of(static () => GameContext.Current.Content)).File(LevelsFile);
        var json = Read(Path.Combine(root, LevelsFile), f, "the layouts are looked up by their file names");
        var list = json == null ? new List<LevelContainer>() : ParseContainers(json, f, root);
        return list.Count > 0 ? list : ByFileNames(root, f);
    }

    /// <summary>With no usable list, every "area_difficulty.txt" in the layouts folder is a level of that name.</summary>
    static List<LevelContainer> ByFileNames(string root, ContentFile f)
    {
        var list = new List<LevelContainer>();
        foreach (var area in Enum.GetValues<Area>())
            foreach (var difficulty in Enum.GetValues<LevelDifficulty>())
            {
                var id = $"{area.ToString().ToLowerInvariant()}_{difficulty.ToString().ToLowerInvariant()}";
                var relative = $"data/layouts/{id}.txt";
                if (!File.Exists(Path.Combine(root, relative))) continue;
                var entry = $"level '{id}' (by file name)";
                var layout = LevelLayout.LoadChecked(relative, root, f, entry);
                if (layout != null) list.Add(new LevelContainer { levelID = id, area = area, levelDifficulty = difficulty, layout = relative, Layout = layout });
            }
        f.Warning("whole file", "", list.Count > 0
            ? $"no usable level in the list; the {list.Count} layouts found by file name in data/layouts are played"
            : "no usable level in the list and no layout found by file name in data/layouts: no fight can be played");
        return list;
    }

    public static List<LevelContainer> ParseContainers(string json, ContentFile f, string root)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return ParseList<LevelContainer>(json, f, "levelID", "level", (c, entry) =>
        {
            if (!f.Require(c.levelID.Length > 0, entry, "levelID", "missing")
                || !f.Require(!seen.Contains(c.levelID), entry, "levelID", "appears twice; the first one is kept")
                || !f.Known(c.area, entry, "area") || !f.Known(c.levelDifficulty, entry, "levelDifficulty")
                || !f.Require(c.layout.Length > 0, entry, "layout", "missing"))
                return false;
            var layout = LevelLayout.LoadChecked(c.layout, root, f, entry);
            if (layout == null) return false;
            seen.Add(c.levelID);
            c.Layout = layout;
            return true;
        });
    }

    /// <param name="enemyKinds">The roster's enemyIDs; a kind not among them is dropped from its profile.</param>
    public static List<SpawnerProfileGroup> LoadProfiles(string? root = null, ContentReport? report = null, ICollection<string>? enemyKinds = null)
    {
        root ??= ContentPaths.Root;
        var f = (report ?? ContentReport.Of(static () => GameContext.Current.Content)).File(SpawnersFile);
        var json = Read(Path.Combine(root, SpawnersFile), f, "each area falls back on its own enemy kinds at the default pace");
        return json == null ? new List<SpawnerProfileGroup>() : ParseProfiles(json, f, enemyKinds);
    }

    public static List<SpawnerProfileGroup> ParseProfiles(string json, string source = "spawner profiles") =>
        ParseProfiles(json, new ContentReport().File(source), null);

    public static List<SpawnerProfileGroup> ParseProfiles(string json, ContentFile f, ICollection<string>? enemyKinds)
    {
        var areas = new HashSet<Area>();
        // with no enemy kind loaded at all, one line says it (the roster's); naming every kind again helps nobody
        if (enemyKinds is { Count: 0 }) f = new ContentReport(logs: false).File(f.Name);
        return ParseList<SpawnerProfileGroup>(json, f, "area", "area", (g, entry) =>
        {
            if (!f.Known(g.area, entry, "area")
                || !f.Require(areas.Add(g.area), entry, "area", "has a second group; the first one is kept"))
                return false;
            g.profiles ??= new List<SpawnerProfile>();
            var kept = new List<SpawnerProfile>();
            for (int i = 0; i < g.profiles.Count; i++)
                if (g.profiles[i] is { } p && CheckProfile(p, $"{entry} profile {i + 1}", f, enemyKinds)) kept.Add(p);
                else if (g.profiles[i] == null) f.Skip($"{entry} profile {i + 1}", "profiles", "is empty");
            // a group whose every profile was refused has been named once per profile already
            bool authored = g.profiles.Count > 0;
            g.profiles = kept;
            return kept.Count > 0 || (authored ? false : f.Require(false, entry, "profiles", "empty"));
        });
    }

    // every number the spawner divides by, draws from or waits on; a profile with nothing to send cannot be won
    static bool CheckProfile(SpawnerProfile p, string entry, ContentFile f, ICollection<string>? enemyKinds)
    {
        bool ok = f.InRange(p.maxEnemies, 1, 10_000, entry, "maxEnemies")
            && f.Above(p.baseSpawnInterval, 0, 600, entry, "baseSpawnInterval")
            && f.Above(p.spawnRateLower, 0, 100, entry, "spawnRateLower")
            && f.Above(p.spawnRateUpper, 0, 100, entry, "spawnRateUpper")
            && f.InRange(p.lowerLimit, 0, 10_000, entry, "lowerLimit")
            && f.InRange(p.upperLimit, p.lowerLimit, 10_000, entry, "upperLimit")
            && f.InRange(p.groupMean, 1, 100, entry, "groupMean")
            && f.InRange(p.groupMargin, 0, 100, entry, "groupMargin")
            && f.Above(p.selectionWidth, 0, 1000, entry, "selectionWidth")
            && f.InRange(p.baseDifficulty, 0, 1000, entry, "baseDifficulty");
        if (!ok) return false;
        p.enemyProbabilities ??= new List<EnemyProbability>();
        var kinds = new List<EnemyProbability>();
        for (int i = 0; i < p.enemyProbabilities.Count; i++)
        {
            var k = p.enemyProbabilities[i];
            var field = $"enemyProbabilities[{i}]";
            if (k == null) { f.Error(entry, field, "is empty; dropped"); continue; }
            if (enemyKinds != null && !enemyKinds.Contains(k.enemyType))
            {
                f.Error(entry, field + ".enemyType", $"'{k.enemyType}' is not an enemy kind of the roster (or was skipped); dropped from the profile");
                continue;
            }
            if (!double.IsFinite(k.enemyProb) || k.enemyProb < 0 || k.enemyProb > 1000)
            {
                f.Error(entry, field + ".enemyProb", $"{k.enemyProb} is outside 0 to 1000; dropped from the profile");
                continue;
            }
            kinds.Add(k);
        }
        p.enemyProbabilities = kinds;
        return f.Require(kinds.Count > 0, entry, "enemyProbabilities", "no enemy kind to send, so the fight could not end");
    }

    /// <summary>The profile an area falls back on when its own is missing or refused: its roster kinds at the default pace.</summary>
    public static SpawnerProfileGroup? DefaultProfile(Area area, IEnumerable<Enemies.EnemyTemplate> roster)
    {
        var kinds = roster.Where(t => t.area == area).ToList();
        if (kinds.Count == 0) return null;
        var profile = new SpawnerProfile
        {
            maxEnemies = 12,
            baseDifficulty = (int)kinds.Min(static t => t.difficulty),
            enemyProbabilities = kinds.ConvertAll(static t => new EnemyProbability(t.enemyID, t.difficulty)),
        };
        return new SpawnerProfileGroup { area = area, profiles = { profile } };
    }

    static string? Read(string path, ContentFile f, string consequence)
    {
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            f.FileError($"could not be read from {path} ({ContentFile.Reason(ex)}); {consequence}");
            return null;
        }
    }

    static List<T> ParseList<T>(string json, ContentFile f, string idField, string kind, Func<T, string, bool> check)
    {
        var result = new List<T>();
        List<JsonElement>? items;
        try { items = JsonSerializer.Deserialize<List<JsonElement>>(json, options); }
        catch (JsonException ex)
        {
            f.FileError($"is not a JSON list ({ContentFile.Reason(ex)}); none loaded");
            return result;
        }
        // one entry at a time, so a single bad one does not take the others with it
        foreach (var (entry, value) in f.Entries<T>(items ?? new List<JsonElement>(), idField, kind, options))
        {
            if (value == null) { f.Skip(entry, "", "is empty"); continue; }
            if (check(value, entry)) result.Add(value);
        }
        return result;
    }
}
