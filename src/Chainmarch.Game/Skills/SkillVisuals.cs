using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Stats;
using Color = Chainmarch.Engine.Color;

namespace Chainmarch.Game.Skills;

/// <summary>
/// How skills look: projectile sprites, area rings, cone fans, impact sparks and the pulse of an effect on its
/// host. Short-lived pieces destroy themselves; the ones that belong to a character are its children, so they
/// end with it.
/// </summary>
public static class SkillVisuals
{
    // palette: gold and straw for blows, crimson for enemy blows, moss and lime for mending, sky and ice for magic
    public static readonly Color Blow = new(0xf0, 0xb5, 0x41), EnemyBlow = new(0xa8, 0x32, 0x3a),
        Mend = new(0x5a, 0xa2, 0x4a), Magic = new(0x4f, 0xa3, 0xd9), Poison = new(0xa3, 0xd6, 0x5c), Fire = new(0xd9, 0x67, 0x2b);

    public const float ImpactSeconds = 0.35f;
    public const float ConeSeconds = 0.25f;
    public const float ChainSeconds = 0.3f;
    public const string SpinSheet = "missile/spin";

    /// <summary>The sprite a skill's projectile flies as: the authored one when it is in the atlas, else chosen by what the skill throws.</summary>
    public static string ProjectileSprite(string skillName, string? authored = null)
    {
        if (!string.IsNullOrEmpty(authored))
        {
            if (Engine.Art.Art.Atlas.Contains(authored)) return authored;
            GameLoop.CurrentOrNull?.WarnOnce("projectile:" + authored, $"Skill {skillName}: projectile sprite '{authored}' is not in the atlas; using the usual one");
        }
        if (Has(skillName, "axe")) return "missile/axe";
        if (Has(skillName, "shuriken") || Has(skillName, "star")) return SpinSheet;
        if (Has(skillName, "arrow") || Has(skillName, "shot") || Has(skillName, "volley")) return "arrow/main";
        if (Has(skillName, "fire") || Has(skillName, "bolt") || Has(skillName, "flame")) return "missile/bolt";
        if (Has(skillName, "dart") || Has(skillName, "poison") || Has(skillName, "acid") || Has(skillName, "flask")) return "missile/dart";
        return "missile/orb";
    }

    static bool Has(string s, string part) => s.Contains(part, StringComparison.OrdinalIgnoreCase);

    public static readonly Color Ice = new(0x9f, 0xe0, 0xf0);

    public static Color ColourOf(SkillDataFile record)
    {
        if (Has(record.skillName, "frost") || Has(record.skillName, "ice")) return Ice;
        foreach (var m in record.effectData.effects)
        {
            if (m.statType != StatType.Damage) continue;
            if (record.skillCaster.IsAlive() && record.skillCaster!.Tag == SkillTargeter.EnemyTag) return EnemyBlow;
            return record.effectData.hitSound switch
            {
                Sound.SoundEvent.PoisonHit => Poison,
                Sound.SoundEvent.FireHit => Fire,
                Sound.SoundEvent.ExplosionHit => Magic,
                _ => Blow,
            };
        }
        return Mend;
    }

    /// <summary>A ring the size of the area with a burst of sparks inside it, gone after the area's lifetime.</summary>
    public static void Area(GameLoop loop, Vector3 at, float size, float lifetime, Color colour)
    {
        float life = Math.Clamp(lifetime, 0.2f, 1.5f);
        var fx = SkillFx.Take(loop, "Area fx", null, life);
        fx.Entity.Position = at;
        var ring = fx.Line;
        ring.Width = 3f / 16f;
        ring.Closed = true;
        ring.UseLocalSpace = true;
        ring.Color = colour;
        Circle(ring.Points, Math.Max(0.2f, size), 20);
        fx.Burst(10 + (int)(size * 6f), size * 0.6f, size * 1.6f, life * 0.4f, life * 0.8f, colour);
    }

