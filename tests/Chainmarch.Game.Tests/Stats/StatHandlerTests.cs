/*
 * Checks the arithmetic of StatHandler, which keeps base stats and an ordered list of modifiers,
 * and of RunMetrics, which keeps the run's effects in such a handler. Two tables of cases drive
 * the tests for active and base values; the rest cover shields, countdowns, spending, removal and
 * damage conversion. Modifiers apply in the order they were added, so several tests check list
 * positions as well as values.
 */
using Chainmarch.Game.Core;
using Chainmarch.Game.Stats;
using Chainmarch.TestSupport;
using static Chainmarch.Game.Stats.CalculationType;
using static Chainmarch.Game.Stats.StatType;

namespace Chainmarch.Game.Tests.Stats;

public class StatHandlerTests
{
    /// <summary>
    /// The default duration of 999 marks a modifier as permanent, so cases that do not concern time
    /// can leave it out.
    /// </summary>
    static StatModifier Mod(StatType t, CalculationType c, float v, float d = 999f) => new(t, c, v, d);

    /// <summary>
    /// Order decides the result: (10 + 5) × 1.5 = 22.5, but 10 × 1.5 + 5 = 20. A Set throws away
    /// the 40 + 7 before it and leaves 1, to which the later 2 is added.
    /// </summary>
    public static TheoryData<string, Stat[], StatModifier[], float> ActiveValueCases => new()
    {
        { "base entries of one type sum", [new(Attack, 3), new(Attack, 4)], [], 7f },
        { "absolute then relative", [new(Attack, 10)], [Mod(Attack, Absolute, 5), Mod(Attack, Relative, 0.5f)], 22.5f },
        { "relative then absolute", [new(Attack, 10)], [Mod(Attack, Relative, 0.5f), Mod(Attack, Absolute, 5)], 20f },
        { "set discards earlier, later still apply", [new(Attack, 40)], [Mod(Attack, Absolute, 7), Mod(Attack, Set, 1), Mod(Attack, Absolute, 2)], 3f },
        { "missing type reads modifiers on zero", [new(Health, 10)], [Mod(Attack, Absolute, 2)], 2f },
        { "modifiers of other types are ignored", [new(Attack, 10)], [Mod(Health, Set, 1), Mod(StatType.Range, Relative, 3)], 10f },
        { "unknown calculation leaves the value", [new(Attack, 10)], [Mod(Attack, (CalculationType)7, 100)], 10f },
    };

    /// <summary>
    /// The case name serves only the failure message. The comparison allows 1e-4 for float
    /// rounding.
    /// </summary>
    [Theory]
    [MemberData(nameof(ActiveValueCases))]
    public void Active_value_applies_modifiers_in_order(string name, Stat[] stats, StatModifier[] mods, float expected)
    {
        var h = new StatHandler(stats);
        foreach (var m in mods) h.AddStatModifier(m);
        Assert.True(Math.Abs(expected - h.GetActiveStatValue(Attack)) < 1e-4f, $"{name}: got {h.GetActiveStatValue(Attack)}");
    }

    /// <summary>
    /// Without the absolute flag AddStat reads its value as a percentage, 10 × 1.2 = 12, unless the
    /// type is missing, when 20 is stored as it is. Multiplying treats a base of 0 as 1, so 1.5
    /// gives 1.5, and ignores a factor of 0, so 3 stays 3.
    /// </summary>
    public static TheoryData<string, Stat[], Action<StatHandler, Stat>, Stat, float> BaseChangeCases => new()
    {
        { "AddStat percent on existing", [new(Attack, 10)], Add(false), new(Attack, 20), 12f },
        { "AddStat percent on missing appends raw", [new(Health, 5)], Add(false), new(Attack, 20), 20f },
        { "AddStat absolute on existing", [new(Attack, 10)], Add(true), new(Attack, 20), 30f },
        { "AddStat touches only the first entry", [new(Attack, 10), new(Attack, 1)], Add(true), new(Attack, 5), 16f },
        { "multiply existing", [new(Attack, 10)], Multiply, new(Attack, 1.5f), 15f },
        { "multiply zero base counts as one", [new(Attack, 0)], Multiply, new(Attack, 1.5f), 1.5f },
        { "multiply by negative", [new(Attack, 3)], Multiply, new(Attack, -2), -6f },
        { "multiply negative base stays negative", [new(Attack, -3)], Multiply, new(Attack, 2), -6f },
        { "multiply by zero changes nothing", [new(Attack, 3)], Multiply, new(Attack, 0), 3f },
        { "multiply missing appends", [], Multiply, new(Attack, 4), 4f },
    };

