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

    // the lead's movers, looked up again only when the lead changes
    Entity? cachedLead;
    CharacterMovement? leadHero;
    EnemyMovement? leadEnemy;
    EnemyHealth? ownEnemyHealth;
    SpriteRenderer? sprite;

    protected override void Awake()
    {
        ownEnemyHealth = GetComponent<EnemyHealth>();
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

    IEnumerator EnableColliderLater(Collider box)
    {
        yield return Wait.Seconds(JoinColliderDelay);
        if (!box.IsDestroyed) box.Enabled = true;
    }

    void CacheLead()
    {
        if (ReferenceEquals(cachedLead, leadCharacter) && (leadHero.IsAlive() || leadEnemy.IsAlive())) return;
        cachedLead = leadCharacter;
        leadHero = leadCharacter?.GetComponent<CharacterMovement>();
        leadEnemy = leadHero == null ? leadCharacter?.GetComponent<EnemyMovement>() : null;
    }

    public void RefreshTarget()
    {
        CacheLead();
        if (leadHero != null) targetPosition = leadHero.GetPointAtIndex(targetIndex);
        else if (leadEnemy != null) targetPosition = leadEnemy.GetPointAtIndex(targetIndex);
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
        if (leadHero != null)
        {
            // the whole chain stands still with its rooted lead
            if (leadHero.rootTimer > 0f) return;
            speed = leadHero.effectiveSpeed;
        }
        else if (leadEnemy != null) speed = leadEnemy.effectiveSpeed;
        if (ownEnemyHealth != null && ownEnemyHealth.currentHealth <= 0f) return;
        Step(dt);
    }

    void Step(float dt)
    {
        var pos = Position;
        var toTarget = targetPosition - pos;
        float dist = toTarget.Length();
        // a follower that has fallen behind catches up
        float stepLength = (dist > 1f ? speed * 1.5f : speed) * dt;
        Position = dist <= stepLength || dist <= 0f ? targetPosition : pos + toTarget / dist * stepLength;
        movementDir = MathF.Abs(toTarget.X) > MathF.Abs(toTarget.Y)
            ? new Vector3(toTarget.X >= 0f ? 1f : -1f, 0f, 0f)
            : new Vector3(0f, toTarget.Y >= 0f ? 1f : -1f, 0f);
        if (Vector3.Distance(Position, targetPosition) < distThresh) RefreshTarget();
    }

    protected override void LateUpdate()
    {
        var toTarget = targetPosition - Position;
        if (toTarget.LengthSquared() < 1e-10f) return;
        sprite ??= CharacterSprite.Find(Entity);
        if (sprite == null) return;
        var d = Vector3.Normalize(toTarget);
        sprite.FlipX = d.X < -0.5f || d.Y < -0.5f;
    }

    public void OnTriggerEnter(Collider self, Collider other)
    {
        if (Entity.Tag != "Hero" || other.Entity.Tag != "Enemy") return;
        var enemyHealth = other.Entity.GetComponentInParent<IHealth>();
        if (enemyHealth == null || !enemyHealth.IsAlive()) return;
        GetComponent<IHealth>()?.TakeDamage(BumpDamageToFollower);
        enemyHealth.TakeDamage(BumpDamageToEnemy);
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.Collision);
    }

    public void ApplyRoot(float timer) { }

    public Vector3 GetMovementDir() => movementDir;

    public void LerpToPosition(Vector3 targetPos) => StartRoutine(Movable.TenFrameSlide(this, targetPos));
}
