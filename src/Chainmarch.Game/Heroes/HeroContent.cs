/*
 * Turns authored JSON into hero templates and loads blueprint files into a game loop.
 * LoadTemplates reads the text and ParseTemplates checks it entry by entry, reporting through a
 * ContentFile so that one bad hero costs only itself. Templates and Blueprints are the cached way
 * in: the first call runs the loader, keeps the result on the loop's GameContext, and callers get
 * copies of the list. BlueprintHeroIds stands apart, reading the hero blueprint file afresh on
 * each call.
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
    /// Lenient about comments and trailing commas because the files are edited by hand. The
    /// JsonDocument.Parse calls below take a different options type, so they repeat those two
    /// settings; change them together.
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
        public List<TemplateEntry?>? heroes { get; set; }
    }

    // the file names stats by type for easy editing: "baseStats": { "Health": 80, "MoveSpeed": 4.5 }
    sealed class TemplateEntry
    {
        /// <summary>
        /// Nullable so that a missing id can be told from hero 0, which is a valid id.
        /// </summary>
        public int? heroID { get; set; }
        public string? heroPurchaseID { get; set; }
        public string? displayName { get; set; }
        public string? role { get; set; }
        public Dictionary<string, float>? baseStats { get; set; }
        public bool isUnlocked { get; set; }
        public bool isUnlockable { get; set; }
        public string? staticSprite { get; set; }
        public string? iconSprite { get; set; }
        public string? mainSkillImage { get; set; }
        public string? secondarySkillImage { get; set; }
    }

    /// <summary>
    /// Used only when LoadTemplates gets no path; Templates passes one built from its loop's own
    /// content root.
    /// </summary>
    static string PathOf(string relative) => Path.Combine(ContentPaths.Root, relative);

    /// <summary>The templates in file order; a missing or broken file gives an empty list and one error line.</summary>
    public static List<HeroTemplate> LoadTemplates(string? path = null, ContentReport? report = null)
    {
        path ??= PathOf(TemplatesFile);
        // Findings are filed under the relative name even when another path is read. The current
        // game is asked for only when the caller brings no report.
        var f = (report ?? ContentReport.Of(static () => Core.GameContext.Current.Content)).File(TemplatesFile);
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            f.FileError($"could not be read from {path} ({ContentFile.Reason(ex)}); no hero can be chosen, so no run can begin");
            return new List<HeroTemplate>();
        }
        return ParseTemplates(json, f);
    }

    /// <summary>
    /// For callers that already hold the text: findings go to a new report, not to the game's.
    /// </summary>
    public static List<HeroTemplate> ParseTemplates(string json, string source = "hero templates") => ParseTemplates(json, new ContentReport().File(source));

    public static List<HeroTemplate> ParseTemplates(string json, ContentFile f)
    {
        var list = new List<HeroTemplate>();
        JsonElement root;
        // Parsed only as far as a JsonElement, so an entry of the wrong shape cannot fail the
        // whole list here. Empty text is a JsonException too and ends in the same error.
        try { root = JsonSerializer.Deserialize<JsonElement>(json, options); }
        catch (JsonException ex)
        {
            f.FileError($"is not JSON ({ContentFile.Reason(ex)}); no hero can be chosen, so no run can begin");
            return list;
        }
        // The default element has the kind Undefined, so a root that is no object and an object
        // without the list both reach the error below. Names are compared by hand because
        // JsonElement's own lookup is case-sensitive; if the name is repeated, the last one
        // counts.
        JsonElement heroes = default;
        if (root.ValueKind == JsonValueKind.Object)
            foreach (var p in root.EnumerateObject())
                if (string.Equals(p.Name, "heroes", StringComparison.OrdinalIgnoreCase)) heroes = p.Value;
        if (heroes.ValueKind != JsonValueKind.Array)
        {
            f.FileError("has no \"heroes\" list; no hero can be chosen, so no run can begin");
            return list;
        }
        foreach (var (entry, e) in f.Entries<TemplateEntry>(heroes.EnumerateArray(), "heroID", "hero", options))
        {
            if (e?.heroID is not { } id)
            {
                f.Skip(entry, "heroID", "missing");
                continue;
            }
            if (!f.InRange(id, 0, 998, entry, "heroID")) continue;
            // The list holds accepted heroes only, so an id whose first entry was rejected can
            // still be taken by a later entry.
            if (!f.Require(!list.Exists(t => t.heroID == id), entry, "heroID", "appears twice; the first one is kept")) continue;
            var stats = new StatHandler();
            bool ok = true;
            foreach (var (name, value) in e.baseStats ?? new())
            {
                // Enum.TryParse also accepts digits, so a key such as "3" would pass as a stat;
                // the int check turns it away. An unknown name costs only that stat, not the hero.
                if (!Enum.TryParse<StatType>(name, ignoreCase: true, out var type) || int.TryParse(name, out _))
                {
                    f.Warning(entry, "baseStats." + name, "not a stat the game knows; left out");
                    continue;
                }
                // The &= does not short-circuit, so every stat is checked and an author sees all
                // the bad values of a hero in one pass. One failure is enough to drop the hero
                // after the loop.
                ok &= CheckStat(type, value, entry, f);
                stats.AddStat(new Stat(type, value), isAbsolute: true);
            }
            // MaxHealth does not stand in for Health here: HeroHealth takes a hero's maximum from
            // the Health stat. When a stat has already failed, this check is not run and adds no
            // second message.
            if (!ok || !f.Require(stats.baseStats.Any(st => st.Type == StatType.Health), entry, "baseStats.Health", "missing; a hero needs health")) continue;
            if (string.IsNullOrWhiteSpace(e.displayName)) f.Warning(entry, "displayName", $"missing; shown as 'Hero {id}'");
            list.Add(new HeroTemplate
            {
                heroID = id,
                heroPurchaseID = e.heroPurchaseID ?? "",
                displayName = string.IsNullOrWhiteSpace(e.displayName) ? $"Hero {id}" : e.displayName,
                role = e.role ?? "",
                baseStats = stats,
                isUnlocked = e.isUnlocked,
                isUnlockable = e.isUnlockable,
                staticSprite = e.staticSprite ?? "",
                iconSprite = e.iconSprite ?? "",
                mainSkillImage = e.mainSkillImage ?? "",
                secondarySkillImage = e.secondarySkillImage ?? "",
            });
        }
        // Heroes that are all locked are still returned; this only reports that none can start a
        // run.
        if (list.Count > 0 && !list.Exists(static t => t.isUnlocked))
            f.Error("the heroes list", "isUnlocked", "no hero is unlocked, so no run can begin");
        return list;
    }

    // a lead that cannot walk, or a hero born dead, stops the run before it starts
    static bool CheckStat(StatType type, float value, string entry, ContentFile f)
    {
        var field = "baseStats." + type;
        // A false result drops the whole hero, not just the stat. CritChance is a fraction: 0.25
        // passes, while 25 falls outside 0 to 1 and loses the hero.
        return type switch
        {
            StatType.Health or StatType.MaxHealth => f.Above(value, 0, 1_000_000, entry, field),
            StatType.MoveSpeed => f.Above(value, 0, 50, entry, field),
            StatType.Range => f.InRange(value, 0, 20, entry, field),
            StatType.AttackSpeed => f.InRange(value, 0, 60, entry, field),
            StatType.CritChance => f.InRange(value, 0, 1, entry, field),
            _ => f.InRange(value, -1_000_000, 1_000_000, entry, field),
        };
    }

    /// <summary>The game's hero templates, read and checked once per game.</summary>
    public static List<HeroTemplate> Templates(GameLoop loop)
    {
        var game = Core.GameContext.For(loop);
        // The copy is shallow: a caller may add, remove or sort freely, but a change to a template
        // or its stats reaches everyone. An empty list from a failed load is cached as well, so
        // the file is not tried again in this game.
        return new List<HeroTemplate>(game.HeroTemplates ??= LoadTemplates(Path.Combine(loop.Platform.ContentRoot, TemplatesFile), game.Content));
    }

    /// <summary>The hero blueprint names, with the hero, effect and loot blueprints loaded into the loop once per game.</summary>
    public static List<string> Blueprints(GameLoop loop)
    {
        var game = Core.GameContext.For(loop);
        // Calling LoadBlueprints directly goes past this cache and reads the files again.
        return new List<string>(game.HeroBlueprints ??= LoadBlueprints(loop));
    }

    /// <summary>The heroID each hero blueprint's Hero component is authored with, read from the file.</summary>
    public static List<(string blueprint, int heroID)> BlueprintHeroIds(GameLoop loop)
    {
        var result = new List<(string, int)>();
        try
        {
            // The document is disposed on return, so only copied strings and ints go into the
            // result.
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(loop.Platform.ContentRoot, HeroBlueprintsFile)),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return result;
            foreach (var item in doc.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) continue;
                if (!item.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Array) continue;
                // Only the blueprint's own components are searched, not any nested deeper. The
                // type must match the class name Hero exactly, case included, so renaming the
                // class means changing the file. A Hero component without a heroID adds no pair.
                foreach (var c in comps.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == nameof(Hero)
                        && c.TryGetProperty("heroID", out var id) && id.TryGetInt32(out var heroID))
                        result.Add((n.GetString()!, heroID));
            }
        }
        // an unreadable file is reported where it is loaded
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException) { }
        // Parsing finishes before the first pair is added, so after a caught error this list is
        // empty.
        return result;
    }

    /// <summary>Loads the hero and effect blueprints into the loop; returns the hero blueprint names in file order.</summary>
    public static List<string> LoadBlueprints(GameLoop loop)
    {
        // the blueprints name the game's own components
        loop.Blueprints.RegisterComponentAssembly(typeof(Hero).Assembly);
        // The check keeps a second load into the same loop from defining the blueprint again.
        if (!loop.Blueprints.Has(FloatingNumber.BlueprintName)) FloatingNumber.Define(loop.Blueprints);
        LoadBlueprintFile(loop, EffectBlueprintsFile);
        LoadBlueprintFile(loop, Drops.LootContent.BlueprintsFile);
        // The names from the effect and loot files are dropped; only the hero names matter to
        // callers.
        return LoadBlueprintFile(loop, HeroBlueprintsFile);
    }

    static List<string> LoadBlueprintFile(GameLoop loop, string relative)
    {
        var path = Path.Combine(loop.Platform.ContentRoot, relative);
        var report = Core.GameContext.For(loop).Content;
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            report.File(relative).FileError($"could not be read from {path} ({ContentFile.Reason(ex)}); those entities will be missing");
            return new List<string>();
        }
        // The library does the real loading. The text is parsed a second time below just for the
        // names, so the list shows what the file contains, not what the library accepted.
        loop.Blueprints.LoadJson(json, relative, report);
        // names in file order, for the hero loader's list
        var names = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Array)
                foreach (var item in doc.RootElement.EnumerateArray())
                    if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var n) && n.GetString() is { } name)
                        names.Add(name);
        }
        catch (JsonException) { /* already reported by the library */ }
        return names;
    }
}
