using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Levels;

/// <summary>
/// A level without a window or scenes: the bus, the services, the hero roster and the enemy kinds, an enemy
/// counter and loader, and a following camera; what tests, benches and tools build fights on. It is a fresh game
/// over its own data folder. The tutorial counts as finished, so heroes can fall.
/// </summary>
public sealed class HeadlessLevel
{
    public GameContext Game { get; }
    public GameLoop Loop => Game.Loop;
    public HeroLoader Heroes { get; }
    public Entity LevelEntity { get; }
    public EnemyManager Enemies { get; }
    public EnemyLoader Loader { get; }
    public Entity CameraEntity { get; }
    public FollowCamera Follow { get; }

    /// <summary>A new game over dataDir with the level built into it.</summary>
    public HeadlessLevel(string dataDir, int seed) : this(new GameContext(dataDir), seed) { }

    /// <summary>Builds the level into a game that has nothing yet.</summary>
    public HeadlessLevel(GameContext game, int seed)
    {
        Game = game;
        Heroes = Boot(game, seed);

        LevelEntity = game.Loop.CreateEntity("Level");
        Enemies = LevelEntity.AddComponent<EnemyManager>();
        Loader = LevelEntity.AddComponent<EnemyLoader>();
        CameraEntity = game.Loop.CreateEntity("Main Camera");
        CameraEntity.AddComponent<Camera>();
        Follow = CameraEntity.AddComponent<FollowCamera>();
    }

    /// <summary>The game's services, bus, hero roster and enemy kinds, with the tutorial counted as finished.</summary>
    public static HeroLoader Boot(GameContext game, int seed)
    {
        // a fixture: its game is the current one for whoever builds it, as TestGame's is
        game.MakeCurrent();
        game.Loop.Random = new Random(seed);
        RunMetrics.ResetRunEffects();
        Prefs.SetInt(TutorialService.FinishedKey, 1);

        EventManager.Ensure();
        GameContent.CheckAll(game.Loop);
        var services = game.Loop.CreateEntity("Services");
        services.AddComponent<HeroService>();
        services.AddComponent<PartyService>();
        services.AddComponent<EnemyService>();
        services.AddComponent<Skills.SkillService>();
        services.AddComponent<Skills.SkillUpgradeService>();
        var heroes = game.Loop.CreateEntity("Heroes").AddComponent<HeroLoader>();
        heroes.Entity.AddComponent<ShellManager>();
        heroes.OnGameLoad("");
        EnemyContent.EnsureLoaded(game.Loop);
        return heroes;
    }

    /// <summary>A hero party filled from the registry at level start, the way a level begins.</summary>
    public PartyManager HeroParty(Vector3 at, IEnumerable<int> heroIDs, bool followed = false)
    {
        PartyService.UpdateParty(heroIDs.ToList());
        var e = Loop.Instantiate("HeroPartyManager", at)!;
        e.GetComponent<HeroSpawner>()!.heroLoader = Heroes;
        var party = e.GetComponent<PartyManager>()!;
        if (followed) party.cam = Follow;
        party.OnLevelStart("");
        return party;
    }
}
