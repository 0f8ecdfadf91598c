using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;

namespace Chainmarch.Game.Spawner;

/// <summary>
/// Sends the level's enemies in groups on a jittered timer, paced by how many are alive, at spawn points away
/// from the hero lead, until exactly the level's cap is sent (the last group is cut to fit); then announces
/// SPAWN_CLEAR once.
/// </summary>
public sealed class EnemySpawner : Component
{
    public const string NoPointWarning = "No valid spawn points found at the minimum distance from the player.";

    public int spawnedEnemies;
    public int maxEnemies;
    // only the timer jitter draws from this one, so the shared generator's sequence does not depend on pacing;
    // seeded from the run like the rest of the fight
    public Random random = RunRandom.For("spawner", RunMetrics.stepsCompleted);
    public float minimumDistanceToPlayer = 3f;
    public List<Vector3> spawnPoints = new();
    public Entity? player;
    public string enemyPartyPrefab = EnemyGroups.GroupBlueprint;
    public EnemyManager? enemyManager;
    public EnemyLoader? enemyLoader;
    public LevelDifficultyManager? levelDifficultyManager;
    public DifficultyCalculator? difficultyCalculator;
    public SpawnerProfile? spawnProfile;
    public bool isSpawning;
    public float timer;
    /// <summary>Set once SPAWN_CLEAR has gone out.</summary>
    public bool spawnCleared;

    protected override void Awake()
    {
        EventManager.Subscribe(EventManager.LEVEL_STARTED, OnLevelStart, this);
        EventManager.Subscribe(EventManager.ENEMY_SUMMON, OnEnemySummon, this);
    }

    DifficultyCalculator Calculator => difficultyCalculator ??= GetComponent<DifficultyCalculator>() ?? Entity.AddComponent<DifficultyCalculator>();

    public void OnLevelStart(object payload)
    {
        spawnProfile = levelDifficultyManager?.GetSpawnProfile();
        if (spawnProfile == null)
        {
            // nothing to draw from: stop here rather than fail on every tick
            Log.Error($"EnemySpawner: no spawn profile for area {RunMetrics.currentArea}; no enemies will be sent");
            isSpawning = false;
            return;
        }
        // stable: kinds rated alike keep their authored order
        var ordered = spawnProfile.enemyProbabilities.OrderByDescending(p => p.enemyProb).ToList();
        spawnProfile.enemyProbabilities = ordered;
        maxEnemies = Calculator.CalculateMaxEnemies(spawnProfile, RunMetrics.stepsCompleted);
        spawnPoints = levelDifficultyManager?.GetSpawnPoints() ?? new List<Vector3>();
        isSpawning = maxEnemies > 0;
        timer = CalculateNextSpawnTime();
        Log.Info($"EnemySpawner: {maxEnemies} enemies from {spawnPoints.Count} spawn points");
    }

    public void OnEnemySummon(object payload)
    {
        if (payload is not Entity e) return;
        spawnedEnemies++;
        EnemyService.AddEnemy(e.GetComponent<Enemy>());
    }

    public float GetSpawnRate()
    {
        if (spawnProfile == null) return 0f;
        int alive = enemyManager?.GetAliveCount() ?? 0;
        if (alive < spawnProfile.lowerLimit) return spawnProfile.baseSpawnInterval * spawnProfile.spawnRateUpper;
        if (alive > spawnProfile.upperLimit) return spawnProfile.baseSpawnInterval * spawnProfile.spawnRateLower;
        return spawnProfile.baseSpawnInterval;
    }

    /// <summary>The pacing interval with a jitter in [-1, +1) seconds.</summary>
    public float CalculateNextSpawnTime() => GetSpawnRate() + (float)(2.0 * random.NextDouble() - 1.0);

    protected override void Update()
    {
        if (GameState.gameIsPaused) return;
        if (timer <= 0f && isSpawning)
        {
            SpawnGroup();
            timer = CalculateNextSpawnTime();
        }
        else timer -= Loop.Time.DeltaTime;
    }

