using Chainmarch.Engine;

namespace Chainmarch.Game.Drops;

/// <summary>The loot blueprints: the coin, the stray hero, the boon orbs and the pickup sparkle.</summary>
public static class LootContent
{
    public const string BlueprintsFile = "blueprints/loot.json";
    /// <summary>Boon orbs are the loot blueprints named with this prefix; each is one drop kind.</summary>
    public const string BoonLootPrefix = "BoonLoot_";

    public static List<string> BoonLootBlueprints(GameLoop loop) =>
        loop.Blueprints.Names.Where(n => n.StartsWith(BoonLootPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
}
