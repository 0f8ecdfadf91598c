using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Sound;

namespace Chainmarch.Game.Party;

/// <summary>Walks a party member along its lead's trail, one trail point further back per place in the chain.</summary>
public sealed class FollowerMovement : Component, IMovable, IMovement, ITriggerListener
{
    public const float JoinColliderDelay = 3f;
    public const float BumpDamageToFollower = 8f;
    public const float BumpDamageToEnemy = 10f;

    [JsonIgnore] public Entity? leadCharacter;
    [JsonIgnore] public Vector3 targetPosition;
    public int targetIndex;
    public float speed = 5f;
    public float distThresh = 0.1f;
    [JsonIgnore] public Vector3 movementDir;
    /// <summary>Seconds of standing still; nothing sets it yet.</summary>
    [JsonIgnore] public float rootTimer;

    // the lead's mover, looked up again only when the lead changes
    Entity? cachedLead;
    Component? leadMover;
    IChainLead? lead;
    // the trail point being walked to, by serial, so the follower walks the lead's points in order
    Trail? walkedTrail;
    long targetSerial;
    EnemyHealth? ownEnemyHealth;
    // the enemy's health has run out: the corpse stays where it fell
    bool down;
    SpriteRenderer? sprite;
    bool? shownFlip;

    protected override void Awake()
    {
        ownEnemyHealth = GetComponent<EnemyHealth>();
        if (ownEnemyHealth != null)
        {
            down = ownEnemyHealth.currentHealth <= 0f;
            ownEnemyHealth.Downed += OnDowned;
        }
        // a hero that has just joined would bump into its neighbours at once; off now, not at Start, or the
        // physics of the frame it joins in would already see it on top of the lead
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
    }

    protected override void Start()
    {
        RefreshTarget();
        if (GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
            StartRoutine(EnableColliderLater(box));
        }
    }

    void OnDowned(bool isDown) => down = isDown;

    protected override void OnDestroy()
    {
        if (ownEnemyHealth != null) ownEnemyHealth.Downed -= OnDowned;
    }

    IEnumerator EnableColliderLater(Collider box)
    {
        yield return Wait.Seconds(JoinColliderDelay);
        if (!box.IsDestroyed) box.Enabled = true;
    }

    void CacheLead()
    {
        if (ReferenceEquals(cachedLead, leadCharacter) && leadMover.IsAlive()) return;
        cachedLead = leadCharacter;
        lead = leadCharacter?.GetComponent<IChainLead>();
        leadMover = lead as Component;
    }

    /// <summary>The trail point this follower should be walking to: its place in the chain, counted from the newest.</summary>
    long PlaceSerial(Trail trail) => trail.NewestSerial - targetIndex;

    /// <summary>
    /// Walks on to the next point of the lead's trail, but never past this follower's place; a new lead's trail
    /// (or a place that has fallen off the trail) sends it straight to its place.
    /// </summary>
    public void RefreshTarget()
    {
        CacheLead();
        if (lead == null) return;
        var trail = lead.Trail;
        long place = PlaceSerial(trail);
        if (!ReferenceEquals(trail, walkedTrail) || place < trail.OldestSerial)
        {
            walkedTrail = trail;
            targetSerial = place;
            targetPosition = trail.PointAt(targetIndex);
            return;
        }
        targetSerial = Math.Clamp(targetSerial + 1, trail.OldestSerial, place);
        targetPosition = trail.PointBySerial(targetSerial);
    }

    /// <summary>Takes a new place in the chain; the follower walks the trail on from where it is to reach it.</summary>
    public void FollowTrailPoint(int index, Entity? newLead = null)
    {
        targetIndex = Math.Clamp(index, 0, 999);
        if (newLead != null) leadCharacter = newLead;
    }

    protected override void Update()
    {
        if (!leadCharacter.IsAlive() || GameState.gameIsPaused) return;
        float dt = Loop.Time.DeltaTime;
        if (rootTimer > 0f)
        {
            rootTimer -= dt;
            return;
        }
        CacheLead();
        if (lead != null)
        {
            if (lead.HoldsChain) return;
            speed = lead.Pace;
        }
        if (down) return;
        if (lead != null && !ReferenceEquals(lead.Trail, walkedTrail)) RefreshTarget();
        Step(dt);
        Face();
    }

    /// <summary>
    /// How much further back along the trail this follower walks than its place in the chain, one trail spacing
    /// per place behind the lead. A member that died ahead of it leaves it a spacing short until it catches up.
    /// </summary>
    public float ShortOfPlace()
    {
        var trail = walkedTrail;
        if (trail == null || leadMover == null || !ReferenceEquals(lead?.Trail, trail) || targetSerial < trail.OldestSerial) return 0f;
        float path = Vector3.Distance(Position, targetPosition) + trail.PathFrom(targetSerial)
            + Vector3.Distance(trail.PointAt(0), leadMover.Position);
        return path - (targetIndex + 1) * trail.spacing;
    }

    void Step(float dt)
    {
        var pos = Position;
        var toTarget = targetPosition - pos;
        float dist = toTarget.Length();
        // a follower far from its point, or short of its place in the chain, catches up
        // (a frame's walk of slack: arriving at a point in the middle of a frame leaves it that much behind)
        float stepLength = (dist > 1f || ShortOfPlace() > speed * dt ? speed * 1.5f : speed) * dt;
        Position = dist <= stepLength || dist <= 0f ? targetPosition : pos + toTarget / dist * stepLength;
        var dir = MathF.Abs(toTarget.X) > MathF.Abs(toTarget.Y)
            ? new Vector3(toTarget.X >= 0f ? 1f : -1f, 0f, 0f)
            : new Vector3(0f, toTarget.Y >= 0f ? 1f : -1f, 0f);
        movementDir = dir;
        if (Vector3.Distance(Position, targetPosition) < distThresh) RefreshTarget();
    }

    // here rather than in a late pass of its own: thousands of walkers would be visited twice a frame
    void Face()
    {
        var toTarget = targetPosition - Position;
        if (toTarget.LengthSquared() < 1e-10f) return;
        sprite ??= CharacterSprite.Find(Entity);
        if (sprite == null) return;
        var d = Vector3.Normalize(toTarget);
        bool flip = d.X < -0.5f || d.Y < -0.5f;
        // the sprite is written only when the facing turns, so a frame's walk leaves the renderer alone
        if (flip == shownFlip) return;
        shownFlip = flip;
        sprite.FlipX = flip;
    }

    public void OnTriggerEnter(Collider self, Collider other)
    {
        if (Entity.Tag != "Hero" || other.Entity.Tag != "Enemy") return;
        var enemyHealth = other.Entity.GetComponentInParent<IHealth>();
        if (enemyHealth == null || !enemyHealth.IsAlive()) return;
        GetComponent<IHealth>()?.TakeDamage(BumpDamageToFollower);
        enemyHealth.TakeDamage(BumpDamageToEnemy);
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundCues.Boxed(SoundEvent.Collision));
    }

    public void ApplyRoot(float timer) { }

    public Vector3 GetMovementDir() => movementDir;

    public void LerpToPosition(Vector3 targetPos) => StartRoutine(Movable.TenFrameSlide(this, targetPos));
}
