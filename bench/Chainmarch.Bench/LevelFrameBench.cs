using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Levels;
using Chainmarch.TestSupport;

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
    readonly TempFolder folder = new("chainmarch-bench-level");
    int frame, turn;

    public string Name => "level-frame";
    public string Description => "party of 10 and 60 enemy groups of 5: Step(1/60) + Record(1280x720)";
    public int Iterations => 600;
    public int Warmup => 120;

    public void Setup()
    {
        Log.Console = false;
        var headless = new HeadlessLevel(folder.Path, seed: 5);
        loop = headless.Loop;
        var level = headless.LevelEntity;
        var loader = headless.Loader;
        level.AddComponent<EnemyIndicator>();
        Walls();

        headless.HeroParty(new Vector3(W / 2, H / 2, 0), Enumerable.Range(0, 10), followed: true);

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
