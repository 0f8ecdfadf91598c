/*
 * Spawns one hero by id: finds a loader, gets the blueprint name from it, instantiates that at the
 * spawner's position, then registers, initialises and equips the hero, or logs an error and
 * returns null when a step before that fails.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Heroes;

/// <summary>Spawns heroes at its own position from the shell's hero blueprints.</summary>
public sealed class HeroSpawner : Component
{
    /// <summary>Where blueprints come from; the shell's hero loader unless a scene brings its own.</summary>
    public HeroLoader? heroLoader;

    public Hero? SpawnHero(int heroID)
    {
        // A loader that is set but no longer alive counts as unset, so the shell's is tried
        // instead.
        var loader = heroLoader.IsAlive() ? heroLoader : ShellManager.instance?.heroLoader;
        if (!loader.IsAlive())
        {
            Log.Error($"HeroSpawner: no hero loader to spawn hero {heroID} from");
            return null;
        }
        var blueprint = loader!.GetHeroPrefab(heroID);
        if (blueprint == null)
        {
            Log.Error($"HeroSpawner: no blueprint for hero {heroID}");
            return null;
        }
        var entity = Loop.Instantiate(blueprint, Position);
        var hero = entity?.GetComponent<Hero>();
        if (hero == null)
        {
            Log.Error($"HeroSpawner: blueprint '{blueprint}' has no Hero");
            // Destroyed so that a failed spawn leaves no stray entity in the level.
            if (entity != null) entity.Destroy();
            return null;
        }
        HeroService.AddHeroObject(entity, heroID);
        hero.Initialise();
        Skills.SkillContent.EquipHero(hero.Entity, heroID);
        return hero;
    }
}
