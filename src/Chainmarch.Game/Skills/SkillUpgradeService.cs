using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Skills;

/// <summary>
/// The skill upgrades that are switched on, per skill name in activation order. Nothing switches one off, so at
/// every run and level start the table is rebuilt from the heroes' saved upgrade lists: a new run has exactly
/// the upgrades its heroes own.
/// </summary>
public sealed class SkillUpgradeService : Component
{
    static State S => GameContext.Current.SkillUpgrades;
    static SkillUpgradeService? live { get => ServiceInstance.Cached<SkillUpgradeService>(); set => ServiceInstance.Remember(value); }

    /// <summary>The upgrade registry of one game.</summary>
    internal sealed class State
    {
        public List<SkillUpgradeTemplate> scriptables = new();
        public readonly Dictionary<string, List<SkillUpgradeTemplate>> activeUpgrades = new(StringComparer.Ordinal);
        // handed out for a name with nothing active; never written
        public readonly List<SkillUpgradeTemplate> none = new();
    }

    public static SkillUpgradeService? instance => ServiceInstance.Find<SkillUpgradeService>();
    public static List<SkillUpgradeTemplate> scriptables { get => S.scriptables; set => S.scriptables = value; }

    protected override void Awake()
    {
        if (live == null || live == this) live = this;
        SkillContent.EnsureLoaded(Loop);
        EventManager.Subscribe(EventManager.RUN_STARTED, OnRunStart, this);
        EventManager.Subscribe(EventManager.LEVEL_STARTED, OnLevelStart, this);
    }

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

    void OnRunStart(object payload)
    {
        SkillService.ResetCharges();
        RebuildFromHeroes();
    }

    // the banked charge belongs to the run: a new level only brings the upgrades in line with the heroes
    void OnLevelStart(object payload) => RebuildFromHeroes();

    public static void ActivateUpgrade(string upgradeID)
    {
        foreach (var t in S.scriptables)
        {
            if (t.upgradeID != upgradeID) continue;
            if (!S.activeUpgrades.TryGetValue(t.skillName, out var list))
                S.activeUpgrades[t.skillName] = list = new List<SkillUpgradeTemplate>();
            bool already = false;
            foreach (var a in list) already |= a.upgradeID == upgradeID;
            if (!already) list.Add(t);
        }
    }

    public static SkillUpgradeTemplate? GetSkillUpgrade(string skillName, string upgradeID)
    {
        if (S.activeUpgrades.TryGetValue(skillName, out var list))
            foreach (var t in list)
                if (t.upgradeID == upgradeID) return t;
        Log.Warning("_upgrade not found: " + skillName + " " + upgradeID);
        return null;
    }

    public static List<SkillUpgradeTemplate> GetAllSkillUpgrades(string? skillName) => new(ActiveFor(skillName));

    internal static List<SkillUpgradeTemplate> ActiveFor(string? skillName) =>
        skillName != null && S.activeUpgrades.TryGetValue(skillName, out var list) ? list : S.none;

    public static void ClearActive() => S.activeUpgrades.Clear();

    /// <summary>Switches on exactly the skill upgrades in the registered heroes' upgrade lists.</summary>
    public static void RebuildFromHeroes()
    {
        ClearActive();
        foreach (var registered in HeroService.GetAllHeroClasses())
        {
            if (registered is not Hero hero) continue;
            foreach (var id in hero.upgrades)
                if (HeroUpgrades.Get(id)?.skillUpgrade is { Length: > 0 } skillUpgrade) ActivateUpgrade(skillUpgrade);
        }
    }
}
