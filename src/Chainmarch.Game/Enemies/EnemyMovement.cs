using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Party;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Enemies;

/// <summary>
/// Moves an enemy group's lead: straight ahead, a random quarter turn now and then, and away from walls and
/// rivers. It leaves a trail of corners for the rest of the group to walk along.
/// </summary>
public sealed class EnemyMovement : Component, IMovable, IMovement, IChainLead
{
    static readonly QueryFilter ObstacleFilter = QueryFilter.WithTags("Wall", "River");

    public float speed = 5f;
    [JsonIgnore] public float effectiveSpeed;
    [JsonIgnore] public float rootTimer;
    public Vector2 movementDirection = new(0, 1);
    [JsonIgnore] public readonly Trail trail = new(30, 1f);
    public int trailLength { get => trail.length; set => trail.length = value; }
    public float minDistance { get => trail.minDistance; set => trail.minDistance = value; }
    [JsonIgnore] public IReadOnlyList<Vector3> positionsQueue => trail.Points;
    [JsonIgnore] public Vector3 lastEnqueuedPosition => trail.lastRecorded;
    public float directionChangeInterval = 4f;
    [JsonIgnore] public float directionChangeTimer;

    Enemy? enemy;
    EnemyHealth? health;
    // the health has run out: the corpse stays where it fell
    bool down;
    SpriteRenderer? sprite;
    bool? shownFlip;

    protected override void Awake()
    {
        enemy = GetComponent<Enemy>();
        health = Entity.GetComponentInChildren<EnemyHealth>(includeInactive: true);
        if (health != null)
        {
            down = health.currentHealth <= 0f;
            health.Downed += OnDowned;
        }
        // a lead made in the middle of a frame is read by its followers before it starts: an empty trail
        // would send them to the origin
        trail.Fill(Position);
    }

    void OnDowned(bool isDown) => down = isDown;

    protected override void OnDestroy()
    {
        if (health != null) health.Downed -= OnDowned;
    }

    protected override void Start()
    {
        trail.Fill(Position);
        directionChangeTimer = RandomRange(1.5f, directionChangeInterval);
    }

    protected override void Update()
    {
        if (GameState.gameIsPaused) return;
        float dt = Loop.Time.DeltaTime;
        if (rootTimer > 0f)
        {
            rootTimer -= dt;
            return;
        }
        directionChangeTimer -= dt;
        if (down) return;

        if (DetectWalls() || directionChangeTimer <= 0f)
        {
            directionChangeTimer = RandomRange(1.5f, directionChangeInterval);
            float turn = Loop.Random.NextSingle() > 0.5f ? 90f : -90f;
            ChangeDirection(Rotate(movementDirection, turn));
            // that side is blocked too: keep turning the same way, which walks back
            if (DetectWalls()) ChangeDirection(Rotate(movementDirection, turn));
        }

        effectiveSpeed = TopSpeed;
        var step = movementDirection * effectiveSpeed * dt;
        var p = Position;
        Position = new Vector3(p.X + step.X, p.Y + step.Y, p.Z);
        trail.RecordIfMoved(Position);
        Face();
    }

    // here rather than in a late pass of its own: thousands of walkers would be visited twice a frame
    void Face()
    {
        bool flip = movementDirection.X < -0.5f || movementDirection.Y < -0.5f;
        // the sprite is written only when the facing turns, so a frame's walk leaves the renderer alone
        if (flip == shownFlip) return;
        sprite ??= CharacterSprite.Find(Entity);
        if (sprite == null) return;
        shownFlip = flip;
        sprite.FlipX = flip;
    }

    public void ChangeDirection(Vector2 v)
    {
        movementDirection = v.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(v);
        trail.Record(Position);
    }

    /// <summary>Trail point i, newest first; the origin past the stored trail.</summary>
    public Vector3 GetPointAtIndex(int i) => trail.PointAt(i);

    Trail IChainLead.Trail => trail;
    float IChainLead.Pace => effectiveSpeed;
    // a rooted enemy head stops, but its group walks on to the trail points it already has
    bool IChainLead.HoldsChain => false;

    /// <summary>True when a wall or river lies ahead within half a second's walk (at least half a unit).</summary>
    public bool DetectWalls()
    {
        if (movementDirection.LengthSquared() == 0f) return false;
        float reach = MathF.Max(effectiveSpeed * 0.5f, 0.5f);
        return Loop.Physics.Raycast(Position2, Vector2.Normalize(movementDirection), reach, ObstacleFilter) != null;
    }

    Vector2 Position2 => new(Position.X, Position.Y);

    public void ApplyRoot(float timer) => rootTimer += timer;

    public Vector3 GetMovementDir() => new(movementDirection.X, movementDirection.Y, 0f);

    public float TopSpeed => MathF.Abs(enemy == null ? speed : enemy.stats.GetActiveStatValue(StatType.MoveSpeed));

    public void LerpToPosition(Vector3 targetPos) => StartRoutine(Movable.TenFrameSlide(this, targetPos));

    /// <summary>+90 degrees maps (x, y) to (-y, x).</summary>
    public static Vector2 Rotate(Vector2 v, float degrees) => degrees switch
    {
        90f => new Vector2(-v.Y, v.X),
        -90f => new Vector2(v.Y, -v.X),
        _ => MathUtil.Rotate(v, degrees),
    };

    float RandomRange(float min, float max) => min + Loop.Random.NextSingle() * (max - min);
}
