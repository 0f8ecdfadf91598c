using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Bench;

/// <summary>
/// A crowded frame: N entities that all move every frame, each with a sprite and a collider (half trigger
/// circles, half solid boxes, some turned), timed over one Step and one Record. The area grows with N so the
/// crowding stays the same and the numbers show how the engine scales, not how many more pairs touch.
/// </summary>
public abstract class EngineFrameBench : IBench
{
    float area = 100f;
    GameLoop loop = null!;

    protected abstract int Count { get; }
    /// <summary>False times Step alone, to tell the frame's own work from recording the sprites.</summary>
    protected virtual bool Draws => true;
    /// <summary>False leaves the colliders out, to watch updates and recording apart from physics.</summary>
    protected virtual bool Colliders => true;

    public virtual string Name => $"engine-{Count}";
    public virtual string Description => $"{Count} moving sprites with colliders: Step(1/60) + Record(1280x720)";

    public void Setup()
    {
        area = 100f * MathF.Sqrt(Count / 2000f);
        loop = new GameLoop();
        loop.MakeCurrent();
        var rng = new Random(42);
        var frame = new SpriteFrame("bench", 0, new RectInt(0, 0, 16, 16), new Vector2Int(8, 8), null);
        for (int i = 0; i < Count; i++)
        {
            var e = loop.CreateEntity($"mover {i}");
            e.Position = new Vector3(Next(rng, -area / 2, area / 2), Next(rng, -area / 2, area / 2), 0f);
            e.AddComponent<SpriteRenderer>(s => s.Frame = frame);
            if (Colliders) AddCollider(e, i, rng);
            var speed = Next(rng, 0.5f, 4f);
            var heading = MathUtil.Rotate(Vector2.UnitX, Next(rng, 0, 360));
            e.AddComponent<BenchMover>(m => { m.Velocity = heading * speed; m.Area = area; });
        }
        // the runner's short warm-up ends before tiered compilation has promoted the hot paths
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 200 || warm.ElapsedMilliseconds < 1000; i++) Run();
    }

    public void Enter() => loop.MakeCurrent();

    public void Run()
    {
        loop.Step(1f / 60f);
        if (Draws) loop.Record(1280, 720);
    }

    static void AddCollider(Entity e, int i, Random rng)
    {
        if (i % 2 == 0)
        {
            e.AddComponent<CircleCollider>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
            return;
        }
        if (i % 6 == 1) e.LocalRotation = Next(rng, 0, 360);
        e.AddComponent<BoxCollider>(c => c.Size = new Vector2(0.6f, 0.6f));
    }

    static float Next(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    sealed class BenchMover : Component
    {
        public Vector2 Velocity;
        public float Area;

        protected override void Update()
        {
            var p = Position;
            float dt = Loop.Time.DeltaTime;
            float x = Wrap(p.X + Velocity.X * dt), y = Wrap(p.Y + Velocity.Y * dt);
            Position = new Vector3(x, y, p.Z);
        }

        float Wrap(float v) => v < -Area / 2 ? v + Area : v >= Area / 2 ? v - Area : v;
    }
}

public sealed class EngineFrameBench2000 : EngineFrameBench
{
    protected override int Count => 2000;
}

public sealed class EngineFrameBench20000 : EngineFrameBench
{
    protected override int Count => 20000;
}
