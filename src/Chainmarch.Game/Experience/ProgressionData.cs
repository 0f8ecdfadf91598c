/*
 * Supplies the level thresholds and the level-up rewards, keeping the parsed rewards on the
 * GameContext so each game has its own set. A lookup goes through S, which loads on first use:
 * EnsureLoaded reads the file, Read drops unusable entries, and Install builds the indexes by id
 * and by hero and tier. Install also sets the game's UpgradeLookup, which turns an id into a
 * HeroUpgrade. Load installs a given list without reading or checking anything. Lookups use
 * GameContext.Current, while the loading methods fill the game of the loop they are given.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Skills;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Experience;

/// <summary>
/// The experience thresholds and the authored upgrades, by id and by hero and tier. The upgrades are read and
/// checked once per game from data/upgrades.json; a damaged entry is named and left out.
/// </summary>
public static class ProgressionData
{
    public const string FileName = "upgrades.json";
    /// <summary>Heroes at this level get no more fills.</summary>
    public const int maxTier = 10;
    /// <summary>
    /// Returned for a level outside the table: xpTargets covers 0 to 10, so level 10 gives 60000
    /// and level 11 gives this.
    /// </summary>
    public const int Unreachable = 99999999;
    public const float xpModifier = 1f;

    /// <summary>Total XP a hero needs for each level.</summary>
    public static readonly IReadOnlyList<int> xpTargets = new[] { 0, 50, 600, 2000, 5000, 10000, 20000, 30000, 40000, 50000, 60000 };

    /// <summary>
    /// Copies the blueprint options and adds to their converters, so enum values can be written by
    /// name in the file.
    /// </summary>
    static readonly JsonSerializerOptions options = new(BlueprintLibrary.JsonOptions)
    {
        Converters = { new JsonStringEnumConverter() },
    };

    internal sealed class State
    {
        /// <summary>
        /// Means a load was started or a list was given, not that any upgrade was found.
        /// </summary>
        public bool loaded;
        public List<UpgradeData> upgradeScriptables = new();
        public readonly Dictionary<string, UpgradeData> upgradesById = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by hero id, then by tier; a pair without upgrades has no entry, which
        /// GetUpgradesByTier reports as null.
        /// </summary>
        public readonly Dictionary<int, Dictionary<int, List<UpgradeData>>> upgradesByHeroTier = new();
    }

    static State S
    {
        get
        {
            var game = GameContext.Current;
            if (!game.Progression.loaded) EnsureLoaded(game.Loop);
            return game.Progression;
        }
    }

    public static int GetXpTargetForLevel(int level) => level >= 0 && level < xpTargets.Count ? xpTargets[level] : Unreachable;

    /// <summary>
    /// Hands out the stored list itself, so callers must copy it before reordering, as
    /// UpgradeChoiceModal.Draw does.
    /// </summary>
    public static List<UpgradeData>? GetUpgradesByTier(int hero, int tier) =>
        S.upgradesByHeroTier.TryGetValue(hero, out var tiers) && tiers.TryGetValue(tier, out var list) ? list : null;

    public static UpgradeData? GetUpgradeById(string id) => S.upgradesById.GetValueOrDefault(id);

    public static IReadOnlyList<UpgradeData> upgradeScriptables => S.upgradeScriptables;

    /// <summary>Reads the shipped upgrades once for this game and makes them what heroes look their upgrades up in.</summary>
    public static void EnsureLoaded(GameLoop loop)
    {
        var game = GameContext.For(loop);
        if (game.Progression.loaded) return;
        // Set before the work starts: a failed read is not repeated on every lookup, and a lookup
        // made while loading sees the state as it is instead of starting a second load.
        game.Progression.loaded = true;
        var f = game.Content.File("data/" + FileName);
        var path = Path.Combine(loop.Platform.ContentRoot, "data", FileName);
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            f.FileError($"could not be read from {path} ({ContentFile.Reason(ex)}); heroes level up without rewards");
            // An empty install still clears the indexes and sets UpgradeLookup, so later lookups
            // find nothing rather than fail.
            Install(game, new List<UpgradeData>());
            return;
        }
        Install(game, Read(loop, json, f));
    }

    /// <summary>Replaces this game's upgrades (content, tests) with the given list, in order.</summary>
    public static void Load(GameLoop loop, List<UpgradeData> upgrades)
    {
        var game = GameContext.For(loop);
        // Marks the state as loaded so that a later lookup does not replace this list with the
        // shipped file.
        game.Progression.loaded = true;
        Install(game, upgrades);
    }

    static void Install(GameContext game, List<UpgradeData> upgrades)
    {
        var s = game.Progression;
        // The list is kept, not copied; changing it afterwards would leave the two indexes out of
        // step.
        s.upgradeScriptables = upgrades;
        s.upgradesById.Clear();
        s.upgradesByHeroTier.Clear();
        foreach (var u in upgrades)
        {
            // the first of a duplicated id is the one found by id; both are still offered by tier
            s.upgradesById.TryAdd(u.upgradeID, u);
            if (!s.upgradesByHeroTier.TryGetValue(u.upgradeHero, out var tiers)) s.upgradesByHeroTier[u.upgradeHero] = tiers = new();
            if (!tiers.TryGetValue(u.upgradeTier, out var list)) tiers[u.upgradeTier] = list = new();
            // Compares by reference, as UpgradeData defines no equality: the same object listed
            // twice is offered once, while two entries sharing an id both stay.
            if (!list.Contains(u)) list.Add(u);
        }
        // Looks in the index at call time, so it follows a later Install; an unknown id gives
        // null.
        game.UpgradeLookup = id => s.upgradesById.TryGetValue(id, out var u) ? new HeroUpgrade(u.upgradeID, u.statUpgrade, u.skillUpgrade) : null;
    }

    static List<UpgradeData> Read(GameLoop loop, string json, ContentFile f)
    {
        var result = new List<UpgradeData>();
        JsonElement root;
        try { root = JsonSerializer.Deserialize<JsonElement>(json, options); }
        catch (JsonException ex)
        {
            f.FileError($"is not JSON ({ContentFile.Reason(ex)}); heroes level up without rewards");
            return result;
        }
        // The kind is tested first because TryGetProperty throws on a JsonElement that is not an
        // object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("upgrades", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            f.FileError("is not an object with an upgrades list; heroes level up without rewards");
            return result;
        }
        // Skills must be loaded before their upgrade ids are collected on the next line, or valid
        // references would be missing from the set.
        SkillContent.EnsureLoaded(loop);
        var skillUpgrades = SkillUpgradeService.scriptables.Select(static t => t.upgradeID).ToHashSet(StringComparer.Ordinal);
        var heroes = HeroContent.Templates(loop).Select(static t => t.heroID).ToHashSet();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (entry, u) in f.Entries<UpgradeData>(list.EnumerateArray(), "upgradeID", "upgrade", options))
        {
            if (u == null || !f.Require(!string.IsNullOrWhiteSpace(u.upgradeID), entry, "upgradeID", "missing")) continue;
            // An explicit null in the JSON overrides the field's initial list; the Count test and
            // CheckModifiers below need a real one.
            u.statUpgrade ??= new List<StatModifier>();
            // With no hero templates at all the check is waived, otherwise every upgrade would be
            // dropped for a fault that is not its own.
            if (!f.Require(heroes.Count == 0 || heroes.Contains(u.upgradeHero), entry, "upgradeHero", $"{u.upgradeHero} is not a hero")) continue;
            // The tier is the level a hero has before the reward: a level 0 hero draws from tier 0
            // and becomes level 1, so the last useful tier is 9, which leads to level 10.
            if (!f.InRange(u.upgradeTier, 0, maxTier - 1, entry, "upgradeTier")) continue;
            if (!f.Require(!string.IsNullOrWhiteSpace(u.displayName), entry, "displayName", "missing; a choice needs a name")) continue;
            if (!f.Require(!string.IsNullOrWhiteSpace(u.displayDescription), entry, "displayDescription", "missing; a player must know what the choice does")) continue;
            // with no skill upgrades at all the skills file has said why; the upgrade keeps its stats
            if (!f.Require(string.IsNullOrEmpty(u.skillUpgrade) || skillUpgrades.Count == 0 || skillUpgrades.Contains(u.skillUpgrade), entry, "skillUpgrade",
                    $"'{u.skillUpgrade}' is not a skill upgrade of data/{SkillContent.FileName} (or was skipped)")) continue;
            if (!f.Require(u.statUpgrade.Count > 0 || !string.IsNullOrEmpty(u.skillUpgrade), entry, "statUpgrade", "the upgrade changes nothing")) continue;
            if (!CheckModifiers(u.statUpgrade, entry, f)) continue;
            // Only a warning: the entry is still added, so it can be offered by tier, but its id
            // resolves to the first one.
            if (!ids.Add(u.upgradeID)) f.Warning(entry, "upgradeID", "appears twice; the first is the one found by id");
            result.Add(u);
        }
        return result;
    }

    /// <summary>
    /// Stops at the first bad modifier, and the caller then drops the whole upgrade rather than
    /// granting part of it.
    /// </summary>
    static bool CheckModifiers(List<StatModifier> mods, string entry, ContentFile f)
    {
        for (int i = 0; i < mods.Count; i++)
        {
            var m = mods[i];
            var field = $"statUpgrade[{i}]";
            if (!f.Require(m != null, entry, field, "missing")) return false;
            if (!f.Known(m!.statType, entry, field + ".statType") || !f.Known(m.calcType, entry, field + ".calcType")) return false;
            // The allowed size depends on the calculation: a Relative value may go from -10 to 10,
            // any other from -10000 to 10000.
            double limit = m.calcType == CalculationType.Relative ? 10 : 10000;
            if (!f.InRange(m.statValue, -limit, limit, entry, field + ".statValue")) return false;
            if (!f.Above(m.modifierDuration, 0, StatModifier.PermanentDuration, entry, field + ".modifierDuration")) return false;
        }
        return true;
    }
}
