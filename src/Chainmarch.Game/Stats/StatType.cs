/*
 * Keys the stats and the ways a modifier acts: StatHandler matches entries by StatType, and
 * StatModifier.ApplyModifier switches on CalculationType.
 */
namespace Chainmarch.Game.Stats;

// Stored as ints in saves and data; never reorder.
public enum StatType
{
    Health = 0,
    MoveSpeed = 1,
    Attack = 2,
    AttackSpeed = 3,
    Range = 4,
    CritChance = 5,
    ObstacleDamageDef = 6,
    FriendlyDamageDef = 7,
    PartySize = 8,
    HeroDropChance = 9,
    GoldDropChance = 10,
    HealBonus = 11,
    EnemyHealth = 12,
    EnemyAttack = 13,
    EnemyAttackSpeed = 14,
    GroupShield = 15,
    HeroShield = 16,
    MaxHealth = 17,
    Damage = 18,
}

/// <summary>
/// Absolute is zero, so a StatModifier built without arguments adds its value.
/// </summary>
public enum CalculationType
{
    Absolute = 0,
    Relative = 1,
    Set = 2,
}
