using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Shared;

namespace Chainmarch.Game.Skills;

/// <summary>
/// Launches the skill's projectiles: an aimed volley at the first target when the skill needs one, else a
/// directional volley along the cast's heading.
/// </summary>
public sealed class ProjectileDelivery : SkillDelivery
{
    /// <summary>How far ahead a direction point lies: far enough that a fixed-direction shot never arrives.</summary>
    public const float DirectionReach = 500f;

    public override void Delivery(string skillID, List<Entity> targets)
    {
        var record = SkillService.Peek(skillID);
        if (record == null) return;
        if (!record.requireDeliveryTarget)
        {
            Delivery(skillID);
            return;
        }
        if (targets.Count == 0) return;
        var first = targets[0];
        int count = Math.Min(Math.Max(0, record.maxTargets), record.skillProjectiles.Count);
        for (int i = 0; i < count; i++)
        {
            var entry = record.skillProjectiles[i];
            var p = Projectiles.Spawn(Loop, entry, Entity.Position);
            var data = p.Movement.projectileData;
            if (data.followsTarget) data.projectileFollowTarget = first;
            else if (data.fixedDirection) p.Movement.SetTargetPoint(DirectionPoint(record, data.projectileAngleOffset));
            else p.Movement.SetTargetPoint(first.Position);
            p.Start(skillID, record);
        }
    }

    public void Delivery(string skillID)
    {
        var record = SkillService.Peek(skillID);
        if (record == null) return;
        foreach (var entry in record.skillProjectiles)
        {
            var p = Projectiles.Spawn(Loop, entry, Entity.Position);
            p.Movement.SetTargetPoint(DirectionPoint(record, entry.projectileAngleOffset));
            p.Start(skillID, record);
        }
    }

    Vector3 DirectionPoint(SkillDataFile record, float angleOffset)
    {
        var dir = Heading(record);
        // positive offsets turn clockwise
        float rad = -angleOffset * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        var turned = new Vector3(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c, 0f);
        return Entity.Position + turned * DirectionReach;
    }

    Vector3 Heading(SkillDataFile record)
    {
        if (record.initialDirection.LengthSquared() >= 1e-10f) return Vector3.Normalize(record.initialDirection);
        if (MoveDir(Entity) is { } own) return own;
        if (record.skillCaster.IsAlive() && MoveDir(record.skillCaster!) is { } theirs) return theirs;
        return Vector3.UnitY;
    }

    static Vector3? MoveDir(Entity e)
    {
        var d = e.GetComponentInParent<IMovement>()?.GetMovementDir() ?? Vector3.Zero;
        return d.LengthSquared() >= 1e-10f ? Vector3.Normalize(d) : null;
    }
}

/// <summary>Applies the skill's area effect to each target, and draws the area where it lands.</summary>
public sealed class AreaDelivery : SkillDelivery
{
    public override void Delivery(string skillID, List<Entity> targets)
    {
        var record = SkillService.Peek(skillID);
        if (record == null || record.skillAreas.Count == 0) return;
        var area = record.skillAreas[0];
        int served = Math.Min(targets.Count, Math.Max(0, record.maxTargets));
        for (int i = 0; i < served; i++)
            SkillImpact.Apply(targets[i], record, area.areaEffectData ?? record.effectData, Entity, record.skillCaster?.Position);
        // novas burst round their caster; slams and flasks land on the first target
        Vector3? at = targets.Count == 0 || GetComponent<SkillTargeter>() is TargeterRadius
            ? record.skillCaster?.Position
            : targets[0].Position;
        if (at is { } p) SkillVisuals.Area(Loop, p + area.areaOffset, area.areaSize, area.areaLifetime, SkillVisuals.ColourOf(record));
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, Sound.SoundCues.Boxed(record.effectData.hitSound));
    }
}

/// <summary>What every hit does, whoever delivers it: the effect on a living host, and the impact summon.</summary>
public static class SkillImpact
{
    /// <summary>The effect, and the record's push away from where the blow came from (through the delivering entity).</summary>
    public static void Apply(Entity? impact, SkillDataFile record, SkillEffectData effect, Entity? via = null, Vector3? from = null)
    {
        if (impact == null || impact.GetComponent<IHealth>() is not { } h || !h.IsAlive()) return;
        SkillEffector.Attach(impact, record, effect);
        if (record.pushDistance > 0f && via != null && from is { } origin)
            DisplacerComponent.On(via).PushAway(impact, origin, record.pushDistance);
    }

