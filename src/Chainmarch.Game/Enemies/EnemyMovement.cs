using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Enemies;

/// <summary>
/// Moves an enemy group's lead: straight ahead, a random quarter turn now and then, and away from walls and
/// rivers. It leaves a trail of corners for the rest of the group to walk along.
/// </summary>
public sealed class EnemyMovement : Component, IMovable, IMovement
{
    static readonly QueryFilter ObstacleFilter = QueryFilter.WithTags("Wall", "River");

    public float speed = 5f;
    [JsonIgnore] public float effectiveSpeed;
    [JsonIgnore] public float rootTimer;
    public Vector2 movementDirection = new(0, 1);
    public int trailLength = 30;
    [JsonIgnore] public readonly List<Vector3> positionsQueue = new();
    [JsonIgnore] public Vector3 lastEnqueuedPosition;
    public float minDistance = 1f;
    public float directionChangeInterval = 4f;
    [JsonIgnore] public float directionChangeTimer;

    Enemy? enemy;
    EnemyHealth? health;
    SpriteRenderer? sprite;

    protected override void Awake()
    {
        enemy = GetComponent<Enemy>();
        health = Entity.GetComponentInChildren<EnemyHealth>(includeInactive: true);
        // a lead made in the middle of a frame is read by its followers before it starts: an empty trail
        // would send them to the origin
        FillTrail();
    }

    protected override void Start()
    {
        FillTrail();
        directionChangeTimer = RandomRange(1.5f, directionChangeInterval);
    }

    void FillTrail()
    {
        var at = Position;
        positionsQueue.Clear();
        for (int i = 0; i < trailLength; i++) positionsQueue.Add(at);
        lastEnqueuedPosition = at;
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
        if (health != null && health.currentHealth <= 0f) return;

        if (DetectWalls() || directionChangeTimer <= 0f)
        {
            directionChangeTimer = RandomRange(1.5f, directionChangeInterval);
            float turn = Loop.Random.NextSingle() > 0.5f ? 90f : -90f;
            ChangeDirection(Rotate(movementDirection, turn));
            // that side is blocked too: keep turning the same way, which walks back
            if (DetectWalls()) ChangeDirection(Rotate(movementDirection, turn));
        }

        effectiveSpeed = MathF.Abs(enemy?.stats.GetActiveStatValue(StatType.MoveSpeed) ?? speed);
        var step = movementDirection * effectiveSpeed * dt;
        var p = Position;
        Position = new Vector3(p.X + step.X, p.Y + step.Y, p.Z);
        if (Vector3.Distance(lastEnqueuedPosition, Position) >= minDistance) AddPositionToQueue();
    }

    protected override void LateUpdate()
    {
        sprite ??= CharacterSprite.Find(Entity);
        if (sprite != null) sprite.FlipX = movementDirection.X < -0.5f || movementDirection.Y < -0.5f;
    }

    public void ChangeDirection(Vector2 v)
    {
        movementDirection = v.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(v);
        AddPositionToQueue();
    }

    void AddPositionToQueue()
    {
        var p = Position;
        positionsQueue.Insert(0, p);
        if (positionsQueue.Count >= trailLength) positionsQueue.RemoveAt(positionsQueue.Count - 1);
        lastEnqueuedPosition = p;
    }

    /// <summary>Trail point i, newest first; the origin past the stored trail.</summary>
    public Vector3 GetPointAtIndex(int i) => i >= 0 && i < positionsQueue.Count ? positionsQueue[i] : Vector3.Zero;

    /// <summary>
    /// True when a wall or river lies ahead. The side rays are offset across the heading and the world's up axis,
    /// which for a heading in the plane points out of it, so in the plane they are one ray of fixed length.
    /// </summary>
    public bool DetectWalls()
    {
        var origin = Position2;
        var physics = Loop.Physics;
        return physics.Raycast(origin, movementDirection, effectiveSpeed * 0.5f, ObstacleFilter) != null
            || physics.Raycast(origin, movementDirection, 0.5f, ObstacleFilter) != null;
    }

    Vector2 Position2 => new(Position.X, Position.Y);

    public void ApplyRoot(float timer) => rootTimer += timer;

    public Vector3 GetMovementDir() => new(movementDirection.X, movementDirection.Y, 0f);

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
