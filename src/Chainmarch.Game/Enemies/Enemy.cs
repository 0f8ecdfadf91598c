using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Enemies;

/// <summary>An enemy's identity and stats; the roster fills them when the kind's blueprint is built.</summary>
public sealed class Enemy : CharacterBase, IRegisteredEnemy
{
    public string enemyID = "";
    /// <summary>Body radius; distance-based targeting subtracts it.</summary>
    public float colliderRadius = 0.4f;
    public int xpReward = 1;

    string IRegisteredEnemy.EnemyID => enemyID;

    protected override void Start()
    {
        base.Start();
        // run boons and upgrades soften (or harden) every enemy's attacks; 0 means no effect
        stats.AddStatMultiply(new Stat(StatType.EnemyAttack, RunMetrics.GetEffectValue(StatType.EnemyAttack)));
    }

    public override string ToString() => $"Enemy {enemyID} on '{Entity?.Name}'";
}
