/*
 * Loads hero data from JSON by two separate paths. LoadTemplates reads the template file and
 * ParseTemplates turns its entries into HeroTemplate objects, replacing missing texts with
 * defaults and skipping entries without a usable id. LoadBlueprints registers the game's
 * components with the loop, then loads the effect, loot and hero blueprint files in that order.
 * File and JSON errors are logged and lead to empty lists, so a caller must be ready for no heroes
 * at all.
 */
using System.Text.Json;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Heroes;

/// <summary>Reads the authored hero templates (content/data/heroes.json) and the hero and effect blueprints.</summary>
public static class HeroContent
{
    public const string TemplatesFile = "data/heroes.json";
    public const string HeroBlueprintsFile = "blueprints/heroes.json";
    public const string EffectBlueprintsFile = "blueprints/effects.json";

    /// <summary>
    /// Lets authors write comments, trailing commas and property names in any case.
    /// </summary>
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    sealed class TemplateFile
    {
        /// <summary>
        /// Both the list and its entries may be null, since JSON can leave out the list or hold a
        /// null inside it.
        /// </summary>
        public List<TemplateEntry?>? heroes { get; set; }
    }

    // the file names stats by type for easy editing: "baseStats": { "Health": 80, "MoveSpeed": 4.5 }
    sealed class TemplateEntry
    {
        /// <summary>
        /// Nullable so that a missing id can be told from an id of 0, which is accepted.
        /// </summary>
        public int? heroID { get; set; }
        public string? heroPurchaseID { get; set; }
        public string? displayName { get; set; }
        public string? role { get; set; }
        /// <summary>
        /// Keyed by plain text rather than StatType, so a misspelt stat is dropped alone instead of
        /// failing the whole file.
        /// </summary>
        public Dictionary<string, float>? baseStats { get; set; }
        public bool isUnlocked { get; set; }
        public bool isUnlockable { get; set; }
        public string? staticSprite { get; set; }
        public string? iconSprite { get; set; }
        public string? mainSkillImage { get; set; }
        public string? secondarySkillImage { get; set; }
    }

    static string PathOf(string relative) => Path.Combine(ContentPaths.Root, relative);

    /// <summary>The templates in file order; a missing or broken file gives an empty list and one error line.</summary>
    public static List<HeroTemplate> LoadTemplates(string? path = null)
    {
        path ??= PathOf(TemplatesFile);
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Hero templates could not be read from {path}: {ex.Message}");
            return new List<HeroTemplate>();
        }
        return ParseTemplates(json, path);
    }

    public static List<HeroTemplate> ParseTemplates(string json, string source = "hero templates")
    {
        var list = new List<HeroTemplate>();
        TemplateFile? file;
        // The whole file is converted in one go, so a wrongly typed value in one entry, such as
        // text for heroID, leaves the list empty.
        try { file = JsonSerializer.Deserialize<TemplateFile>(json, options); }
        catch (JsonException ex)
        {
            Log.Error($"Hero templates in {source} could not be read: {ex.Message}");
            return list;
        }
        if (file?.heroes == null)
        {
            Log.Error($"Hero templates in {source} have no \"heroes\" list");
            return list;
        }
        foreach (var entry in file.heroes)
        {
            // Covers a null entry as well as one without an id, and unwraps the id for the steps
            // below.
            if (entry?.heroID is not { } id)
            {
                Log.Error($"A hero template in {source} has no heroID; skipped");
                continue;
            }
            // The first entry with an id wins. The search walks the list built so far, so only
            // accepted entries count.
            if (list.Exists(t => t.heroID == id))
            {
                Log.Error($"Hero template {id} appears twice in {source}; the second is skipped");
                continue;
            }
            var stats = new StatHandler();
            foreach (var (name, value) in entry.baseStats ?? new())
            {
                // Enum.TryParse also accepts digits, so a key such as "3" would pass as whichever
                // stat has that value; the int check sends it to the error branch. Case is
                // ignored, so "health" is read as Health.
                if (Enum.TryParse<StatType>(name, ignoreCase: true, out var type) && !int.TryParse(name, out _))
                    stats.baseStats.Add(new Stat(type, value));
                else Log.Error($"Hero template {id} in {source}: unknown stat '{name}'; skipped");
            }
            list.Add(new HeroTemplate
            {
                heroID = id,
                heroPurchaseID = entry.heroPurchaseID ?? "",
                displayName = entry.displayName ?? $"Hero {id}",
                role = entry.role ?? "",
                baseStats = stats,
                isUnlocked = entry.isUnlocked,
                isUnlockable = entry.isUnlockable,
                staticSprite = entry.staticSprite ?? "",
                iconSprite = entry.iconSprite ?? "",
                mainSkillImage = entry.mainSkillImage ?? "",
                secondarySkillImage = entry.secondarySkillImage ?? "",
            });
        }
        return list;
    }

    /// <summary>Loads the hero and effect blueprints into the loop once; returns the hero blueprint names in file order.</summary>
    public static List<string> LoadBlueprints(GameLoop loop)
    {
        // the blueprints name the game's own components
        loop.Blueprints.RegisterComponentAssembly(typeof(Hero).Assembly);
        // The floating number's blueprint is defined in code rather than read from these files;
        // the check keeps a second call from defining it again.
        if (!loop.Blueprints.Has(FloatingNumber.BlueprintName)) FloatingNumber.Define(loop.Blueprints);
        LoadBlueprintFile(loop, EffectBlueprintsFile);
        LoadBlueprintFile(loop, Drops.LootContent.BlueprintsFile);
        // Only the hero file's names go back to the caller; those of the effect and loot files are
        // dropped.
        return LoadBlueprintFile(loop, HeroBlueprintsFile);
    }

    /// <summary>
    /// Hands the text to the blueprint library, then parses it a second time just to collect the
    /// names.
    /// </summary>
    static List<string> LoadBlueprintFile(GameLoop loop, string relative)
    {
        var path = PathOf(relative);
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Blueprints could not be read from {path}: {ex.Message}");
            return new List<string>();
        }
        loop.Blueprints.LoadJson(json, path);
        // names in file order, for the hero loader's list
        var names = new List<string>();
        try
        {
            // Comments and trailing commas are allowed here so that a file using them still yields
            // its names.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // Names are taken only from objects in a top-level array; an entry without a name, or
            // with a null one, is passed over.
            if (doc.RootElement.ValueKind == JsonValueKind.Array)
                foreach (var item in doc.RootElement.EnumerateArray())
                    if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var n) && n.GetString() is { } name)
                        names.Add(name);
        }
        catch (JsonException) { /* already reported by the library */ }
        // Empty after a syntax error, because parsing fails before the first name is added.
        return names;
    }
}
