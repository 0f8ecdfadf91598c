using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Skills;

/// <summary>What one application of a skill's effect does to its host: damage, healing, roots, stuns, timed stats.</summary>
public static class SkillEffects
{
    /// <summary>Plays the hit cue and applies every modifier of the effect once.</summary>
    public static void Apply(SkillDataFile record, SkillEffectData data, Entity host)
    {
        if (!host.IsAlive()) return;
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, data.hitSound);
        foreach (var m in data.effects) ApplyImpact(record, data, host, m);
    }

    public static void ApplyImpact(SkillDataFile record, SkillEffectData data, Entity host, StatModifier authored)
    {
        // the authored modifier is never changed; a copy is made only when one is handed to the host's stats
        var mod = authored;
        float v = mod.statValue;
        if (record.effectData.preCharge && mod.calcType != CalculationType.Set && record.effectData.chargeStat is { } charge)
            v += charge.Value * record.effectData.chargeMultiplier;

        var health = host.GetComponent<IHealth>();
        switch (mod.statType)
        {
            case StatType.Health when v > 0f:
                if (health == null) return;
                float heal = mod.calcType switch
                {
                    CalculationType.Relative => v * health.GetMaxHealth(),
                    CalculationType.Set => v - Math.Clamp(health.GetHealth(), 0f, v),
                    _ => v,
                };
                health.RestoreHealth(heal);
                return;
            case StatType.MoveSpeed when mod.modifierDuration > 0f && v == 0f && mod.calcType == CalculationType.Set:
                host.GetComponent<IMovement>()?.ApplyRoot(mod.modifierDuration);
                return;
            case StatType.AttackSpeed when mod.modifierDuration > 0f && v == 0f && mod.calcType == CalculationType.Set:
                if (host.GetComponent<SkillCaller>() is { } caller) caller.cooldown += mod.modifierDuration;
                return;
            case StatType.Damage:
                if (health == null) return;
                Damage(record, health, mod, v);
                return;
        }
        host.GetComponent<CharacterBase>()?.stats.AddStatModifier(new StatModifier(mod) { statValue = v });
    }

    static void Damage(SkillDataFile record, IHealth health, StatModifier mod, float v)
    {
        var caster = record.CasterGone ? null : record.skillCaster;
        float d = v * (caster != null && caster.GetComponent<CharacterBase>() is { } c ? AttackOf(c) : 1f);
        d = mod.calcType switch
        {
            CalculationType.Relative => d * health.GetHealth(),
            CalculationType.Set => Math.Clamp(health.GetHealth() - d, 0f, Math.Max(0f, health.GetHealth())),
            _ => d,
        };
        float dealt = health.TakeDamage(d);
        SkillService.DamageDealt += dealt;
        // damage from a callback's own casts is not reported, or the callback would feed itself
        if (caster != null && !record.fromCallback && caster.GetComponent<SkillCallbackReceiver>() is { } receiver)
            receiver.StatCallback(new Stat(StatType.Damage, dealt));
    }

    /// <summary>Heroes hit with their Attack; enemies' attacks are rated by EnemyAttack, which run effects scale.</summary>
    public static float AttackOf(CharacterBase c) =>
        c is Enemies.Enemy ? c.stats.GetActiveStatValue(StatType.EnemyAttack) : c.stats.GetActiveStatValue(StatType.Attack);
}
