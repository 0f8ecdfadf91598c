using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Registries;

/// <summary>
/// The fixed level registry: one level per fight layout (each area at Easy, Moderate and Hard), in the order the
/// tiers rise, and the three special levels. Every area level lives in the fight scene and depends on the one
/// before it; an area's first level depends on the previous area's last. Only ratings and unlocked areas are
/// saved, so the table can be rebuilt at will.
/// </summary>
internal static class LevelTable
{
    public const int WorldScene = 0, ShopScene = 1, FightScene = 2, TutorialScene = 3;

    // tier by tier, each tier's pair left then right
    static readonly (Area area, string display)[] areas =
        new[] { Area.Forest, Area.Fort, Area.Den, Area.Boneyard, Area.Cave, Area.Crypt, Area.Temple, Area.Castle }
            .Select(a => (a, AreaNames.Of(a))).ToArray();

    static readonly LevelDifficulty[] difficulties = Enum.GetValues<LevelDifficulty>();

    /// <summary>Beating an area's Hard fight unlocks the area key.</summary>
    public static readonly (string levelID, string areaKey)[] AreaUnlocks =
        areas.Select(a => (LevelIds.Fight(a.area, LevelDifficulty.Hard), LevelIds.AreaKey(a.area))).ToArray();

    /// <summary>The levels in registration order: the area levels, then the world, the tutorial and the shop.</summary>
    public static List<LevelData> Build()
    {
        var list = new List<LevelData>();
        string? previous = null;
        foreach (var (area, display) in areas)
        {
            foreach (var difficulty in difficulties)
            {
                var id = LevelIds.Fight(area, difficulty);
                list.Add(new LevelData
                {
                    levelID = id,
                    areaID = LevelIds.AreaKey(area),
                    sceneIndex = FightScene,
                    displayName = $"{display} - {difficulty}",
                    areaDisplayName = display,
                    dependencies = previous != null ? new List<string> { previous } : new List<string>(),
                });
                previous = id;
            }
        }
        list.Add(Special(LevelIds.World, WorldScene, "World"));
        list.Add(Special(LevelIds.Tutorial, TutorialScene, "Tutorial"));
        list.Add(Special(LevelIds.Shop, ShopScene, "The Smith"));
        return list;
    }

    static LevelData Special(string id, int scene, string name) => new()
    {
        levelID = id,
        areaID = "",
        sceneIndex = scene,
        displayName = name,
        areaDisplayName = "Rarovodav",
    };
}
