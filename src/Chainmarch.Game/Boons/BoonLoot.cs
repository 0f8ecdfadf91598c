using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Drops;
using Chainmarch.Game.Party;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Skills;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Boons;

/// <summary>A boon orb: when the lead takes it, each of its effects hits every hero of the party at once.</summary>
public sealed class BoonLoot : Loot, IBoonLoot
{
    /// <summary>The first effect also decides the portrait's kind and time.</summary>
    public List<StatModifier> effects = new();
    /// <summary>The portrait image.</summary>
    public string sprite = "";

    public void ApplyBoon(Entity? party) => ApplyBoon(party?.GetComponent<PartyManager>());

    public void ApplyBoon(PartyManager? heroParty)
    {
        if (Consumed) return;
        using var entered = this.Game.Enter();
        EventManager.TriggerEvent(EventManager.SOUND_PLAY, SoundEvent.Buff);
        if (heroParty != null)
        {
            // a damaging effect can kill a member, whose death takes it out of the party list at once
            var members = heroParty.GetMembers().ToArray();
            foreach (var member in members)
                foreach (var effect in effects)
                {
                    if (!Standing(member)) break;
                    ApplyEffect(member, new StatModifier(effect));
                }
        }
        OnConsume();
    }

    static bool Standing(Entity member) =>
        member.IsAlive() && (member.GetComponent<IHealth>() is not { } h || h.IsAlive());

    /// <summary>One effect on one hero: heals, damage, roots and stuns act at once; anything else is a timed modifier.</summary>
    public static void ApplyEffect(Entity hero, StatModifier m)
    {
        var health = hero.GetComponent<IHealth>();
        bool rootOrStun = m.modifierDuration > 0f && m.statValue == 0f && m.calcType == CalculationType.Set;
        switch (m.statType)
        {
            case StatType.Health when m.statValue > 0f && health != null:
                health.RestoreHealth(m.calcType switch
                {
                    CalculationType.Relative => m.statValue * health.GetMaxHealth(),
                    CalculationType.Set => m.statValue - Math.Clamp(health.GetHealth(), 0f, m.statValue),
                    _ => m.statValue,
                });
                return;
            case StatType.MoveSpeed when rootOrStun:
                hero.GetComponent<IMovement>()?.ApplyRoot(m.modifierDuration);
                return;
            case StatType.AttackSpeed when rootOrStun:
                SkillCaller.PauseInUse(hero, m.modifierDuration);
                return;
            case StatType.Damage:
                if (health == null) return;
                float now = health.GetHealth();
                health.TakeDamage(m.calcType switch
                {
                    CalculationType.Relative => m.statValue * now,
                    CalculationType.Set => Math.Clamp(now - m.statValue, 0f, now),
                    _ => m.statValue,
                });
                return;
        }
        hero.GetComponent<CharacterBase>()?.stats.AddStatModifier(m);
    }
}
