using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Skills;

/// <summary>
/// A hit's effect living on the character it hit: applied 0.1 s after the hit and then every effectorDecayTime
/// seconds, repeatTimes more times, while the host lives. Several effectors on one host run independently.
/// </summary>
/// <remarks>
/// Everything an application needs from the cast is copied here when the effector is made: a cast's record is
/// pruned long before a slow repeat comes round, and records are pooled, so a later read could even see another
/// cast, the caster's Attack at the cast among them: an on-death skill's caster is gone before its blow lands.
/// An effector whose applications are used up stays on its host asleep and serves the host's next hit, so a
/// fight does not make one per hit.
/// </remarks>
public sealed class SkillEffector : Component
{
    public const float FirstDelay = 0.1f;

    public string skillID = "";
    public readonly SkillEffectData data = new();
    public float decayTimer = FirstDelay;
    public int repeatCounter;
    public int staggerCounter;

    // the cast's values, copied when the effector is made
    Entity? caster;
    float casterAttack = 1f;
    bool reportDamage;
    bool preCharge;
    Stat? chargeStat;
    float chargeMultiplier = 1f;
    bool globalStagger;
    int contactsBefore;
    string skillName = "";
    bool removing;
    bool running;

    /// <summary>Whether it still has applications to make; a finished one waits on its host for the next hit.</summary>
    public bool Running => running && !IsDestroyed;

    /// <summary>Adds an effector for the record's own effect.</summary>
    public static SkillEffector? Attach(Entity host, SkillDataFile record) => Attach(host, record, record.effectData);

    /// <summary>Adds an effector for this effect (an area's effect data, or the record's own).</summary>
    public static SkillEffector? Attach(Entity host, SkillDataFile record, SkillEffectData effect)
    {
        if (!host.IsAlive()) return null;
        var e = Idle(host) ?? host.AddComponent<SkillEffector>();
        e.Initialise(record, effect);
        return e;
    }

    static SkillEffector? Idle(Entity host)
    {
        var all = host.Components;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is SkillEffector { running: false, removing: false, IsDestroyed: false } idle) return idle;
        return null;
    }

    void Initialise(SkillDataFile record, SkillEffectData effect)
    {
        skillID = record.skillID;
        data.CopyFrom(effect);
        caster = record.CasterGone ? null : record.skillCaster;
        casterAttack = record.casterAttack;
        reportDamage = !record.fromCallback;
        // charge always reads the record's own effect, even for an area's effect
        preCharge = record.effectData.preCharge;
        chargeStat = record.effectData.chargeStat;
        chargeMultiplier = record.effectData.chargeMultiplier;
        globalStagger = record.globalStagger;
        // the projectile contacts made before this one: the n-th target reached gets the factor to the power n - 1
        contactsBefore = Math.Max(0, record.targetsHit);
        skillName = record.skillName;
        decayTimer = FirstDelay;
        repeatCounter = 0;
        staggerCounter = 0;
        running = true;
        Sleeping = false;
    }

    public string SkillName => skillName;

    protected override void LateUpdate()
    {
        if (removing || !running || GameState.gameIsPaused) return;
        var health = GetComponent<IHealth>();
        bool hostDead = health != null && !health.IsAlive();
        // applied in the frame the timer runs out, the overshoot carried, so repeats keep their period; an
        // application due in the frame the host dies still happens
        decayTimer -= Loop.Time.DeltaTime;
        if (decayTimer <= 0f) ApplyOnce();
        if (hostDead) Remove();
    }

    void ApplyOnce()
    {
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, Sound.SoundCues.Boxed(data.hitSound));
        SkillVisuals.EffectorPulse(Entity, data);
        foreach (var m in data.effects) ApplyImpact(m);
        if (!string.IsNullOrEmpty(data.summonObject)) Summon(data.summonObject);

        if (staggerCounter < data.staggerAmount) staggerCounter++;
        repeatCounter++;
        if (repeatCounter > data.repeatTimes) Finish();
        else decayTimer = Math.Max(0f, decayTimer + data.effectorDecayTime);
    }

    void Remove()
    {
        removing = true;
        running = false;
        Destroy(this);
    }

    void Finish()
    {
        running = false;
        caster = null;
        chargeStat = null;
        Sleeping = true;
    }

    void Summon(string blueprint)
    {
        var spawned = Loop.Instantiate(blueprint, Entity.Position);
        if (spawned == null)
        {
            Log.Error($"Effect of {skillName}: summon '{blueprint}' is not defined; skipped");
            return;
        }
        // the summon casts on a record of its own if the hit's record is gone
        var starter = spawned.GetComponent<SkillStarter>();
        if (starter != null && SkillService.Peek(skillID) != null) starter.TryExecute(skillID);
    }

    /// <summary>The value a modifier has at this application: charge, stagger and the cast's spread.</summary>
    public float ScaledValue(StatModifier m)
    {
        float v = m.statValue;
        if (m.calcType == CalculationType.Set) return v;
        if (preCharge && chargeStat != null) v += chargeStat.Value * chargeMultiplier;
        // staggerCounter counts the applications already made inside the window
        if (staggerCounter < data.staggerAmount) v *= MathF.Pow(data.staggerMultiplier, staggerCounter);
        if (globalStagger && contactsBefore > 0) v *= MathF.Pow(data.staggerMultiplier, contactsBefore);
        return v;
    }

    public void ApplyImpact(StatModifier authored)
    {
        float v = ScaledValue(authored);
        var host = Entity;
        var health = host.GetComponent<IHealth>();
        switch (authored.statType)
        {
            case StatType.Health when v > 0f:
                if (health == null) return;
                float heal = authored.calcType switch
                {
                    CalculationType.Relative => v * health.GetMaxHealth(),
                    CalculationType.Set => v - Math.Clamp(health.GetHealth(), 0f, v),
                    _ => v,
                };
                health.RestoreHealth(heal);
                return;
            case StatType.MoveSpeed when authored.modifierDuration > 0f && v == 0f && authored.calcType == CalculationType.Set:
                host.GetComponent<IMovement>()?.ApplyRoot(authored.modifierDuration);
                return;
            case StatType.AttackSpeed when authored.modifierDuration > 0f && v == 0f && authored.calcType == CalculationType.Set:
                SkillCaller.PauseInUse(host, authored.modifierDuration);
                return;
            case StatType.Damage:
                if (health == null) return;
                Damage(health, authored, v);
                return;
        }
        host.GetComponent<CharacterBase>()?.stats.AddStatModifier(new StatModifier(authored) { statValue = v });
    }

    void Damage(IHealth health, StatModifier mod, float v)
    {
        var from = caster.IsAlive() ? caster : null;
        float d = v * casterAttack;
        d = mod.calcType switch
        {
            CalculationType.Relative => d * health.GetHealth(),
            CalculationType.Set => Math.Clamp(health.GetHealth() - d, 0f, Math.Max(0f, health.GetHealth())),
            _ => d,
        };
        float dealt = health.TakeDamage(d);
        SkillService.DamageDealt += dealt;
        // damage from a callback's own casts is not reported, or the callback would feed itself
        if (from != null && reportDamage && from.GetComponent<SkillCallbackReceiver>() is { } receiver)
            receiver.StatCallback(new Stat(StatType.Damage, dealt));
    }
}
