using System.Collections;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Enemies;

/// <summary>An enemy's health: hits, healing, death and the corpse it leaves behind.</summary>
public sealed class EnemyHealth : Component, IHealth
{
    public const float CorpseSeconds = 5f;

    public float maxHealth;
    [JsonIgnore] public float currentHealth;
    /// <summary>Blueprint spawned where each hit lands.</summary>
    public string? hitEffect;
    [JsonIgnore] public HealthBar? healthBar;
    [JsonIgnore] public bool alive;
    /// <summary>The body sprite; it moves to the ground layer when the enemy dies.</summary>
    [JsonIgnore] public SpriteRenderer? sprite;

    /// <summary>
    /// Told when the health runs out (true) and when it is filled again (false), so a walker checks a flag of its
    /// own each frame instead of reading this component.
    /// </summary>
    public event Action<bool>? Downed;

    FlashSprite? flash;
    DamageNumberSpawner? numbers;
    bool reportedMissingEffect;

    protected override void Awake()
    {
        sprite ??= CharacterSprite.Find(Entity);
        flash = GetComponent<FlashSprite>();
        numbers = GetComponent<DamageNumberSpawner>();
    }

    protected override void OnEnable()
    {
        healthBar = Entity.GetComponentInChildren<HealthBar>(includeInactive: true);
        // an entity without an Enemy keeps its authored maximum
        if (GetComponent<Enemy>() is { } enemy)
        {
            maxHealth = enemy.stats.GetActiveStatValue(StatType.Health);
            float scale = RunMetrics.GetEffectValue(StatType.EnemyHealth);
            if (scale != 0f) maxHealth *= scale;
        }
        currentHealth = maxHealth;
        healthBar?.UpdateHealth(1f);
        alive = true;
        Downed?.Invoke(currentHealth <= 0f);
        EventManager.TriggerEvent(EventManager.ENEMY_SPAWN, Entity);
    }

    public bool IsAlive() => alive;
    public float GetHealth() => currentHealth;
    public float GetMaxHealth() => maxHealth;
    public float GetHealthPctg() => maxHealth != 0f ? currentHealth / maxHealth : 0f;

    public float TakeDamage(float dmg)
    {
        if (currentHealth <= 0f || !alive) return 0f;
        SpawnHitEffect();
        float before = currentHealth;
        // negative damage heals past the maximum on purpose; only the killing blow may go below zero
        currentHealth -= dmg;
        numbers?.SpawnNumber(dmg);
        healthBar?.UpdateHealth(GetHealthPctg());
        if (dmg > 0f) flash?.FlashRed();
        if (currentHealth <= 0f) Death();
        return dmg < 0f ? 0f : MathF.Min(dmg, before);
    }

    void SpawnHitEffect()
    {
        if (string.IsNullOrEmpty(hitEffect) || !Loop.Blueprints.Has(hitEffect))
        {
            if (!reportedMissingEffect) Log.Error($"EnemyHealth on '{Name}': hit effect is not assigned");
            reportedMissingEffect = true;
            return;
        }
        OneShotEffect.Show(Loop, hitEffect, Position);
    }

    public void RestoreHealth(float amount)
    {
        if (!alive || currentHealth >= maxHealth) return;
        currentHealth = MathF.Min(maxHealth, currentHealth + amount);
        healthBar?.UpdateHealth(GetHealthPctg());
        flash?.FlashGreen();
    }

    public void Death()
    {
        if (!alive) return;
        alive = false;
        currentHealth = 0f;
        Downed?.Invoke(true);
        Entity.GetComponentInChildren<SpriteAnimator>()?.Play(SpriteAnimator.Death);
        EventManager.TriggerEvent(EventManager.ENEMY_DEATH, Entity);
        Skills.SkillCaller.OwnerDied(Entity);
        // a listener may have destroyed us outright; then there is no corpse to keep
        if (IsDestroyed) return;
        if (sprite != null) sprite.Layer = SortingLayers.GroundEffects;
        StartRoutine(RemoveCorpse());
        healthBar?.Disable();
    }

    IEnumerator RemoveCorpse()
    {
        float left = CorpseSeconds;
        while (left > 0f)
        {
            yield return null;
            // a paused fight keeps its corpses
            left -= LevelClock.Delta(Loop.Time);
        }
        Destroy(Entity);
    }
}