    /// <summary>
    /// Binds the flag early so that both kinds of AddStat fit the same delegate shape as Multiply.
    /// </summary>
    static Action<StatHandler, Stat> Add(bool absolute) => (h, s) => h.AddStat(s, absolute);
    static readonly Action<StatHandler, Stat> Multiply = (h, s) => h.AddStatMultiply(s);

    [Theory]
    [MemberData(nameof(BaseChangeCases))]
    public void Base_changes(string name, Stat[] stats, Action<StatHandler, Stat> op, Stat arg, float expected)
    {
        var h = new StatHandler(stats);
        op(h, arg);
        // The base value sums all entries of a type: in the first-entry case 10 + 5 and the
        // untouched 1 make 16.
        Assert.True(Math.Abs(expected - h.GetBaseStatValue(Attack)) < 1e-4f, $"{name}: got {h.GetBaseStatValue(Attack)}");
    }

    /// <summary>
    /// Building from a list copies the stats, so source stays 5 while the handler has 6. Building
    /// from a handler shares the stat objects, so adding 1 through the copy makes 7 in both, but
    /// the modifier lists are separate.
    /// </summary>
    [Fact]
    public void Copies_base_stats_but_a_handler_copy_shares_them()
    {
        var source = new Stat(Attack, 5);
        var fromList = new StatHandler(new[] { source });
        fromList.AddStat(new Stat(Attack, 1), true);
        Assert.Equal(5f, source.Value);

        var shallow = new StatHandler(fromList);
        shallow.AddStat(new Stat(Attack, 1), true);
        Assert.Equal(7f, fromList.GetBaseStatValue(Attack));
        shallow.AddStatModifier(Mod(Attack, Absolute, 1));
        Assert.Empty(fromList.statModifiers);
    }

    /// <summary>
    /// The second shield adds only its time, 0.3 + 0.5 = 0.8. Its value of 50 and its Set
    /// calculation are dropped, and the first modifier object stays in the list.
    /// </summary>
    [Theory]
    [InlineData(HeroShield)]
    [InlineData(GroupShield)]
    public void Shields_merge_into_the_first_by_lengthening_it(StatType shield)
    {
        var h = new StatHandler();
        var first = Mod(shield, Absolute, 1, 0.3f);
        h.AddStatModifier(first);
        h.AddStatModifier(Mod(shield, Set, 50, 0.5f));
        var only = Assert.Single(h.statModifiers);
        Assert.Same(first, only);
        Assert.Equal(0.8f, only.modifierDuration, 4);
        Assert.Equal(1f, only.statValue);

        // the other shield type is a separate slot
        h.AddStatModifier(Mod(shield == HeroShield ? GroupShield : HeroShield, Absolute, 1, 1));
        Assert.Equal(2, h.statModifiers.Count);
    }

    /// <summary>
    /// Durations of 999 and above are not counted down: both survive another 10,000 seconds
    /// unchanged. A duration of 0 is accepted when added and goes at the first update.
    /// </summary>
    [Fact]
    public void Update_counts_down_timed_modifiers_and_never_permanent_ones()
    {
        var h = new StatHandler();
        var permanent = Mod(Attack, Absolute, 1, 999f);
        var longer = Mod(Attack, Absolute, 1, 5000f);
        var zero = Mod(Attack, Absolute, 1, 0f);
        var timed = Mod(StatType.Range, Absolute, 1, 1f);
        foreach (var m in new[] { permanent, longer, zero, timed }) h.AddStatModifier(m);

        h.Update(0.6f);
        Assert.DoesNotContain(zero, h.statModifiers);
        Assert.Equal(0.4f, timed.modifierDuration, 4);
        // 1 - 0.6 - 0.4 uses up the time, and the modifier is removed in that same update.
        h.Update(0.4f);
        Assert.DoesNotContain(timed, h.statModifiers);
        for (int i = 0; i < 100; i++) h.Update(100f);
        Assert.Equal(new[] { permanent, longer }, h.statModifiers);
        Assert.Equal(999f, permanent.modifierDuration);
    }

