using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Skills;

/// <summary>
/// Finds the targets of a cast. The queries and filters fill buffers this targeter keeps, so casting does not
/// allocate once the buffers have grown; a returned list is valid until the next request.
/// </summary>
public abstract class SkillTargeter : Component
{
    public const string HeroTag = "Hero", EnemyTag = "Enemy", WallTag = "Wall";
    static readonly QueryFilter Heroes = QueryFilter.WithTags(HeroTag);
    static readonly QueryFilter Enemies = QueryFilter.WithTags(EnemyTag);

    [JsonIgnore] public SkillDataFile? skill;

    protected readonly List<Entity> results = new();
    readonly List<Collider> colliders = new();
    readonly List<RaycastHit> hits = new();
    readonly List<Entity> found = new();
    readonly List<float> keys = new();
    CharacterBase? character;

    public abstract List<Entity>? GetTargets(string? skillID);

    /// <summary>
    /// How far from the source a target of this shape can stand, for the record in skill; null when the shape
    /// knows no bound.
    /// </summary>
    protected virtual float? Reach() => null;

    /// <summary>
    /// Whether anything hostile touches the circle of the shape's reach round its source. False means a cast now
    /// finds no target; one query into the few colliders of the other side (the party, for an enemy) tells it,
    /// where the targeting itself sorts through the crowd around the caster.
    /// </summary>
    public bool HostileInReach(SkillDataFile record)
    {
        skill = record;
        if (Reach() is not { } reach || HostileFilter() is not { } filter) return true;
        // a hair over, so rounding never hides a target on the edge
        return Loop.Physics.OverlapCircle(Source.Position2, reach * 1.001f + 1e-3f, colliders, filter) > 0;
    }

    /// <summary>The record, kept in skill; null when it is gone.</summary>
    protected SkillDataFile? Lookup(string? skillID) => skill = SkillService.GetSkill(skillID);

    protected Entity Source => skill!.targetFromCaster && skill.skillCaster.IsAlive() ? skill.skillCaster! : Entity;

    protected float RangeFactor()
    {
        if (!character.IsAlive()) character = GetComponentInParent<CharacterBase>();
        if (character == null) return 1f;
        float range = character.stats.GetActiveStatValue(StatType.Range);
        return range > 0f ? range : 1f;
    }

    /// <summary>The caster's heading at the cast's first execution; later executions keep it.</summary>
    protected Vector3 GetMoveDir()
    {
        var mover = GetComponentInParent<IMovement>();
        if (skill == null) return mover?.GetMovementDir() ?? Vector3.Zero;
        if (mover != null && skill.isInitialHit) skill.initialDirection = mover.GetMovementDir();
        return skill.initialDirection;
    }

