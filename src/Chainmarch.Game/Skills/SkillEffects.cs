using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Skills;

/// <summary>What a caster's blows are worth.</summary>
public static class SkillEffects
{
    /// <summary>Heroes hit with their Attack; enemies' attacks are rated by EnemyAttack, which run effects scale.</summary>
    public static float AttackOf(CharacterBase c) =>
        c is Enemies.Enemy ? c.stats.GetActiveStatValue(StatType.EnemyAttack) : c.stats.GetActiveStatValue(StatType.Attack);
}
