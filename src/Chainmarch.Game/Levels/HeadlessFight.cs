using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Spawner;

namespace Chainmarch.Game.Levels;

/// <summary>
/// A real fight without a window: the level scene with the level flow, spawner and loss screen, over a fresh
/// game whose services outlive the scene, so a repeat reloads it as the game does. For tests, benches and tools.
/// </summary>
public sealed class HeadlessFight
{
    public GameContext Game { get; }
    public GameLoop Loop => Game.Loop;
    public HeroLoader Heroes { get; }
    /// <summary>The level flow of the scene loaded last (a repeat builds a new one).</summary>
    public LevelDifficultyManager Flow { get; private set; } = null!;
    public Entity Root => Flow.Entity.Parent!;
    public EnemySpawner Spawner => Root.GetComponentInChildren<EnemySpawner>()!;
    public EnemyManager Enemies => Root.GetComponentInChildren<EnemyManager>()!;
    public WinFailModal Modal => Root.GetComponentInChildren<WinFailModal>()!;
    public PartyManager? Party => Flow.party?.GetComponent<PartyManager>();
    public int ScenesBuilt { get; private set; }


    /// <summary>
    /// Points the run at area and difficulty and loads the level scene. Containers and profiles default to the
    /// authored ones; each scene load gets fresh copies, since a level reorders its profile's kinds.
    /// </summary>
    public HeadlessFight(GameContext game, int seed, Area area, LevelDifficulty difficulty,
        Func<List<LevelContainer>>? containers = null, Func<List<SpawnerProfileGroup>>? profiles = null)
    {
        Game = game;
        Heroes = HeadlessLevel.Boot(game, seed);
        var scenes = Loop.Scenes;
        scenes.DontDestroyOnLoad(EventManager.Ensure().Entity);
        if (PartyService.instance is { } services) scenes.DontDestroyOnLoad(services.Entity);
        scenes.DontDestroyOnLoad(Heroes.Entity);
        // the level scene seeds its fight from the run's seed
        RunMetrics.seed = seed;
        RunMetrics.currentArea = area;
        RunMetrics.lastLevelDifficulty = difficulty;
        var makeContainers = containers ?? (() => LevelContent.Containers());
        var makeProfiles = profiles ?? (() => LevelContent.Profiles());
        scenes.Register(LevelIds.Level, GameScenes.LevelIndex, scene =>
        {
            Flow = AreaLevel.Build(scene, makeContainers(), makeProfiles());
            ScenesBuilt++;
        });
        scenes.LoadSceneImmediate(LevelIds.Level);
    }

    /// <summary>"won", "lost" or "running", as the runner reports a level.</summary>
    public string Result => Flow.outcome switch
    {
        LevelOutcome.Won => "won",
        LevelOutcome.Lost => "lost",
        _ => "running",
    };

    /// <summary>Game seconds from LEVEL_STARTED until the level was settled (or until now while it runs).</summary>
    public double LevelSeconds => Flow.SecondsPlayed;

    public int Gold => BankService.GetSoftFunds();

    public const float Frame = 1f / 60f;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Step(Frame);
    }

    /// <summary>Steps until the level has started (the heroes stand and the spawner has its cap).</summary>
    public bool StepUntilStarted(int maxFrames = 120) => Loop.StepUntil(() => Flow.Started, maxFrames, Frame);
}
