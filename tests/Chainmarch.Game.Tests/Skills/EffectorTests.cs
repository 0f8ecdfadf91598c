/*
 * Checks how a skill's effect, once attached to a host, lands over time: delay, repeats, amounts,
 * roots, stuns, stagger, pauses and the host's death. A test builds a fixture, places a caster and
 * a host, makes a cast record with its own effect through Mod, Effect and Cast, and hands it to
 * SkillEffector.Attach. Nothing lands until the fixture steps the loop, so the stepped times are
 * chosen to fall between applications. The timings rest on one rule: the first application comes
 * 0.1 s after attaching, and later ones follow at the decay time.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Skills;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Tests.Skills;

public class EffectorTests
{
    /// <summary>
    /// The duration stays 0 for damage and healing, which act at once; the root, slow and stun
    /// cases pass one because their result has to last.
    /// </summary>
    static StatModifier Mod(StatType type, CalculationType calc, float value, float duration = 0f) =>
        new() { statType = type, calcType = calc, statValue = value, modifierDuration = duration };

    /// <summary>
    /// The repeats count the applications after the first, so a decay of 1 s with 2 repeats lands
    /// three times, at 0.1, 1.1 and 2.1 s.
    /// </summary>
    static SkillEffectData Effect(float decay, int repeats, params StatModifier[] mods) =>
        new() { effectorDecayTime = decay, repeatTimes = repeats, effects = mods.ToList() };

    // a cast of the fixture's "hit" by this caster, its record's effect replaced
    static SkillDataFile Cast(Entity caster, SkillEffectData effect)
    {
        // Taking the record from the service gives it a real skill ID, which the test that removes
        // the record during an effect relies on.
        var id = SkillService.AddSkill("hit", caster);
        var record = SkillService.GetSkill(id)!;
        // The effect has to be in place before the record goes to Attach, since the effector takes
        // its timing and modifiers from it.
        record.effectData.CopyFrom(effect);
        return record;
    }

    // seconds after the hit at which the host lost health
    static List<float> HitTimes(SkillFixture f, TestHealth host, float seconds)
    {
        var times = new List<float>();
        // Times count from this call, so call it straight after Attach, before any other step, if
        // they are to be measured from the hit.
        float start = f.Loop.Time.Now, before = host.health;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            f.Step();
            // Health is compared once per step: two losses within one step give a single entry,
            // and a heal only moves the level that the next step is compared with.
            if (host.health < before) times.Add(f.Loop.Time.Now - start);
            before = host.health;
        }
        return times;
    }

    [Fact]
    public void An_effect_lands_at_a_tenth_of_a_second_then_every_decay_time_then_ends()
    {
        using var f = new SkillFixture();
        var caster = f.Actor("Hero", Vector2.Zero);
        var host = f.Actor("Enemy", new Vector2(5, 0));
        var effector = SkillEffector.Attach(host, Cast(caster, Effect(1f, 2, Mod(StatType.Damage, CalculationType.Absolute, 5))))!;

        var times = HitTimes(f, host.GetComponent<TestHealth>()!, 3f);

        Assert.Equal(3, times.Count);
        float[] expected = { 0.1f, 1.1f, 2.1f };
        // At 60 steps a second a frame is about 0.017 s, so the range allows roughly one frame
        // early and two frames late.
        for (int i = 0; i < 3; i++) Assert.InRange(times[i], expected[i] - 0.02f, expected[i] + 0.04f);
        Assert.False(effector.Running);
    }

    /// <summary>
    /// In the first row 10 × Attack 1.5 takes 15 from 100. Relative damage of 0.5 takes half of the
    /// 60 health held, while relative healing of 0.1 adds 10 to 50, so its base is not the current
    /// health.
    /// </summary>
    public static TheoryData<StatType, CalculationType, float, float, float, float> Amounts => new()
    {
        // modifier, caster's Attack, host health before, host health after
        { StatType.Damage, CalculationType.Absolute, 10f, 1.5f, 100f, 85f },
        { StatType.Damage, CalculationType.Relative, 0.5f, 1f, 60f, 30f },
        // Set brings health down to the value, never up
        { StatType.Damage, CalculationType.Set, 20f, 1f, 50f, 20f },
        { StatType.Damage, CalculationType.Set, 20f, 1f, 15f, 15f },
        // and Set healing raises it to the value, never down
        { StatType.Health, CalculationType.Set, 80f, 1f, 60f, 80f },
        { StatType.Health, CalculationType.Set, 80f, 1f, 90f, 90f },
        { StatType.Health, CalculationType.Relative, 0.1f, 1f, 50f, 60f },
        // healing is not scaled by the caster's Attack
        { StatType.Health, CalculationType.Absolute, 10f, 3f, 50f, 60f },
    };

    [Theory, MemberData(nameof(Amounts))]
    public void One_application_changes_the_hosts_health(StatType type, CalculationType calc, float value, float attack, float before, float after)
    {
        using var f = new SkillFixture();
        var caster = f.Actor("Hero", Vector2.Zero, attack: attack);
        var host = f.Actor("Enemy", new Vector2(5, 0), health: before);
        // With no repeats and a decay of 90 s just the application at 0.1 s can fall inside the
        // 0.2 s stepped below, so the change in health is that of a single one.
        SkillEffector.Attach(host, Cast(caster, Effect(90f, 0, Mod(type, calc, value))));
        f.StepSeconds(0.2f);
        Assert.Equal(after, host.GetComponent<TestHealth>()!.health, 3);
    }

    [Theory]
    [InlineData(0f, 2f, 0f)]   // a zero-speed Set with a duration roots and leaves the stats alone
    [InlineData(0.5f, 0f, 1f)] // any other speed is a timed modifier
    public void A_root_holds_the_host_and_a_slow_is_a_timed_modifier(float value, float rooted, float modifiers)
    {
        using var f = new SkillFixture();
        var caster = f.Actor("Hero", Vector2.Zero);
        var host = f.Actor("Enemy", new Vector2(5, 0));
        var stats = host.GetComponent<CharacterBase>()!.stats;
        // Read before the effect is attached, so that the last check can tell a changed speed from
        // an untouched one.
        float speedBefore = stats.GetActiveStatValue(StatType.MoveSpeed);
        SkillEffector.Attach(host, Cast(caster, Effect(90f, 0, Mod(StatType.MoveSpeed, CalculationType.Set, value, 2f))));
        f.StepSeconds(0.2f);
        Assert.Equal(rooted, host.GetComponent<TestMover>()!.rooted);
        // The modifiers column is used as a flag: 0 expects the move speed to be unchanged,
        // anything above 0 expects it to differ.
        Assert.Equal(modifiers > 0f, stats.GetActiveStatValue(StatType.MoveSpeed) != speedBefore);
    }

    [Fact]
    public void A_stun_pushes_back_the_hosts_next_attack()
    {
        using var f = new SkillFixture();
        var caster = f.Actor("Hero", Vector2.Zero);
        var host = f.Actor("Enemy", new Vector2(5, 0));
        var caller = f.Caller(host, "hit", cooldown: 100f);
        // Set after the caller is made, so the sum is known: 1 s less the 0.2 s stepped, plus the
        // 1.5 s stun, leaves about 2.3 s. Without the stun it would be near 0.8 s.
        caller.cooldown = 1f;
        SkillEffector.Attach(host, Cast(caster, Effect(90f, 0, Mod(StatType.AttackSpeed, CalculationType.Set, 0f, 1.5f))));
        f.StepSeconds(0.2f);
        Assert.InRange(caller.cooldown, 2.2f, 2.5f);
    }

    [Fact]
    public void Two_effectors_on_one_host_count_their_repeats_apart()
    {
        using var f = new SkillFixture();
        var caster = f.Actor("Hero", Vector2.Zero);
        var host = f.Actor("Enemy", new Vector2(5, 0), health: 1000f);
        var quick = SkillEffector.Attach(host, Cast(caster, Effect(0.5f, 1, Mod(StatType.Damage, CalculationType.Absolute, 1))))!;
        f.StepSeconds(0.3f);
        // The quick effect lands at 0.1 and 0.6 s. This one is attached at 0.3 s, so it lands at
        // 0.4 and 2.4 s, and at the 0.8 s check one has finished while the other has landed once.
        var slow = SkillEffector.Attach(host, Cast(caster, Effect(2f, 1, Mod(StatType.Damage, CalculationType.Absolute, 10))))!;
        f.StepSeconds(0.5f);
        Assert.False(quick.Running);
        Assert.True(slow.Running);
        // The counter goes up with the first application too, so it reads 1 while the one repeat
        // is still to come.
        Assert.Equal(1, slow.repeatCounter);
        f.StepSeconds(2f);
        Assert.False(slow.Running);
        // Two hits of 1 and two of 10. A counter or timer shared by the two effectors would change
        // this sum.
        Assert.Equal(1000f - 2f - 20f, host.GetComponent<TestHealth>()!.health, 3);
    }

    [Fact]
    public void A_finished_effector_serves_its_hosts_next_hit_from_the_start()
    {
        using var f = new SkillFixture();
        var caster = f.Actor("Hero", Vector2.Zero);
        var host = f.Actor("Enemy", new Vector2(5, 0), health: 1000f);
        var health = host.GetComponent<TestHealth>()!;
        var first = SkillEffector.Attach(host, Cast(caster, Effect(0.5f, 1, Mod(StatType.Damage, CalculationType.Absolute, 1))))!;
        f.StepSeconds(1f);
        Assert.False(first.Running);

        var again = SkillEffector.Attach(host, Cast(caster, Effect(1f, 2, Mod(StatType.Damage, CalculationType.Absolute, 10))))!;
        // The host's idle effector is used again, so state left by the first effect, above all its
        // counter, must be cleared by Attach before any step runs.
        Assert.Same(first, again);
        Assert.Equal(0, again.repeatCounter);
        // the new effect's own timing and count: 0.1 s, 1.1 s and 2.1 s, then done
        var times = HitTimes(f, health, 3f);
        Assert.Equal(3, times.Count);
        Assert.InRange(times[0], 0.08f, 0.14f);
        // The first effect took 2 × 1 and the second 3 × 10. A counter carried over from the first
        // would cut the second one short.
        Assert.Equal(1000f - 2f - 30f, health.health, 3);
        Assert.False(again.Running);
        Assert.Single(host.GetComponents<SkillEffector>());
    }

    [Fact]
    public void A_repeat_after_the_casts_record_is_gone_still_lands_with_the_casters_attack_and_charge()
    {
        using var f = new SkillFixture();
        var caster = f.Actor("Hero", Vector2.Zero, attack: 2f);
        var host = f.Actor("Enemy", new Vector2(5, 0), health: 1000f);
        var effect = Effect(1f, 1, Mod(StatType.Damage, CalculationType.Absolute, 3));
        effect.preCharge = true;
        effect.chargeStat = new Stat(StatType.Damage, 1f);
        effect.chargeMultiplier = 2f;
        var record = Cast(caster, effect);
        SkillEffector.Attach(host, record);
        f.StepSeconds(0.2f);
        // By now the hit at 0.1 s has landed and the one at 1.1 s is still due, so the repeat must
        // work from values the effector holds itself.
        SkillService.RemoveSkill(record.skillID);
        // the pooled record is refilled by another cast before the repeat comes round
        SkillService.AddSkill("cone", caster);
        f.StepSeconds(1.2f);
        // (3 + 1 × 2) × Attack 2, twice
        Assert.Equal(1000f - 20f, host.GetComponent<TestHealth>()!.health, 3);
    }

    /// <summary>
    /// The expected damage is 10 × multiplier to the power of the earlier contacts: with 0.8, one
    /// contact gives 8 and two give 10 × 0.64 = 6.4.
    /// </summary>
    public static TheoryData<bool, int, float, float> Spread => new()
    {
        // global stagger on, contacts the cast made before this host, stagger multiplier, damage of a 10 hit
        { true, 0, 0.5f, 10f },   // no contacts: full damage, never more
        { true, 0, 0f, 10f },     // and a zero multiplier is no division by zero
        { true, 1, 0.8f, 8f },
        { true, 2, 0.8f, 6.4f },  // a piercing shot's third enemy
        { false, 2, 0.8f, 10f },  // without it every target takes the full blow
    };

    [Theory, MemberData(nameof(Spread))]
    public void Global_stagger_weakens_each_later_target_of_the_cast(bool global, int contactsBefore, float multiplier, float damage)
    {
        using var f = new SkillFixture();
        var caster = f.Actor("Hero", Vector2.Zero);
        var host = f.Actor("Enemy", new Vector2(5, 0));
        var effect = Effect(90f, 0, Mod(StatType.Damage, CalculationType.Absolute, 10));
        // With no stagger window and no repeats, the multiplier can only show through the cast's
        // contact count.
        effect.staggerAmount = 0;
        effect.staggerMultiplier = multiplier;
        var record = Cast(caster, effect);
        record.globalStagger = global;
        // Written by hand in place of real earlier hits, and before Attach, so that the effector
        // sees this host as a later target.
        record.targetsHit = contactsBefore;
        SkillEffector.Attach(host, record);
        f.StepSeconds(0.2f);
        Assert.Equal(damage, host.GetComponent<TestHealth>()!.taken, 3);
    }

    [Fact]
    public void Stagger_weakens_the_applications_inside_its_window()
    {
        using var f = new SkillFixture();
        var caster = f.Actor("Hero", Vector2.Zero);
        var host = f.Actor("Enemy", new Vector2(5, 0), health: 1000f);
        var effect = Effect(0.5f, 3, Mod(StatType.Damage, CalculationType.Absolute, 8));
        // A window of three applications at 0.5 gives 8, 4 and 2; the fourth starts over at the
        // full 8.
        effect.staggerAmount = 3;
        effect.staggerMultiplier = 0.5f;
        SkillEffector.Attach(host, Cast(caster, effect));
        var health = host.GetComponent<TestHealth>()!;
        var taken = new List<float>();
        float last = 0f;
        for (int i = 0; i < 4; i++)
        {
            // Samples at 0.2, 0.7, 1.2 and 1.7 s enclose the applications at 0.1, 0.6, 1.1 and 1.6
            // s, so each difference holds exactly one hit.
            f.StepSeconds(i == 0 ? 0.2f : 0.5f);
            taken.Add(health.taken - last);
            last = health.taken;
        }
        Assert.Equal(new[] { 8f, 4f, 2f, 8f }, taken);
    }

    [Fact]
    public void An_effect_waits_out_a_pause_and_goes_on_where_it_stood()
    {
        using var f = new SkillFixture();
        var caster = f.Actor("Hero", Vector2.Zero);
        var host = f.Actor("Enemy", new Vector2(5, 0), health: 1000f);
        SkillEffector.Attach(host, Cast(caster, Effect(0.5f, 2, Mod(StatType.Damage, CalculationType.Absolute, 10))));
        var health = host.GetComponent<TestHealth>()!;
        // The hit at 0.1 s has landed and the next is due at 0.6 s of unpaused time. After the
        // pause 0.35 s brings that clock to 0.55 s, still too early, and another 0.1 s passes it.
        f.StepSeconds(0.2f);
        Assert.Equal(10f, health.taken);

        GameState.PauseGame();
        f.StepSeconds(3f);
        Assert.Equal(10f, health.taken);
        GameState.UnpauseGame();
        // the next application was 0.4 s off when the pause began
        f.StepSeconds(0.35f);
        Assert.Equal(10f, health.taken);
        f.StepSeconds(0.1f);
        Assert.Equal(20f, health.taken);
    }

    [Fact]
    public void A_dead_host_loses_its_effectors()
    {
        using var f = new SkillFixture();
        var caster = f.Actor("Hero", Vector2.Zero);
        var host = f.Actor("Enemy", new Vector2(5, 0), health: 5f);
        // The first hit of 10 kills a host with 5 health while five repeats are outstanding; the
        // effector must be destroyed with them still to come.
        var a = SkillEffector.Attach(host, Cast(caster, Effect(1f, 5, Mod(StatType.Damage, CalculationType.Absolute, 10))))!;
        f.StepSeconds(0.3f);
        Assert.True(a.IsDestroyed);
    }
}
