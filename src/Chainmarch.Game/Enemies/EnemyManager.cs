using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies.Bosses;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Enemies;

/// <summary>Counts the level's living enemies and announces the kill that ends the level.</summary>
public sealed class EnemyManager : Component
{
    public readonly List<Entity> enemiesAlive = new();
    /// <summary>Set once the spawner has sent its last group.</summary>
    public bool spawnClear;
    /// <summary>Set by the boss: only the boss's death ends such a level.</summary>
    public bool isBossLevel;
    bool lastKillAnnounced;

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.ENEMY_SPAWN, OnEnemySpawn);
        EventManager.Subscribe(EventManager.SPAWN_CLEAR, OnSpawnClear);
        EventManager.Subscribe(EventManager.ENEMY_DEATH, OnEnemyDeath);
    }

    public int GetAliveCount() => enemiesAlive.Count;

    public void OnEnemySpawn(object payload)
    {
        if (payload is Entity e && !enemiesAlive.Contains(e)) enemiesAlive.Add(e);
    }

    public void OnSpawnClear(object payload)
    {
        spawnClear = true;
        // the last group may already be dead, or the level sent nothing: no death will come to end it
        if (!isBossLevel && enemiesAlive.Count == 0) AnnounceLastKill("");
    }

    public void OnEnemyDeath(object payload)
    {
        if (payload is not Entity e) return;
        if (isBossLevel)
        {
            // minions are taken off the registry by the boss's own summon logic
            if (e.GetComponent<BossEnemy>() != null) EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, e);
            return;
        }
        int i = enemiesAlive.IndexOf(e);
        if (i < 0) return;
        EnemyService.RemoveEnemy(e.GetComponent<Enemy>());
        enemiesAlive.RemoveAt(i);
        if (enemiesAlive.Count == 0 && spawnClear) AnnounceLastKill(e);
    }

    void AnnounceLastKill(object payload)
    {
        if (lastKillAnnounced) return;
        lastKillAnnounced = true;
        Log.Info("EnemyManager: last enemy dead");
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, payload);
    }
}
