using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Levels;
using Chainmarch.TestSupport;

namespace Chainmarch.Bench;

/// <summary>
/// One frame of a busy fight: a party of ten heroes steering round a walled field and enemy groups of five
/// wandering it, with the counter and the off-screen arrow. Times Step(1/60) and Record(1280x720). The field
/// and its pillars grow with the enemy count, so every size is equally crowded and the figures show how the
/// level's cost grows with its load.
/// </summary>
public abstract class LevelFrameBench : IBench
{
    static readonly Vector2[] Turns = { new(1, 0), new(0, 1), new(-1, 0), new(0, -1) };

    GameLoop loop = null!;
    readonly TempFolder folder = new("chainmarch-bench-level");
    int frame, turn;
    float w, h;

    protected abstract int Enemies { get; }

    protected virtual string Family => "level-frame";
    public string Name => $"{Family}-{Enemies}";
    public virtual string Description => $"party of 10 and {Enemies} enemies in groups of 5: Step(1/60) + Record(1280x720)";
    protected GameLoop Loop => loop;
    protected Chainmarch.Game.Party.PartyManager? Party { get; private set; }

    /// <summary>Called once the field is built, and before each frame.</summary>
    protected virtual void Populate() { }
    protected virtual void BeforeFrame() { }
    /// <summary>Frames played before the timing (at least a second's worth; more only while under ten seconds).</summary>
    protected virtual int WarmFrames => 200;
    public int Iterations => 600;
    public int Warmup => 120;
    // each level is its own game, so the sizes live side by side and take turns
    public void Enter() => loop.MakeCurrent();

    public void Setup()
    {
        Log.Console = false;
        // 300 enemies on 120 x 80, and the same crowding at every size
        float grow = MathF.Sqrt(Enemies / 300f);
        w = 120f * grow;
        h = 80f * grow;
        var headless = new HeadlessLevel(folder.Path, seed: 5);
        loop = headless.Loop;
        var level = headless.LevelEntity;
        var loader = headless.Loader;
        level.AddComponent<EnemyIndicator>();
        Walls();

        Party = headless.HeroParty(new Vector3(w / 2, h / 2, 0), Enumerable.Range(0, 10), followed: true);

        var rng = new Random(9);
        var kinds = EnemyContent.Roster.Select(t => t.enemyID).ToArray();
        for (int g = 0; g < Enemies / 5; g++)
        {
            var at = new Vector3(3 + (float)rng.NextDouble() * (w - 6), 3 + (float)rng.NextDouble() * (h - 6), 0);
            EnemyGroups.Spawn(loader, at, Enumerable.Range(0, 5).Select(_ => kinds[rng.Next(kinds.Length)]), level);
        }
        Populate();
        ShortRecords.Apply(loop);
        // let tiered compilation settle the hot paths before the runner's own warm-up
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 200 || warm.ElapsedMilliseconds < 1000; i++) Run();
        // a fight's pools (records, effects, sparks, numbers) fill as it goes; the timing starts once they hold
        for (int i = 200; i < WarmFrames && warm.ElapsedMilliseconds < 10000; i++) Run();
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
        Wall(new Vector2(w / 2, -0.5f), new Vector2(w + 2, 1));
        Wall(new Vector2(w / 2, h + 0.5f), new Vector2(w + 2, 1));
        Wall(new Vector2(-0.5f, h / 2), new Vector2(1, h + 2));
        Wall(new Vector2(w + 0.5f, h / 2), new Vector2(1, h + 2));
        // pillars in the field, five per 300 enemies
        var rng = new Random(3);
        for (int i = 0; i < Enemies / 60; i++)
            Wall(new Vector2(4 + (float)rng.NextDouble() * (w - 8), 6 + (float)rng.NextDouble() * (h - 12)), new Vector2(2, 6));
    }

    public void Run()
    {
        // the lead walks a square, so the chain keeps bending
        if (frame++ % 120 == 0) EventManager.TriggerEvent(EventManager.SWIPE_INPUT, Turns[turn++ % 4]);
        BeforeFrame();
        loop.Step(1f / 60f);
        loop.Record(1280, 720);
    }
}

public sealed class LevelFrameBench300 : LevelFrameBench { protected override int Enemies => 300; }
public sealed class LevelFrameBench600 : LevelFrameBench { protected override int Enemies => 600; }
public sealed class LevelFrameBench1200 : LevelFrameBench { protected override int Enemies => 1200; }
public sealed class LevelFrameBench3000 : LevelFrameBench { protected override int Enemies => 3000; }
