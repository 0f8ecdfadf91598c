using System.Numerics;
using System.Text.Json.Serialization;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Party;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Drops;

/// <summary>Sits under the lead and plays the pickup sparkle wherever loot is taken.</summary>
public sealed class EffectSpawner : Component, ILootEffectSpawner
{
    public const string DefaultPickupEffect = "LootPickup";

    public string lootPickupFX = DefaultPickupEffect;

    public void PlayPickupEffect(Vector3 at) => OnLoot(at);

    public Entity? OnLoot(Vector3 pos)
    {
        if (string.IsNullOrEmpty(lootPickupFX) || !Loop.Blueprints.Has(lootPickupFX))
        {
            Log.Error($"EffectSpawner on '{Name}': no pickup effect blueprint '{lootPickupFX}'; nothing is shown");
            return null;
        }
        return Loop.Instantiate(lootPickupFX, pos);
    }
}

/// <summary>
/// A particle burst that removes itself when it has played out, when its owner falls, when the shield it shows
/// is spent, or when its time is up.
/// </summary>
public sealed class SelfDestructingParticleEffect : Component
{
    public const string ShieldSkill = "shieldSkill";

    [JsonIgnore] public ParticleEmitter? particles;
    [JsonIgnore] public IHealth? ownerHealth;
    /// <summary>Seconds left; -1 never runs out.</summary>
    public float expirationTime = -1f;
    public string? skillName;
    public bool destroyWithOwner = true;

    protected override void Start()
    {
        particles = GetComponent<ParticleEmitter>();
        if (particles == null)
        {
            Log.Error($"SelfDestructingParticleEffect on '{Name}': no particle system; removed");
            Entity.Destroy();
        }
    }

    protected override void Update()
    {
        if (particles == null) return;
        if (!particles.IsPlaying && particles.AliveCount == 0) { Entity.Destroy(); return; }
        if (ownerHealth != null && !ownerHealth.IsAlive() && destroyWithOwner) { Entity.Destroy(); return; }
        if (skillName == ShieldSkill && Entity.Parent?.GetComponentInParent<CharacterBase>() is { } carrier
            && carrier.stats.GetActiveStatValue(StatType.HeroShield) <= 0f)
        {
            Entity.Destroy();
            return;
        }
        if (expirationTime > -1f)
        {
            if (expirationTime > 0f) expirationTime -= LevelClock.Delta(Loop.Time);
            if (expirationTime <= 0f) Entity.Destroy();
        }
    }
}
