/*
 * Checks an enemy's health from hit to removal, along with its health bar, the run-wide effects on
 * its stats and timed stat modifiers. Most tests take a single enemy from Lone with a known
 * health, call EnemyHealth directly and step the fixture's clock to reach a time limit. Results
 * are read from the returned damage, the body's tint and layer, the bar, and the fixture's events
 * and log.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tests.Party;

namespace Chainmarch.Game.Tests.Enemies;

public class EnemyHealthTests
{
    /// <summary>
    /// Makes a group of one, so no other member's death or movement interferes.
    /// </summary>
    static (Entity e, EnemyHealth h) Lone(LevelFixture f, float health)
    {
        var e = f.EnemyGroup(Vector3.Zero, 1, "enemy_forest_spore_mushroom").GetLead()!;
        var h = e.GetComponent<EnemyHealth>()!;
        // Both values are set, so the arithmetic in the tests does not depend on the roster, and
        // healing stops at the number given here.
        h.maxHealth = h.currentHealth = health;
        return (e, h);
    }

    static SpriteRenderer Body(Entity e) => e.FindChild("Sprite")!.GetComponent<SpriteRenderer>()!;

    [Fact]
    public void Two_hits_in_one_frame_kill_once_and_the_second_deals_nothing()
    {
        using var f = new LevelFixture();
        var (e, h) = Lone(f, 5f);

        // The result is limited to the health that was left: 8 damage against 5 health returns 5
        // and leaves 0, not -3. The second hit finds a dead enemy and returns 0.
        Assert.Equal(5f, h.TakeDamage(8f));
        Assert.Equal(0f, h.TakeDamage(3f));

        Assert.False(h.IsAlive());
        Assert.Equal(0f, h.GetHealth());
        Assert.Single(f.Events, ev => ev.key == EventManager.ENEMY_DEATH && ReferenceEquals(ev.payload, e));
    }

    public static TheoryData<float, float, float, float> Hits => new()
    {
        // health before, damage, health after, returned
        { 10f, 4f, 6f, 4f },
        { 10f, -4f, 14f, 0f },  // healing through damage ignores the maximum
        { 10f, 0f, 10f, 0f },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void TakeDamage_subtracts_the_full_amount_and_returns_what_was_dealt(float before, float dmg, float after, float returned)
    {
        using var f = new LevelFixture();
        var (e, h) = Lone(f, before);
        f.Step();

        Assert.Equal(returned, h.TakeDamage(dmg));
        Assert.Equal(after, h.GetHealth());
        // The red flash is tied to positive damage; zero and negative amounts leave the tint
        // white.
        Assert.Equal(dmg > 0 ? FlashSprite.Red : Color.White, Body(e).Tint);
        Assert.True(h.IsAlive());
    }

    [Fact]
    public void Healing_stops_at_the_maximum_and_does_nothing_at_full_health()
    {
        using var f = new LevelFixture();
        var (e, h) = Lone(f, 10f);
        f.Step();

        h.RestoreHealth(5f);
        Assert.Equal(10f, h.GetHealth());
        // The tint tells a refused heal from one that was merely capped: at full health there is
        // no green flash, while 4 plus 50 is cut to 10 and does flash.
        Assert.Equal(Color.White, Body(e).Tint);

        h.currentHealth = 4f;
        h.RestoreHealth(50f);
        Assert.Equal(10f, h.GetHealth());
        Assert.Equal(FlashSprite.Green, Body(e).Tint);
    }

    [Fact]
    public void A_dead_enemy_lies_on_the_ground_layer_for_five_seconds_and_is_then_removed()
    {
        using var f = new LevelFixture();
        var (e, h) = Lone(f, 5f);
        f.Step();
        h.TakeDamage(1f);
        var bar = e.GetComponentInChildren<HealthBar>()!;
        Assert.True(bar.IsShowing);

        h.Death();
        // The second call must change nothing. Another ENEMY_DEATH here would count the same enemy
        // twice.
        h.Death();

        Assert.Equal(SortingLayers.GroundEffects, Body(e).Layer);
        Assert.False(bar.IsShowing);
        Assert.Equal(SpriteAnimator.Death, e.GetComponentInChildren<SpriteAnimator>()!.State);
        Assert.Equal(1, f.Count(EventManager.ENEMY_DEATH));
        var deadAt = e.Position;
        // Steps to 4.9 s and then to 5.1 s, one on each side of the five-second limit. The
        // unchanged position shows that the body has stopped walking.
        f.StepSeconds(4.9f);
        Assert.False(e.IsDestroyed);
        Assert.Equal(deadAt, e.Position);
        f.StepSeconds(0.2f);
        Assert.True(e.IsDestroyed);
    }

    [Fact]
    public void A_missing_hit_effect_is_reported_and_the_hit_still_lands()
    {
        using var f = new LevelFixture();
        var (_, h) = Lone(f, 10f);
        // A name that matches no effect must cost only the visual: the error is logged and the 3
        // damage still counts.
        h.hitEffect = "no_such_effect";

        Assert.Equal(3f, h.TakeDamage(3f));
        Assert.Contains(f.Logged, l => l.level == LogLevel.Error && l.message.Contains("hit effect is not assigned"));
    }

    public static TheoryData<float, float, float, float> RunEffects => new()
    {
        // run EnemyHealth, run EnemyAttack, expected health and attack as multiples of the roster's
        { 1f, 1f, 1f, 1f },
        { 0.5f, 2f, 0.5f, 2f },
        { 0f, 0f, 1f, 1f },   // an effect of 0 leaves the stat alone
    };

    [Theory]
    [MemberData(nameof(RunEffects))]
    public void Run_effects_scale_every_new_enemys_health_and_attack(float healthEffect, float attackEffect, float healthFactor, float attackFactor)
    {
        using var f = new LevelFixture();
        // The effects have to be in place before the enemy is made, since they are applied to new
        // enemies. An effect of 0.5 halves the template's health, while 0 counts as no effect and
        // does not multiply it away.
        RunMetrics.runEffectStats = new StatHandler(new[] { new Stat(StatType.EnemyHealth, healthEffect), new Stat(StatType.EnemyAttack, attackEffect) });
        var template = EnemyContent.GetTemplate("enemy_forest_wolf")!;

        var e = f.EnemyGroup(Vector3.Zero, "enemy_forest_wolf").GetLead()!;
        f.Step();

        Assert.Equal(template.stats[StatType.Health] * healthFactor, e.GetComponent<EnemyHealth>()!.GetMaxHealth(), 3);
        // The enemy must also start full at the scaled maximum, not at the template's value.
        Assert.Equal(e.GetComponent<EnemyHealth>()!.GetMaxHealth(), e.GetComponent<EnemyHealth>()!.GetHealth());
        Assert.Equal(template.stats[StatType.EnemyAttack] * attackFactor, e.GetComponent<Enemy>()!.stats.GetActiveStatValue(StatType.EnemyAttack), 3);
    }

    [Fact]
    public void The_bar_hides_after_its_time_and_every_later_hit_shows_it_again()
    {
        using var f = new LevelFixture();
        var (e, h) = Lone(f, 10f);
        var bar = e.GetComponentInChildren<HealthBar>()!;
        f.Step();
        for (int hit = 0; hit < 2; hit++)
        {
            h.TakeDamage(1f);
            Assert.True(bar.IsShowing);
            // Checks the bar 0.2 s before its time is up and again 0.2 s after. The second round
            // starts from a hidden bar, and two hits of 1 leave the enemy alive with 8 of its 10
            // health.
            f.StepSeconds(bar.decayTime - 0.2f);
            Assert.True(bar.IsShowing);
            f.StepSeconds(0.4f);
            Assert.False(bar.IsShowing);
            // long idle in between: the next hit still brings it back
            f.StepSeconds(3f);
        }
    }

    [Fact]
    public void A_timed_modifier_given_to_a_long_idle_enemy_still_runs_out()
    {
        using var f = new LevelFixture();
        var (e, _) = Lone(f, 10f);
        var stats = e.GetComponent<Enemy>()!.stats;
        float speed = stats.GetActiveStatValue(StatType.MoveSpeed);
        // The enemy idles first, so the modifier's half second must count from when it is added,
        // and the countdown must still be running by then.
        f.StepSeconds(1f);

        stats.AddStatModifier(new StatModifier(StatType.MoveSpeed, CalculationType.Absolute, 2f, 0.5f));
        Assert.Equal(speed + 2f, stats.GetActiveStatValue(StatType.MoveSpeed), 3);
        f.StepSeconds(0.6f);
        Assert.Equal(speed, stats.GetActiveStatValue(StatType.MoveSpeed), 3);

        // a fresh set of stats counts down too
        var fresh = new StatHandler(stats);
        // By now the modifier has run out, so the copy starts at the plain speed. The enemy has to
        // count down whichever stats it currently holds, not those it was created with.
        e.GetComponent<Enemy>()!.stats = fresh;
        f.StepSeconds(1f);
        fresh.AddStatModifier(new StatModifier(StatType.MoveSpeed, CalculationType.Absolute, 2f, 0.5f));
        f.StepSeconds(0.6f);
        Assert.Equal(speed, fresh.GetActiveStatValue(StatType.MoveSpeed), 3);
    }
}
