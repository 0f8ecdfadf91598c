using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Enemies;

/// <summary>Builds an enemy group from a list of kinds: the first leads, the rest trail it.</summary>
public static class EnemyGroups
{
    public const string GroupBlueprint = "enemy_group";

    /// <summary>Kinds without a blueprint are left out, so a group may come out smaller, or empty.</summary>
    public static PartyManager? Spawn(EnemyLoader loader, Vector3 position, IEnumerable<string> kinds,
        Entity? parent = null, string groupBlueprint = GroupBlueprint)
    {
        var loop = loader.Loop;
        var group = loop.Instantiate(groupBlueprint, position, parent);
        var party = group?.GetComponent<PartyManager>();
        if (party == null)
        {
            Log.Error($"EnemyGroups: blueprint '{groupBlueprint}' has no PartyManager; no group spawned");
            if (group != null) group.Destroy();
            return null;
        }
        foreach (var kind in kinds)
        {
            var blueprint = loader.GetEnemyPrefab(kind);
            if (blueprint == null)
            {
                Log.Warning($"EnemyGroups: no blueprint for enemy kind '{kind}'; skipped");
                continue;
            }
            var e = loop.Instantiate(blueprint, position, group);
            if (e == null) continue;
            party.AddEnemyToGroup(e);
            EnemyService.AddEnemy(e.GetComponent<Enemy>());
        }
        return party;
    }
}