    [Fact]
    public void ReduceValue_absorbs_through_absolute_modifiers_in_order()
    {
        var h = new StatHandler();
        var a = Mod(HeroShield, Absolute, 3);
        var relative = Mod(Attack, Relative, 1);
        foreach (var m in new[] { a, Mod(Attack, Absolute, 2), relative, Mod(Attack, Absolute, 5) }) h.AddStatModifier(m);
        h.ReduceValue(Attack, 4);
        // 2 is spent, 2 more comes off the 5; the relative one is never touched
        Assert.Equal(3, h.statModifiers.Count);
        // The spent 2 has left the list, so index 2 is now the former 5, behind the shield and the
        // relative modifier.
        Assert.Equal(3f, h.statModifiers[2].statValue);
        Assert.Contains(relative, h.statModifiers);

        // Asking for more than the shield's 3 removes it, and the rest of the amount is dropped.
        h.ReduceValue(HeroShield, 999);
        Assert.DoesNotContain(a, h.statModifiers);
    }

    /// <summary>
    /// A copy with equal values must not match, or ending one effect could remove another just like
    /// it.
    /// </summary>
    [Fact]
    public void RemoveModifier_goes_by_identity()
    {
        var h = new StatHandler();
        var m = Mod(Attack, Absolute, 1);
        h.AddStatModifier(m);
        h.RemoveModifier(new StatModifier(m));
        Assert.Single(h.statModifiers);
        h.RemoveModifier(m);
        Assert.Empty(h.statModifiers);
    }

    /// <summary>
    /// Conversion turns attack into negative health: 4 + 2 becomes -6, in a new health entry if
    /// there is none, and the attack is zeroed.
    /// </summary>
    [Fact]
    public void ConvertDamage_and_NullExcept_shape_a_cast()
    {
        var cast = new StatHandler(new[] { new Stat(Attack, 4), new Stat(Attack, 2), new Stat(StatType.Range, 3) });
        cast.ConvertDamage();
        Assert.Equal(-6f, cast.GetBaseStatValue(Health));
        Assert.Equal(0f, cast.GetBaseStatValue(Attack));

        var withHealth = new StatHandler(new[] { new Stat(Health, 10), new Stat(Attack, 4), new Stat(Health, 1) });
        withHealth.ConvertDamage();
        Assert.Equal(-8f, withHealth.GetBaseStatValue(Health)); // each health entry becomes -4

        // Zeroes the base stats whose type is not in the list, here the range of 3, and leaves
        // health as converted.
        cast.NullExcept(new[] { Health });
        Assert.Equal(0f, cast.GetBaseStatValue(StatType.Range));
        Assert.Equal(-6f, cast.GetBaseStatValue(Health));
    }

    [Fact]
    public void Run_effects_start_empty_and_reset_to_their_defaults()
    {
        using var game = new TestGame();
        Assert.Equal(0f, RunMetrics.GetEffectValue(PartySize));

        // Added before the reset to show that it is cleared: party size comes out as the default
        // 2, not 3.
        RunMetrics.AddEffectModifier(Mod(PartySize, Absolute, 1));
        RunMetrics.ResetRunEffects();
        var expected = new (StatType, float)[]
        {
            (PartySize, 2), (ObstacleDamageDef, 5), (FriendlyDamageDef, 3), (HeroDropChance, 0.3f),
            (GoldDropChance, 0.8f), (EnemyHealth, 1), (EnemyAttack, 1), (EnemyAttackSpeed, 1), (HealBonus, 0),
        };
        foreach (var (t, v) in expected) Assert.Equal(v, RunMetrics.GetEffectValue(t), 5);

        var set = Mod(PartySize, Set, 3, 9999);
        // A null list or modifier is ignored without an error.
        RunMetrics.AddEffectModifiers(null);
        RunMetrics.AddEffectModifiers(new[] { set, Mod(PartySize, Absolute, 1) });
        RunMetrics.AddEffectModifier(null);
        // The Set replaces the default 2 with 3, then the absolute 1 makes 4.
        Assert.Equal(4f, RunMetrics.GetEffectValue(PartySize));
        // The very object passed in is stored, with no default sitting in the list ahead of it.
        Assert.Same(set, RunMetrics.runEffectStats.statModifiers[0]);

        // Adding the same upgrade twice keeps it once.
        RunMetrics.AddHeroUpgrade("boon_a");
        RunMetrics.AddHeroUpgrade("boon_a");
        Assert.Equal(new[] { "boon_a" }, RunMetrics.activeUpgrades);
    }
}
