using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Drops;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Levels;
using Chainmarch.TestSupport;

namespace Chainmarch.Bench;

/// <summary>
/// The skills frame (a party of ten casting among 300 enemies that cannot die) with loot on the ground: each
/// piece is pushed off again every two seconds and drawn to the lead when it comes near. The pieces cannot be
/// taken or expire, so the count holds. Step(1/60) is timed; loot-0 is the same frame without loot.
/// </summary>
public abstract class LootFrameBench : IBench
{
    const int Enemies = 300;
    static readonly Vector2[] Turns = { new(1, 0), new(0, 1), new(-1, 0), new(0, -1) };

    readonly int count;
    readonly TempFolder folder = new("chainmarch-bench-loot");
    readonly List<PushSimulator> sliding = new();
    Vector3[] kicks = Array.Empty<Vector3>();
    GameLoop loop = null!;
    HeadlessLevel level = null!;
    int frame, turn;

    protected LootFrameBench(int count) => this.count = count;

    public string Name => $"loot-{count}";
    public string Description => $"party of 10 casting, {Enemies} enemies, {count} loot pieces sliding and drawn to the lead: Step(1/60)";
    public int Iterations => 600;
    public int Warmup => 120;

    public void Setup()
    {
        Log.Console = false;
        level = new HeadlessLevel(folder.Path, seed: 5);
        loop = level.Loop;
        const float w = 40f, h = 30f;
        var rng = new Random(9);
        CastingField.Build(level, w, h, Enemies, rng);

        var spawner = Entity.Create("Loot").AddComponent<LootSpawner>(l => l.boonPrefabs = LootContent.BoonLootBlueprints(loop));
        sliding.Clear();
        kicks = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(2 + (float)rng.NextDouble() * (w - 4), 2 + (float)rng.NextDouble() * (h - 4), 0);
            var piece = (i % 4) switch
            {
                0 => spawner.SpawnBoon(at),
                _ => spawner.SpawnCoin(at),
            };
            if (piece == null) continue;
            // nobody takes it and it never runs out: the count holds for the whole timing
            piece.GetComponent<Loot>()!.suppressTimer = true;
            Component.Destroy(piece.GetComponent<BoxCollider>());
            sliding.Add(piece.GetComponent<PushSimulator>()!);
            double a = rng.NextDouble() * Math.PI * 2;
            kicks[i] = new Vector3((float)Math.Cos(a), (float)Math.Sin(a), 0);
        }
        ShortRecords.Apply(loop);
        var warm = System.Diagnostics.Stopwatch.StartNew();
        // a minute of the fight, so its pools (records, effects, numbers) are full when the timing starts
        for (int i = 0; i < 3600 || warm.ElapsedMilliseconds < 1000; i++) Step();
    }


    public void Enter() => level.Game.MakeCurrent();

    void Step()
    {
        if (frame % 120 == 0) EventManager.TriggerEvent(EventManager.SWIPE_INPUT, Turns[turn++ % 4]);
        // a few pieces are kicked off each frame, each one every two seconds
        for (int i = frame % 120; i < sliding.Count; i += 120) sliding[i].Push(kicks[i], LootSpawner.DropPush);
        frame++;
        loop.Step(1f / 60f);
    }

    public void Run() => Step();
}

public sealed class LootFrameBench0 : LootFrameBench { public LootFrameBench0() : base(0) { } }
public sealed class LootFrameBench100 : LootFrameBench { public LootFrameBench100() : base(100) { } }
