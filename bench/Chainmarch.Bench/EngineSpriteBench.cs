using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Rendering;

namespace Chainmarch.Bench;

/// <summary>
/// The engine frame scene without colliders: N moving sprites, Step + Record, so the update loop and recording
/// can be watched apart from physics. Same crowding and view as the engine-N scenes.
/// </summary>
public abstract class EngineSpriteBench : IBench
{
    static float Area = 100f;
    GameLoop loop = null!;

    protected abstract int Count { get; }

    public string Name => $"sprites-{Count}";
    public string Description => $"{Count} moving sprites, no colliders: Step(1/60) + Record(1280x720)";

    public void Setup()
    {
        Area = 100f * MathF.Sqrt(Count / 2000f);
        loop = new GameLoop();
        var rng = new Random(42);
        var frame = new SpriteFrame("bench", 0, new RectInt(0, 0, 16, 16), new Vector2Int(8, 8), null);
        for (int i = 0; i < Count; i++)
        {
            var e = loop.CreateEntity($"mover {i}");
            e.Position = new Vector3(Next(rng, -Area / 2, Area / 2), Next(rng, -Area / 2, Area / 2), 0f);
            e.AddComponent<SpriteRenderer>(s => s.Frame = frame);
            var speed = Next(rng, 0.5f, 4f);
            var heading = MathUtil.Rotate(Vector2.UnitX, Next(rng, 0, 360));
            e.AddComponent<Mover>(m => m.Velocity = heading * speed);
        }
        var warm = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 200 || warm.ElapsedMilliseconds < 1000; i++) Run();
    }

    public void Run()
    {
        loop.Step(1f / 60f);
        loop.Record(1280, 720);
    }

    static float Next(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    sealed class Mover : Component
    {
        public Vector2 Velocity;

        protected override void Update()
        {
            var p = Entity.LocalPosition;
            float dt = Loop.Time.DeltaTime;
            float x = Wrap(p.X + Velocity.X * dt), y = Wrap(p.Y + Velocity.Y * dt);
            Entity.LocalPosition = new Vector3(x, y, p.Z);
        }

        static float Wrap(float v) => v < -Area / 2 ? v + Area : v >= Area / 2 ? v - Area : v;
    }
}

public sealed class EngineSpriteBench2000 : EngineSpriteBench
{
    protected override int Count => 2000;
}

public sealed class EngineSpriteBench20000 : EngineSpriteBench
{
    protected override int Count => 20000;
}
