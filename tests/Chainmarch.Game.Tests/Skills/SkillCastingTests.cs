/*
 * Checks when a skill caller casts: at the end of its cooldown, at the owner's attack speed, with
 * a fitting target, on a kill, on its owner's death or after enough reported hits, and what holds
 * it back. A caller loads a skill once its trigger allows, waits with it loaded until it can fire,
 * and casting clears skillIsLoaded and starts the cooldown again. The tests follow that path by
 * stepping the fixture and reading skillIsLoaded, cooldown and SkillService.CastCount. Targets
 * mostly have huge health, so they outlive the stretch being measured.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Skills;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Tests.Skills;

public class SkillCastingTests
{
    // times (s) of the caster's successful casts over a stretch of play
    static List<float> CastTimes(SkillFixture f, SkillCaller caller, float seconds)
    {
        var times = new List<float>();
        int before = SkillService.CastCount;
        float start = f.Loop.Time.Now;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            // A cast shows as the flag going from loaded to not loaded over one step, so the flag
            // must be read before stepping. This follows the one caller, where the service's count
            // would mix in the others.
            bool loaded = caller.skillIsLoaded;
            f.Step();
            if (loaded && !caller.skillIsLoaded) times.Add(f.Loop.Time.Now - start);
        }
        return times;
    }

    /// <summary>
    /// The gap is the cooldown divided by the speed. A hero ignores the run's enemy attack speed,
    /// while an enemy multiplies the two: 2 s / (2 × 2) = 0.5 s.
    /// </summary>
    public static TheoryData<string, float, float, float> Cooldowns => new()
    {
        // caster side, attack speed, the run's enemy attack speed, seconds between casts of a 2 s cooldown
        { "Hero", 1f, 1f, 2f },
        { "Hero", 2f, 1f, 1f },
        { "Hero", 2f, 3f, 1f },
        { "Enemy", 1f, 2f, 1f },
        { "Enemy", 2f, 2f, 0.5f },
    };

    [Theory, MemberData(nameof(Cooldowns))]
    public void The_cooldown_runs_at_the_owners_attack_speed(string side, float attackSpeed, float enemyAttackSpeed, float gap)
    {
        using var f = new SkillFixture();
        // RunMetrics is shared static state, so the value is set inside the test, before the
        // actors that depend on it are made.
        RunMetrics.runEffectStats.baseStats.First(s => s.Type == StatType.EnemyAttackSpeed)!.Value = enemyAttackSpeed;
        var caster = f.Actor(side, Vector2.Zero, attackSpeed: attackSpeed, attack: 0f);
        f.Actor(side == "Hero" ? "Enemy" : "Hero", new Vector2(1, 0), health: 1e9f);
        var caller = f.Caller(caster, "hit", cooldown: 2f);

        // 4.5 s leaves room for three casts at the longest gap of 2 s, at about 0, 2 and 4 s.
        var times = CastTimes(f, caller, 4.5f);
        Assert.True(times.Count >= 3, $"casts at {string.Join(", ", times)}");
        // the first cast comes at once (an enemy holds it a moment after starting to walk): the cooldown starts at zero
        Assert.InRange(times[0], 0f, 0.15f);
        // loading and firing take a frame each after the cooldown runs out
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], gap, gap + 0.07f);
    }

    [Theory]
    [InlineData("Hero")]
    [InlineData("Enemy")]
    public void A_cooldown_stands_still_while_the_game_is_paused(string side)
    {
        using var f = new SkillFixture();
        var caster = f.Actor(side, Vector2.Zero);
        f.Actor(side == "Hero" ? "Enemy" : "Hero", new Vector2(1, 0), health: 1e9f);
        var caller = f.Caller(caster, "hit", cooldown: 1f);
        var first = CastTimes(f, caller, 0.5f);
        // Exactly one cast leaves the 1 s cooldown partly run when the pause begins, which is the
        // state this test is about.
        Assert.Single(first);

        GameState.PauseGame();
        f.StepSeconds(2f);
        GameState.UnpauseGame();
        var after = CastTimes(f, caller, 1f);

        // the cooldown left when the pause began runs once the game goes on: the pause adds nothing, takes nothing
        Assert.Equal(1, SkillService.CastCount - first.Count);
        // Joins the two measured stretches and leaves the pause out: a first cast at 0.03 s and a
        // next one at 0.53 s of the second stretch make 0.53 + 0.5 - 0.03 = 1 s.
        Assert.InRange(after.Single() + 0.5f - first[0], 0.97f, 1.1f);
    }

    /// <summary>
    /// With 1.5 s left, a change of +1 doubles the speed and leaves 0.75 s; a change of -0.5 halves
    /// it and leaves 3 s.
    /// </summary>
    public static TheoryData<string, float, float> SpeedChanges => new()
    {
        // caster side, a timed change of attack speed 0.5 s into a 2 s cooldown, seconds from it to the next cast
        { "Hero", 1f, 0.75f },
        { "Enemy", 1f, 0.75f },
        { "Enemy", -0.5f, 3f },
    };

    /// <summary>Only the rest of the cooldown runs at the new speed; what had run already is not charged again.</summary>
    [Theory, MemberData(nameof(SpeedChanges))]
    public void A_haste_or_slow_mid_cooldown_changes_only_the_rest_of_it(string side, float change, float toCast)
    {
        using var f = new SkillFixture();
        var caster = f.Actor(side, Vector2.Zero, attack: 0f);
        f.Actor(side == "Hero" ? "Enemy" : "Hero", new Vector2(1, 0), health: 1e9f);
        var caller = f.Caller(caster, "hit", cooldown: 2f);
        Assert.Single(CastTimes(f, caller, 0.5f));
        // the cast restarted the cooldown a frame or two in; stand 0.5 s into it
        while (caller.cooldown > 1.5f) f.Step();

        // The modifier lasts 10 s, longer than the longest wait measured, so its end cannot change
        // the speed again before the cast.
        caster.GetComponent<CharacterBase>()!.stats.AddStatModifier(new StatModifier(StatType.AttackSpeed, CalculationType.Relative, change, 10f));
        var times = CastTimes(f, caller, toCast + 0.5f);

        Assert.NotEmpty(times);
        Assert.InRange(times[0], toCast - 0.02f, toCast + 0.07f);
    }

    [Fact]
    public void A_loaded_skill_waits_for_a_target_without_starting_a_new_cooldown()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        var caller = f.Caller(hero, "hit", cooldown: 2f);
        // At 10 units the enemy is out of the skill's reach, so the skill loads but has nothing to
        // fire at.
        var enemy = f.Actor("Enemy", new Vector2(10, 0), health: 1e9f);

        f.StepSeconds(5f);
        Assert.True(caller.skillIsLoaded);
        Assert.Equal(0, SkillService.CastCount);
        // A cooldown started again at loading would be above zero here, and the skill would then
        // be late once a target came.
        Assert.True(caller.cooldown <= 0f);

        // queries see a move once the frame's physics has run
        enemy.Position2 = new Vector2(2, 0);
        f.Step(2);
        Assert.False(caller.skillIsLoaded);
        Assert.Equal(1, SkillService.CastCount);
        // Nearly the full 2 s is left, so the cooldown began at the cast and not when the skill
        // was loaded.
        Assert.InRange(caller.cooldown, 1.95f, 2f);
        // The effect lands 0.1 s after the hit, so damage can only be checked after a short wait.
        f.StepSeconds(0.15f);
        Assert.True(enemy.GetComponent<TestHealth>()!.taken > 0f);
    }

    /// <summary>
    /// An attack speed set to 0 for a duration is what the tested code treats as a stun; the same
    /// modifier is used by both ways of applying it.
    /// </summary>
    static readonly StatModifier Stun = new() { statType = StatType.AttackSpeed, calcType = CalculationType.Set, statValue = 0f, modifierDuration = 2f };

    [Theory]
    // who is stunned, by a skill's hit or a daze orb
    [InlineData("Hero", "hit")]
    [InlineData("Hero", "daze")]
    [InlineData("Enemy", "hit")]
    public void A_stun_holds_every_skill_in_use_and_leaves_the_switched_off_set_alone(string side, string source)
    {
        using var f = new SkillFixture();
        var caster = f.Actor(side, Vector2.Zero);
        f.Actor(side == "Hero" ? "Enemy" : "Hero", new Vector2(1, 0), health: 1e9f);
        // a follower's lead skill is switched off: first on the entity, as a follower's lead set is
        var off = f.Caller(caster, "hit", cooldown: 1f, init: c => c.Enabled = false);
        // Two different cooldowns make sure the stun reaches each skill in use and not just the
        // first one found, while the disabled caller made before them sits in front.
        var inUse = new[] { f.Caller(caster, "hit", cooldown: 1f), f.Caller(caster, "hit", cooldown: 0.7f) };
        f.StepSeconds(0.5f);
        int before = SkillService.CastCount;
        Assert.True(before >= 2);

        // Both ways are called directly, which skips an effector's first delay, so the 2 s count
        // from here.
        if (source == "daze") Boons.BoonLoot.ApplyEffect(caster, Stun);
        else caster.AddComponent<SkillEffector>().ApplyImpact(Stun);

        // the cooldowns had 0.5 s and 0.2 s left: nothing casts for the 2 s of the stun
        f.StepSeconds(2.1f);
        Assert.Equal(before, SkillService.CastCount);
        // The skills come free 2.2 and 2.5 s after the stun began, and this brings the clock to
        // 2.7 s. The quicker one would not cast again until about 2.9 s, so exactly two casts are
        // due.
        f.StepSeconds(0.6f);
        Assert.Equal(before + 2, SkillService.CastCount);
        Assert.False(off.skillIsLoaded);
        // A stun that was added to the switched-off skill as well would have left its cooldown
        // above zero.
        Assert.True(off.cooldown <= 0f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)] // a quick hero's cooldown runs fast; its stun lasts as long
    public void A_stun_on_a_skill_waiting_for_a_target_holds_it_past_the_targets_arrival(float attackSpeed)
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero, attackSpeed: attackSpeed);
        var caller = f.Caller(hero, "hit", cooldown: 5f);
        var enemy = f.Actor("Enemy", new Vector2(10, 0), health: 1e9f);
        f.StepSeconds(0.5f);
        Assert.True(caller.skillIsLoaded);

        // The skill is already loaded with its cooldown run out, so the pause has to hold the
        // loaded skill itself.
        caller.PauseExecution(2f);
        enemy.Position2 = new Vector2(1, 0);
        // At attack speed 2 a pause counted down at the cooldown's rate would be over after 1 s.
        // Still no cast after 1.9 s shows that it runs in plain time.
        f.StepSeconds(1.9f);
        Assert.Equal(0, SkillService.CastCount);
        f.StepSeconds(0.2f);
        Assert.Equal(1, SkillService.CastCount);
        // the cast starts a full cooldown of its own after the stun
        Assert.InRange(caller.cooldown, 4.9f, 5f);
    }

    [Fact]
    public void An_enemy_that_has_just_turned_holds_its_loaded_skill()
    {
        using var f = new SkillFixture();
        var enemy = f.Actor("Enemy", Vector2.Zero, heading: Vector2.UnitX);
        var caller = f.Caller(enemy, "hit");
        var hero = f.Actor("Hero", new Vector2(10, 0), health: 1e9f);
        f.StepSeconds(0.5f);
        // Loaded with the hero out of reach, so from here on only the target and the turn decide
        // when it fires.
        Assert.True(caller.skillIsLoaded);

        hero.Position2 = new Vector2(1, 0);
        // The hero comes within reach and the enemy turns in the same frame, so the turn is the
        // one thing left to hold the skill.
        enemy.GetComponent<TestMover>()!.dir = Vector3.UnitY;
        // Three steps are enough for a moved target to be found, so a skill still loaded here is
        // held by the turn. The hold is short: 0.1 s more and it has fired.
        f.Step(3);
        Assert.True(caller.skillIsLoaded);
        f.StepSeconds(0.1f);
        Assert.False(caller.skillIsLoaded);
    }

    [Fact]
    public void An_enemy_whose_mover_is_swapped_tracks_the_new_one()
    {
        using var f = new SkillFixture();
        var enemy = f.Actor("Enemy", Vector2.Zero, heading: Vector2.UnitX);
        var caller = f.Caller(enemy, "hit");
        f.StepSeconds(0.5f);

        // a follower promoted to lead gives up its mover for another
        Component.Destroy(enemy.GetComponent<TestMover>());
        // The new mover heads along Y where the old one went along X, so a caller still holding
        // the destroyed mover would report the wrong direction.
        enemy.AddComponent<TestMover>(m => m.dir = Vector3.UnitY);
        f.Step(2);
        Assert.Equal(Vector3.UnitY, caller.enemyMoveDir);
    }

    [Fact]
    public void An_enemy_without_stats_of_its_own_still_waits_its_cooldown()
    {
        using var f = new SkillFixture();
        var enemy = f.Actor("Enemy", Vector2.Zero, stats: false);
        f.Actor("Hero", new Vector2(1, 0), health: 1e9f);
        var caller = f.Caller(enemy, "hit", cooldown: 1f);

        var times = CastTimes(f, caller, 3.5f);
        // Without stats the cooldown runs at normal speed: casts at about 0, 1, 2 and 3 s make
        // four in 3.5 s. A speed read as zero would stop them, and no cooldown would give far
        // more.
        Assert.Equal(4, times.Count);
    }

    [Fact]
    public void Three_kills_in_one_frame_give_three_casts_on_three_later_frames()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        // Only a kill may set this skill off, so the cooldown is turned off; the five steps below
        // show that an enemy in reach is not enough.
        var caller = f.Caller(hero, "hit", init: c => { c.onCooldown = false; c.onEnemyDeath = true; });
        f.Actor("Enemy", new Vector2(2, 0), health: 1e9f);
        f.Step(5);
        Assert.Equal(0, SkillService.CastCount);

        // The three deaths are sent with no step between them, so the caller has to count them; a
        // plain flag would make one cast out of three.
        for (int i = 0; i < 3; i++) EventManager.TriggerEvent(EventManager.ENEMY_DEATH, Entity.Create("corpse"));
        var casts = new List<int>();
        for (int frame = 0; frame < 10; frame++)
        {
            int before = SkillService.CastCount;
            f.Step();
            // A frame is noted once however many casts it had, so three entries for three kills
            // mean one cast on each of three frames.
            if (SkillService.CastCount > before) casts.Add(frame);
        }
        Assert.Equal(3, casts.Count);
        Assert.Equal(casts.Count, casts.Distinct().Count());
        // Each cast uses up one counted death, and a remainder here would set off casts without a
        // kill.
        Assert.Equal(0, caller.deadEnemies);
    }

    /// <summary>
    /// A heading square to the line between the two, as in the fourth row, counts as neither. In
    /// the last row the heading is about 34 degrees off the straight way to the caster and still
    /// counts as facing.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool, bool> Facings => new()
    {
        // target's position and heading (caster at the origin), faces the caster, walks away from it
        { new Vector2(3, 0), Vector2.Zero, false, false },
        { new Vector2(3, 0), -Vector2.UnitX, true, false },
        { new Vector2(3, 0), Vector2.UnitX, false, true },
        { new Vector2(0, 3), -Vector2.UnitX, false, false },
        { new Vector2(2, 2), new Vector2(-1, -0.2f), true, false },
    };

    [Theory, MemberData(nameof(Facings))]
    public void Facing_conditions_read_the_targets_heading_relative_to_the_caster(Vector2 at, Vector2 heading, bool faces, bool away)
    {
        using var f = new SkillFixture();
        var caster = f.Actor("Hero", Vector2.Zero);
        var target = f.Actor("Enemy", at, heading: heading);
        Assert.Equal(faces, new TargetCondition { facesCaster = true }.EvaluateCondition(target, caster));
        Assert.Equal(away, new TargetCondition { awayFromCaster = true }.EvaluateCondition(target, caster));
        // A condition with no flag set matches nothing, not everything.
        Assert.False(new TargetCondition().EvaluateCondition(target, caster));
    }

    [Fact]
    public void A_skill_with_a_facing_condition_waits_until_a_target_walks_at_the_caster()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        var caller = f.Caller(hero, "facing");
        var enemy = f.Actor("Enemy", new Vector2(2, 0));
        f.Step(10);
        // The enemy is in reach but has no heading, so the skill stays loaded; turning it towards
        // the caster is the only change before the cast.
        Assert.True(caller.skillIsLoaded);
        enemy.GetComponent<TestMover>()!.dir = -Vector3.UnitX;
        f.Step();
        Assert.False(caller.skillIsLoaded);
    }

    /// <summary>Its own death comes from its health, not from the broadcast every other death goes out on.</summary>
    [Theory]
    [InlineData("Hero")]
    [InlineData("Enemy")]
    public void Its_own_death_sets_off_its_on_death_skill_and_silences_the_rest_and_another_death_does_not(string side)
    {
        using var f = new SkillFixture();
        var owner = f.Actor(side, Vector2.Zero);
        var other = f.Actor(side, new Vector2(0, 3));
        // The two heroes get different IDs, so that one hero's death can be told from the other's.
        if (side == "Hero") (owner.GetComponent<Hero>()!.heroID, other.GetComponent<Hero>()!.heroID) = (4, 7);
        // The on-death skill is left inactive, so the owner's death must set it off without the
        // caller having been switched on.
        f.Caller(owner, "hit", init: c => { c.onCooldown = false; c.onSelfDeath = true; c.SetActive(false); });
        var regular = f.Caller(owner, "hit", cooldown: 0.5f);
        f.Actor(side == "Hero" ? "Enemy" : "Hero", new Vector2(1, 0), health: 1e9f);
        f.StepSeconds(3.5f);
        Assert.True(regular.isActive);
        int before = SkillService.CastCount;

        // The count is checked without a step, as the reaction to a death comes within the call
        // itself. The other actor is on the same side, so a caller listening to deaths in general
        // would fire here.
        other.GetComponent<TestHealth>()!.Death();
        Assert.Equal(before, SkillService.CastCount);
        Assert.True(regular.isActive);
        owner.GetComponent<TestHealth>()!.Death();
        Assert.Equal(before + 1, SkillService.CastCount);
        Assert.False(regular.isActive);
        // The regular skill has a 0.5 s cooldown and would have cast several times in 2 s, so an
        // unchanged count shows that it stays silent and that the on-death skill fires once.
        f.StepSeconds(2f);
        Assert.Equal(before + 1, SkillService.CastCount);
    }

    [Theory]
    [InlineData("Hero")]
    [InlineData("Enemy")]
    public void An_on_death_skill_hits_with_its_casters_attack_though_the_caster_is_gone_when_it_lands(string side)
    {
        using var f = new SkillFixture();
        var caster = f.Actor(side, Vector2.Zero, attack: 3f);
        if (caster.GetComponent<Hero>() is { } h) h.heroID = 4;
        f.Caller(caster, "hit", init: c => { c.onCooldown = false; c.onSelfDeath = true; c.SetActive(false); });
        var foe = f.Actor(side == "Hero" ? "Enemy" : "Hero", new Vector2(1, 0), health: 1e9f);
        f.Step(2);

        caster.GetComponent<TestHealth>()!.Death();
        // the fallen are taken away before the blow lands a moment later
        Component.Destroy(caster);
        // The blow lands 0.1 s after the cast, when the caster is already destroyed, so the attack
        // must have been noted at the cast.
        f.StepSeconds(0.3f);

        // The skill's own damage of 1 times the caster's attack of 3; a lost caster would show as
        // another figure.
        Assert.Equal(3f, foe.GetComponent<TestHealth>()!.taken, 3);
    }

    [Fact]
    public void A_caller_switched_off_or_destroyed_drops_the_record_it_was_holding()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        var a = f.Caller(hero, "hit");
        var b = f.Caller(hero, "hit");
        // With no enemy about, both callers load and keep holding a record each, which is what
        // switching off or destroying them has to give back.
        f.Step(2);
        Assert.True(a.skillIsLoaded && b.skillIsLoaded);
        // The IDs are kept here because the callers may no longer hold them once they have dropped
        // their records.
        var (idA, idB) = (a.skillID, b.skillID);

        a.SetActive(false);
        Component.Destroy(b);
        f.Step();
        Assert.Null(SkillService.Peek(idA));
        Assert.Null(SkillService.Peek(idB));
    }

    [Fact]
    public void Damage_callbacks_cast_at_the_threshold_and_a_callback_skill_never_feeds_itself()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero, attack: 1f);
        // Six targets in reach mean one cast makes more hits than the threshold of 3, so a skill
        // that fed on its own hits would cast again.
        for (int i = 0; i < 6; i++) f.Actor("Enemy", new Vector2(1 + 0.2f * i, 0), health: 1e9f);
        var receiver = hero.AddComponent<SkillCallbackReceiver>(r =>
        {
            r.skillStarterPrefab = SkillContent.BlueprintOf("hit");
            r.onCooldown = false;
            r.selfActivate = false;
            r.callOnCallback = true;
            // The threshold counts reports, not damage: the first two only raise the count and the
            // third casts.
            r.callsBeforeTrigger = 3;
        });
        receiver.SetActive(true);
        int casts = 0;
        EventManager.Subscribe(EventManager.ATTACK, _ => casts++, receiver);
        int before = SkillService.CastCount;

        var report = new Stat(StatType.Damage, 1f);
        // Reports are made by hand, so the count is exact and the cast comes inside the call,
        // without a step.
        receiver.StatCallback(report);
        receiver.StatCallback(report);
        Assert.Equal(before, SkillService.CastCount);
        // the third report casts; its six hits are not reported back, and the count starts again
        receiver.StatCallback(report);
        Assert.Equal(before + 1, SkillService.CastCount);
        Assert.Equal(0, receiver.callsTaken);
        receiver.StatCallback(report);
        receiver.StatCallback(report);
        Assert.Equal(before + 1, SkillService.CastCount);
        receiver.StatCallback(report);
        Assert.Equal(before + 2, SkillService.CastCount);
        // The hits of both casts land during this second. If they were reported back, they would
        // pass the threshold and raise the cast count.
        f.StepSeconds(1f);
        Assert.Equal(before + 2, SkillService.CastCount);
    }

    [Fact]
    public void Ordinary_hits_are_reported_to_the_casters_receiver()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero, attack: 2f);
        f.Actor("Enemy", new Vector2(1, 0), health: 1e9f);
        var receiver = hero.AddComponent<SkillCallbackReceiver>(r =>
        {
            r.skillStarterPrefab = SkillContent.BlueprintOf("hit");
            r.onCooldown = false;
            r.selfActivate = false;
            // Set far above what this test can reach, so the receiver only counts and does not
            // cast and start its count again.
            r.callsBeforeTrigger = 100;
        });
        receiver.SetActive(true);
        f.Caller(hero, "hit", cooldown: 1f);
        // Casts at about 0, 1 and 2 s, each landing 0.1 s later, put three hits inside 2.5 s.
        f.StepSeconds(2.5f);
        Assert.Equal(3, receiver.callsTaken);
        // The bank adds up the damage reported, with the caster's attack included: 3 hits × 1 × 2
        // = 6.
        Assert.Equal(6f, receiver.statBank.GetBaseStatValue(StatType.Damage));
    }
}