    /// <summary>Spawns the record's impact summon here and casts it with the same record, excluding what was hit.</summary>
    public static void Summon(GameLoop loop, SkillDataFile record, Entity? impact, Vector3 at, bool canSpawn)
    {
        if (string.IsNullOrEmpty(record.summonOnImpactObject) || record.repeat <= 0 || !canSpawn) return;
        if (impact != null) record.targetExcludes.Add(impact);
        record.targetFromCaster = false;
        var spawned = loop.Instantiate(record.summonOnImpactObject, at);
        record.repeat -= 1;
        if (spawned == null)
        {
            Log.Error($"Skill {record.skillName}: impact summon '{record.summonOnImpactObject}' is not defined");
            return;
        }
        foreach (var s in spawned.GetComponents<SkillStarter>()) s.TryExecute(record.skillID);
    }
}

/// <summary>
/// The projectiles of one game: each ended projectile is switched off and kept for the next launch, so a
/// fight does not allocate them frame after frame.
/// </summary>
public static class Projectiles
{
    public const float BodyRadius = 0.15f;

    internal sealed class State
    {
        public readonly Stack<Projectile> free = new();
        public readonly List<Projectile> live = new();
        public readonly Stack<ImpactSpark> sparks = new();
        public readonly Stack<SkillFx> fx = new();
    }

    static State S(GameLoop loop) => GameContext.For(loop).Skills.projectiles;

    public static int Alive(GameLoop loop) => S(loop).live.Count;
    public static IReadOnlyList<Projectile> Live(GameLoop loop) => S(loop).live;

    public static Projectile Spawn(GameLoop loop, SkillProjectile entry, Vector3 at)
    {
        var s = S(loop);
        Projectile? p = null;
        while (s.free.Count > 0 && p == null)
        {
            var c = s.free.Pop();
            if (c.IsAlive()) p = c;
        }
        if (p == null)
        {
            var e = loop.CreateEntity("Projectile");
            e.AddComponent<CircleCollider>(c => { c.Radius = BodyRadius; c.IsTrigger = true; });
            e.AddComponent<SpriteRenderer>(r => r.Layer = SortingLayers.Effects);
            e.AddComponent<SpriteSheetAnimator>();
            p = e.AddComponent<Projectile>();
        }
        p.Entity.Position = at;
        p.Entity.Rotation = 0f;
        p.Movement.Clear();
        p.Movement.projectileData.CopyFrom(entry);
        p.Entity.SetActive(true);
        s.live.Add(p);
        return p;
    }

    internal static void Release(Projectile p)
    {
        var s = S(p.Loop);
        s.live.Remove(p);
        p.Entity.SetActive(false);
        s.free.Push(p);
    }
}

/// <summary>
/// One projectile in flight: its movement, its contacts and its impacts. Reused from launch to launch.
/// </summary>
public sealed class Projectile : Component, ITriggerListener
{
    public readonly SkillProjectileMovement Movement = new();
    public string skillID = "";
    /// <summary>Whether an impact may spawn the record's summon.</summary>
    public bool canSpawn = true;
    public bool destroyAfterFrame;
    readonly List<string> collisionTags = new();
    SpriteRenderer? sprite;
    SkillCaller? repeater;
    bool ended;
    // ended by a hit on something; an arrival or a lifetime's end still takes that frame's contacts
    bool spent;

    public bool Ended => ended;

