/*
 * Pins down how a hero's health reacts to hits, shields, healing, decay, death and the win. Setup
 * builds a LeadFixture with hero 4 in it and hands back the fixture, the HeroHealth under test and
 * the Hero that holds its stats and stored life. A test then calls HeroHealth directly and reads
 * the outcome in three places: the component, the lists the fixture collects (damage, sounds,
 * deaths) and the Hero registered under id 4. Tests that call Setup own the fixture and dispose it
 * through a using declaration.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tests.Movement;

namespace Chainmarch.Game.Tests.Heroes;

public sealed class HeroHealthTests
{
    /// <summary>
    /// The tutorial counts as done unless a test says otherwise, because an unfinished one changes
    /// what a killing blow does.
    /// </summary>
    static (LeadFixture f, HeroHealth health, Hero hero) Setup(float max = 10f, bool tutorialDone = true)
    {
        var f = new LeadFixture(tutorialDone);
        var e = f.Hero(heroID: 4, health: max);
        return (f, e.GetComponent<HeroHealth>()!, e.GetComponent<Hero>()!);
    }

    [Fact]
    public void A_shield_swallows_one_hit_of_any_size_and_is_gone()
    {
        var (f, health, hero) = Setup();
        using var _ = f;
        // A shield of 1 is enough for a hit of 50: the hit costs the shield a flat 999, not the
        // damage, so 1 drops to nothing and health stays at 10.
        hero.stats.AddStatModifier(new StatModifier(StatType.GroupShield, CalculationType.Absolute, 1f, 0.5f));

        Assert.Equal(0f, health.TakeDamage(50f));
        Assert.Equal(10f, health.currentHealth);
        Assert.Equal(0f, hero.stats.GetActiveStatValue(StatType.GroupShield));
        // A swallowed hit is still reported, as damage of 0.
        Assert.Equal(new[] { 0f }, f.DamageTaken);
        Assert.Equal(new[] { SoundEvent.ShieldHit }, f.Sounds);

        Assert.Equal(4f, health.TakeDamage(4f));
        Assert.Equal(6f, health.currentHealth);
    }

    /// <summary>
    /// The 999 is taken in list order, and what the shields cannot cover never reaches the health.
    /// So 400 and 500 both go and the last 99 is dropped, 1500 leaves 501 with the 2 behind it
    /// untouched, and 400 with 700 leaves 1100 - 999 = 101. HeroShield stands first in the last row
    /// to show that the type, not the position, picks the shield used.
    /// </summary>
    public static TheoryData<string, (StatType type, float value)[], (StatType type, float value)[]> Shields => new()
    {
        // shield modifiers on the hero before a hit of 50, and what is left of them after it
        { "a hit that exactly empties a shield", new[] { (StatType.GroupShield, 999f) }, Array.Empty<(StatType, float)>() },
        { "two shields spent by one hit", new[] { (StatType.GroupShield, 400f), (StatType.GroupShield, 500f) }, Array.Empty<(StatType, float)>() },
        { "a hit absorbed in part leaves the next shield whole", new[] { (StatType.GroupShield, 1500f), (StatType.GroupShield, 2f) }, new[] { (StatType.GroupShield, 501f), (StatType.GroupShield, 2f) } },
        { "the rest spills into the next shield", new[] { (StatType.GroupShield, 400f), (StatType.GroupShield, 700f) }, new[] { (StatType.GroupShield, 101f) } },
        { "the group's shield goes first", new[] { (StatType.HeroShield, 1f), (StatType.GroupShield, 1f) }, new[] { (StatType.HeroShield, 1f) } },
    };

    [Theory]
    [MemberData(nameof(Shields))]
    public void A_shielded_hit_spends_999_of_the_shield_type_in_use(string why, (StatType type, float value)[] before, (StatType type, float value)[] after)
    {
        var (f, health, hero) = Setup();
        using var _ = f;
        // read in as they stand, as a save would hold them, past the rule that merges a new shield into an old one
        var mods = before.Select(b => new StatModifier(b.type, CalculationType.Absolute, b.value, 5f)).ToList();
        // Carrying baseStats through the JSON round trip keeps the hero's base values while the
        // modifiers are replaced.
        hero.stats = System.Text.Json.JsonSerializer.Deserialize<StatHandler>(
            System.Text.Json.JsonSerializer.Serialize(new { hero.stats.baseStats, statModifiers = mods }))!;

        Assert.Equal(0f, health.TakeDamage(50f));
        Assert.Equal(10f, health.currentHealth);
        Assert.Equal(new[] { SoundEvent.ShieldHit }, f.Sounds);
        // Spent shields must be gone from the list, not left in it at 0, and the survivors keep
        // their order.
        Assert.True(after.SequenceEqual(hero.stats.statModifiers.Select(m => (m.statType, m.statValue))), why);
    }

    [Fact]
    public void An_overkill_reports_what_was_left_and_the_fallen_hero_comes_back_full_next_time()
    {
        var (f, health, hero) = Setup();
        using var _ = f;
        // A stored life of 3 differs from the full 10, so a registry that still held it after the
        // death would fail the check below.
        hero.currentLife = 3f;
        // The result and the report are cut to the 10 points the hero had; the other 5 of the 15
        // are not counted.
        Assert.Equal(10f, health.TakeDamage(15f));
        Assert.Equal(new[] { 10f }, f.DamageTaken);
        Assert.False(health.IsAlive());
        Assert.Equal(0f, health.currentHealth);
        Assert.Equal(new[] { SoundEvent.HeroDamage, SoundEvent.HeroDeath }, f.Sounds);
        Assert.Equal(new[] { 4 }, f.HeroDeaths);
        Assert.Equal(10f, Hero.Registered(4)!.currentLife);
        Assert.Equal(0f, health.TakeDamage(5f)); // the dead take no more
    }

    [Fact]
    public void While_the_tutorial_is_unfinished_a_killing_blow_leaves_the_hero_at_half_health()
    {
        var (f, health, _) = Setup(max: 10f, tutorialDone: false);
        using var __ = f;
        // The 15 would kill a hero of 10, but health ends at 10 / 2 = 5 and no death is announced.
        health.TakeDamage(15f);
        Assert.True(health.IsAlive());
        Assert.Equal(5f, health.currentHealth);
        Assert.Empty(f.HeroDeaths);
    }

    /// <summary>
    /// The bonus is a share of the heal: the first row gives 5 + 10 * (1 + 0.5) = 20, which lands
    /// just on the maximum, while the third starts there and must not pass it.
    /// </summary>
    [Theory]
    // health before, heal, heal bonus of the run, health after, cues
    [InlineData(5f, 10f, 0.5f, 20f)]
    [InlineData(5f, 4f, 0f, 9f)]
    [InlineData(20f, 10f, 0.5f, 20f)]
    public void Healing_adds_the_runs_bonus_and_stops_at_the_maximum(float before, float heal, float bonus, float after)
    {
        var (f, health, _) = Setup(max: 20f);
        using var _ = f;
        RunMetrics.AddEffectModifier(new StatModifier(StatType.HealBonus, CalculationType.Absolute, bonus, 999f));
        // Health is set directly because TakeDamage would add its own cue to f.Sounds, where only
        // the heal is expected.
        health.currentHealth = before;
        health.RestoreHealth(heal);
        Assert.Equal(after, health.currentHealth);
        Assert.Equal(new[] { SoundEvent.Heal }, f.Sounds); // the cue plays even when nothing is healed
    }

    [Fact]
    public void A_hero_placed_from_the_party_keeps_its_health_and_one_picked_up_arrives_full()
    {
        var (f, health, hero) = Setup(max: 20f);
        using var _ = f;
        hero.currentLife = 7f;
        // With false the component takes over the 7 stored on the Hero; with true it ignores that,
        // fills up to 20 and the stored life follows.
        health.ResetHealth(false);
        Assert.Equal((7f, 20f), (health.currentHealth, health.maxHealth));

        health.ResetHealth(true);
        Assert.Equal(20f, health.currentHealth);
        Assert.Equal(20f, hero.currentLife);
    }

    [Fact]
    public void After_the_win_the_hero_cannot_be_hurt_and_its_health_is_kept_for_the_next_level()
    {
        var (f, health, _) = Setup(max: 20f);
        using var _ = f;
        health.TakeDamage(6f);
        // From here damage is blocked, and the 20 - 6 = 14 left over goes to the registered hero.
        // Unlike a shielded hit, a blocked one is not reported, so DamageTaken keeps only the
        // entry for the 6.
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        Assert.Equal(0f, health.TakeDamage(5f));
        Assert.Equal(14f, health.currentHealth);
        Assert.Equal(14f, Hero.Registered(4)!.currentLife);
        Assert.Single(f.DamageTaken);
    }

    [Fact]
    public void A_hero_that_falls_in_the_winning_frame_still_comes_back_full()
    {
        // ramming the last enemy can kill both; the fallen hero's entity lasts until the end of the frame
        var (f, health, _) = Setup(max: 20f);
        using var _ = f;
        health.TakeDamage(25f);
        // The order matters: the death has already stored a full life of 20, and storing the
        // current health at the win, as for a living hero, would overwrite it with 0.
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        Assert.Equal(20f, Hero.Registered(4)!.currentLife);
    }

    [Fact]
    public void Decay_wears_a_held_hero_down_quietly()
    {
        var (f, health, _) = Setup(max: 10f);
        using var _ = f;
        health.Decay(4f);
        Assert.Equal(6f, health.currentHealth);
        Assert.Empty(f.Sounds);
        Assert.Empty(f.DamageTaken);
        // Only 6 points are left, so 7 kills, and a death by decay is announced like a death by a
        // hit.
        health.Decay(7f);
        Assert.False(health.IsAlive());
        Assert.Equal(new[] { 4 }, f.HeroDeaths);
    }

    [Fact]
    public void Hits_flash_red_show_a_number_and_the_bar_shows_for_five_seconds()
    {
        var (f, health, hero) = Setup(max: 20f);
        using var _ = f;
        hero.Entity.AddComponent<DamageNumberSpawner>();
        var sprite = CharacterSprite.Find(hero.Entity)!;
        var bar = hero.Entity.GetComponentInChildren<HealthBar>()!;
        f.Step();
        Assert.False(bar.IsShowing); // full health at the start shows nothing

        health.TakeDamage(5f);
        Assert.Equal(FlashSprite.Red, sprite.Tint);
        Assert.True(bar.IsShowing);
        Assert.Equal(0.75f, bar.Fill, 3);
        // The number sits on an entity at the root of the scene, not under the hero, so the search
        // goes through the root entities. Single also proves that one hit makes one number.
        var number = f.Loop.Scenes.ActiveScene.RootEntities.Select(e => e.GetComponent<FloatingNumber>()).Single(n => n != null)!;
        Assert.Equal(("5", FloatingNumber.DamageColor), (number.Text, number.TextColor));

        f.Step(30);
        Assert.Equal(Color.White, sprite.Tint);
        // With the 30 steps before it this makes 305 since the hit, which is past the five seconds
        // the bar and the number stay up.
        f.Step(275);
        Assert.False(bar.IsShowing);
        Assert.False(number.Showing);

        health.RestoreHealth(3f);
        Assert.Equal(FlashSprite.Green, sprite.Tint);
        Assert.True(bar.IsShowing);
    }

    /// <summary>
    /// A hit of 0.4 must not read as 0, and 12.5 goes up to 13, where the default rounding of .NET,
    /// to the even neighbour, would give 12.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "1")]
    [InlineData(5f, "5")]
    [InlineData(12.5f, "13")]
    public void Numbers_read_as_whole_numbers(float value, string shown) => Assert.Equal(shown, FloatingNumber.Format(value));
}
