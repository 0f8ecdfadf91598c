using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Input;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Party;

/// <summary>
/// The party's lead: never stops, turns by quarter turns, bounces off walls and rivers with a U-turn, and leaves
/// the trail its followers walk.
/// </summary>
public sealed partial class CharacterMovement : Component, IMovement, IChainLead, ITriggerListener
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
    [JsonIgnore] public readonly Trail trail = new(30, 0.8f);
    public int trailLength { get => trail.length; set => trail.length = value; }
    public float minDistance { get => trail.minDistance; set => trail.minDistance = value; }
    [JsonIgnore] public IReadOnlyList<Vector3> positionsQueue => trail.Points;
    [JsonIgnore] public Vector3 lastEnqueuedPosition => trail.lastRecorded;
    public bool gameOver;
    /// <summary>Times the lead has run into a wall or river (a scrape that lasts several frames is one).</summary>
    public int wallBumps;
    bool againstObstacle;

    Hero? hero;
    IHealth? health;
    // what keys, swipes, taps and the pad asked for since the last move; the input phase has published them all
    // before any lead moves, and the last one that asks for something wins
    Vector2 request;

    protected override void Awake()
    {
        hero = GetComponent<Hero>();
        health = GetComponent<IHealth>();

        controls = Loop.Input.CreatePlayerActions();
        var move = controls.FindAction(InputSystem.MoveAction);
        // letting go of the keys asks for nothing, which never erases a request
        if (move != null) move.Performed += a => Request(a.ReadVector());
        else Log.Error("CharacterMovement: the Player map has no Move action; keys will not steer");

        EventManager.Subscribe(EventManager.SWIPE_INPUT, OnSwipe, this);
        EventManager.Subscribe(EventManager.TAP_INPUT, OnTap, this);
        EventManager.Subscribe(EventManager.LEVEL_FAILED, OnDeath, this);
        EventManager.Subscribe(EventManager.LAST_ENEMY_DEAD, OnLastEnemy, this);

        trail.Fill(Position);

        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = true;
    }

    protected override void OnEnable() => controls?.Enable();
    protected override void OnDisable() => controls?.Disable();

    // ---- input ----

    public void OnSwipe(object payload)
    {
        if (payload is not Vector2 v || !inputAllowed) return;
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

    // asking for nothing (a press beside the pad's buttons) must not erase a real request of the same frame
    void Request(Vector2 input)
    {
        if (input != Vector2.Zero) request = input;
    }

    public void OnDeath(object payload) => isAlive = false;

    public void OnLastEnemy(object payload) => EndLevel(true);

    // ---- frame ----

    protected override void Update()
    {
        // a request acts in the frame it arrives in only, even one that comes while the lead cannot use it
        movementInput = request;
        request = Vector2.Zero;
        if (!isAlive || gameOver || GameState.gameIsPaused) return;
        float dt = Loop.Time.DeltaTime;
        if (rootTimer > 0f)
        {
            rootTimer -= dt;
            return;
        }

        if (movementDirection.LengthSquared() < Epsilon) movementDirection = movementInput;

        bool facingObstacle = DetectWalls();
        if (!facingObstacle)
        {
            var d = movementDirection;
            var i = movementInput;
            if (d.LengthSquared() >= Epsilon &&
                (Vector2.DistanceSquared(i, RotateCcw(d)) < Epsilon || Vector2.DistanceSquared(i, RotateCw(d)) < Epsilon))
            {
                movementDirection = i.Length() > 1e-5f ? Vector2.Normalize(i) : Vector2.Zero;
                AddPositionToQueue();
                // a turn toward a wall bumps now: walking first would take the lead a step into it, and a lead
                // turned at a wall again and again would creep through
                facingObstacle = DetectWalls();
            }
            else if (d.LengthSquared() >= Epsilon && i.LengthSquared() >= Epsilon && Vector2.DistanceSquared(i, -d) < Epsilon)
                MakeTurn();
        }

        bool boxedIn = false;
        if (facingObstacle)
        {
            if (!againstObstacle) wallBumps++;
            againstObstacle = true;
            Bump(RunMetrics.GetEffectValue(StatType.ObstacleDamageDef));
            if (MakeTurn(bumped: true)) Log.Info($"{Name} hit an obstacle and turns back");
            else
            {
                // walled in on every side: pushing on would walk it into the wall
                boxedIn = true;
                Log.Info($"{Name} hit an obstacle with no room to turn");
            }
        }
        else againstObstacle = false;

        float moveSpeed = hero != null ? hero.stats.GetActiveStatValue(StatType.MoveSpeed) : speed;
        effectiveSpeed = Math.Clamp(float.IsFinite(moveSpeed) ? moveSpeed : 0f, 0f, 99f);

        var h = movementDirection;
        if (!boxedIn) Position += new Vector3(h.X, h.Y, 0f) * effectiveSpeed * dt;

        trail.RecordIfMoved(Position);
    }

    protected override void LateUpdate()
    {
        movementInput = Vector2.Zero;
        var sprite = CharacterSprite.Find(Entity);
        if (sprite != null) sprite.FlipX = movementDirection.X < -0.5f || movementDirection.Y < -0.5f;
    }

    // ---- used by the party ----

    public Vector3 GetPointAtIndex(int targetIndex) => trail.PointAt(targetIndex);

    public void ChangeDirection(Vector2 newDirection)
    {
        movementDirection = newDirection;
        AddPositionToQueue();
    }

    public void AddPositionToQueue() => trail.Record(Position);

    Trail IChainLead.Trail => trail;
    float IChainLead.Pace => effectiveSpeed;
    // a rooted hero lead holds its whole party where it stands, and so does one that has not set off yet
    bool IChainLead.HoldsChain => rootTimer > 0f || movementDirection.LengthSquared() < Epsilon;

    public void ApplyRoot(float timer) => rootTimer += timer;

    public Vector3 GetMovementDir() => new(movementDirection.X, movementDirection.Y, 0f);

    public float TopSpeed
    {
        get
        {
            float moveSpeed = hero != null ? hero.stats.GetActiveStatValue(StatType.MoveSpeed) : speed;
            return Math.Clamp(float.IsFinite(moveSpeed) ? moveSpeed : 0f, 0f, 99f);
        }
    }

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
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundCues.Boxed(SoundEvent.Collision));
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
