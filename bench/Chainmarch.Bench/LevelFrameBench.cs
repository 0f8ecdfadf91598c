using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Bench;

/// <summary>
/// One frame of a busy fight: a party of ten heroes steering round a walled field and sixty enemy groups of
/// five wandering it, with the counter and the off-screen arrow. Times Step(1/60) and Record(1280x720).
/// </summary>
public sealed class LevelFrameBench : IBench
{
    const float W = 120f, H = 80f;
    static readonly Vector2[] Turns = { new(1, 0), new(0, 1), new(-1, 0), new(0, -1) };

    GameLoop loop = null!;
    int frame, turn;

    public string Name => "level-frame";
    public string Description => "party of 10 and 60 enemy groups of 5: Step(1/60) + Record(1280x720)";
    public int Iterations => 600;
    public int Warmup => 120;

    public void Setup()
    {
        Log.Console = false;
        var dir = Path.Combine(Path.GetTempPath(), "chainmarch-bench-level-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, dir);
        DataFolder.Reset();
        Prefs.Reload();
        GameRegistries.ResetForTests();
        ProgressManager.ResetForTests();
        RunMetrics.ResetRunEffects();
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        BlueprintLibrary.RegisterComponentAssembly(typeof(PartyManager).Assembly);

        loop = new GameLoop { Random = new Random(5) };
        EventManager.Ensure();
        var services = Entity.Create("Services");
        services.AddComponent<HeroService>();
        services.AddComponent<PartyService>();
        services.AddComponent<EnemyService>();
        var heroes = Entity.Create("Heroes").AddComponent<HeroLoader>();
        heroes.OnGameLoad("");
        EnemyContent.EnsureLoaded(loop);

        var camera = Entity.Create("Main Camera");
        camera.AddComponent<Camera>();
        var follow = camera.AddComponent<FollowCamera>();
        var level = Entity.Create("Level");
        level.AddComponent<EnemyManager>();
        var loader = level.AddComponent<EnemyLoader>();
        level.AddComponent<EnemyIndicator>();
        Walls();

        PartyService.UpdateParty(Enumerable.Range(0, 10).ToList());
        var partyEntity = loop.Instantiate("HeroPartyManager", new Vector3(W / 2, H / 2, 0))!;
        partyEntity.GetComponent<HeroSpawner>()!.heroLoader = heroes;
        var party = partyEntity.GetComponent<PartyManager>()!;
        party.cam = follow;
        party.OnLevelStart("");

        var rng = new Random(9);
        var kinds = EnemyContent.Roster.Select(t => t.enemyID).ToArray();
        for (int g = 0; g < 60; g++)
        {
            var at = new Vector3(3 + (float)rng.NextDouble() * (W - 6), 3 + (float)rng.NextDouble() * (H - 6), 0);
            EnemyGroups.Spawn(loader, at, Enumerable.Range(0, 5).Select(_ => kinds[rng.Next(kinds.Length)]), level);
        }
        // let tiered compilation settle the hot paths before the runner's own warm-up
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 200 || warm.ElapsedMilliseconds < 1000; i++) Run();
    }

    void Walls()
    {
        void Wall(Vector2 c, Vector2 size)
        {
            var e = Entity.Create("Wall");
            e.Tag = "Wall";
            e.Position2 = c;
            e.AddComponent<BoxCollider>(b => b.Size = size);
        }
        Wall(new Vector2(W / 2, -0.5f), new Vector2(W + 2, 1));
        Wall(new Vector2(W / 2, H + 0.5f), new Vector2(W + 2, 1));
        Wall(new Vector2(-0.5f, H / 2), new Vector2(1, H + 2));
        Wall(new Vector2(W + 0.5f, H / 2), new Vector2(1, H + 2));
        // a few pillars in the field
        for (int i = 1; i < 6; i++) Wall(new Vector2(i * W / 6, H / 3 + (i % 2) * H / 3), new Vector2(2, 6));
    }

    public void Run()
    {
        // the lead walks a square, so the chain keeps bending
        if (frame++ % 120 == 0) EventManager.TriggerEvent(EventManager.SWIPE_INPUT, Turns[turn++ % 4]);
        loop.Step(1f / 60f);
        loop.Record(1280, 720);
    }
}
