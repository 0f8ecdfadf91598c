/*
 * Keeps the list of enemies registered in the current game. The static methods reach it through
 * the current GameContext, so each context has its own list. Adding and removing edit that list in
 * place, while Awake and WipeEnemies replace it with a new one.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Core;

namespace Chainmarch.Game.Persistence;

/// <summary>The enemies alive in the level. Not saved.</summary>
public sealed class EnemyService : Component
{
    static List<IRegisteredEnemy> enemyList { get => S.enemyList; set => S.enemyList = value; }
    static EnemyService? live { get => ServiceInstance.Cached<EnemyService>(); set => ServiceInstance.Remember(value); }

    static State S => GameContext.Current.Enemies;

    /// <summary>The enemy registry of one game.</summary>
    internal sealed class State
    {
        public List<IRegisteredEnemy> enemyList = new();
    }


    public static EnemyService? instance => ServiceInstance.Find<EnemyService>();

    protected override void Awake() => enemyList = new List<IRegisteredEnemy>();

    public static bool AddEnemy(IRegisteredEnemy? enemy)
    {
        Log.Info($"ENEMYSERVICE add {enemy?.EnemyID}");
        // Null and an enemy already listed both give false and leave the list as it was.
        if (enemy == null || enemyList.Contains(enemy)) return false;
        enemyList.Add(enemy);
        Log.Info($"ENEMYSERVICE added {enemy.EnemyID}");
        Log.Info($"ENEMYSERVICE size {enemyList.Count}");
        return true;
    }

    public static void RemoveEnemy(IRegisteredEnemy? enemy)
    {
        if (enemy == null || !enemyList.Remove(enemy)) return;
        Log.Info($"ENEMYSERVICE removed {enemy.EnemyID}");
    }

    /// <summary>The live list itself; a wipe swaps in a new list, so iterating this one stays safe.</summary>
    public static List<IRegisteredEnemy> GetEnemies() => enemyList;

    public static void WipeEnemies()
    {
        Log.Info("ENEMYSERVICE wiped");
        enemyList = new List<IRegisteredEnemy>();
    }

    protected override void OnDestroy()
    {
        // Only the remembered instance clears the cache, so destroying an older one does not
        // forget its successor.
        if (live == this) live = null;
    }

}
