using Chainmarch.Game.Persistence;

namespace Chainmarch.Game.Registries;

/// <summary>What the hero registry needs of a hero; the hero component implements it.</summary>
public interface IRegisteredHero
{
    int HeroID { get; }
    bool IsUnlocked { get; set; }
    /// <summary>The hero can be bought in the shop.</summary>
    bool IsUnlockable { get; }
    /// <summary>The hero's record as it should be saved now.</summary>
    HeroSave CreateSaveGame();
}

/// <summary>What the enemy registry needs of an enemy; the enemy component implements it.</summary>
public interface IRegisteredEnemy
{
    string EnemyID { get; }
}
