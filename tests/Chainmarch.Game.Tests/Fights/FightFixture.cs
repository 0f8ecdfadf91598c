/*
 * Runs a real level without a screen so that tests can drive it frame by frame and read back what
 * happened. The constructor builds a HeadlessFight on the context of its own TestGame, then
 * subscribes a recorder to the flow events, so Events holds their keys in the order they fired. A
 * test normally calls Start to step until the level is running, then Step or StepSeconds, and
 * Dispose closes the TestGame.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Spawner;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Fights;

/// <summary>A real fight headless, with the flow events recorded in order across scene reloads.</summary>
public sealed class FightFixture : IDisposable
{
    public static readonly string[] Recorded =
    {
        EventManager.LEVEL_LOADED, EventManager.LEVEL_STARTED, EventManager.SPAWN_CLEAR, EventManager.LAST_ENEMY_DEAD,
        EventManager.LEVEL_FAILED, EventManager.PATH_NODE_COMPLETE, EventManager.LEVEL_END, EventManager.GAME_RESTART,
        EventManager.RUN_ENDED,
    };

    readonly TestGame game = new("chainmarch-fight");
    public TestGame Game => game;
    public HeadlessFight Fight { get; }
    public GameLoop Loop => Fight.Loop;
    public LevelDifficultyManager Flow => Fight.Flow;
    public EnemySpawner Spawner => Fight.Spawner;
    public List<string> Events { get; } = new();
    public List<(LogLevel level, string message)> Logged => game.Log.Lines;

    /// <summary>The authored Forest layouts with the given profile (the authored one when null).</summary>
    public FightFixture(Area area = Area.Forest, LevelDifficulty difficulty = LevelDifficulty.Easy, Func<SpawnerProfile?>? profile = null, int seed = 1)
    {
        // Passing no profile hands null on and keeps the authored spawns. A delegate that returns
        // null is a different case: it gives an empty group list.
        Func<List<SpawnerProfileGroup>>? profiles = profile == null ? null : () =>
            profile() is { } p ? new List<SpawnerProfileGroup> { new() { area = area, profiles = { p } } } : new();
        Fight = new HeadlessFight(game.Context, seed, area, difficulty, profiles: profiles);
        var recorder = Entity.Create("Recorder");
        // The recorder's component owns the subscriptions, so it has to outlive a scene load for
        // counts to carry on across levels.
        Loop.Scenes.DontDestroyOnLoad(recorder);
        var owner = recorder.AddComponent<RecorderComponent>();
        foreach (var key in Recorded)
        {
            var k = key;
            EventManager.Subscribe(k, _ => Events.Add(k), owner);
        }
    }

    sealed class RecorderComponent : Component { }

    /// <summary>A profile that sends groups of exactly `size` goblins every `interval` seconds (no jitter beyond ±1 s).</summary>
    public static SpawnerProfile Goblins(int cap, int size = 2, float interval = 2f) => new()
    {
        maxEnemies = cap,
        baseSpawnInterval = interval,
        spawnRateLower = 1f,
        spawnRateUpper = 1f,
        lowerLimit = 0,
        upperLimit = 100,
        groupMean = size,
        groupMargin = 0,
        selectionWidth = 1f,
        baseDifficulty = 1,
        enemyProbabilities = { new EnemyProbability("enemy_forest_goblin", 1) },
    };

    public int Count(string key) => Events.Count(e => e == key);

    public void Step(int frames = 1) => Fight.Step(frames);

    /// <summary>
    /// Rounds up to whole frames, so at least the time asked for is simulated; a partial frame
    /// becomes a full one.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / HeadlessFight.Frame));

    public void Start() => Assert.True(Fight.StepUntilStarted(), "the level never started");

    public void Dispose() => game.Dispose();
}
