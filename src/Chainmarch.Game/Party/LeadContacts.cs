using System.Numerics;
using Chainmarch.Engine;

namespace Chainmarch.Game.Party;

// What the lead needs of the things it can run into. Loot, boons, coins and hero holders implement these
// with their own code; the lead only decides when each applies.

/// <summary>A stray hero lying on the ground, waiting to join.</summary>
public interface IHeroLoot
{
    int LootHeroID { get; }
    /// <summary>Removes the loot once the hero has been taken.</summary>
    void Consume();
}

/// <summary>A boon orb: its effect goes to the whole party.</summary>
public interface IBoonLoot
{
    void ApplyBoon(Entity? party);
}

public interface ICoinLoot
{
    void LootCoin();
}

/// <summary>Plays the pickup flourish where loot was taken (a child of the lead).</summary>
public interface ILootEffectSpawner
{
    void PlayPickupEffect(Vector3 at);
}

/// <summary>The party above the lead: re-joins the heroes a holder keeps.</summary>
public interface IHeroHolderMerger
{
    bool MergeHeroToGroup(Entity holder);
}
