using Chainmarch.Engine;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Core;

/// <summary>Builds the hero registry at game load and clears run-bound hero progress when a run ends.</summary>
public sealed class HeroLoader : Component
{
    public List<HeroTemplate> heroTemplates = new();
    /// <summary>Hero blueprint names; each blueprint carries a Hero.</summary>
    public List<string> heroPrefabs = new();

    // one dormant copy of each blueprint, kept under an inactive holder: its Hero is the registry's hero
    Entity? holder;
    readonly Dictionary<string, Hero?> prefabHeroes = new();
    readonly HashSet<string> reported = new();

    protected override void Awake()
    {
        // authored lists left empty mean "the game's own content"
        if (heroPrefabs.Count == 0) heroPrefabs = HeroContent.Blueprints(Loop);
        if (heroTemplates.Count == 0) heroTemplates = HeroContent.Templates(Loop);
    }

    public void OnGameLoad(object payload)
    {
        var saves = new List<HeroSave>(ProgressManager.GetHeroSaves() ?? new List<HeroSave>());
        foreach (var blueprint in heroPrefabs)
        {
            var hero = PrefabHero(blueprint);
            if (hero == null) continue;
            var template = heroTemplates.Find(t => t.heroID == hero.heroID);
            // a hero whose template was refused has no stats and no name: choosing it could never start a run
            if (template == null && heroTemplates.Count > 0)
            {
                // the start-up check has named it
                if (reported.Add(blueprint)) Log.Info($"HeroLoader: '{blueprint}' (hero {hero.heroID}) has no template; left out");
                continue;
            }
            if (template != null) hero.IngestTemplate(template);
            HeroService.AddHero(hero);
        }
        foreach (var registered in HeroService.GetAllHeroClasses())
        {
            if (registered is not Hero hero) continue;
            bool matched = false;
            foreach (var save in saves)
            {
                if (save == null || save.heroID != hero.heroID) continue;
                hero.IngestSaveGame(save);
                matched = true;
            }
            // registering wrote a bare record from the template; put the restored progress back before any write
            if (matched) HeroService.UpdateHero(hero.heroID);
            else hero.CreateFreshSave();
        }
        Log.Info($"Hero registry built: {HeroService.GetAllHeroClasses().Count} heroes");
    }

    /// <summary>The first blueprint whose Hero has this id, or null.</summary>
    public string? GetHeroPrefab(int heroID)
    {
        foreach (var blueprint in heroPrefabs)
            if (PrefabHero(blueprint)?.heroID == heroID) return blueprint;
        return null;
    }

    Hero? PrefabHero(string blueprint)
    {
        if (prefabHeroes.TryGetValue(blueprint, out var cached) && (cached == null || !cached.IsDestroyed)) return cached;
        if (!holder.IsAlive())
        {
            holder = Loop.CreateEntity("HeroRegistry", Entity);
            holder.SetActive(false);
        }
        var entity = Loop.Instantiate(blueprint, System.Numerics.Vector3.Zero, holder);
        var hero = entity?.GetComponent<Hero>();
        if (entity != null && hero == null)
        {
            Log.Error($"Hero blueprint '{blueprint}' has no Hero; skipped");
            entity.Destroy();
        }
        prefabHeroes[blueprint] = hero;
        return hero;
    }
}