    public void Start(string id, SkillDataFile record)
    {
        skillID = id;
        ended = false;
        spent = false;
        destroyAfterFrame = false;
        Movement.Initialise(this, record);
        collisionTags.Clear();
        collisionTags.AddRange(Movement.projectileData.colliderTags);
        sprite ??= GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            var look = SkillVisuals.ProjectileSprite(record.skillName, Movement.projectileData.sprite);
            sprite.Sprite = look;
            sprite.Tint = Engine.Color.White;
            // stars spin as a sheet instead of turning to face their way
            var sheet = GetComponent<SpriteSheetAnimator>();
            if (look == SkillVisuals.SpinSheet) sheet?.Play(look, 1, 2);
            else sheet?.Play("", 1, 1);
        }
        // repeats and extensions re-cast the skill from where the projectile is
        bool recasts = record.repeat > 0 || Movement.projectileData.callSkillOnImpact || Movement.projectileData.projectileRepeatTimes > 0;
        if (recasts)
        {
            repeater ??= Entity.AddComponent<SkillCaller>(c => { c.selfActivate = false; c.onCooldown = false; });
            if (repeater.skillStarterPrefab != SkillContent.BlueprintOf(record.skillName))
            {
                repeater.skillStarterPrefab = SkillContent.BlueprintOf(record.skillName);
                if (repeater.skillStarterObject.IsAlive()) Destroy(repeater.skillStarterObject!.Entity);
                repeater.skillStarterObject = null;
            }
        }
        Movement.rotateSprite = !Movement.orbit && sprite?.Sprite != SkillVisuals.SpinSheet;
        // an orbit starts on its circle, not inside its caster
        if (Movement.orbit) Movement.Step(0f);
        Movement.Face();
    }

    protected override void Update()
    {
        if (ended || GameState.gameIsPaused) return;
        Movement.Step(Loop.Time.DeltaTime);
        if (ended) return;
        if (Movement.decayTimer <= 0f) HandleImpact(null);
        else Movement.decayTimer -= Loop.Time.DeltaTime;
        if (ended) return;
        if (Movement.RepeatTick(Loop.Time.DeltaTime) && Movement.projectileData.callSkillOnImpact && repeater != null)
            repeater.LoadAsExtension(SkillService.Peek(skillID)?.skillCaster);
    }

    protected override void LateUpdate()
    {
        if (destroyAfterFrame && !ended)
        {
            ended = true;
            Projectiles.Release(this);
        }
    }

    public void OnTriggerEnter(Collider self, Collider other)
    {
        // a fast shot reaches its point on the enemy's centre in one step: the contact of that frame still counts
        if (ended || spent) return;
        var hit = other.Entity;
        var data = Movement.projectileData;
        var follow = data.followsTarget ? data.projectileFollowTarget : null;
        if (data.ignoreNonTargets && follow != null)
        {
            if (hit != follow) return;
        }
        else
        {
            if (!collisionTags.Contains(hit.Tag) && (follow == null || hit != follow)) return;
            if (hit.GetComponent<IHealth>() is { } h && !h.IsAlive()) return;
        }
        var record = SkillService.Peek(skillID);
        // a repeat is launched from inside what it just hit: what the cast has hit is not hit again
        if (record != null && !record.ignoreExcludes && hit != follow && record.targetExcludes.Contains(hit)) return;
        HandleImpact(hit);
        if (record == null) return;
        if (data.callSkillOnImpact && repeater != null) repeater.LoadAsExtension(record.skillCaster);
        // repeat counts re-targets: with 2 left the cast hits three enemies in all
        else if (record.repeat > 0 && repeater != null)
        {
            record.targetExcludes.Add(hit);
            record.repeat -= 1;
            repeater.LoadAsRepeat(skillID, true);
        }
        record.targetsHit += 1;
    }

    /// <summary>An impact on something, or the end of the flight (none): its effect, summon, look and end.</summary>
    public void HandleImpact(Entity? impact)
    {
        var record = SkillService.Peek(skillID);
        if (record != null)
        {
            SkillImpact.Apply(impact, record, record.effectData, Entity, Entity.Position);
            SkillImpact.Summon(Loop, record, impact, Entity.Position, canSpawn);
            SkillVisuals.Impact(Loop, Entity.Position, SkillVisuals.ColourOf(record));
        }
        if (impact == null || Movement.projectileData.projectileDestroyOnImpact || Movement.decayTimer <= 0f)
            destroyAfterFrame = true;
        if (impact != null && Movement.projectileData.projectileDestroyOnImpact) spent = true;
    }
}

/// <summary>Flight of one projectile: homing, a fixed direction, a target point, or an orbit round the caster.</summary>
public sealed class SkillProjectileMovement
{
    /// <summary>Closer than this to its point, a projectile has arrived.</summary>
    public const float ArriveDistance = 0.15f;

    public readonly SkillProjectile projectileData = new();
    public bool rotateSprite = true;
    public Vector3 movementDirection;
    public float decayTimer = 60f;
    public float repeatTimer, repeaterTime;
    public int repeatTimes;
    // orbiting
    public bool orbit;
    public float orbitSpeed, startRadius, endRadius, elapsedTime;

