/*
 * Adds a dead enemy's reward to the unused XP of each registered party hero; turning it into
 * levels is left to the award screen.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Experience;

/// <summary>Banks a dead enemy's XP on every hero of the party: each gets the full reward.</summary>
public sealed class XpDistributor : Component
{
    protected override void Awake() => EventManager.Subscribe(EventManager.ENEMY_DEATH, OnEnemyDeath, this);

    void OnEnemyDeath(object payload)
    {
        // The event may carry the enemy's entity or the Enemy component itself.
        var enemy = (payload as Entity)?.GetComponent<Enemy>() ?? payload as Enemy;
        if (enemy == null || enemy.xpReward <= 0) return;
        Bank(PartyService.GetParty(), enemy.xpReward);
    }

    public static void Bank(IEnumerable<int> party, int reward)
    {
        // Ids without a registered hero are passed over. The sum is made as a long and capped, so
        // 2147483600 + 100 stores 2147483647 instead of wrapping negative.
        foreach (var id in party)
            if (Hero.Registered(id) is { } hero)
                hero.heroXp.unusedXP = (int)Math.Min(int.MaxValue, (long)hero.heroXp.unusedXP + reward);
    }
}
