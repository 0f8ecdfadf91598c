/*
 * Moves dropped loot in two independent ways, both writing the entity's position directly and
 * holding still while the game is paused. A push sets a velocity that later updates carry on,
 * reflect off tagged shapes and shrink by friction. The pull stores no velocity and works out its
 * step afresh each frame.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Party;

namespace Chainmarch.Game.Drops;

/// <summary>Loot that slides when dropped, bounces off the tagged shapes in its way and slows to a stop.</summary>
public sealed class PushSimulator : Component
{
    public const float StopSpeed = 0.3f;

    public float friction = 1f;
    [JsonIgnore] public Vector3 velocity;
    public List<string> collisionTags = new();
    [JsonIgnore] public bool isPushing;

    public void Push(Vector3 vel, float acc)
    {
        // Replaces any earlier velocity instead of adding to it; a unit direction with acc 5
        // starts at 5 units a second.
        velocity = vel * acc;
        isPushing = true;
    }

    protected override void Update()
    {
        if (!isPushing || GameState.gameIsPaused) return;
        float dt = Loop.Time.DeltaTime;
        var flat = new Vector2(velocity.X, velocity.Y);
        if (collisionTags.Count > 0 && flat.Length() > 1e-5f)
        {
            var hit = Loop.Physics.Raycast(Entity.Position2, Vector2.Normalize(flat), 1f, new QueryFilter { IncludeTriggers = false, IgnoreEntity = Entity });
            if (hit is { } h && collisionTags.Contains(h.Entity.Tag))
            {
                Entity.Position2 = h.Point;
                // Mirrors the velocity about the surface normal: (3, -4) against normal (0, 1)
                // becomes (3, 4), at unchanged speed.
                flat -= 2f * Vector2.Dot(flat, h.Normal) * h.Normal;
            }
        }
        // The clamp stops a long frame from reversing the slide; friction 1 over 0.02 s keeps 98%
        // of the speed.
        flat *= 1f - Math.Clamp(friction * dt, 0f, 1f);
        // a slow piece stops within a few frames rather than creeping on for ever
        if (flat.Length() < StopSpeed && Loop.Random.NextSingle() <= 0.5f) flat = Vector2.Zero;
        velocity = new Vector3(flat, 0f);
        if (flat != Vector2.Zero) Entity.Position2 += flat * dt;
    }
}

/// <summary>Draws loot towards the lead once the lead is within reach.</summary>
public sealed class Magnetism : Component
{
    public const float Radius = 2f;

    public float strength = 1f;
    readonly List<Collider> near = new();

    protected override void Update()
    {
        if (GameState.gameIsPaused) return;
        near.Clear();
        var at = Entity.Position2;
        Loop.Physics.OverlapCircle(at, Radius, near);
        foreach (var c in near)
        {
            if (c.Entity.GetComponent<CharacterMovement>() == null) continue;
            // A share of the remaining gap, so the pull eases as it closes; 1 is the cap, which
            // prevents overshooting.
            float t = Math.Clamp(Loop.Time.DeltaTime * strength, 0f, 1f);
            Entity.Position2 = Vector2.Lerp(at, c.Entity.Position2, t);
            break;
        }
    }
}