    /// <summary>A fan from the caster over the cone it struck, for a moment.</summary>
    public static void Cone(Entity caster, Vector2 heading, float range, float angle, Color colour)
    {
        var fx = SkillFx.Take(caster.Loop, "Cone fx", caster, ConeSeconds);
        fx.Entity.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var fan = fx.Line;
        fan.Width = 3f / 16f;
        fan.Closed = true;
        fan.UseLocalSpace = true;
        fan.Color = colour;
        float baseAngle = MathF.Atan2(heading.Y, heading.X);
        float half = Math.Clamp(angle, 10f, 360f) * 0.5f * MathF.PI / 180f;
        fan.Points.Clear();
        fan.Points.Add(Vector2.Zero);
        const int arc = 8;
        for (int i = 0; i <= arc; i++)
        {
            float a = baseAngle - half + 2f * half * i / arc;
            fan.Points.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * range);
        }
    }

    /// <summary>
    /// A chain's jumps, drawn link to link: caster to the first link, then each link to the next, fading out.
    /// In world space and not parented, so it stays where it struck as the party walks on.
    /// </summary>
    public static Entity Chain(Entity caster, List<Entity> links, int count, Color colour)
    {
        var fx = SkillFx.Take(caster.Loop, "Chain fx", null, ChainSeconds);
        var line = fx.Line;
        line.Width = 2f / 16f;
        line.Closed = false;
        line.UseLocalSpace = false;
        line.Color = colour;
        // the body centre, not the feet
        var lift = new Vector2(0f, 0.4f);
        line.Points.Clear();
        line.Points.Add(caster.Position2 + lift);
        for (int i = 0; i < count; i++)
            if (links[i].IsAlive()) line.Points.Add(links[i].Position2 + lift);
        return fx.Entity;
    }

    /// <summary>A spark where a projectile lands or ends; sparks are kept and reused, as hits come many a second.</summary>
    public static void Impact(GameLoop loop, Vector3 at, Color colour)
    {
        var free = Game.Core.GameContext.For(loop).Skills.projectiles.sparks;
        ImpactSpark? spark = null;
        while (free.Count > 0 && spark == null)
        {
            var s = free.Pop();
            if (s.IsAlive()) spark = s;
        }
        if (spark == null)
        {
            var e = loop.CreateEntity("Impact fx");
            e.AddComponent<ParticleEmitter>(p =>
            {
                p.PlayOnEnable = false;
                p.MaxParticles = 8;
                p.SpeedMin = 0.8f;
                p.SpeedMax = 2f;
                p.LifetimeMin = 0.15f;
                p.LifetimeMax = ImpactSeconds;
            });
            spark = e.AddComponent<ImpactSpark>();
        }
        spark.Entity.Position = at;
        spark.Entity.SetActive(true);
        spark.Show(colour);
    }

    /// <summary>Sparks on the host each time an effect is applied; one emitter per host, reused.</summary>
    public static void EffectorPulse(Entity host, SkillEffectData data)
    {
        var pulse = host.GetComponentInChildren<EffectorVFX>();
        if (pulse == null)
        {
            var e = host.Loop.CreateEntity("Effect fx", host);
            e.LocalPosition = new Vector3(0f, 0.4f, 0f);
            pulse = e.AddComponent<EffectorVFX>();
        }
        pulse.Pulse(data);
    }

    public static void Circle(List<Vector2> points, float radius, int segments)
    {
        points.Clear();
        for (int i = 0; i < segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            points.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }
}

/// <summary>One reusable burst of sparks: goes back to the game's free list once its sparks are out.</summary>
public sealed class ImpactSpark : Component
{
    float left;
    ParticleEmitter? emitter;

    public void Show(Color colour)
    {
        emitter ??= GetComponent<ParticleEmitter>();
        left = SkillVisuals.ImpactSeconds;
        if (emitter == null) return;
        emitter.StartColor = colour;
        emitter.EndColor = colour.WithAlpha(0f);
        emitter.Clear();
        emitter.Emit(6);
    }

    protected override void Update()
    {
        left -= Game.Core.LevelClock.Delta(Loop.Time);
        if (left > 0f) return;
        Entity.SetActive(false);
        Game.Core.GameContext.For(Loop).Skills.projectiles.sparks.Push(this);
    }
}

/// <summary>
/// An area ring, a cone fan or a chain line: drawn, faded out and switched off, then kept for the next cast,
/// as a fight casts many a second.
/// </summary>
public sealed class SkillFx : Component
{
    LineRenderer? line;
    ParticleEmitter? burst;
    float seconds = 0.3f, age;
    Color start;

    public LineRenderer Line => line!;
    /// <summary>Still drawn at full strength (it fades over the last part of its time).</summary>
    public bool Solid => Entity.ActiveInHierarchy && age < seconds * 0.5f;
    /// <summary>How far the drawn line reaches from the centre.</summary>
    public float Radius
    {
        get
        {
            float r = 0f;
            if (line != null) foreach (var p in line.Points) r = MathF.Max(r, p.Length());
            return r;
        }
    }