    /// <summary>Turns clockwise by a positive angle in degrees (up towards right).</summary>
    public static Vector3 RotateVectorByAngle(Vector3 v, float degrees)
    {
        float r = -degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // the tags hostile to the caster; anything else (loot, walls, its own side) never counts
    QueryFilter? HostileFilter()
    {
        var caster = skill?.skillCaster;
        if (!caster.IsAlive()) return null;
        return caster!.Tag switch
        {
            HeroTag => Enemies,
            EnemyTag => Heroes,
            _ => null,
        };
    }

    /// <summary>Hostile, living, not excluded and (when walls block) in sight of the source; nearest the point first.</summary>
    protected void GetEnemiesInRange(Entity source, float range, List<Entity> into, Vector3? sortFrom = null)
    {
        into.Clear();
        if (HostileFilter() is not { } filter) return;
        Loop.Physics.OverlapCircle(source.Position2, range, colliders, filter);
        found.Clear();
        foreach (var c in colliders) found.Add(c.Entity);
        Keep(found, into, skill!.targetCircle.blockedByWalls ? source : null);
        SortByDistance(into, sortFrom ?? source.Position + skill.targetCircle.circleOffset);
    }

    protected void GetEnemiesInLine(Entity source, float range, List<Entity> into)
    {
        into.Clear();
        if (HostileFilter() is not { } filter) return;
        var dir = GetMoveDir();
        dir = RotateVectorByAngle(dir, skill!.targetLine.lineAngle);
        dir = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.Zero;
        if (dir == Vector3.Zero) return;
        float half = skill.targetLine.lineWidth / 2f;
        var side = RotateVectorByAngle(dir, -90f) * half;
        var from = source.Position;
        found.Clear();
        Ray(from + side, dir, range, filter);
        Ray(from, dir, range, filter);
        Ray(from - side, dir, range, filter);
        Keep(found, into, skill.targetLine.blockedByWalls ? source : null);
        SortByDistance(into, skill.skillCaster!.Position);
    }

    void Ray(Vector3 from, Vector3 dir, float range, QueryFilter filter)
    {
        Loop.Physics.RaycastAll(Flat(from), Flat(dir), range, hits, filter);
        foreach (var h in hits) found.Add(h.Entity);
    }

    protected void GetEnemiesInBox(Vector3 centre, Vector2 size, List<Entity> into)
    {
        into.Clear();
        if (HostileFilter() is not { } filter) return;
        Loop.Physics.OverlapBox(Flat(centre), size, 0f, colliders, filter);
        found.Clear();
        foreach (var c in colliders) found.Add(c.Entity);
        Keep(found, into, skill!.targetBox.blockedByWalls ? skill.skillCaster : null);
        SortByDistance(into, skill.skillCaster!.Position);
    }

    // exclusions, the dead, repeats and (given a source) the walled-off, in input order
    void Keep(List<Entity> candidates, List<Entity> into, Entity? wallSource)
    {
        var excludes = skill!.ignoreExcludes ? null : skill.targetExcludes;
        foreach (var e in candidates)
        {
            if (into.Contains(e)) continue;
            if (excludes != null && excludes.Contains(e)) continue;
            if (!IsAlive(e)) continue;
            if (wallSource != null && Walled(e, wallSource)) continue;
            into.Add(e);
        }
    }

    public static bool IsAlive(Entity e) => e.IsAlive() && e.GetComponent<IHealth>() is { } h && h.IsAlive();

    /// <summary>The first thing a ray from the entity back to the source meets is a wall.</summary>
    bool Walled(Entity e, Entity source)
    {
        var from = e.Position2;
        var to = source.Position2;
        var d = to - from;
        float length = d.Length();
        if (length < 1e-5f) return false;
        var hit = Loop.Physics.Raycast(from, d, length, new QueryFilter { IgnoreEntity = e });
        return hit is { } h && h.Entity.Tag == WallTag;
    }

    /// <summary>Stable, nearest first.</summary>
    protected void SortByDistance(List<Entity> list, Vector3 point)
    {
        keys.Clear();
        foreach (var e in list) keys.Add(Vector3.Distance(e.Position, point));
        SortByKeys(list, keys, descending: false);
    }

    // insertion sort: stable, no allocation, and target lists are short
    protected static void SortByKeys(List<Entity> list, List<float> k, bool descending)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var e = list[i];
            float key = k[i];
            int j = i - 1;
            while (j >= 0 && (descending ? k[j] < key : k[j] > key))
            {
                list[j + 1] = list[j];
                k[j + 1] = k[j];
                j--;
            }
            list[j + 1] = e;
            k[j + 1] = key;
        }
    }

    protected List<float> Keys => keys;

    /// <summary>Inside when the angle between the cone's direction and the way to the target is under half the opening.</summary>
    public bool IsWithinSlashCone(Entity target, Vector3 coneDirection, float coneAngle) =>
        IsWithinSlashCone(Position, target.Position, coneDirection, coneAngle);

    public static bool IsWithinSlashCone(Vector3 from, Vector3 target, Vector3 coneDirection, float coneAngle)
    {
        var v = target - from;
        v.Z = 0f;
        double angle = 0;
        double vl = Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y + (double)v.Z * v.Z);
        double dl = Math.Sqrt((double)coneDirection.X * coneDirection.X + (double)coneDirection.Y * coneDirection.Y + (double)coneDirection.Z * coneDirection.Z);
        if (vl >= 0.00001 && dl >= 0.00001)
        {
            // in doubles, so a target exactly on the edge reads as on it and stays out
            double cos = ((double)v.X * coneDirection.X + (double)v.Y * coneDirection.Y + (double)v.Z * coneDirection.Z) / (vl * dl);
            angle = Math.Acos(Math.Clamp(cos, -1.0, 1.0)) * 180.0 / Math.PI;
        }
        return angle < coneAngle / 2.0;
    }
}
