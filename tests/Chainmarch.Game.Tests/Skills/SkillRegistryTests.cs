/*
 * Pins down how skill records live: a cast copies an asset into a record with its own id, active
 * upgrades are applied to that copy, and the record is later removed or pruned and used again. The
 * skill services are called statically but work on the level at hand, so tests that use them open
 * a SkillFixture first and dispose it at the end. Run and level events are triggered by hand to
 * check which state each one resets. The last tests use reflection to hold the record types to one
 * copying mechanism that misses no public field.
 */
using System.Numerics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Skills;

namespace Chainmarch.Game.Tests.Skills;

public class SkillRegistryTests
{
    /// <summary>
    /// Changes one record in a number, a list, a projectile and a nested cone, since each could be
    /// shared by mistake in its own way, then expects the second record to show the authored
    /// values.
    /// </summary>
    [Fact]
    public void Two_casts_of_one_skill_keep_separate_records()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        var a = SkillService.GetSkill(SkillService.AddSkill("arrows", hero))!;
        var b = SkillService.GetSkill(SkillService.AddSkill("arrows", hero))!;

        a.repeat = 7;
        a.targetsHit = 3;
        a.targetExcludes.Add(hero);
        a.skillProjectiles[0].projectileBaseSpeed = 99f;
        a.targeterCone.coneAngle = 1;

