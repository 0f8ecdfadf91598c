/*
 * Turns the skill file into the game's registries of skills, upgrades and loadouts, and gives
 * characters the callers that cast them. EquipHero and EquipEnemy first go through EnsureLoaded,
 * which reads the file at most once per game context and hands its text to Load. Load checks the
 * skills first, because upgrades and loadouts may only name a skill that was kept, then replaces
 * the registries and defines the blueprints. A fault in a single entry is reported and costs that
 * entry, not the whole file. Callers hold only a blueprint name; when one first needs its starter,
 * that name leads back to BuildStarter.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;

namespace Chainmarch.Game.Skills;

/// <summary>One attack as a character carries it: which skill, and when it goes off.</summary>
public sealed class SkillCallerData
{
    /// <summary>
    /// Must equal a skillName exactly, case included, or CallerList drops the caller.
    /// </summary>
    public string skill = "";
    /// <summary>
    /// Seconds from one cast to the next load at attack speed 1; SkillCaller counts it down faster
    /// or slower with CooldownSpeed.
    /// </summary>
    public float cooldown = 1f;
    /// <summary>
    /// Loads by timer. It has no effect once callsBeforeTrigger is above 0, because the equipping
    /// step then switches the timer off.
    /// </summary>
    public bool onCooldown = true;
    /// <summary>
    /// Loads on a kill only while onCooldown is false, since SkillCaller.Update looks at the timer
    /// first. The default of onCooldown is true, so an on-kill skill has to turn it off in the
    /// file.
    /// </summary>
    public bool onEnemyDeath;
    /// <summary>
    /// Lets the caller try one last cast when its owner falls, instead of being switched off at
    /// once.
    /// </summary>
    public bool onSelfDeath;
    /// <summary>
    /// SkillCaller waits this long only when it activates itself, which the lead and follower sets
    /// do not.
    /// </summary>
    public float startupDelay = 3f;
    /// <summary>Set for a skill answering damage dealt: the number of hits before it goes off.</summary>
    public int callsBeforeTrigger;
}

/// <summary>A hero's two sets.</summary>
public sealed class HeroSkillSets
{
    /// <summary>
    /// Callers of this set and of the follower set are created inactive and stay so until SetActive
    /// is called on them.
    /// </summary>
    public List<SkillCallerData> lead = new();
    public List<SkillCallerData> follower = new();
    /// <summary>Callers outside the switch: on-death, on-kill and damage-answering skills work in either place.</summary>
    public List<SkillCallerData> always = new();
}

/// <summary>Who carries which skills: heroes by id, enemy kinds by enemyID.</summary>
public sealed class SkillLoadouts
{
    /// <summary>
    /// Keyed by the hero id as text, because the keys come straight from JSON property names.
    /// </summary>
    public Dictionary<string, HeroSkillSets> heroes = new();
    public Dictionary<string, List<SkillCallerData>> enemies = new();
}

/// <summary>
/// Reads content/data/skills.json into the registries, defines one blueprint per skill (starter, the targeter
/// of its shape, an instant delivery) and equips heroes and enemies with their callers.
/// </summary>
public static class SkillContent
{
    public const string FileName = "skills.json";
    public const string BlueprintPrefix = "skill:";

    /// <summary>
    /// A copy, so adding the enum converter leaves the blueprint library's own options as they
    /// were.
    /// </summary>
    static readonly JsonSerializerOptions options = new(Engine.BlueprintLibrary.JsonOptions)
    {
        Converters = { new JsonStringEnumConverter() },
    };

    // reach in units of the carrier's Range stat, seconds, counts: anything beyond these is a typing slip
    const float MaxReach = 20f, MaxSeconds = 600f, MaxSpeed = 200f, MaxEffect = 10000f;
    /// <summary>
    /// Also the upper bound for ally distances, not only for counts.
    /// </summary>
    const int MaxCount = 999;

    /// <summary>
    /// The one place that forms the name. Load defines blueprints under it and callers store it in
    /// skillStarterPrefab, so both sides must go through here to meet.
    /// </summary>
    public static string BlueprintOf(string skillName) => BlueprintPrefix + skillName;

    /// <summary>
    /// Cheap to call at every spawn: after the first call for a game it returns at the flag.
    /// </summary>
    public static void EnsureLoaded(GameLoop loop)
    {
        var game = GameContext.For(loop);
        if (game.Skills.contentLoaded) return;
        // Set before the read, so a missing or locked file is reported once and not tried again at
        // each spawn.
        game.Skills.contentLoaded = true;
        var path = Path.Combine(loop.Platform.ContentRoot, "data", FileName);
        string json;
        // A missing file or folder raises an IOException subclass, so it ends in the report too;
        // other exceptions pass through to the caller.
        try { json = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            game.Content.File("data/" + FileName).FileError($"could not be read from {path} ({ContentFile.Reason(ex)}); heroes and enemies walk but nobody attacks");
            return;
        }
        Load(loop, json, "data/" + FileName);
    }

    /// <summary>Replaces the game's skills with these (content, tests); a damaged entry is reported and left out.</summary>
    public static void Load(GameLoop loop, string json, string source = FileName, ContentReport? report = null)
    {
        var game = GameContext.For(loop);
        // Marks the content as loaded here as well, so a later EnsureLoaded does not replace what
        // was passed in directly with the file on disk.
        game.Skills.contentLoaded = true;
        var f = (report ?? game.Content).File(source);
        JsonElement root;
        // Parsed only to a JsonElement at first, so that each entry can be deserialized by itself
        // and a bad one does not take the others with it.
        try { root = JsonSerializer.Deserialize<JsonElement>(json, options); }
        catch (JsonException ex)
        {
            f.FileError($"is not JSON ({ContentFile.Reason(ex)}); heroes and enemies walk but nobody attacks");
            return;
        }
        // A bare null, number or list is valid JSON and gets past the parse. Both early returns
        // leave the registries as they were.
        if (root.ValueKind != JsonValueKind.Object)
        {
            f.FileError("is not an object with skills, upgrades and loadouts; heroes and enemies walk but nobody attacks");
            return;
        }

        var skills = new List<SkillDataScriptable>();
        foreach (var (entry, s) in f.Entries<SkillDataScriptable>(Items(root, "skills", f), "skillName", "skill", options))
        {
            if (s == null || string.IsNullOrWhiteSpace(s.skillName))
            {
                f.Skip(entry, "skillName", "missing");
                continue;
            }
            // An explicit null in the file overwrites the default object, and the checks below
            // read effectData without testing it.
            s.effectData ??= new SkillEffectData();
            // Checked before the search for a twin, so a damaged later entry cannot push out a
            // good earlier one of the same name.
            if (!CheckSkill(s, entry, f)) continue;
            // Keeps the charge as the file gives it, 0 without a chargeStat, because
            // SkillCallbackReceiver writes banked values into the chargeStat of a record.
            s.authoredCharge = s.effectData.chargeStat?.Value ?? 0f;
            // as with two assets of one name, the later one supplies the skill
            int twin = skills.FindIndex(k => k.skillName == s.skillName);
            if (twin >= 0)
            {
                f.Warning(entry, "skillName", "appears twice; the later entry is used");
                skills.RemoveAt(twin);
            }
            skills.Add(s);
        }
        // Built from the kept skills only, so whatever refers to a skipped one is reported below
        // instead of failing at cast time.
        var known = skills.Select(static k => k.skillName).ToHashSet(StringComparer.Ordinal);

        var upgrades = new List<SkillUpgradeTemplate>();
        foreach (var (entry, u) in f.Entries<SkillUpgradeTemplate>(Items(root, "upgrades", f), "upgradeID", "upgrade", options))
        {
            if (u == null || !f.Require(u.upgradeID.Length > 0, entry, "upgradeID", "missing")) continue;
            if (!f.Require(known.Contains(u.skillName), entry, "skillName", $"'{u.skillName}' is not a skill of this file (or was skipped)")) continue;
            if (!CheckUpgrade(u, entry, f)) continue;
            upgrades.Add(u);
        }

        // The registries change only here, after skills and upgrades have been read; the new lists
        // replace the old ones and are not merged with them.
        game.Skills.scriptables = skills;
        game.SkillUpgrades.scriptables = upgrades;
        game.Skills.loadouts = ReadLoadouts(root, known, f);
        // A handler that is already set stays, so loading again does not override it.
        game.ActivateSkillUpgrade ??= SkillUpgradeService.ActivateUpgrade;

        loop.Blueprints.RegisterComponentAssembly(typeof(SkillContent).Assembly);
        foreach (var s in skills)
        {
            var asset = s;
            // The builder captures this asset, so BuildStarter can choose the targeter and the
            // delivery from the skill's own data.
            loop.Blueprints.Define(BlueprintOf(asset.skillName), e => BuildStarter(e, asset));
        }
    }

    static IEnumerable<JsonElement> Items(JsonElement root, string name, ContentFile f)
    {
        // An absent or null list counts as empty and is not reported. The property name must match
        // in case here, unlike the set names in Callers.
        if (!root.TryGetProperty(name, out var list) || list.ValueKind == JsonValueKind.Null) return Array.Empty<JsonElement>();
        if (list.ValueKind != JsonValueKind.Array)
        {
            f.Skip($"the {name} list", name, "is not a list");
            return Array.Empty<JsonElement>();
        }
        return list.EnumerateArray().ToList();
    }

    /// <summary>Every number the skill's shape, projectiles, areas and effect rely on, within its domain.</summary>
    static bool CheckSkill(SkillDataScriptable s, string entry, ContentFile f)
    {
        // Each "ok &=" below still runs its right side after an earlier failure, so one load
        // reports faults from several groups. Within a group, && stops at the first: a bad
        // coneRange hides a bad coneAngle, but not a bad lineRange.
        bool ok = f.Known(s.shape, entry, "shape") && f.Known(s.castSound, entry, "castSound");
        ok &= f.InRange(s.maxTargets, 1, MaxCount, entry, "maxTargets");
        ok &= f.InRange(s.repeat, 0, MaxCount, entry, "repeat");
        ok &= f.InRange(s.pushDistance, 0, MaxReach, entry, "pushDistance");
        // the shape the skill targets with must reach somewhere; the others only need sane numbers
        var c = s.targetCone;
        ok &= f.InRange(c.coneRange, 0, MaxReach, entry, "targetCone.coneRange") && f.InRange(c.coneAngle, 0, 360, entry, "targetCone.coneAngle");
        var l = s.targetLine;
        ok &= f.InRange(l.lineRange, 0, MaxReach, entry, "targetLine.lineRange") && f.InRange(l.lineWidth, 0, MaxReach, entry, "targetLine.lineWidth");
        var b = s.targetBox;
        ok &= f.InRange(b.boxBounds.X, 0, MaxReach, entry, "targetBox.boxBounds.x") && f.InRange(b.boxBounds.Y, 0, MaxReach, entry, "targetBox.boxBounds.y")
            && f.InRange(b.boxRange, 0, MaxReach, entry, "targetBox.boxRange") && f.InRange(b.boxAngle, -360, 360, entry, "targetBox.boxAngle");
        ok &= f.InRange(s.targetCircle.circleRadius, 0, MaxReach, entry, "targetCircle.circleRadius");
        var a = s.targetAllies;
        ok &= f.InRange(a.maxPicks, 0, MaxCount, entry, "targetAllies.maxPicks") && f.InRange(a.maxDistance, 0, MaxCount, entry, "targetAllies.maxDistance")
            && f.Known(a.deciderStat, entry, "targetAllies.deciderStat");
        // Projectiles, areas and effects are looked at only when the skill's own numbers hold;
        // from here on the first fault ends the check.
        if (!ok) return false;
        // a shape that reaches nowhere finds no target; legal, but rarely meant
        var (reach, field) = s.shape switch
        {
            SkillShape.Cone => (Math.Min(c.coneRange, c.coneAngle), "targetCone"),
            SkillShape.Line => (Math.Min(l.lineRange, l.lineWidth), "targetLine"),
            SkillShape.Box => (Math.Min(b.boxBounds.X, b.boxBounds.Y), "targetBox.boxBounds"),
            SkillShape.Ally => (a.maxPicks, "targetAllies.maxPicks"),
            _ => (s.targetCircle.circleRadius, "targetCircle.circleRadius"),
        };
        // The reach is the smaller of the two measures, so a zero in either counts: a cone with
        // range 5 and angle 0 gives 0. This only warns, and the skill is kept.
        if (reach <= 0 && s.requireTarget) f.Warning(entry, field, $"a {s.shape} skill that reaches nowhere never finds a target");
        for (int i = 0; ok && i < s.projectiles.Count; i++)
        {
            var p = s.projectiles[i];
            var at = $"projectiles[{i}].";
            // A JSON list may hold null. Require fails on it first and && then skips the rest,
            // which is what makes the p! below valid. Of the repeat rules: 3 repeats with a
            // cooldown of 0 are refused, 0 repeats with a cooldown of 0 pass.
            ok = f.Require(p != null, entry, $"projectiles[{i}]", "is empty")
                && f.Above(p!.projectileLifetime, 0, MaxSeconds, entry, at + "projectileLifetime")
                && f.InRange(p.projectileBaseSpeed, 0, MaxSpeed, entry, at + "projectileBaseSpeed")
                && f.InRange(p.projectileSpeedModifier, 0, MaxSpeed, entry, at + "projectileSpeedModifier")
                && f.InRange(p.orbitalStart, 0, MaxReach, entry, at + "orbitalStart")
                && f.InRange(p.orbitEnd, 0, MaxReach, entry, at + "orbitEnd")
                && f.InRange(p.projectileAngleOffset, -360, 360, entry, at + "projectileAngleOffset")
                && f.InRange(p.projectileRepeatCooldown, 0, MaxSeconds, entry, at + "projectileRepeatCooldown")
                && f.InRange(p.projectileRepeatTimes, 0, MaxCount, entry, at + "projectileRepeatTimes")
                // a repeating projectile that ticks every frame is the every-frame cast again
                && f.Require(p.projectileRepeatTimes == 0 || p.projectileRepeatCooldown > 0, entry, at + "projectileRepeatCooldown", "must be above 0 when the projectile repeats");
            // Null tags are removed rather than costing the skill; the ?. is needed because this
            // also runs for an empty entry that has just failed.
            p?.colliderTags.RemoveAll(static t => t == null);
        }
        for (int i = 0; ok && i < s.areas.Count; i++)
        {
            var area = s.areas[i];
            var at = $"areas[{i}].";
            // An area needs a lifetime and a size above 0, but may go without effect data; if it
            // has some, that must pass the same check as the skill's own.
            ok = f.Require(area != null, entry, $"areas[{i}]", "is empty")
                && f.Above(area!.areaLifetime, 0, MaxSeconds, entry, at + "areaLifetime")
                && f.Above(area.areaSize, 0, MaxReach, entry, at + "areaSize")
                && (area.areaEffectData == null || CheckEffect(area.areaEffectData, entry, at + "areaEffectData.", f));
        }
        return ok && CheckEffect(s.effectData, entry, "effectData.", f);
    }

    /// <summary>
    /// Shared by a skill's effect, its areas and the upgrades' overrides. The at argument is the
    /// path so far, ending in a dot, so a fault in the second area is reported as
    /// "areas[1].areaEffectData.repeatTimes".
    /// </summary>
    static bool CheckEffect(SkillEffectData e, string entry, string at, ContentFile f)
    {
        // Stops at the first fault. A negative chargeMultiplier is allowed; 2 repeats with a decay
        // time of 0 are not.
        bool ok = f.InRange(e.effectorDecayTime, 0, MaxSeconds, entry, at + "effectorDecayTime")
            && f.InRange(e.repeatTimes, 0, MaxCount, entry, at + "repeatTimes")
            && f.InRange(e.staggerAmount, 0, MaxCount, entry, at + "staggerAmount")
            && f.InRange(e.staggerMultiplier, 0, MaxEffect, entry, at + "staggerMultiplier")
            && f.InRange(e.chargeMultiplier, -MaxEffect, MaxEffect, entry, at + "chargeMultiplier")
            && f.Known(e.hitSound, entry, at + "hitSound")
            // an effect that comes back at once, again and again, is a hit every frame
            && f.Require(e.repeatTimes == 0 || e.effectorDecayTime > 0, entry, at + "effectorDecayTime", "must be above 0 when the effect repeats");
        for (int i = 0; ok && i < e.effects.Count; i++)
        {
            var m = e.effects[i];
            var mf = $"{at}effects[{i}]";
            ok = f.Require(m != null, entry, mf, "is empty") && CheckModifier(m!, entry, mf + ".", f);
        }
        return ok;
    }

    /// <summary>One stat change: a known stat and calculation, a finite value and a duration not below 0.</summary>
    public static bool CheckModifier(Stats.StatModifier m, string entry, string at, ContentFile f) =>
        f.Known(m.statType, entry, at + "statType")
        && f.Known(m.calcType, entry, at + "calcType")
        && f.InRange(m.statValue, -MaxEffect, MaxEffect, entry, at + "statValue")
        && f.InRange(m.modifierDuration, 0, Stats.StatModifier.PermanentDuration * 100, entry, at + "modifierDuration");

    /// <summary>
    /// Zero is accepted for each number here, even maxTargetsOverride, although a skill's own
    /// maxTargets starts at 1. The effect is checked only when overrideEffectData is set, and a
    /// null one is checked as a default SkillEffectData.
    /// </summary>
    static bool CheckUpgrade(SkillUpgradeTemplate u, string entry, ContentFile f) =>
        f.InRange(u.targetAngleOverride, 0, 360, entry, "targetAngleOverride")
        && f.InRange(u.projectileSpeedOverride, 0, MaxSpeed, entry, "projectileSpeedOverride")
        && f.InRange(u.orbitalEndOverride, 0, MaxReach, entry, "orbitalEndOverride")
        && f.InRange(u.areaBoxBoundsOverride.X, 0, MaxReach, entry, "areaBoxBoundsOverride.x")
        && f.InRange(u.areaBoxBoundsOverride.Y, 0, MaxReach, entry, "areaBoxBoundsOverride.y")
        && f.InRange(u.repeatOverride, 0, MaxCount, entry, "repeatOverride")
        && f.InRange(u.targetAllyDistanceOverride, 0, MaxCount, entry, "targetAllyDistanceOverride")
        && f.InRange(u.maxTargetsOverride, 0, MaxCount, entry, "maxTargetsOverride")
        && f.InRange(u.targetRadiusOverride, 0, MaxReach, entry, "targetRadiusOverride")
        && (!u.overrideEffectData || CheckEffect(u.effectOverride ?? new SkillEffectData(), entry, "effectOverride.", f));

    /// <summary>Who carries what; a caller that is damaged or names a skill left out goes, its carrier keeps the rest.</summary>
    static SkillLoadouts ReadLoadouts(JsonElement root, HashSet<string> known, ContentFile f)
    {
        // Returned on each path, empty at worst, so the equip methods can look things up without a
        // null test.
        var result = new SkillLoadouts();
        if (!root.TryGetProperty("loadouts", out var loadouts) || loadouts.ValueKind == JsonValueKind.Null) return result;
        if (loadouts.ValueKind != JsonValueKind.Object)
        {
            f.Skip("loadouts", "loadouts", "is not an object; nobody carries a skill");
            return result;
        }
        if (loadouts.TryGetProperty("heroes", out var heroes) && heroes.ValueKind == JsonValueKind.Object)
            foreach (var hero in heroes.EnumerateObject())
            {
                var entry = $"hero {hero.Name} loadout";
                // The key is tested as a number but stored as text. EquipHero looks it up by
                // heroID.ToString(), so hero 7 must be written "7".
                if (!f.Require(int.TryParse(hero.Name, out _), entry, "heroes", "the key must be a hero id")) continue;
                if (!f.Require(hero.Value.ValueKind == JsonValueKind.Object, entry, "heroes", "is not an object with lead, follower and always")) continue;
                // Assigned by index, so a hero listed twice gets the later entry instead of
                // raising an error.
                result.heroes[hero.Name] = new HeroSkillSets
                {
                    lead = Callers(hero.Value, "lead", entry, known, f),
                    follower = Callers(hero.Value, "follower", entry, known, f),
                    always = Callers(hero.Value, "always", entry, known, f),
                };
            }
        if (loadouts.TryGetProperty("enemies", out var enemies) && enemies.ValueKind == JsonValueKind.Object)
            foreach (var kind in enemies.EnumerateObject())
            {
                var entry = $"enemy '{kind.Name}' loadout";
                if (!f.Require(kind.Value.ValueKind == JsonValueKind.Array, entry, "enemies", "is not a list of callers")) continue;
                // An enemy kind has one plain list and no sets, hence the blank set name; its
                // callers are reported as "[0]", "[1]" and so on.
                result.enemies[kind.Name] = CallerList(kind.Value, entry, "", known, f);
            }
        return result;
    }

    static List<SkillCallerData> Callers(JsonElement sets, string set, string entry, HashSet<string> known, ContentFile f)
    {
        // The default element has the kind Undefined, which is how a set that is not in the file
        // is told apart below.
        JsonElement list = default;
        // Compares by hand because TryGetProperty is case-sensitive; if two names differ only in
        // case, the last one wins.
        foreach (var p in sets.EnumerateObject())
            if (string.Equals(p.Name, set, StringComparison.OrdinalIgnoreCase)) list = p.Value;
        // A hero may leave out a set; it gets an empty list, never null.
        if (list.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null) return new List<SkillCallerData>();
        if (!f.Require(list.ValueKind == JsonValueKind.Array, entry, set, "is not a list of callers")) return new List<SkillCallerData>();
        return CallerList(list, entry, set, known, f);
    }

    static List<SkillCallerData> CallerList(JsonElement list, string entry, string set, HashSet<string> known, ContentFile f)
    {
        var result = new List<SkillCallerData>();
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var at = set.Length > 0 ? $"{set}[{i}]" : $"[{i}]";
            // Counted before any of the skips, so the index in a report is the position in the
            // file: after a dropped lead[1], the next is still lead[2].
            i++;
            var name = $"{entry} {at}";
            SkillCallerData? d;
            // One caller at a time, so an unreadable one is reported and the rest of the list is
            // kept.
            try { d = item.Deserialize<SkillCallerData>(options); }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
            {
                f.Unreadable(name, ex);
                continue;
            }
            if (d == null) continue;
            if (!f.Require(known.Contains(d.skill), name, "skill", $"'{d.skill}' is not a skill of this file (or was skipped); the carrier goes without it")) continue;
            // The same test as the one that sets caller.onCooldown when equipping; change both
            // together. With callsBeforeTrigger at 3 the caller is not timed, so a cooldown of 0
            // is accepted.
            bool timed = d.onCooldown && d.callsBeforeTrigger <= 0;
            // a timed skill with no cooldown would go off every frame
            if (!(timed ? f.Above(d.cooldown, 0, MaxSeconds, name, "cooldown") : f.InRange(d.cooldown, 0, MaxSeconds, name, "cooldown"))) continue;
            if (!f.InRange(d.startupDelay, 0, MaxSeconds, name, "startupDelay") || !f.InRange(d.callsBeforeTrigger, 0, MaxCount, name, "callsBeforeTrigger")) continue;
            result.Add(d);
        }
        return result;
    }

    static void BuildStarter(Entity e, SkillDataScriptable asset)
    {
        e.Name = BlueprintOf(asset.skillName);
        e.AddComponent<SkillStarter>(s =>
        {
            s.skillName = asset.skillName;
            s.requireTarget = asset.requireTarget;
        });
        switch (asset.shape)
        {
            case SkillShape.Cone: e.AddComponent<TargeterCone>(); break;
            case SkillShape.Line: e.AddComponent<TargeterLine>(); break;
            case SkillShape.Box: e.AddComponent<TargeterBox>(); break;
            case SkillShape.Chain: e.AddComponent<TargeterChain>(); break;
            case SkillShape.Ally: e.AddComponent<TargeterAlly>(); break;
            // Takes the remaining shapes, matching the default in CheckSkill, which measures reach
            // by circleRadius.
            default: e.AddComponent<TargeterRadius>(); break;
        }
        // A starter gets exactly one delivery, and projectiles come first: a skill with both
        // projectiles and areas gets ProjectileDelivery here.
        if (asset.projectiles.Count > 0) e.AddComponent<ProjectileDelivery>();
        else if (asset.areas.Count > 0) e.AddComponent<AreaDelivery>();
        else e.AddComponent<InstantDelivery>();
    }

    /// <summary>Gives a spawned hero its lead and follower sets and the switcher between them.</summary>
    public static void EquipHero(Entity hero, int heroID)
    {
        EnsureLoaded(hero.Loop);
        // The switcher doubles as the mark of an equipped hero, so a second call does not add the
        // callers again.
        if (hero.GetComponent<SkillSwitcher>() != null) return;
        if (!GameContext.For(hero.Loop).Skills.loadouts.heroes.TryGetValue(heroID.ToString(), out var sets))
        {
            Log.Warning($"Hero {heroID} has no skills");
            return;
        }
        var switcher = hero.AddComponent<SkillSwitcher>();
        // Not self-activating, so SkillCaller.Start begins no startup for either set. Both are
        // handed to the switcher, and lead and follower skills do not all start together.
        switcher.leadSkills = Callers(hero, sets.lead, selfActivate: false);
        switcher.followerSkills = Callers(hero, sets.follower, selfActivate: false);
        // These start by themselves after their startupDelay, and their list is not given to the
        // switcher.
        Callers(hero, sets.always ?? new(), selfActivate: true);
    }

    /// <summary>Gives an enemy its attacks; kinds that never attack have none.</summary>
    public static void EquipEnemy(Entity enemy, string enemyID)
    {
        EnsureLoaded(enemy.Loop);
        // No entry means no attacks and no warning, unlike for a hero. There is no guard against
        // repeats: each call adds the callers anew, so call it once per enemy.
        if (GameContext.For(enemy.Loop).Skills.loadouts.enemies.TryGetValue(enemyID, out var list))
            Callers(enemy, list, selfActivate: true);
    }

    static List<SkillCaller> Callers(Entity owner, List<SkillCallerData> list, bool selfActivate)
    {
        var result = new List<SkillCaller>();
        foreach (var d in list)
        {
            // Load has already checked the names against its own skills; this asks the registry as
            // it stands at the moment of equipping.
            if (d == null || SkillService.GetAsset(d.skill) == null)
            {
                Log.Error($"'{owner.Name}': skill '{d?.skill}' is not authored; left out");
                continue;
            }
            // A hit count makes it a SkillCallbackReceiver: with 3, the third reported hit casts
            // and the count starts again.
            SkillCaller caller = d.callsBeforeTrigger > 0
                ? owner.AddComponent<SkillCallbackReceiver>(r => { r.callOnCallback = true; r.callsBeforeTrigger = d.callsBeforeTrigger; })
                : owner.AddComponent<SkillCaller>();
            caller.skillStarterPrefab = BlueprintOf(d.skill);
            // Only the length is set. The running cooldown starts at 0, so a self-activating timed
            // caller with cooldown 5 and startupDelay 3 first loads after about 3 seconds, not 8,
            // unless a stun delays it.
            caller.skillCooldown = d.cooldown;
            // Off for a hit-counting caller; otherwise the base timer would load it as well, and
            // StatCallback would queue a delayed cast before the count is reached.
            caller.onCooldown = d.onCooldown && d.callsBeforeTrigger <= 0;
            caller.onEnemyDeath = d.onEnemyDeath;
            caller.onSelfDeath = d.onSelfDeath;
            caller.startupDelay = d.startupDelay;
            // SkillCaller.Start reads selfActivate and onEnemyDeath once, so they have to be set
            // before it runs.
            caller.selfActivate = selfActivate;
            result.Add(caller);
        }
        return result;
    }
}
