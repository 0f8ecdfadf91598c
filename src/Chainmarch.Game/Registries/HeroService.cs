using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Registries;

/// <summary>Every hero of the game by id, and the entity that stands for each hero in the current level.</summary>
public sealed class HeroService : Component
{
    public const int NoHero = 999;

    static OrderedDictionary<int, IRegisteredHero> heroDict => S.heroDict;
    static Dictionary<int, Entity?> objectDict => S.objectDict;
    static HeroService? live { get => ServiceInstance.Cached<HeroService>(); set => ServiceInstance.Remember(value); }

    static State S => GameContext.Current.Heroes;

    /// <summary>The hero registry of one game.</summary>
    internal sealed class State
    {
        public readonly OrderedDictionary<int, IRegisteredHero> heroDict = new();
        public readonly Dictionary<int, Entity?> objectDict = new();
    }


    public static HeroService? instance => ServiceInstance.Find<HeroService>();

    // ---- heroes ----

    public static bool AddHero(IRegisteredHero? hero)
    {
        if (hero == null || heroDict.ContainsKey(hero.HeroID)) return false;
        heroDict.Add(hero.HeroID, hero);
        UpdateHero(hero.HeroID);
        Log.Info($"Hero added: {hero.HeroID} unlocked {hero.IsUnlocked}");
        return true;
    }

    public static IRegisteredHero? GetHero(int id) => heroDict.TryGetValue(id, out var h) ? h : null;

    public static List<IRegisteredHero> GetAllHeroClasses() => new(heroDict.Values);

    /// <summary>Ids of the heroes that can be bought, in registration order.</summary>
    public static List<int> GetAllHeroes() => heroDict.Values.Where(static h => h.IsUnlockable).Select(static h => h.HeroID).ToList();

    public static List<int> GetUnlockedHeroes() => heroDict.Values.Where(static h => h.IsUnlocked).Select(static h => h.HeroID).ToList();

    /// <summary>Bus handler shape: the payload holds the hero id.</summary>
    public static void UnlockHero(object payload)
    {
        if (payload is not int id) return;
        if (heroDict.TryGetValue(id, out var hero)) hero.IsUnlocked = true;
        UpdateHero(id);
    }

    /// <summary>Writes the hero's record, moving it to the end of the saved list.</summary>
    public static void UpdateHero(int id)
    {
        if (!heroDict.TryGetValue(id, out var hero)) return;
        var record = hero.CreateSaveGame();
        var saves = ProgressManager.GetHeroSaves() ?? new List<HeroSave>();
        int last = saves.FindLastIndex(s => s.heroID == id);
        if (last >= 0) saves.RemoveAt(last);
        saves.Add(record);
        ProgressManager.UpdateHeroSaves(saves);
    }

    /// <summary>The saved record of a hero (the last one when several exist), or null.</summary>
    public static HeroSave? GetSavedHero(int id)
    {
        var saves = ProgressManager.GetHeroSaves();
        if (saves == null) return null;
        int last = saves.FindLastIndex(s => s.heroID == id);
        return last >= 0 ? saves[last] : null;
    }

    /// <summary>Writes every registered hero's record (one queued write).</summary>
    public static void SaveState()
    {
        foreach (var id in heroDict.Keys.ToList()) UpdateHero(id);
    }

    // ---- hero entities in the level ----

    public static bool AddHeroObject(Entity? entity, int id)
    {
        Log.Info($"INSTANTIATE add object {entity} {id}");
        if (entity == null) return false;
        if (objectDict.ContainsKey(id))
        {
            objectDict[id] = entity;
            return false;
        }
        objectDict.Add(id, entity);
        Log.Info($"HEROSERVICE added OBJECT {id}");
        return true;
    }

    public static void RemoveHeroObject(int id)
    {
        Log.Info($"REMOVE hero object {id}");
        if (objectDict.ContainsKey(id)) objectDict[id] = null;
    }

    public static Entity? GetObjectForHero(int id) => objectDict.TryGetValue(id, out var e) ? e : null;

    public static List<Entity> GetAllHeroObjects()
    {
        var list = new List<Entity>();
        foreach (var e in objectDict.Values)
            if (e is { IsDestroyed: false }) list.Add(e);
        return list;
    }

    public static int GetHeroForObject(Entity? entity)
    {
        if (entity == null) return NoHero;
        foreach (var (id, e) in objectDict)
            if (ReferenceEquals(e, entity)) return id;
        return NoHero;
    }

    // level rewards are not used by this game; kept so callers have one place to ask
    public static void UnlockForLevel(string levelID) { }
    public static IRegisteredHero? GetHeroUnlockForLevel(string levelID) => null;

    protected override void OnDestroy()
    {
        if (live == this) live = null;
    }

}
