using System.Numerics;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Party;

namespace Chainmarch.Sim;

/// <summary>
/// A simple player: keeps the lead away from walls and rivers and turns it toward the nearest enemy group.
/// It only decides; the runner presses the keys, so the lead is steered the way a player steers it.
/// </summary>
public sealed class LeadBot
{
    /// <summary>How far ahead a wall or river makes the bot turn away.</summary>
    public const float Avoid = 1.6f;
    /// <summary>How far the bot looks along a heading.</summary>
    public const float LookAhead = 6f;
    /// <summary>Off-axis distance to the target the bot lets pass before it turns.</summary>
    public const float AimSlack = 0.75f;
    /// <summary>Seconds between turns toward a target, so the chain straightens out and the lead does not bite its own tail.</summary>
    public const double TurnCooldown = 0.35;
    // rays either side of the centre line, about the width of a hero
    const float Lane = 0.3f;

    readonly PhysicsWorld? physics;
    readonly QueryFilter filter;
    readonly Func<Vector2, Vector2, float>? clearance;
    Vector2 rayOrigin;
    double lastTurnAt = double.NegativeInfinity;

    /// <summary>A bot that looks for walls and rivers in this physics world.</summary>
    public LeadBot(PhysicsWorld physics)
    {
        this.physics = physics;
        // a ray sees only what it enters, so a wall the lead is just leaving does not count
        filter = new QueryFilter
        {
            Tags = new[] { CharacterMovement.WallTag, CharacterMovement.RiverTag },
            Predicate = c => !c.ContainsPoint(rayOrigin),
        };
    }

    /// <summary>A bot over a given clearance (position, direction) to distance, for trying its rule on its own.</summary>
    public LeadBot(Func<Vector2, Vector2, float> clearance) => this.clearance = clearance;

    /// <summary>
    /// The direction to steer this frame, or null to keep going. heading is the lead's current axis direction
    /// (zero before it first moves); target the nearest enemy, if any.
    /// </summary>
    public Vector2? Decide(Vector2 position, Vector2 heading, Vector2? target, double now)
    {
        // a wall ahead is dodged at once; the cooldown only calms the chase
        var want = Choose(position, heading, target, chase: now - lastTurnAt >= TurnCooldown);
        if (want != null) lastTurnAt = now;
        return want;
    }

    Vector2? Choose(Vector2 position, Vector2 heading, Vector2? target, bool chase)
    {
        if (heading.LengthSquared() < 0.5f)
        {
            // standing still before the first step: set off toward the target, or along the most open axis
            if (target is { } t && t != position) return Axis(t - position);
            return MostOpen(position, new Vector2(1, 0), new Vector2(0, 1), new Vector2(-1, 0), new Vector2(0, -1));
        }
        var left = new Vector2(-heading.Y, heading.X);
        var right = -left;
        if (Clearance(position, heading) < Avoid)
        {
            float l = Clearance(position, left), r = Clearance(position, right);
            // boxed in: leave it to the lead's own turn-round
            if (MathF.Max(l, r) < Avoid / 2) return null;
            if (target is { } t && l >= Avoid && r >= Avoid) return Vector2.Dot(t - position, left) >= 0 ? left : right;
            return l >= r ? left : right;
        }
        if (!chase || target is not { } goal) return null;
        var d = goal - position;
        float side = Vector2.Dot(d, left), ahead = Vector2.Dot(d, heading);
        Vector2 turn;
        if (MathF.Abs(side) > AimSlack) turn = side > 0 ? left : right;
        else if (ahead < 0) turn = Clearance(position, left) >= Clearance(position, right) ? left : right;
        else return null;
        return Clearance(position, turn) >= Avoid ? turn : null;
    }

    Vector2 MostOpen(Vector2 position, params Vector2[] directions)
    {
        var best = directions[0];
        float bestClear = -1;
        foreach (var d in directions)
        {
            float c = Clearance(position, d);
            if (c > bestClear) { bestClear = c; best = d; }
        }
        return best;
    }

    static Vector2 Axis(Vector2 d) =>
        MathF.Abs(d.X) >= MathF.Abs(d.Y) ? new Vector2(MathF.Sign(d.X), 0) : new Vector2(0, MathF.Sign(d.Y));

    /// <summary>Distance to the nearest wall or river along direction, LookAhead when there is none.</summary>
    public float Clearance(Vector2 position, Vector2 direction)
    {
        if (clearance != null) return clearance(position, direction);
        var across = new Vector2(-direction.Y, direction.X) * Lane;
        float nearest = LookAhead;
        for (int lane = -1; lane <= 1; lane++)
        {
            rayOrigin = position + across * lane;
            if (physics!.Raycast(rayOrigin, direction, LookAhead, filter) is { } hit && hit.Distance < nearest) nearest = hit.Distance;
        }
        return nearest;
    }
}
