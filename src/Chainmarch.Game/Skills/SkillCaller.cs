using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Skills;

/// <summary>
/// One attack of a hero or an enemy: counts its cooldown down, loads the skill, and tries it every frame until
/// the skill finds a target. Variants load on enemy deaths or on the owner's own death.
/// </summary>
public class SkillCaller : Component
{
    /// <summary>Blueprint of the skill's starter.</summary>
    public string skillStarterPrefab = "";
    [JsonIgnore] public SkillStarter? skillStarterObject;
    [JsonIgnore] public string? skillID;
    public bool onCooldown = true;
    public bool onEnemyDeath;
    public bool onSelfDeath;
    public float skillCooldown = 1f;
    [JsonIgnore] public bool isActive;
    public bool selfActivate = true;
    public float skillExpiryTime = 60f;
    [JsonIgnore] public bool skillIsLoaded;
    [JsonIgnore] public float cooldown;
    public float startupDelay = 3f;
    [JsonIgnore] public int deadEnemies;
    public float enemyDirectionChangeDelay = 0.1f;
    [JsonIgnore] public float enemyLastDirectionChangeTime;
    [JsonIgnore] public Vector3 enemyMoveDir;

    CharacterBase? character;
    IMovement? mover;
    Routine? startup;
    bool dying;
    bool backToWalk;
    // the record of the loaded skill, so the attempt each frame need not look it up by its ID
    SkillDataFile? loaded;

    protected override void Awake()
    {
        character = GetComponentInParent<CharacterBase>();
        isActive = false;
    }

    protected override void Start()
    {
        // its own owner's death comes by OwnerDied; only the variants that feed on kills listen to every death
        if (onEnemyDeath) EventManager.Subscribe(EventManager.ENEMY_DEATH, OnEnemyDeath, this);
        if (selfActivate) startup = StartRoutine(Startup());
    }

    IEnumerator Startup()
    {
        yield return Wait.Seconds(startupDelay);
        if (GetComponentInParent<IHealth>() is { } health && health.IsAlive() && Enabled) isActive = true;
    }

    bool IsEnemy => Tag == "Enemy";

    protected override void Update()
    {
        if (backToWalk) ReturnToWalk();
        if (!isActive || GameState.gameIsPaused) return;
        bool enemy = IsEnemy;
        if (enemy) TrackDirection();

        if (!skillIsLoaded)
        {
            if (onCooldown)
            {
                if (cooldown > 0f)
                {
                    cooldown -= Loop.Time.DeltaTime * CooldownSpeed();
                    return;
                }
                LoadSkill();
            }
            else if (onEnemyDeath && deadEnemies > 0) LoadSkill();
            return;
        }

        // an enemy that has just turned holds its attack, so it does not strike sideways mid-turn
        if (enemy && Loop.Time.Now - enemyLastDirectionChangeTime < enemyDirectionChangeDelay) return;
        TryFire();
    }

    void TrackDirection()
    {
        // looked up again only once the one found is gone or switched off (a follower promoted to lead swaps it)
        if (mover is not Component { IsActiveAndEnabled: true }) mover = GetComponentInParent<IMovement>();
        var dir = mover?.GetMovementDir() ?? Vector3.Zero;
        if ((dir - enemyMoveDir).LengthSquared() < 1e-10f) return;
        enemyMoveDir = dir;
        enemyLastDirectionChangeTime = Loop.Time.Now;
    }

    /// <summary>Cooldown seconds per second: the owner's attack speed, and the run's enemy attack speed for enemies.</summary>
    public float CooldownSpeed()
    {
        float speed = 1f;
        if (character != null) speed *= Positive(character.stats.GetActiveStatValue(StatType.AttackSpeed));
        if (IsEnemy) speed *= Positive(RunMetrics.GetEffectValue(StatType.EnemyAttackSpeed));
        return speed;
    }

    // an unset or zeroed speed means the stat is missing, not that the attack never comes
    static float Positive(float v) => v > 0f ? v : 1f;

    bool TryFire()
    {
        if (skillStarterObject == null || !skillStarterObject.TryExecuteInReach(skillID, loaded)) return false;
        Fired();
        return true;
    }

