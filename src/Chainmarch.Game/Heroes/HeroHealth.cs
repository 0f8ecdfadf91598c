using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Heroes;

/// <summary>A hero's health in a level: shields, hits, healing, decay while held apart, death, and the win.</summary>
public sealed class HeroHealth : Component, IHealth
{
    public int heroID;
    public float maxHealth;
    public float currentHealth;
    /// <summary>Blueprint of the spark shown where a hit lands.</summary>
    public string hitEffect = "";
    /// <summary>Blueprint of the puff left where the hero falls.</summary>
    public string deathEffect = "";
    public bool invulnerable;
    public bool alive = true;
    [System.Text.Json.Serialization.JsonIgnore] public HealthBar? healthBar;

    Hero? hero;
    FlashSprite? flash;
    DamageNumberSpawner? numbers;

    protected override void Awake()
    {
        hero = GetComponent<Hero>();
        healthBar ??= GetComponentInChildren<HealthBar>(includeInactive: true);
        EventManager.Subscribe(EventManager.LAST_ENEMY_DEAD, OnWin, this);
        EventManager.Subscribe(EventManager.DEBUG_WIN_LEVEL, OnWin, this);
    }

    Hero? Registered => Hero.Registered(heroID);
    // looked up on use: a spawner or flash may be added after the health wakes
    FlashSprite? Flash => flash.IsAlive() ? flash : flash = GetComponent<FlashSprite>();
    DamageNumberSpawner? Numbers => numbers.IsAlive() ? numbers : numbers = GetComponent<DamageNumberSpawner>();

    float ActiveStat(StatType t) => hero?.stats.GetActiveStatValue(t) ?? 0f;

    /// <summary>When the hero joins: a pickup arrives at full health, a hero placed from the party keeps what it had.</summary>
    public void ResetHealth(bool reset)
    {
        maxHealth = ActiveStat(StatType.Health);
        if (reset)
        {
            if (hero != null) hero.currentLife = maxHealth;
            var registered = Registered;
            if (registered != null) registered.currentLife = maxHealth;
            currentHealth = maxHealth;
        }
        else currentHealth = hero?.currentLife ?? maxHealth;
        UpdateBar();
    }

    public float TakeDamage(float dmg)
    {
        if (!alive || invulnerable) return 0f;
        ShowEffect(hitEffect, "hit effect");

        var shield = ActiveStat(StatType.GroupShield) > 0f ? StatType.GroupShield
            : ActiveStat(StatType.HeroShield) > 0f ? StatType.HeroShield
            : (StatType?)null;
        if (shield is { } used)
        {
            // a shield swallows exactly one hit of any size
            dmg = 0f;
            hero!.stats.ReduceValue(used, 999f);
            PlaySound(SoundEvent.ShieldHit);
        }

        float done = Math.Clamp(dmg, 0f, Math.Max(0f, currentHealth));
        currentHealth -= dmg;
        UpdateBar();
        if (dmg > 0f)
        {
            Log.Info($"Hero {heroID} took {dmg} damage ({currentHealth} left)");
            PlaySound(SoundEvent.HeroDamage);
            Flash?.FlashRed();
            Numbers?.SpawnNumber(dmg);
        }
        if (currentHealth <= 0f)
        {
            alive = false;
            Death();
        }
        EventManager.TriggerEvent(EventManager.DAMAGE_TAKEN, done);
        return done;
    }

    public void Death()
    {
        if (!TutorialService.FullyCompleted())
        {
            // nobody dies while learning the controls
            currentHealth = 0.5f * maxHealth;
            UpdateBar();
            alive = true;
            return;
        }
        PlaySound(SoundEvent.HeroDeath);
        currentHealth = 0f;
        // a fallen hero comes back at full health when it next joins
        var registered = Registered;
        if (registered != null) registered.currentLife = maxHealth;
        if (hero != null) hero.currentLife = maxHealth;
        ShowEffect(deathEffect, null);
        EventManager.TriggerEvent(EventManager.HERO_DEATH, heroID);
        Skills.SkillCaller.OwnerDied(Entity);
        healthBar?.Disable();
    }

    public void RestoreHealth(float amount)
    {
        PlaySound(SoundEvent.Heal);
        if (currentHealth >= maxHealth) return;
        float bonus = RunMetrics.GetEffectValue(StatType.HealBonus);
        if (bonus != 0f) amount += amount * bonus;
        float before = currentHealth;
        currentHealth = Math.Min(currentHealth + amount, maxHealth);
        UpdateBar();
        Flash?.FlashGreen();
        Numbers?.SpawnNumber(currentHealth - before, NumberKind.Heal);
    }

    /// <summary>Health lost while held apart from the party: quiet, no flash and no report.</summary>
    public void Decay(float dmg)
    {
        if (!alive || invulnerable) return;
        currentHealth -= dmg;
        UpdateBar();
        if (currentHealth <= 0f)
        {
            alive = false;
            Death();
        }
    }

    public void OnWin(object payload)
    {
        invulnerable = true;
        // a hero that fell in the winning frame is still here until the frame ends; it keeps the full health its death set
        if (!alive) return;
        var registered = Registered;
        if (registered != null) registered.currentLife = currentHealth;
        if (hero != null) hero.currentLife = currentHealth;
    }

    public bool IsAlive() => alive;
    public float GetHealth() => currentHealth;
    public float GetMaxHealth() => maxHealth;
    public float GetHealthPctg() => maxHealth > 0f ? currentHealth / maxHealth : 0f;

    void UpdateBar() => healthBar?.UpdateHealth(GetHealthPctg());

    static void PlaySound(SoundEvent cue) => EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundCues.Boxed(cue));

    void ShowEffect(string blueprint, string? what)
    {
        if (string.IsNullOrEmpty(blueprint) || !Loop.Blueprints.Has(blueprint))
        {
            if (what != null) Log.Error($"HeroHealth on '{Name}': the {what} is not assigned");
            return;
        }
        OneShotEffect.Show(Loop, blueprint, Position + new System.Numerics.Vector3(0f, 0.5f, 0f));
    }
}