    /// <summary>A solid piece of this kind on screen now, if any (the window tests look for them).</summary>
    public static SkillFx? Showing(GameLoop loop, string name)
    {
        foreach (var root in loop.Scenes.ActiveScene.RootEntities)
        {
            var fx = Find(root, name);
            if (fx != null) return fx;
        }
        return null;
    }

    static SkillFx? Find(Entity e, string name)
    {
        if (!e.ActiveInHierarchy) return null;
        if (e.Name == name && e.GetComponent<SkillFx>() is { Solid: true } fx) return fx;
        foreach (var child in e.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }

    internal static SkillFx Take(GameLoop loop, string name, Entity? parent, float seconds)
    {
        var free = Game.Core.GameContext.For(loop).Skills.projectiles.fx;
        SkillFx? fx = null;
        while (free.Count > 0 && fx == null)
        {
            var c = free.Pop();
            if (c.IsAlive() && c.Entity.Scene == loop.Scenes.ActiveScene) fx = c;
        }
        if (fx == null)
        {
            var e = loop.CreateEntity(name, parent);
            fx = e.AddComponent<SkillFx>();
            fx.line = e.AddComponent<LineRenderer>(l => l.Layer = SortingLayers.Effects);
        }
        else
        {
            fx.Entity.Name = name;
            fx.Entity.SetParent(parent, keepWorldPosition: false);
            fx.Entity.LocalPosition = Vector3.Zero;
            fx.Entity.SetActive(true);
        }
        fx.burst?.Clear();
        fx.seconds = Math.Max(0.01f, seconds);
        fx.age = 0f;
        fx.start = default;
        return fx;
    }

    /// <summary>Sparks thrown out from the centre once.</summary>
    public void Burst(int count, float speedMin, float speedMax, float lifeMin, float lifeMax, Color colour)
    {
        burst ??= Entity.AddComponent<ParticleEmitter>(p =>
        {
            p.PlayOnEnable = false;
            p.MaxParticles = 64;
            p.StartSize = 3f / 16f;
        });
        burst.SpeedMin = speedMin;
        burst.SpeedMax = speedMax;
        burst.LifetimeMin = lifeMin;
        burst.LifetimeMax = lifeMax;
        burst.StartColor = colour;
        burst.EndColor = colour.WithAlpha(0f);
        burst.Clear();
        burst.Emit(Math.Min(count, burst.MaxParticles));
    }

    protected override void Update()
    {
        if (line == null) return;
        if (age == 0f) start = line.Color;
        age += Game.Core.LevelClock.Delta(Loop.Time);
        if (age >= seconds)
        {
            Entity.SetActive(false);
            Game.Core.GameContext.For(Loop).Skills.projectiles.fx.Push(this);
            return;
        }
        // solid for most of its life, so it reads at a glance, then gone quickly
        float left = 1f - age / seconds;
        line.Color = start.WithAlpha(Math.Clamp(left / 0.4f, 0f, 1f) * start.A / 255f);
    }
}

/// <summary>The particles an effect shows on its host at each application; a child of the host, so it ends with it.</summary>
public sealed class EffectorVFX : Component
{
    ParticleEmitter? emitter;

    public void Pulse(SkillEffectData data)
    {
        emitter ??= Entity.AddComponent<ParticleEmitter>(p =>
        {
            p.PlayOnEnable = false;
            p.MaxParticles = 24;
            p.SpeedMin = 0.4f;
            p.SpeedMax = 1.2f;
            p.LifetimeMin = 0.2f;
            p.LifetimeMax = 0.45f;
            p.Gravity = 0f;
        });
        var colour = Colour(data);
        emitter.StartColor = colour;
        emitter.EndColor = colour.WithAlpha(0f);
        emitter.Emit(5);
    }

    static Color Colour(SkillEffectData data)
    {
        foreach (var m in data.effects)
            if (m.statType == StatType.Damage)
                return data.hitSound switch
                {
                    Sound.SoundEvent.PoisonHit => SkillVisuals.Poison,
                    Sound.SoundEvent.FireHit => SkillVisuals.Fire,
                    Sound.SoundEvent.ExplosionHit => SkillVisuals.Magic,
                    _ => new Color(0xfa, 0xe4, 0x8a),
                };
        return SkillVisuals.Mend;
    }
}