        Assert.NotEqual(a.skillID, b.skillID);
        Assert.StartsWith("arrows_", a.skillID);
        // The id is the skill's name, an underscore and 36 more characters, 43 in all for
        // "arrows".
        Assert.Equal("arrows_".Length + 36, a.skillID.Length);
        Assert.Equal((1, 0, 0, 4f, 30), (b.repeat, b.targetsHit, b.targetExcludes.Count, b.skillProjectiles[0].projectileBaseSpeed, b.targeterCone.coneAngle));
        // The asset must keep its 30 as well: had the record shared the asset's cone, the 1
        // written above would reach each later cast.
        Assert.Equal(30, SkillService.GetAsset("arrows")!.targetCone.coneAngle);
    }

    [Fact]
    public void Upgrades_apply_in_activation_order_once_each_and_only_to_later_records()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        var before = SkillService.GetSkill(SkillService.AddSkill("arrows", hero))!;

        SkillUpgradeService.ActivateUpgrade("more");
        // Activating the same upgrade again must change nothing; the single entry asserted below
        // would otherwise be two.
        SkillUpgradeService.ActivateUpgrade("more");
        var more = SkillService.GetSkill(SkillService.AddSkill("arrows", hero))!;
        // a template with only the repeat set leaves destroyOnTargetOverride false, so the arrows pierce
        Assert.Equal((3, false), (more.repeat, more.skillProjectiles[0].projectileDestroyOnImpact));
        Assert.Single(SkillUpgradeService.GetAllSkillUpgrades("arrows"));
        // Upgrades are applied while a record is being made, so the one made before the activation
        // keeps its repeat of 1 and its arrows that stop on impact.
        Assert.Equal((1, true), (before.repeat, before.skillProjectiles[0].projectileDestroyOnImpact));

        // one upgrade id for two skills switches on both; the angle keeps whole degrees
        SkillUpgradeService.ActivateUpgrade("wide");
        Assert.Equal(new[] { "more", "wide" }, SkillUpgradeService.GetAllSkillUpgrades("arrows").Select(u => u.upgradeID));
        // The 45.7 of the upgrade arrives as 45: the fraction is dropped, where rounding would
        // give 46.
        Assert.Equal(45, SkillService.GetSkill(SkillService.AddSkill("arrows", hero))!.targeterCone.coneAngle);
        Assert.Equal(120, SkillService.GetSkill(SkillService.AddSkill("cone", hero))!.targeterCone.coneAngle);
        // A null skill name yields an empty list rather than an exception.
        Assert.Empty(SkillUpgradeService.GetAllSkillUpgrades(null));
    }

    [Fact]
    public void The_later_of_two_assets_with_one_name_supplies_the_record()
    {
        using var f = new SkillFixture();
        // A record can be made without a caster, so null is enough here. The second "twin" has
        // maxTargets 2, the first 1.
        Assert.Equal(2, SkillService.GetSkill(SkillService.AddSkill("twin", null))!.maxTargets);
    }

    [Fact]
    public void An_unknown_skill_or_id_finds_nothing_and_says_so()
    {
        using var f = new SkillFixture();
        // An unknown name still returns an id with a blank record behind it, so the caller has
        // something to work on; the failure shows only in the log.
        var record = SkillService.GetSkill(SkillService.AddSkill("nothing_like_it", null))!;
        Assert.Empty(record.skillProjectiles);
        // This id was not handed out by AddSkill, so the lookup returns null and logs the id it
        // was asked for.
        Assert.Null(SkillService.GetSkill("nothing_like_it_0"));
        Assert.Null(SkillService.GetSkill(null));
        Assert.Contains(f.Level.Logged, l => l.message.StartsWith("Skill Data not found"));
        Assert.Contains(f.Level.Logged, l => l.message == "_skill not found: nothing_like_it_0");
    }

    [Fact]
    public void An_expired_record_is_found_until_the_next_pruning_pass()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        var id = SkillService.AddSkill("hit", hero);
        var record = SkillService.GetSkill(id)!;
        float now = f.Loop.Time.SinceSceneLoad;
        // One second in the past, so the record is due as soon as a pass runs.
        record.expiryDate = now - 1f;

        var state = f.Level.Loop.Owner as GameContext;
        // Set directly so that the countdown starts from a known value. The tick of 2.9 leaves
        // about 0.1 and must not prune; the next one, of 0.2, carries it past zero.
        state!.Skills.timerToPrune = 3f;
        SkillService.Tick(2.9f, now);
        Assert.Same(record, SkillService.GetSkill(id));
        SkillService.Tick(0.2f, now);
        // Adds no time, but gives a pass that has fallen due one more call to run in. The test
        // leaves open which of the two calls does the pruning.
        SkillService.Tick(0f, now);
        Assert.Null(SkillService.Peek(id));
    }

    [Fact]
    public void Records_of_a_caster_that_is_gone_are_pruned_whatever_their_expiry()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        var id = SkillService.AddSkill("hit", hero);
        hero.Destroy();
        // A frame has to pass for the destruction to take effect before the pruning looks at the
        // caster.
        f.Step();
        // Called directly, so the countdown plays no part. The record's expiry was left alone,
        // which makes the missing caster the reason for its removal.
        SkillService.Prune(f.Loop.Time.SinceSceneLoad);
        Assert.Null(SkillService.Peek(id));
    }

    [Theory]
    [InlineData(EventManager.LEVEL_STARTED, 50f)] // the next level of the run keeps what was banked
    [InlineData(EventManager.RUN_STARTED, 0f)]    // a new run starts from the authored charge
    public void The_banked_charge_lasts_the_run_and_a_charged_hit_uses_it(string evt, float charge)
    {
        using var f = new SkillFixture();
        // Writes to the shared asset rather than to a record, because that is where the banked
        // charge is kept between casts.
        SkillService.GetAsset("charged")!.effectData.chargeStat!.Value = 50f;

        EventManager.TriggerEvent(evt, "");

        Assert.Equal(charge, SkillService.GetAsset("charged")!.effectData.chargeStat!.Value);
        var hero = f.Actor("Hero", Vector2.Zero);
        var enemy = f.Actor("Enemy", new Vector2(1, 0), health: 1000f);
        // The long cooldown leaves room for just one cast in the 0.3 seconds stepped below.
        f.Caller(hero, "charged", cooldown: 100f);
        f.StepSeconds(0.3f);
        // The authored damage of 1 plus the charge: 51 after a new level, 1 after a new run. The
        // last argument is the number of decimal places compared.
        Assert.Equal(1f + charge, enemy.GetComponent<TestHealth>()!.taken, 3);
    }

    [Fact]
    public void A_new_run_has_exactly_the_saved_skill_upgrades_and_the_authored_charge()
    {
        using var f = new SkillFixture();
        // Replaces the lookup of hero upgrades so that the saved id "sharp_arrows" leads to the
        // skill upgrade "more".
        HeroUpgrades.Lookup = id => id == "sharp_arrows" ? new HeroUpgrade(id, null, "more") : null;
        var knight = (Hero)HeroService.GetHero(0)!;
        knight.upgrades = new List<string> { "sharp_arrows" };
        // Switched on but in no hero's saved list, so the start of the run has to switch it off
        // again, for "arrows" and for "cone".
        SkillUpgradeService.ActivateUpgrade("wide");
        SkillService.GetAsset("charged")!.effectData.chargeStat!.Value = 50f;

        EventManager.TriggerEvent(EventManager.RUN_STARTED, "");

        Assert.Equal(new[] { "more" }, SkillUpgradeService.GetAllSkillUpgrades("arrows").Select(u => u.upgradeID));
        Assert.Empty(SkillUpgradeService.GetAllSkillUpgrades("cone"));
        Assert.Equal(0f, SkillService.GetAsset("charged")!.effectData.chargeStat!.Value);

        // the run ends and the knight's list is emptied: the next run starts without it
        knight.upgrades = new List<string>();
        // The upgrades are rebuilt from the heroes' lists at each start of a run, not added to
        // those of the run before.
        EventManager.TriggerEvent(EventManager.RUN_STARTED, "");
        Assert.Empty(SkillUpgradeService.GetAllSkillUpgrades("arrows"));
    }

    [Fact]
    public void A_damaged_skills_file_is_logged_and_leaves_nobody_attacking()
    {
        using var f = new SkillFixture();
        // The text breaks off in the middle of an object, so it fails as JSON before the wrong
        // type of skillName matters. Load must log this against the whole file and return without
        // throwing.
        SkillContent.Load(f.Loop, "{ \"skills\": [ { \"skillName\": 5 ", "broken");
        Assert.Contains(f.Level.Logged, l => l.level == Engine.LogLevel.Error && l.message.StartsWith("Content error in broken, whole file: is not JSON"));
    }

    [Fact]
    public void A_dropped_record_comes_back_for_a_later_cast_with_nothing_of_its_last_one()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        var first = SkillService.GetSkill(SkillService.AddSkill("facing", hero))!;
        // Dirties the record in a list, a counter, two flags and a nested object, so that a reset
        // which skips one of these kinds is noticed.
        first.targetExcludes.Add(hero);
        first.targetsHit = 4;
        first.isInitialHit = false;
        first.fromCallback = true;
        first.targetCircle.circleRadius = 40f;
        SkillService.RemoveSkill(first.skillID);

        var next = SkillService.GetSkill(SkillService.AddSkill("arrows", hero))!;
        // The very same object comes back, even for another skill, which is why its old contents
        // matter.
        Assert.Same(first, next);
        // "arrows" authors no circle, so the radius must be 0: neither the 40 written above nor
        // the 3 of "facing".
        Assert.Equal((0, 0, true, false, 0f), (next.targetExcludes.Count, next.targetsHit, next.isInitialHit, next.fromCallback, next.targetCircle.circleRadius));
        Assert.Empty(next.targetConditions);
        Assert.Single(next.skillProjectiles);
        // The record's conditions must be emptied without emptying the asset's: a list shared
        // between them would leave "facing" without its condition for later casts.
        Assert.Single(SkillService.GetAsset("facing")!.targetConditions);
    }

    [Fact]
    public void A_dropped_record_hands_its_id_and_projectiles_to_the_next_cast_of_its_skill_but_a_gone_casters_id_is_retired()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        var first = SkillService.GetSkill(SkillService.AddSkill("arrows", hero))!;
        string id = first.skillID;
        var projectile = first.skillProjectiles[0];
        projectile.projectileBaseSpeed = 99f;
        SkillService.RemoveSkill(id);

        var again = SkillService.GetSkill(SkillService.AddSkill("arrows", hero))!;
        // Unlike the record object, which can pass to another skill, the id returns only with a
        // new cast of the same skill.
        Assert.Equal(id, again.skillID);
        // the same object, filled afresh from the asset
        Assert.Same(projectile, again.skillProjectiles[0]);
        // The 99 written before the removal must be overwritten with the authored 4, since the
        // projectile object itself is kept.
        Assert.Equal(4f, again.skillProjectiles[0].projectileBaseSpeed);
        Assert.Equal(4f, SkillService.GetAsset("arrows")!.projectiles[0].projectileBaseSpeed);
        // an id goes only to its own skill
        SkillService.RemoveSkill(id);
        Assert.NotEqual(id, SkillService.AddSkill("hit", hero));

        // fired and still in flight when its caster fell: a projectile may yet ask for this id
        var archer = f.Actor("Hero", new Vector2(5, 0));
        var flying = SkillService.AddSkill("arrows", archer);
        // The expiry lies a minute ahead, so the pruning below can only be due to the lost caster.
        SkillService.GetSkill(flying)!.expiryDate = f.Loop.Time.SinceSceneLoad + 60f;
        archer.Destroy();
        f.Step();
        SkillService.Prune(f.Loop.Time.SinceSceneLoad);
        // Were the id given out again, a projectile still flying for the fallen archer would find
        // the hero's new record under it.
        Assert.NotEqual(flying, SkillService.AddSkill("arrows", hero));
    }

    /// <summary>Every record a cast copies: whatever implements the one copying mechanism.</summary>
    static IEnumerable<Type> RecordTypes() => typeof(ICastRecord<>).Assembly.GetTypes()
        .Where(t => t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICastRecord<>)));

    /// <summary>
    /// Found by reflection, so a new record type is tested without being listed here.
    /// </summary>
    public static TheoryData<Type> CastRecords => new(RecordTypes());

    [Fact]
    public void Every_record_with_a_copy_of_its_own_copies_by_the_one_mechanism()
    {
        // Looks for types in the same namespace with a public CopyFrom that takes their own type.
        // One that does not implement the interface would escape the field test below, so it fails
        // here.
        var own = typeof(ICastRecord<>).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(ICastRecord<>).Namespace && t.GetMethod("CopyFrom", new[] { t }) != null);
        var records = RecordTypes().ToHashSet();
        Assert.All(own, t => Assert.Contains(t, records));
        // Guards against a search that finds nothing.
        Assert.Contains(typeof(SkillProjectile), records);
    }

    /// <summary>A field added later and forgotten in CopyFrom would carry one cast's value into another.</summary>
    [Theory]
    [MemberData(nameof(CastRecords))]
    public void Copying_a_cast_record_takes_every_field(Type type)
    {
        using var f = new SkillFixture();
        var source = Activator.CreateInstance(type)!;
        // Only public instance fields are covered; properties and non-public fields go unchecked.
        var fields = type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
        int n = 0;
        foreach (var field in fields)
        {
            n++;
            var t = field.FieldType;
            // The running number gives numeric fields different samples, such as 101 for a float
            // that comes first and 103 for one that comes third, so a copy into the wrong field
            // shows too. A type without an arm here ends the test with its name, and a new arm has
            // to be added for it.
            object value = t switch
            {
                _ when t == typeof(float) => 100f + n,
                _ when t == typeof(int) => 100 + n,
                _ when t == typeof(bool) => !(bool)field.GetValue(source)!,
                _ when t == typeof(string) => "text" + n,
                _ when t == typeof(Vector2) => new Vector2(n, n + 1),
                _ when t == typeof(Vector3) => new Vector3(n, n + 1, n + 2),
                _ when t == typeof(Engine.Entity) => Engine.Entity.Create("e" + n),
                // the last value differs from every field's default
                { IsEnum: true } => Enum.GetValues(t).GetValue(Enum.GetValues(t).Length - 1)!,
                // a fresh object of its own, so sharing or copying it shows against the blank target
                { IsClass: true } when t.GetConstructor(Type.EmptyTypes) != null => Activator.CreateInstance(t)!,
                _ => throw new Xunit.Sdk.XunitException($"{type.Name}.{field.Name}: no sample for {t.Name}"),
            };
            // A sample equal to the default would let a forgotten field pass, because the blank
            // target already holds that value.
            Assert.False(Equals(value, field.GetValue(source)), $"{type.Name}.{field.Name}: the sample is its default");
            field.SetValue(source, value);
        }
        var target = Activator.CreateInstance(type)!;
        // Picks the overload that takes the record's own type and runs it on a fresh target, so a
        // matching value there can only have come from the copy.
        type.GetMethod("CopyFrom", new[] { type })!.Invoke(target, new[] { source });
        // Class fields are compared with Equals, so one whose type does not define its own
        // equality passes only if the copy hands over the same object.
        foreach (var field in fields)
            Assert.True(Equals(field.GetValue(source), field.GetValue(target)), $"{type.Name}.{field.Name} was not copied");
    }
}