    // a point at the origin is a real point: whether there is one is its own flag
    Vector3 targetPoint;
    bool hasTargetPoint;
    Projectile? owner;
    Entity? caster;

    public bool HasTargetPoint => hasTargetPoint;
    public Vector3 TargetPoint => targetPoint;

    public void SetTargetPoint(Vector3 p)
    {
        targetPoint = p;
        hasTargetPoint = true;
        projectileData.projectileTargetPoint = p;
    }

    public void Initialise(Projectile p, SkillDataFile record)
    {
        owner = p;
        caster = record.CasterGone ? null : record.skillCaster;
        var d = projectileData;
        decayTimer = d.projectileLifetime;
        elapsedTime = 0f;
        movementDirection = Vector3.Zero;
        orbit = d.orbits;
        if (orbit)
        {
            orbitSpeed = d.projectileBaseSpeed * Speed(d.projectileSpeedModifier);
            startRadius = d.orbitalStart;
            endRadius = d.orbitEnd;
            repeatTimer = repeaterTime = 0f;
            repeatTimes = 0;
            hasTargetPoint = false;
        }
        else
        {
            repeatTimer = repeaterTime = d.projectileRepeatCooldown;
            repeatTimes = d.projectileRepeatTimes;
        }
        if (!hasTargetPoint && d.projectileTargetPoint != Vector3.Zero) SetTargetPoint(d.projectileTargetPoint);
    }

    // an unset modifier means the base speed
    static float Speed(float modifier) => modifier > 0f ? modifier : 1f;

    /// <summary>Clears the point before a launch; a pooled projectile must not remember the last one's.</summary>
    public void Clear()
    {
        hasTargetPoint = false;
        targetPoint = Vector3.Zero;
    }

    public void Step(float dt)
    {
        if (owner == null) return;
        var e = owner.Entity;
        if (orbit)
        {
            elapsedTime += dt;
            float progress = decayTimer > 0f ? Math.Clamp(elapsedTime / decayTimer, 0f, 1f) : 1f;
            float radius = startRadius + (endRadius - startRadius) * progress;
            float angle = elapsedTime * orbitSpeed;
            if (caster.IsAlive())
                e.Position = caster!.Position + new Vector3(radius * MathF.Cos(angle), radius * MathF.Sin(angle), 0f);
            return;
        }
        var d = projectileData;
        float step = d.projectileBaseSpeed * Speed(d.projectileSpeedModifier) * dt;
        if (d.projectileDirection != Vector3.Zero) movementDirection = d.projectileDirection;
        else if (hasTargetPoint)
        {
            var to = targetPoint - e.Position;
            to.Z = 0f;
            float dist = to.Length();
            // arrive when this step would reach the point, so a fast shot cannot swing round it
            if (dist <= ArriveDistance || step >= dist)
            {
                e.Position = new Vector3(targetPoint.X, targetPoint.Y, e.Position.Z);
                owner.HandleImpact(null);
                return;
            }
            movementDirection = to / dist;
        }
        else if (d.followsTarget && d.projectileFollowTarget.IsAlive())
        {
            var target = d.projectileFollowTarget!;
            if (target.GetComponent<IHealth>() is { } h && !h.IsAlive())
            {
                owner.HandleImpact(null);
                return;
            }
            var to = target.Position - e.Position;
            to.Z = 0f;
            movementDirection = to.LengthSquared() > 1e-10f ? Vector3.Normalize(to) : Vector3.Zero;
        }
        else movementDirection = Vector3.Zero;
        e.Position += movementDirection * step;
        Face();
    }

    public void Face()
    {
        if (owner == null || !rotateSprite) return;
        var dir = movementDirection;
        if (dir == Vector3.Zero && hasTargetPoint) dir = targetPoint - owner.Entity.Position;
        if (dir.LengthSquared() < 1e-10f) return;
        owner.Entity.Rotation = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
    }

    /// <summary>Counts the repeat timer down; true when a repeat is due this frame.</summary>
    public bool RepeatTick(float dt)
    {
        if (repeaterTime <= 0f && repeatTimes > 0)
        {
            repeaterTime = repeatTimer;
            repeatTimes -= 1;
            return true;
        }
        repeaterTime -= dt;
        return false;
    }
}
