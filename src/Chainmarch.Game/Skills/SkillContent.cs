/*
 * Turns the skills JSON into the game's skill registries and blueprints, then hands characters the
 * components that cast them. Equipping a hero or an enemy first goes through EnsureLoaded, which
 * reads the file once per game and passes its text to Load. Load fills the registries kept in
 * GameContext and defines one blueprint per skill; BuildStarter assembles the entity when a
 * blueprint is built. Callers then links loadout to blueprint by name, so both sides must form
 * that name through BlueprintOf.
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
    public string skill = "";
    /// <summary>
    /// Counted down at the owner's attack speed: a hero's cooldown of 1 at attack speed 2 lasts
    /// half a second.
    /// </summary>
    public float cooldown = 1f;
    public bool onCooldown = true;
    /// <summary>
    /// Kills load the skill only while the caller's onCooldown is false; with the default of true
    /// the timer decides.
    /// </summary>
    public bool onEnemyDeath;
    public bool onSelfDeath;
    /// <summary>
    /// SkillCaller waits this out only when selfActivate is true, which Callers gets for the always
    /// set and for enemies.
    /// </summary>
    public float startupDelay = 3f;
    /// <summary>Set for a skill answering damage dealt: the number of hits before it goes off.</summary>
    public int callsBeforeTrigger;
}

/// <summary>A hero's two sets.</summary>
public sealed class HeroSkillSets
{
    public List<SkillCallerData> lead = new();
    public List<SkillCallerData> follower = new();
    /// <summary>Callers outside the switch: on-death, on-kill and damage-answering skills work in either place.</summary>
    public List<SkillCallerData> always = new();
}

/// <summary>Who carries which skills: heroes by id, enemy kinds by enemyID.</summary>
public sealed class SkillLoadouts
{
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

    sealed class SkillFile
    {
        public List<SkillDataScriptable>? skills { get; set; }
        public List<SkillUpgradeTemplate>? upgrades { get; set; }
        public SkillLoadouts? loadouts { get; set; }
    }

    /// <summary>
    /// Copies the engine's options and adds a converter, so enum values can be written by name
    /// without changing the shared options.
    /// </summary>
    static readonly JsonSerializerOptions options = new(Engine.BlueprintLibrary.JsonOptions)
    {
        Converters = { new JsonStringEnumConverter() },
    };

    public static string BlueprintOf(string skillName) => BlueprintPrefix + skillName;

    public static void EnsureLoaded(GameLoop loop)
    {
        var game = GameContext.For(loop);
        if (game.Skills.contentLoaded) return;
        // Set before the read, so a missing or unreadable file is logged once and not tried again
        // for each character equipped.
        game.Skills.contentLoaded = true;
        var path = Path.Combine(loop.Platform.ContentRoot, "data", FileName);
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Skills {path} could not be read ({ex.Message}); nobody attacks");
            return;
        }
        Load(loop, json, path);
    }

    /// <summary>Replaces the game's skills with these (content, tests).</summary>
    public static void Load(GameLoop loop, string json, string source = "skills")
    {
        var game = GameContext.For(loop);
        // Also set here, so a direct call to Load is not overwritten by the file when a character
        // is equipped later.
        game.Skills.contentLoaded = true;
        SkillFile? file;
        try { file = JsonSerializer.Deserialize<SkillFile>(json, options); }
        catch (JsonException ex)
        {
            Log.Error($"Skills {source} could not be read ({ex.Message}); nobody attacks");
            // Leaves before any registry is touched, so skills loaded earlier stay in place after
            // bad JSON.
            return;
        }
        var skills = new List<SkillDataScriptable>();
        foreach (var s in file?.skills ?? new())
        {
            if (s == null || string.IsNullOrWhiteSpace(s.skillName))
            {
                Log.Error($"Skills {source}: an entry has no skillName; skipped");
                continue;
            }
            s.effectData ??= new SkillEffectData();
            // Keeps the starting charge apart from chargeStat, whose Value a SkillCallbackReceiver
            // overwrites on a precharged record; 0 when there is no chargeStat.
            s.authoredCharge = s.effectData.chargeStat?.Value ?? 0f;
            skills.Add(s);
        }
        game.Skills.scriptables = skills;
        game.SkillUpgrades.scriptables = (file?.upgrades ?? new()).Where(static u => u != null).ToList();
        game.Skills.loadouts = file?.loadouts ?? new SkillLoadouts();
        // A handler that is already set is kept, so loading again does not replace it.
        game.ActivateSkillUpgrade ??= SkillUpgradeService.ActivateUpgrade;

        loop.Blueprints.RegisterComponentAssembly(typeof(SkillContent).Assembly);
        foreach (var s in skills)
        {
            var asset = s;
            loop.Blueprints.Define(BlueprintOf(asset.skillName), e => BuildStarter(e, asset));
        }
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
            // Any shape without a case of its own is aimed as a radius, so a starter always gets a
            // targeter.
            default: e.AddComponent<TargeterRadius>(); break;
        }
        e.AddComponent<InstantDelivery>();
    }

    /// <summary>Gives a spawned hero its lead and follower sets and the switcher between them.</summary>
    public static void EquipHero(Entity hero, int heroID)
    {
        EnsureLoaded(hero.Loop);
        // The switcher marks a hero as equipped; without this check a second call would add every
        // caller twice.
        if (hero.GetComponent<SkillSwitcher>() != null) return;
        // JSON keys are text, so hero 3 is looked up as "3".
        if (!GameContext.For(hero.Loop).Skills.loadouts.heroes.TryGetValue(heroID.ToString(), out var sets))
        {
            Log.Warning($"Hero {heroID} has no skills");
            return;
        }
        var switcher = hero.AddComponent<SkillSwitcher>();
        // Neither set activates itself: these callers stay inactive until SetActive is called on
        // them.
        switcher.leadSkills = Callers(hero, sets.lead, selfActivate: false);
        switcher.followerSkills = Callers(hero, sets.follower, selfActivate: false);
        // The returned list is dropped on purpose, as the switcher must not hold these callers.
        Callers(hero, sets.always ?? new(), selfActivate: true);
    }

    /// <summary>Gives an enemy its attacks; kinds that never attack have none.</summary>
    public static void EquipEnemy(Entity enemy, string enemyID)
    {
        EnsureLoaded(enemy.Loop);
        // A kind with no entry is normal and passes without a log, unlike a hero.
        if (GameContext.For(enemy.Loop).Skills.loadouts.enemies.TryGetValue(enemyID, out var list))
            Callers(enemy, list, selfActivate: true);
    }

    static List<SkillCaller> Callers(Entity owner, List<SkillCallerData> list, bool selfActivate)
    {
        var result = new List<SkillCaller>();
        foreach (var d in list)
        {
            // A bad entry costs only itself; the rest of the list still gets callers, in order.
            if (d == null || SkillService.GetAsset(d.skill) == null)
            {
                Log.Error($"'{owner.Name}': skill '{d?.skill}' is not authored; left out");
                continue;
            }
            // A count above zero picks the caller that answers damage reports instead of the timed
            // one.
            SkillCaller caller = d.callsBeforeTrigger > 0
                ? owner.AddComponent<SkillCallbackReceiver>(r => { r.callOnCallback = true; r.callsBeforeTrigger = d.callsBeforeTrigger; })
                : owner.AddComponent<SkillCaller>();
            caller.skillStarterPrefab = BlueprintOf(d.skill);
            caller.skillCooldown = d.cooldown;
            // A damage-answering caller never runs on the timer: with callsBeforeTrigger 3 this is
            // false even if the data says true, so reports one and two only count and the third
            // casts.
            caller.onCooldown = d.onCooldown && d.callsBeforeTrigger <= 0;
            caller.onEnemyDeath = d.onEnemyDeath;
            caller.onSelfDeath = d.onSelfDeath;
            caller.startupDelay = d.startupDelay;
            // Has to be set before the caller's Start runs, which reads it to decide whether to
            // begin the startup delay.
            caller.selfActivate = selfActivate;
            result.Add(caller);
        }
        return result;
    }
}