    /// <summary>One random group at a spawn point away from the lead; the level's end once the cap is reached.</summary>
    public void SpawnGroup()
    {
        if (spawnPoints.Count == 0 || !player.IsAlive() || !LevelMetrics.LevelIsActive || spawnProfile == null) return;
        // a won or lost level takes no more enemies, even in the moments before it closes
        if (levelDifficultyManager is { outcome: not LevelOutcome.Running }) return;
        // summons may have filled the level already
        int room = maxEnemies - spawnedEnemies;
        if (room <= 0)
        {
            FinishSpawning();
            return;
        }
        var party = player!.GetComponent<PartyManager>();
        var members = party?.GetMembers();
        // an empty party is a lost level, and the loss screen settles it; the spawner never ends the run
        if (members == null || members.Count == 0) return;
        var lead = members[0];
        if (!lead.IsAlive())
        {
            Log.Warning("EnemySpawner: the hero lead is gone; this group is skipped");
            return;
        }
        var candidates = spawnPoints.Where(p => Vector3.Distance(p, lead.Position) >= minimumDistanceToPlayer).ToList();
        if (candidates.Count == 0)
        {
            Log.Warning(NoPointWarning);
            return;
        }
        // the last group is cut to what is left, so the level sends exactly the number it announced
        var blueprints = GenerateEnemyPrefabs(spawnProfile, room);
        // an empty draw makes no group at all: an empty group entity would never die
        if (blueprints.Count == 0)
        {
            Log.Warning("EnemySpawner: the draw gave no enemy with a blueprint; nothing spawned");
            return;
        }
        var at = candidates[Loop.Random.Next(0, candidates.Count)];
        BuildGroup(at, blueprints);
        if (spawnedEnemies >= maxEnemies) FinishSpawning();
    }

    void FinishSpawning()
    {
        isSpawning = false;
        if (spawnCleared) return;
        spawnCleared = true;
        Log.Info($"EnemySpawner: all {spawnedEnemies} enemies sent");
        EventManager.TriggerEvent(EventManager.SPAWN_CLEAR, "");
    }

    /// <summary>A random group's blueprints, at most limit of them; kinds without one are dropped.</summary>
    public List<string> GenerateEnemyPrefabs(SpawnerProfile profile, int limit = int.MaxValue)
    {
        var kinds = Calculator.GenerateEnemies(Math.Min(limit, Calculator.DrawGroupSize(profile)), profile);
        var result = new List<string>(kinds.Count);
        foreach (var kind in kinds)
        {
            var blueprint = enemyLoader?.GetEnemyPrefab(kind.enemyType);
            if (blueprint != null) result.Add(blueprint);
            else Log.Warning($"EnemySpawner: no blueprint for enemy kind '{kind.enemyType}'; skipped");
        }
        return result;
    }

    /// <summary>Builds one group at pos from the given kinds, in order; neither tests the cap nor clears (boss minions).</summary>
    public List<Enemy> SpawnGroupAt(Vector3 pos, List<string> enemyTypes)
    {
        var blueprints = new List<string>();
        foreach (var kind in enemyTypes)
            if (enemyLoader?.GetEnemyPrefab(kind) is { } b) blueprints.Add(b);
            else Log.Warning($"EnemySpawner: no blueprint for enemy kind '{kind}'; skipped");
        if (blueprints.Count == 0) return new List<Enemy>();
        var group = BuildGroup(pos, blueprints);
        return group?.Entity.GetComponentsInChildren<Enemy>() ?? new List<Enemy>();
    }

    PartyManager? BuildGroup(Vector3 at, List<string> blueprints)
    {
        var groupEntity = Loop.Instantiate(enemyPartyPrefab, at, Entity);
        var group = groupEntity?.GetComponent<PartyManager>();
        if (group == null)
        {
            Log.Error($"EnemySpawner: blueprint '{enemyPartyPrefab}' has no PartyManager; no group spawned");
            groupEntity?.Destroy();
            return null;
        }
        foreach (var blueprint in blueprints)
        {
            var e = Loop.Instantiate(blueprint, at, groupEntity);
            if (e == null) continue;
            group.AddEnemyToGroup(e);
            spawnedEnemies++;
            EnemyService.AddEnemy(e.GetComponent<Enemy>());
        }
        return group;
    }
}
