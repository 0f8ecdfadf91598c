using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Party;
using Chainmarch.Game.Shared;

namespace Chainmarch.Game.Skills;

/// <summary>
/// Pushes a struck enemy along a straight path over the mover's short slide, stopping short of the first
/// character or wall in the way. A pushed enemy leaves its group and walks on as a group of its own.
/// </summary>
public sealed class DisplacerComponent : Component
{
    public static readonly string[] StopTags = { SkillTargeter.EnemyTag, SkillTargeter.HeroTag, SkillTargeter.WallTag };
    /// <summary>How far towards an obstacle a push goes, so the pushed body stops short of it.</summary>
    public const float ShortOfObstacle = 0.9f;

    readonly List<RaycastHit> hits = new();

    public static DisplacerComponent On(Entity e) => e.GetComponent<DisplacerComponent>() ?? e.AddComponent<DisplacerComponent>();

    /// <summary>Pushes the enemy straight away from a point by a distance; what it ran into, if anything.</summary>
    public RaycastHit? PushAway(Entity enemy, Vector3 from, float distance)
    {
        var away = enemy.Position2 - new Vector2(from.X, from.Y);
        // struck from its own centre it has no "away": nothing sensible to push along
        if (away.LengthSquared() < 1e-10f || distance <= 0f) return null;
        away = Vector2.Normalize(away) * distance;
        return MoveEnemyToPos(enemy, enemy.Position + new Vector3(away, 0f), StopTags);
    }

    /// <summary>Slides an enemy to a point, or short of the first thing tagged in the list on the way there.</summary>
    public RaycastHit? MoveEnemyToPos(Entity enemy, Vector3 targetPos, IReadOnlyList<string> tags)
    {
        if (!enemy.IsAlive() || enemy.Tag != SkillTargeter.EnemyTag) return null;
        var hit = GetCollisionObjectOnPath(enemy, targetPos, tags);
        if (hit is { } h)
        {
            float reach = h.Distance * ShortOfObstacle;
            // keep the whole body clear, not only its centre
            if (enemy.GetComponent<CircleCollider>() is { } body) reach = Math.Min(reach, h.Distance - body.Bounds.Width * 0.5f);
            var way = new Vector2(targetPos.X, targetPos.Y) - enemy.Position2;
            var step = Vector2.Normalize(way) * Math.Max(0f, reach);
            targetPos = enemy.Position + new Vector3(step, 0f);
        }
        // split first: leaving the group swaps the follower's mover for a lead's, which would drop a slide begun before
        enemy.Parent?.GetComponent<PartyManager>()?.MoveToNewGroup(enemy);
        enemy.GetComponent<IMovable>()?.LerpToPosition(targetPos);
        return hit;
    }

    /// <summary>The nearest collider tagged in the list on the straight way from the enemy to the destination.</summary>
    public RaycastHit? GetCollisionObjectOnPath(Entity enemy, Vector3 destination, IReadOnlyList<string> tags)
    {
        var d = new Vector2(destination.X, destination.Y) - enemy.Position2;
        float length = d.Length();
        if (length < 1e-5f) return null;
        // from the body's centre, where it would touch what is in the way
        var start = enemy.GetComponent<CircleCollider>()?.Bounds.Center ?? enemy.Position2;
        Loop.Physics.RaycastAll(start, d, length, hits, new QueryFilter { IgnoreEntity = enemy });
        // nearest first: the first one that counts is the obstacle; a body it already overlaps (a group-mate
        // on its heels) is not in the way, or a crowded enemy could never be pushed at all
        foreach (var h in hits)
        {
            if (h.Distance <= 1e-4f || !tags.Contains(h.Entity.Tag)) continue;
            Log.Info($"colliding with {h.Entity.Name}");
            return h;
        }
        return null;
    }
}
