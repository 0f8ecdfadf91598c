using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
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

    /// <summary>The longest a waiting enemy attack naps before it looks again.</summary>
    public const float MaxNap = 0.5f;

    CharacterBase? character;
    IMovement? mover;
    WaitingCallers? waiting;
    // its place in the list of nappers, and whether it has napped since it last tracked its owner's heading
    internal int NapIndex = -1;
    bool napped;
    // napping through its cooldown since cooledAt, the game time of the last countdown
    bool coolingNap;
    double cooledAt;
    float noNapUntil = float.NegativeInfinity;
    Action? wake;
    Routine? startup;
    bool dying;
    bool backToWalk;
    // the record of the loaded skill, so the attempt each frame need not look it up by its ID
    SkillDataFile? loaded;

    protected override void Awake()
    {
        character = GetComponentInParent<CharacterBase>();
        if (IsEnemy)
        {
            waiting = SkillService.Waiting;
            wake = () => Wake();
            // a hit or a change of stats (its range, its speed) may bring a target within reach sooner
            if (character != null) character.Changed += wake;
            if (GetComponent<Enemies.EnemyHealth>() is { } health) health.Struck += wake;
        }
        EventManager.Subscribe(EventManager.ENEMY_DEATH, OnEnemyDeath, this);
        EventManager.Subscribe(EventManager.ENEMY_DEATH, OnDeath, this);
        EventManager.Subscribe(EventManager.HERO_DEATH, OnDeath, this);
        isActive = false;
    }

    protected override void Start()
    {
        if (selfActivate) startup = StartRoutine(Startup());
    }

    IEnumerator Startup()
    {
        yield return Wait.Seconds(startupDelay);
        if (GetComponentInParent<IHealth>() is { } health && health.IsAlive() && Enabled) isActive = true;
    }

    bool IsEnemy => Tag == "Enemy";
    bool IsHero => Tag == "Hero";

    protected override void Update()
    {
        if (backToWalk) ReturnToWalk();
        if (!isActive || GameState.gameIsPaused)
        {
            // the cooldown ran while it napped, up to now; from here it stands still
            if (coolingNap) cooldown -= CooledFor() * CooldownSpeed();
            return;
        }
        bool enemy = IsEnemy;
        if (enemy) TrackDirection();

        if (!skillIsLoaded)
        {
            if (onCooldown)
            {
                if (cooldown > 0f)
                {
                    cooldown -= CooledFor() * CooldownSpeed();
                    if (enemy) NapOnCooldown();
                    return;
                }
                LoadSkill();
            }
            else if (onEnemyDeath && deadEnemies > 0) LoadSkill();
            return;
        }

        // an enemy that has just turned holds its attack, so it does not strike sideways mid-turn
        if (enemy && Loop.Time.Now - enemyLastDirectionChangeTime < enemyDirectionChangeDelay)
        {
            NapThroughTurn();
            return;
        }
        if (!TryFire() && enemy) NapUntilInReach();
    }

    /// <summary>The hold after a turn ends at a time known now: sleep until just before it.</summary>
    void NapThroughTurn()
    {
        if (waiting == null || !waiting.Watched(Loop)) return;
        // a turn made meanwhile is read on waking
        NapUntilJustBefore(enemyLastDirectionChangeTime + enemyDirectionChangeDelay - Loop.Time.Now);
    }

    // half a frame short, so rounding never makes it late; heroes cannot change when it ends
    bool NapUntilJustBefore(float seconds) => Nap(seconds - Loop.Time.DeltaTime * 0.5f, float.PositiveInfinity);

    bool Nap(float seconds, float heroSpeed)
    {
        // a nap shorter than a frame would only make it late
        if (!(seconds >= Loop.Time.DeltaTime)) return false;
        waiting!.Nap(this, heroSpeed);
        napped = true;
        SleepFor(seconds);
        return true;
    }

    /// <summary>
    /// With no hero within reach, nothing can be hit before the nearest one could close the gap at the top speeds
    /// of both sides: sleep until then (half a second at most), rather than ask every frame. A skill on its own
    /// side that finds nobody to help sleeps the half second, as only a hit or a change of stats could change that.
    /// </summary>
    void NapUntilInReach()
    {
        if (waiting == null || !waiting.Watched(Loop) || Loop.Time.Now < noNapUntil) return;
        // timed modifiers change speed and range on their own clock
        if (character != null && character.stats.statModifiers.Count > 0) return;
        var targeter = skillStarterObject?.targeter;
        if (targeter == null || loaded == null) return;
        float seconds, heroes;
        if (targeter.GapToHostile(loaded) is { } gap)
        {
            if (!(gap > 0f)) return;
            heroes = waiting.FastestHero(Loop);
            float closing = (mover?.TopSpeed ?? float.PositiveInfinity) + heroes;
            seconds = MathF.Min(gap / closing, MaxNap);
        }
        else if (targeter.AimsAtOwnSide)
        {
            // a self-mend waiting for a wound: a hit or a change of stats wakes it, the heroes never do
            heroes = float.PositiveInfinity;
            seconds = MaxNap;
        }
        else return;
        Nap(seconds, heroes);
    }

    // the seconds the cooldown ran since it was last counted down: a frame, or a nap's length
    float CooledFor()
    {
        double now = Loop.Time.NowPrecise;
        float dt = coolingNap ? (float)(now - cooledAt) : Loop.Time.DeltaTime;
        coolingNap = false;
        cooledAt = now;
        return dt;
    }

    /// <summary>An enemy's cooldown runs out at a time known now: sleep until just before it.</summary>
    void NapOnCooldown()
    {
        if (waiting == null || !waiting.Watched(Loop) || !(cooldown > 0f)) return;
        // a timed modifier of attack speed would change the answer on its own clock
        if (character != null && character.stats.statModifiers.Count > 0) return;
        if (NapUntilJustBefore(cooldown / CooldownSpeed())) coolingNap = true;
    }

    /// <summary>Ends a nap now; holdNaps keeps it looking every frame for that long (it is being pushed).</summary>
    public void Wake(float holdNaps = 0f)
    {
        if (holdNaps > 0f) noNapUntil = MathF.Max(noNapUntil, Loop.Time.Now + holdNaps);
        WakeFromNap();
    }

    internal void WakeFromNap()
    {
        if (Sleeping) Sleeping = false;
    }

    void TrackDirection()
    {
        // looked up again only once the one found is gone or switched off (a follower promoted to lead swaps it)
        if (mover is not Component { IsActiveAndEnabled: true }) mover = GetComponentInParent<IMovement>();
        var dir = mover?.GetMovementDir() ?? Vector3.Zero;
        bool afterNap = napped;
        napped = false;
        // turns made during a nap went unseen (even a turn and back): the mover knows when the last one was
        if (afterNap && mover?.TurnedAt is { } at)
        {
            enemyMoveDir = dir;
            enemyLastDirectionChangeTime = MathF.Max(enemyLastDirectionChangeTime, at);
            return;
        }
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
        // a napping enemy counts the stun from now, not from when it wakes
        WakeFromNap();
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

    bool IsOwnDeath(object payload) => payload switch
    {
        Entity e => e == Entity,
        // a hero's death carries its id, not its entity
        int heroID => GetComponentInParent<Hero>() is { } hero && hero.heroID == heroID && IsHero,
        _ => false,
    };

    public void OnDeath(object payload)
    {
        if (dying || !IsOwnDeath(payload)) return;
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

    protected override void OnDestroy()
    {
        DropLoaded();
        waiting?.Forget(this);
        if (wake == null) return;
        if (character != null) character.Changed -= wake;
        if (GetComponent<Enemies.EnemyHealth>() is { } health) health.Struck -= wake;
    }
}
