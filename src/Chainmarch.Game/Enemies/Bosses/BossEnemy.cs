using Chainmarch.Engine;

namespace Chainmarch.Game.Enemies.Bosses;

/// <summary>Marks an enemy as a level's boss; its death alone ends a boss level. Stages and attacks come with the bosses.</summary>
public class BossEnemy : Component
{
}
