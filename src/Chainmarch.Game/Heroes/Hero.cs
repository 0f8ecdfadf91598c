using Chainmarch.Engine;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Heroes;

/// <summary>
/// A hero of the player's party. The registry keeps one per id for the whole program (built from the template and
/// the save); a hero spawned into a level shares that one's run progress.
/// </summary>
public sealed class Hero : CharacterBase, IRegisteredHero
{
    public int heroID;
    public string heroPurchaseID = "";
    public bool isUnlockable;
    public bool isUnlocked;
    public HeroXP heroXp = new();
    public string staticSprite = "";
    public string iconSprite = "";
    public float currentLife;
    public string mainSkillImage = "";
    public string secondarySkillImage = "";
    public List<string> upgrades = new();

    int IRegisteredHero.HeroID => heroID;
    bool IRegisteredHero.IsUnlocked { get => isUnlocked; set => isUnlocked = value; }
    bool IRegisteredHero.IsUnlockable => isUnlockable;

    /// <summary>The registry's hero for an id, or null.</summary>
    public static Hero? Registered(int heroID) => HeroService.GetHero(heroID) as Hero;

    bool PurchaseOwned => !string.IsNullOrEmpty(heroPurchaseID) && PurchaseService.IsOwned(heroPurchaseID);

    /// <summary>A freshly spawned hero takes its stats and run progress from the registry's hero of the same id.</summary>
    public void Initialise()
    {
        var registered = Registered(heroID);
        if (registered == null)
        {
            Log.Error($"Hero {heroID} is not registered; it keeps its blueprint values");
            ApplyUpgrades();
            return;
        }
        if (registered != this)
        {
            displayName = registered.displayName;
            heroPurchaseID = registered.heroPurchaseID;
            isUnlockable = registered.isUnlockable;
            isUnlocked = registered.isUnlocked;
            staticSprite = registered.staticSprite;
            iconSprite = registered.iconSprite;
            mainSkillImage = registered.mainSkillImage;
            secondarySkillImage = registered.secondarySkillImage;
            stats = new StatHandler(registered.stats.baseStats);
            // the same objects, so progress recorded on either is seen by both
            currentLife = registered.currentLife;
            heroXp = registered.heroXp;
            upgrades = registered.upgrades;
        }
        ApplyUpgrades();
    }

    public void ApplyUpgrades()
    {
        stats.ClearModifiers();
        foreach (var id in upgrades)
        {
            var upgrade = HeroUpgrades.Get(id);
            if (upgrade == null)
            {
                Log.Warning($"Hero {heroID}: upgrade '{id}' is not known; skipped");
                continue;
            }
            // copies: a timed modifier counts down on the hero's own, never on the authored one
            if (upgrade.statUpgrade != null)
                foreach (var m in upgrade.statUpgrade) stats.AddStatModifier(new StatModifier(m));
            if (!string.IsNullOrEmpty(upgrade.skillUpgrade)) HeroUpgrades.ActivateSkillUpgrade?.Invoke(upgrade.skillUpgrade);
        }
        StatsChanged();
    }

    public void IngestTemplate(HeroTemplate template)
    {
        stats = new StatHandler(template.baseStats);
        if (!string.IsNullOrEmpty(template.displayName)) displayName = template.displayName;
        heroPurchaseID = template.heroPurchaseID ?? "";
        isUnlocked = template.isUnlocked;
        isUnlockable = template.isUnlockable;
        staticSprite = template.staticSprite ?? "";
        iconSprite = template.iconSprite ?? "";
        mainSkillImage = template.mainSkillImage ?? "";
        secondarySkillImage = template.secondarySkillImage ?? "";
        foreach (var (purchaseID, id) in HeroPurchases.Pairs)
            if (id == heroID && PurchaseService.IsOwned(purchaseID)) isUnlocked = true;
    }

    public void IngestSaveGame(HeroSave save)
    {
        upgrades = save.upgrades ?? new List<string>();
        heroXp = save.heroXp ?? new HeroXP();
        if (float.IsFinite(save.lifeCurrent) && save.lifeCurrent > 0f) currentLife = save.lifeCurrent;
        else
        {
            // a fallen hero is stored at full health, so nothing sane saves zero: treat it as a damaged record
            currentLife = stats.GetBaseStatValue(StatType.Health);
            Log.Warning($"Hero {heroID}: saved health {save.lifeCurrent} is not usable; starting at {currentLife}");
        }
        // a saved record never locks a hero
        isUnlocked = isUnlocked || save.isUnlocked || PurchaseOwned;
    }

    public HeroSave CreateSaveGame()
    {
        if (PurchaseOwned) isUnlocked = true;
        return new HeroSave
        {
            heroID = heroID,
            isUnlocked = isUnlocked,
            lifeCurrent = currentLife,
            upgrades = new List<string>(upgrades),
            heroXp = new HeroXP(heroXp),
        };
    }

    public void CreateFreshSave()
    {
        upgrades = new List<string>();
        currentLife = stats.GetBaseStatValue(StatType.Health);
        heroXp = new HeroXP();
        if (PurchaseOwned) isUnlocked = true;
        HeroService.UpdateHero(heroID);
    }

    /// <summary>A level-up reward the player picked: it holds at once and at every later set-up.</summary>
    public void AddUpgrade(string upgradeID)
    {
        if (heroXp.unusedUpgrades <= 0) return;
        heroXp.currentLevel += 1;
        heroXp.unusedUpgrades -= 1;
        upgrades.Add(upgradeID);
        var upgrade = HeroUpgrades.Get(upgradeID);
        if (upgrade?.statUpgrade is { Count: > 0 } mods)
        {
            foreach (var m in mods) stats.AddStatModifier(new StatModifier(m));
            StatsChanged();
        }
        if (!string.IsNullOrEmpty(upgrade?.skillUpgrade)) HeroUpgrades.ActivateSkillUpgrade?.Invoke(upgrade.skillUpgrade);
        HeroService.UpdateHero(heroID);
    }
}