    void Fired()
    {
        skillIsLoaded = false;
        loaded = null;
        if (SkillService.Peek(skillID) is { } record)
        {
            record.expiryDate = Loop.Time.SinceSceneLoad + skillExpiryTime;
            record.holder = null;
        }
        // every cast restarts the cooldown, whether or not the owner has stats of its own
        if (onCooldown) cooldown = skillCooldown;
        if (onEnemyDeath && deadEnemies > 0) deadEnemies -= 1;
        SkillService.CastCount += 1;
        PlayAttack();
        EventManager.TriggerEvent(EventManager.ATTACK, "");
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, Sound.SoundCues.Boxed(SkillService.Peek(skillID)?.castSound ?? Sound.SoundEvent.Coin));
    }

    void PlayAttack()
    {
        var animator = Entity.GetComponentInChildren<SpriteAnimator>();
        if (animator == null || animator.State == SpriteAnimator.Death || !animator.HasState(SpriteAnimator.Attack)) return;
        animator.Play(SpriteAnimator.Attack, restart: true);
        backToWalk = true;
    }

    void ReturnToWalk()
    {
        var animator = Entity.GetComponentInChildren<SpriteAnimator>();
        if (animator == null || animator.State != SpriteAnimator.Attack) { backToWalk = false; return; }
        if (!animator.IsFinished) return;
        animator.Play(SpriteAnimator.Walk);
        backToWalk = false;
    }

    /// <summary>The starter stays under the caller between casts; one per caller, built on first use.</summary>
    protected SkillStarter? Starter()
    {
        if (skillStarterObject.IsAlive()) return skillStarterObject;
        var e = Loop.Instantiate(skillStarterPrefab, Position, Entity);
        skillStarterObject = e?.GetComponent<SkillStarter>();
        if (skillStarterObject == null)
        {
            Log.Error($"SkillCaller on '{Name}': blueprint '{skillStarterPrefab}' has no SkillStarter");
            if (e != null) Destroy(e);
        }
        return skillStarterObject;
    }

    public void LoadSkill()
    {
        var starter = Starter();
        if (starter == null)
        {
            // nothing to cast; wait a cooldown before trying the blueprint again
            cooldown = Math.Max(skillCooldown, 1f);
            return;
        }
        DropLoaded();
        skillID = SkillService.AddSkill(starter, Entity);
        loaded = SkillService.Peek(skillID);
        if (loaded != null) loaded.holder = this;
        skillIsLoaded = true;
    }

    /// <summary>A projectile's follow-up: a fresh record for the caster, executed at once. A missing caster casts nothing.</summary>
    public void LoadAsExtension(Entity? caster)
    {
        if (!caster.IsAlive()) return;
        var starter = Starter();
        if (starter == null) return;
        var id = SkillService.AddSkill(starter, caster!);
        starter.TryExecute(id);
        // cleaned up like any cast, not left with the far-future expiry of a waiting one
        if (SkillService.Peek(id) is { } record) record.expiryDate = Loop.Time.SinceSceneLoad + skillExpiryTime;
    }

    /// <summary>Runs an existing record again from here (a projectile's repeat tick).</summary>
    public void LoadAsRepeat(string? id, bool targetFromCurrentPos)
    {
        var record = SkillService.GetSkill(id);
        if (record == null || record.CasterGone) return;
        var starter = Starter();
        if (starter == null) return;
        record.targetFromCaster = !targetFromCurrentPos;
        starter.TryExecute(id);
    }

    /// <summary>
    /// A stun: the next cast comes that much later. A skill already loaded and waiting for a target is put back
    /// and loads again once the stun has run, or it would fire through the stun and start a fresh cooldown.
    /// </summary>
    public void PauseExecution(float duration)
    {
        if (!(duration > 0f)) return;
        if (skillIsLoaded && onCooldown)
        {
            DropLoaded();
            cooldown = MathF.Max(cooldown, 0f);
        }
        // the cooldown runs at the attack speed; the stun lasts its seconds all the same
        cooldown += duration * CooldownSpeed();
    }

    /// <summary>Stuns every caller the character is using now; the set switched off (a follower's lead skills) has nothing to pause.</summary>
    public static void PauseInUse(Entity character, float duration)
    {
        foreach (var caller in character.GetComponents<SkillCaller>())
            if (caller.Enabled) caller.PauseExecution(duration);
    }

    public void OnEnemyDeath(object payload)
    {
        if (onEnemyDeath && payload is Entity) deadEnemies += 1;
    }

    /// <summary>Told by the owner's health when it falls: each of its attacks stops, or fires its last one.</summary>
    public static void OwnerDied(Entity owner)
    {
        foreach (var caller in owner.GetComponents<SkillCaller>()) caller.OnOwnerDeath();
    }

    void OnOwnerDeath()
    {
        if (dying || IsDestroyed) return;
        dying = true;
        if (!onSelfDeath)
        {
            StopAllRoutines();
            SetActive(false);
            return;
        }
        isActive = true;
        if (!skillIsLoaded) LoadSkill();
        // a fallen hero is taken away within the frame, so its last skill goes off now if it can
        TryFire();
    }

    /// <summary>Switches the caller on or off; switching off drops a loaded skill, so no record waits for it.</summary>
    public void SetActive(bool active)
    {
        isActive = active;
        if (!active) DropLoaded();
    }

    protected void DropLoaded()
    {
        if (!skillIsLoaded) return;
        SkillService.RemoveSkill(skillID);
        skillIsLoaded = false;
        loaded = null;
    }

    protected override void OnDisable() => DropLoaded();

    protected override void OnDestroy() => DropLoaded();
}
