namespace Chainmarch.Game.Persistence;

/// <summary>
/// The fixed level registry. Every area level lives in the fight scene and depends on the one before it; an area's
/// first level depends on the previous area's last. Only ratings and unlocked areas are saved, so the table can be
/// rebuilt at will.
/// </summary>
internal static class LevelTable
{
    public const int WorldScene = 0, ShopScene = 1, FightScene = 2, TutorialScene = 3;

    // (area key, area display name, level display names in order: runs of (name, count))
    static readonly (string key, string display, (string name, int count)[] runs)[] areas =
    {
        ("forest", "Forest", new[] { ("Forest", 7) }),
        ("fort", "Fort", new[] { ("Fort", 7) }),
        ("boneyard", "Boneyard", new[] { ("Boneyard", 5), ("Crypt", 3) }),
        ("cave", "Cave", new[] { ("Hideout", 4), ("Cave", 5) }),
        ("temple", "Temple", new[] { ("Temple", 8) }),
        ("castle", "Castle", new[] { ("Castle", 9) }),
    };

    /// <summary>Beating the level unlocks the area key.</summary>
    public static readonly (string levelID, string areaKey)[] AreaUnlocks = BuildAreaUnlocks();

    /// <summary>The 51 levels in registration order: the area levels, then the world, the tutorial and the shop.</summary>
    public static List<LevelData> Build()
    {
        var list = new List<LevelData>();
        string? previous = null;
        foreach (var (key, display, runs) in areas)
        {
            int number = 1;
            foreach (var (name, count) in runs)
            {
                for (int i = 1; i <= count; i++, number++)
                {
                    var id = $"{key}_{number}";
                    list.Add(new LevelData
                    {
                        levelID = id,
                        areaID = key,
                        sceneIndex = FightScene,
                        displayName = $"{name} {i}",
                        areaDisplayName = display,
                        dependencies = previous != null ? new List<string> { previous } : new List<string>(),
                    });
                    previous = id;
                }
            }
        }
        list.Add(Special("world1", WorldScene, "World"));
        list.Add(Special("tutorial", TutorialScene, "Tutorial"));
        list.Add(Special("shop1", ShopScene, "The Smith"));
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

    static (string, string)[] BuildAreaUnlocks() =>
        areas.Select(a => ($"{a.key}_{a.runs.Sum(r => r.count)}", a.key)).ToArray();
}
