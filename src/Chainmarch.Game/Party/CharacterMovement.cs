using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Party;

/// <summary>
/// The party's lead: never stops, turns by quarter turns, bounces off walls and rivers with a U-turn, and leaves
/// the trail its followers walk.
/// </summary>
public sealed partial class CharacterMovement : Component, IMovement, ITriggerListener
{
    public const string WallTag = "Wall", RiverTag = "River";
    const float Epsilon = 1e-10f;
    public const float ProbeLength = 0.5f;
    public const float SideProbeLength = 0.2f;
    public const float UTurnLeg = 0.2f;
    public const float BumpShieldSeconds = 0.5f;

    public bool isAlive = true;
    public float speed = 5f;
    public float rootTimer;
    public bool inputAllowed = true;
    public float effectiveSpeed;
    public Vector2 movementInput;
    [JsonIgnore] public InputActionMap? controls;
    public Vector2 movementDirection;
    public int trailLength = 30;
    [JsonIgnore] public List<Vector3> positionsQueue = new();
    public Vector3 lastEnqueuedPosition;
    public float minDistance = 0.8f;
    public bool gameOver;

    Hero? hero;
    IHealth? health;
    // a detector that updates after the lead publishes too late for this frame; its request waits for the next one
    bool updatedThisFrame;
    bool requestAfterUpdate;

    protected override void Awake()
    {
        hero = GetComponent<Hero>();
        health = GetComponent<IHealth>();

        controls = Loop.Input.CreatePlayerActions();
        var move = controls.FindAction(InputSystem.MoveAction);
        if (move != null)
        {
            move.Performed += a => Request(a.ReadVector());
            move.Canceled += _ => movementInput = Vector2.Zero;
        }
        else Log.Error("CharacterMovement: the Player map has no Move action; keys will not steer");

        EventManager.Subscribe(EventManager.SWIPE_INPUT, OnSwipe, this);
        EventManager.Subscribe(EventManager.TAP_INPUT, OnTap, this);
        EventManager.Subscribe(EventManager.LEVEL_FAILED, OnDeath, this);
        EventManager.Subscribe(EventManager.LAST_ENEMY_DEAD, OnLastEnemy, this);

        positionsQueue.Clear();
        for (int i = 0; i < trailLength; i++) positionsQueue.Add(Position);
        lastEnqueuedPosition = Position;

        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = true;
    }

    protected override void OnEnable() => controls?.Enable();
    protected override void OnDisable() => controls?.Disable();

    // ---- input ----

    public void OnSwipe(object payload)
    {
        if (payload is not Vector2 v || !inputAllowed) return;
        // the on-screen pad reports "nothing pressed" every frame; that must not erase a key press of the same frame
        if (v == Vector2.Zero) return;
        Request(v);
    }

    public void OnTap(object payload)
    {
        if (!inputAllowed || payload is not Vector2 side) return;
        var d = movementDirection;
        if (d.LengthSquared() < Epsilon)
        {
            Request(side);
            return;
        }
        Request(side.X < 0 ? RotateCcw(d) : RotateCw(d));
    }

    void Request(Vector2 input)
    {
        movementInput = input;
        requestAfterUpdate = updatedThisFrame;
    }

    public void OnDeath(object payload) => isAlive = false;

    public void OnLastEnemy(object payload) => EndLevel(true);

    // ---- frame ----

    protected override void Update()
    {
        updatedThisFrame = true;
        if (!isAlive || gameOver || GameState.gameIsPaused) return;
        float dt = Loop.Time.DeltaTime;
        if (rootTimer > 0f)
        {
            rootTimer -= dt;
            return;
        }

        if (movementDirection.LengthSquared() < Epsilon) movementDirection = movementInput;

        if (DetectWalls())
        {
            Bump(RunMetrics.GetEffectValue(StatType.ObstacleDamageDef));
            if (MakeTurn()) Log.Info($"{Name} hit an obstacle and turns back");
            else Log.Info($"{Name} hit an obstacle with no room to turn");
        }
        else
        {
            var d = movementDirection;
            var i = movementInput;
            if (d.LengthSquared() >= Epsilon &&
                (Vector2.DistanceSquared(i, RotateCcw(d)) < Epsilon || Vector2.DistanceSquared(i, RotateCw(d)) < Epsilon))
            {
                movementDirection = i.Length() > 1e-5f ? Vector2.Normalize(i) : Vector2.Zero;
                AddPositionToQueue();
            }
            else if (d.LengthSquared() >= Epsilon && i.LengthSquared() >= Epsilon && Vector2.DistanceSquared(i, -d) < Epsilon)
                MakeTurn();
        }

        float moveSpeed = hero != null ? hero.stats.GetActiveStatValue(StatType.MoveSpeed) : speed;
        effectiveSpeed = Math.Clamp(float.IsFinite(moveSpeed) ? moveSpeed : 0f, 0f, 99f);

        var h = movementDirection;
        Position += new Vector3(h.X, h.Y, 0f) * effectiveSpeed * dt;

        if (Vector3.Distance(lastEnqueuedPosition, Position) >= minDistance) AddPositionToQueue();
    }

    protected override void LateUpdate()
    {
        // a request acts in one frame only: the frame it arrived in, or the next when it came after this frame's move
        if (!requestAfterUpdate) movementInput = Vector2.Zero;
        requestAfterUpdate = updatedThisFrame = false;
        var sprite = CharacterSprite.Find(Entity);
        if (sprite != null) sprite.FlipX = movementDirection.X < -0.5f || movementDirection.Y < -0.5f;
    }

    // ---- used by the party ----

    public Vector3 GetPointAtIndex(int targetIndex) =>
        targetIndex >= 0 && targetIndex < positionsQueue.Count ? positionsQueue[targetIndex] : Vector3.Zero;

    public void ChangeDirection(Vector2 newDirection)
    {
        movementDirection = newDirection;
        AddPositionToQueue();
    }

    public void AddPositionToQueue()
    {
        positionsQueue.Insert(0, Position);
        // one point per call, so a queue already longer than the limit keeps its length
        if (positionsQueue.Count > trailLength) positionsQueue.RemoveAt(positionsQueue.Count - 1);
        lastEnqueuedPosition = Position;
    }

    public void ApplyRoot(float timer) => rootTimer += timer;

    public Vector3 GetMovementDir() => new(movementDirection.X, movementDirection.Y, 0f);

    /// <summary>Stops the lead for good, 5 s after a win or 1 s otherwise.</summary>
    public void EndLevel(bool win) => StartRoutine(LevelEndDelay(win ? 5f : 1f));

    IEnumerator LevelEndDelay(float timer)
    {
        while (true)
        {
            yield return null;
            timer -= Loop.Time.DeltaTime;
            if (timer <= 0f) break;
        }
        gameOver = true;
    }

    // ---- bumps ----

    /// <summary>Hurts the lead for a bump and covers it with a short shield, so a scrape costs one hit, not one a frame.</summary>
    void Bump(float damage)
    {
        health?.TakeDamage(damage);
        AddBumpShield();
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.Collision);
    }

    void AddBumpShield()
    {
        if (hero == null) return;
        if (hero.stats.GetActiveStatValue(StatType.GroupShield) < 0.1f)
            hero.stats.AddStatModifier(new StatModifier(StatType.GroupShield, CalculationType.Absolute, 1f, BumpShieldSeconds));
    }

    public static Vector2 RotateCcw(Vector2 d) => new(-d.Y, d.X);
    public static Vector2 RotateCw(Vector2 d) => new(d.Y, -d.X);

    int PartySize => PartyService.GetPartySize();
}
