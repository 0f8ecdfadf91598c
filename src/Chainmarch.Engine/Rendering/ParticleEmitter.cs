/*
 * Simulates short-lived particles in a reused array whose first entries, up to the alive count,
 * are the live ones. Play and Emit add particles at the entity's position, Update emits the steady
 * rate, then ages and moves them, and Record draws those in view. Stop ends only the steady
 * emission: particles already out live on until their time is up or Clear drops them.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Chainmarch.Engine.Rendering;

/// <summary>Square particles in world space from a fixed pool: bursts and a steady rate, gravity, colour and size over life.</summary>
public sealed class ParticleEmitter : Renderer
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life;
    }

    Particle[] pool = Array.Empty<Particle>();
    int alive;
    /// <summary>
    /// Fraction of a particle carried between updates: at a Rate of 30 and steps of 1/60 s each
    /// update adds 0.5, so every second one emits a particle.
    /// </summary>
    float rateCarry;
    Random? rng; // its own, so effects never shift the game's shared random sequence

    public int MaxParticles { get; set; } = 256;
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; }
    /// <summary>Particles emitted once when play starts.</summary>
    public int Burst { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Seconds of steady emission; 0 = until stopped.</summary>
    public float Duration { get; set; }
    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;
    /// <summary>Degrees, counter-clockwise from +x.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Full cone angle in degrees; 360 sprays all around.</summary>
    public float Spread { get; set; } = 360f;
    /// <summary>World units per second squared, downward.</summary>
    public float Gravity { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>World units.</summary>
    public float StartSize { get; set; } = 2f / 16f;
    public float EndSize { get; set; } = 1f / 16f;

    [JsonIgnore] public bool IsPlaying { get; private set; }
    [JsonIgnore] public int AliveCount => alive;
    float playedFor;

    public ParticleEmitter() { Layer = SortingLayers.Effects; }

    protected override void OnRendererEnabled()
    {
        if (PlayOnEnable) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        playedFor = 0f;
        rateCarry = 0f;
        if (Burst > 0) Emit(Burst);
    }

    public void Stop() => IsPlaying = false;

    public void Clear() => alive = 0;

    public void Emit(int count)
    {
        // The pool is first allocated here, on the first emission; a negative MaxParticles gives
        // an empty pool.
        if (pool.Length != MaxParticles) Array.Resize(ref pool, Math.Max(0, MaxParticles));
        rng ??= new Random((int)(Entity.CreationIndex & 0x7fffffff));
        var origin = Entity.Position2;
        // When the pool is full the rest of the count is dropped; older particles are not
        // replaced.
        for (int i = 0; i < count && alive < pool.Length; i++)
        {
            // Spread is centred on Direction: 90 with a spread of 60 gives angles from 60 up to
            // 120.
            float angle = Direction + (rng.NextSingle() - 0.5f) * Spread;
            float speed = SpeedMin + (SpeedMax - SpeedMin) * rng.NextSingle();
            pool[alive++] = new Particle
            {
                Position = origin,
                Velocity = MathUtil.Rotate(new Vector2(speed, 0f), angle),
                Life = MathF.Max(0.01f, LifetimeMin + (LifetimeMax - LifetimeMin) * rng.NextSingle()),
            };
        }
    }

    protected override void Update()
    {
        float dt = Loop.Time.DeltaTime;
        if (IsPlaying && Rate > 0f)
        {
            rateCarry += Rate * dt;
            int n = (int)rateCarry;
            rateCarry -= n;
            if (n > 0) Emit(n);
        }
        playedFor += dt;
        if (IsPlaying && Duration > 0f && playedFor >= Duration) IsPlaying = false;

        var g = new Vector2(0f, -Gravity * dt);
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap, and i steps back so that the moved one is
                // still aged and moved in this pass.
                pool[i--] = pool[--alive]; // order does not matter for dust
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
        }
    }

    protected override void Record(DrawList list, in RectF view)
    {
        if (!Visible || alive == 0) return;
        var white = Art.Art.Atlas.White;
        var src = new RectInt(white.Source.X, white.Source.Y, 1, 1);
        var half = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < alive; i++)
        {
            ref readonly var p = ref pool[i];
            // Life is at least 0.01 and Update removes a particle once its age reaches it, so t
            // runs from 0 to just below 1.
            float t = p.Age / p.Life;
            float size = StartSize + (EndSize - StartSize) * t;
            // Only the centre is tested; the render system has already widened its view by
            // CullMargin, which keeps small particles at the edge.
            if (!view.Contains(p.Position)) continue;
            var color = Color.Lerp(StartColor, EndColor, t);
            if (color.A == 0) continue;
            list.AddQuad(DrawSpace.World, Layer, Order, white.Texture, src, p.Position, new Vector2(size, size), half, color);
        }
    }
}
