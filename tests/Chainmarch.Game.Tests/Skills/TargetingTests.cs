/*
 * Checks which characters a skill's targeting returns, in what order, and when the cheaper reach
 * check may refuse a cast. Tests place heroes and enemies through a SkillFixture, then ask by
 * skill name with f.Targets, or build a SkillStarter, register it with SkillService.AddSkill and
 * pass the id it returns to the starter's targeter. The cone, rotation and box arithmetic is also
 * called directly, with no fixture. Expected arrays are compared as sequences, so a wrong order
 * fails just as a wrong member does.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Party;
using Chainmarch.Game.Skills;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tests.Party;

namespace Chainmarch.Game.Tests.Skills;

public class TargetingTests
{
    /// <summary>
    /// A decoy that has health and a trigger collider but is no hero or enemy, so a search going by
    /// health or collider alone would pick it up.
    /// </summary>
    static Entity Loot(SkillFixture f, Vector2 at)
    {
        var e = Entity.Create("Coin");
        e.Tag = "Loot";
        e.Position2 = at;
        e.AddComponent<TestHealth>();
        e.AddComponent<CircleCollider>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
        return e;
    }

    // an enemy's reach is kept while its stats stand still: every way its range changes must reach the targeting
    [Fact]
    public void An_enemy_attack_reach_follows_every_change_of_its_range()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", new Vector2(4f, 0f));
        var enemy = f.Actor("Enemy", Vector2.Zero);
        var starter = f.Loop.Instantiate(SkillContent.BlueprintOf("hit"), enemy.Position, enemy)!.GetComponent<SkillStarter>()!;
        // The returned id ties the starter to its caster; GetTargets looks the skill up by it.
        var id = SkillService.AddSkill(starter, enemy);
        // Asks the targeter afresh at each call, so a reach kept from before a stat change would
        // show up as a wrong answer.
        bool Reaches() => starter.targeter!.GetTargets(id)!.Contains(hero);
        var owner = enemy.GetComponent<Chainmarch.Game.Enemies.Enemy>()!;

        // a radius of 3 times the range, the hero 4 away
        Assert.False(Reaches());
        owner.stats.AddStat(new Stat(StatType.Range, 0.5f), isAbsolute: true);
        Assert.True(Reaches());
        // Halves the range for half a second.
        owner.stats.AddStatModifier(new StatModifier(StatType.Range, CalculationType.Relative, -0.5f, 0.5f));
        Assert.False(Reaches());
        // 0.7 seconds outlasts the 0.5 of the modifier. Nothing is called on the stats here: the
        // change comes from the countdown alone, and the reach has to notice it.
        f.StepSeconds(0.7f);
        Assert.True(Reaches());
        // Swaps the whole handler instead of changing a value in it, so a reach tied to the old
        // handler would go stale. A range of 1 gives a radius of 3, short of the hero at 4.
        owner.stats = new StatHandler(new[] { new Stat(StatType.Range, 1f) });
        Assert.False(Reaches());
    }

    /// <summary>
    /// From the hero, near is 1.41 away and far is 2. From near at (1, 1), friend is 1.12 away and
    /// hero 1.41, so friend comes first although it was placed second.
    /// </summary>
    [Fact]
    public void Each_side_picks_only_the_other_sides_living_characters_nearest_first()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        var friend = f.Actor("Hero", new Vector2(0.5f, 0));
        var near = f.Actor("Enemy", new Vector2(1, 1));
        var far = f.Actor("Enemy", new Vector2(-2, 0));
        // At distance 1 this would head the list if zero health did not rule it out.
        var dead = f.Actor("Enemy", new Vector2(1, 0), health: 0f);
        Loot(f, new Vector2(0, 1));
        f.Level.Wall(new Vector2(0, -1), new Vector2(1, 1));
        f.Step();

        Assert.Equal(new[] { near, far }, f.Targets(hero, "hit"));
        Assert.Equal(new[] { friend, hero }, f.Targets(near, "hit"));
    }

    /// <summary>
    /// Being picked needs a clear line as well as range; the expected results follow from what a
    /// ray between foe and hero meets first.
    /// </summary>
    [Fact]
    public void A_wall_hides_a_foe_but_not_one_with_another_foe_between_it_and_the_wall()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        f.Level.Wall(new Vector2(3, 0), new Vector2(0.5f, 4));
        var open = f.Actor("Enemy", new Vector2(-4, 0));
        // The line from here to the hero crosses x = 3 at y = 0.9, where the wall stands, and
        // passes no other foe on the way.
        var hidden = f.Actor("Enemy", new Vector2(5, 1.5f));
        // the ray from this one back to the hero meets the foe in front of it before the wall
        var shielded = f.Actor("Enemy", new Vector2(6, 0));
        // Stands on the same line as shielded, between it and the wall. Moving it off y = 0 would
        // let the ray from shielded reach the wall and change that result too.
        var front = f.Actor("Enemy", new Vector2(5, 0));
        f.Step();

        var found = f.Targets(hero, "hit_walled");
        Assert.Contains(open, found);
        Assert.Contains(shielded, found);
        Assert.DoesNotContain(hidden, found);
        Assert.DoesNotContain(front, found);
    }

    public static TheoryData<Vector2, bool> ConeEdges => new()
    {
        // targets around a cone facing up: straight ahead, 44 degrees off either way, exactly 45 off, behind
        { new Vector2(0, 3), true },
        { new Vector2(MathF.Sin(44f * MathF.PI / 180f), MathF.Cos(44f * MathF.PI / 180f)), true },
        { new Vector2(-MathF.Sin(44f * MathF.PI / 180f), MathF.Cos(44f * MathF.PI / 180f)), true },
        { new Vector2(2, 2), false },
        { new Vector2(-2, 2), false },
        { new Vector2(0, -3), false },
    };

    /// <summary>
    /// The caster is at the origin, so a target's position is also its direction. Half of 90 is 45
    /// and the bound is strict: 44 degrees is in, while (2, 2), at exactly 45, is out.
    /// </summary>
    [Theory, MemberData(nameof(ConeEdges))]
    public void A_ninety_degree_cone_takes_targets_under_half_its_opening(Vector2 target, bool inside) =>
        Assert.Equal(inside, SkillTargeter.IsWithinSlashCone(Vector3.Zero, new Vector3(target, 0f), Vector3.UnitY, 90f));

    /// <summary>
    /// Up turned by 90 degrees must give right, which is clockwise with y pointing up. The result
    /// is compared by distance because a float sine and cosine do not land exactly on 0 and 1.
    /// </summary>
    [Fact]
    public void A_positive_angle_turns_clockwise_and_a_target_on_the_caster_is_inside_any_cone()
    {
        var turned = SkillTargeter.RotateVectorByAngle(Vector3.UnitY, 90f);
        Assert.True(Vector3.Distance(turned, Vector3.UnitX) < 1e-5f);
        // A target at the caster's own position has no direction to measure an angle from, so it
        // must count as inside even for a cone one degree wide.
        Assert.True(SkillTargeter.IsWithinSlashCone(Vector3.Zero, Vector3.Zero, Vector3.UnitY, 1f));
    }

    /// <summary>
    /// Facing right, ahead is about 18 degrees off the heading, while the other two are 180 and 90
    /// off. A cone left facing up would find the one at (0, 3) instead.
    /// </summary>
    [Fact]
    public void The_cone_follows_the_casters_heading()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero, heading: Vector2.UnitX);
        var ahead = f.Actor("Enemy", new Vector2(3, 1));
        f.Actor("Enemy", new Vector2(-3, 0));
        f.Actor("Enemy", new Vector2(0, 3));
        f.Step();
        Assert.Equal(new[] { ahead }, f.Targets(hero, "cone"));
    }

    public static TheoryData<Vector2, Vector2, Vector2> Boxes => new()
    {
        // heading, centre, size: bounds (1, 3) at range 1
        { Vector2.UnitX, new Vector2(1, 0), new Vector2(3, 1) },
        { -Vector2.UnitX, new Vector2(-1, 0), new Vector2(3, 1) },
        { Vector2.UnitY, new Vector2(0, 1), new Vector2(1, 3) },
    };

    /// <summary>
    /// The centre lies one unit along the heading. Bounds of (1, 3) are width across and length
    /// ahead for someone facing up; facing sideways they swap to (3, 1), so the long side still
    /// points ahead.
    /// </summary>
    [Theory, MemberData(nameof(Boxes))]
    public void The_box_lies_ahead_and_turns_for_a_sideways_walker(Vector2 heading, Vector2 centre, Vector2 size)
    {
        var (c, s) = TargeterBox.BoxFor(Vector3.Zero, new Vector3(heading, 0f),
            new SkillTargetBox { boxBounds = new Vector2(1, 3), boxRange = 1f }, 1f);
        Assert.Equal((centre, size), (new Vector2(c.X, c.Y), s));
    }

    /// <summary>
    /// The enemy at (1, 1.5) is nearer to the hero, 1.8 against 2.2, but off to the side, so
    /// picking by distance alone would choose wrongly.
    /// </summary>
    [Fact]
    public void The_box_finds_what_stands_in_it()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero, heading: Vector2.UnitX);
        var inside = f.Actor("Enemy", new Vector2(2.2f, 0));
        f.Actor("Enemy", new Vector2(1, 1.5f));
        f.Step();
        Assert.Equal(new[] { inside }, f.Targets(hero, "box"));
    }

    [Fact]
    public void A_foe_hit_by_all_three_line_rays_is_listed_once_and_the_line_looks_only_ahead()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero, heading: Vector2.UnitX);
        var big = f.Actor("Enemy", new Vector2(3, 0));
        // Widened so that the parallel rays all strike it, which would list it three times if hits
        // were not merged. Its near edge is then at x = 2, still behind small at 1.5, which
        // therefore comes first.
        big.GetComponent<CircleCollider>()!.Radius = 1f;
        var small = f.Actor("Enemy", new Vector2(1.5f, 0.45f));
        f.Actor("Enemy", new Vector2(-2, 0));
        f.Actor("Enemy", new Vector2(2, 2));
        f.Step();
        Assert.Equal(new[] { small, big }, f.Targets(hero, "line"));
    }

    /// <summary>
    /// The links stand 2 apart, so from b both a and c are equally near; without remembering the
    /// links already taken the chain could jump back to a. The last enemy is 14 beyond c, too far
    /// for another link.
    /// </summary>
    [Fact]
    public void A_chain_takes_each_link_once()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        var a = f.Actor("Enemy", new Vector2(2, 0));
        var b = f.Actor("Enemy", new Vector2(4, 0));
        var c = f.Actor("Enemy", new Vector2(6, 0));
        f.Actor("Enemy", new Vector2(20, 0));
        f.Step();
        Assert.Equal(new[] { a, b, c }, f.Targets(hero, "chain"));
    }

    // a waiting cast asks first whether anything hostile is within its shape's reach, and gives up at once when
    // not: that answer may never be no while the shape itself would find a target
    [Theory]
    [InlineData("hit")]
    [InlineData("cone")]
    [InlineData("line")]
    [InlineData("box")]
    [InlineData("chain")]
    public void The_reach_check_never_turns_down_a_cast_the_shape_would_find_a_target_for(string skill)
    {
        // Tries 2 ranges, 3 headings and 150 hero positions, 900 placements for a skill, and
        // compares the reach check with the real search on each.
        using var f = new SkillFixture();
        // Seeded from the length of the skill's name, so a failing placement comes up again on the
        // next run.
        var rng = new Random(skill.Length);
        var hero = f.Actor("Hero", Vector2.Zero);
        var collider = hero.GetComponent<CircleCollider>()!;
        // Counts the placements where the shape found the hero, so the test cannot pass merely
        // because nothing was ever hit.
        var found = 0;
        foreach (var range in new[] { 1f, 1.7f })
            foreach (var heading in new[] { Vector2.UnitX, -Vector2.UnitY, Vector2.Normalize(new Vector2(-1, 1)) })
            {
                var caster = f.Actor("Enemy", Vector2.Zero, heading: heading);
                // The new handler holds nothing but a range, which makes the loop's range the only
                // stat behind the shape's size.
                caster.GetComponent<CharacterBase>()!.stats = new StatHandler(new[] { new Stat(StatType.Range, range) });
                for (int i = 0; i < 150; i++)
                {
                    // mostly round the shape's edge, where a loose bound would show
                    hero.Position2 = MathUtil.Rotate(Vector2.UnitX, (float)rng.NextDouble() * 360f) * (float)(rng.NextDouble() * 9 * range);
                    // Radii run from 0.05 to just under 1.05, since a wide collider can touch a
                    // shape while its centre lies outside it.
                    collider.Radius = 0.05f + (float)rng.NextDouble();
                    // The hero was moved and resized without stepping the game, so the physics
                    // world has to be told before it is queried.
                    f.Loop.Physics.SyncTransforms();
                    var starter = f.Loop.Instantiate(SkillContent.BlueprintOf(skill), caster.Position, caster)!.GetComponent<SkillStarter>()!;
                    var id = SkillService.AddSkill(starter, caster);
                    bool targets = starter.targeter!.GetTargets(id)!.Count > 0;
                    bool inReach = starter.targeter.HostileInReach(SkillService.GetSkill(id)!);
                    // Only one direction is required: targets found means in reach. The reach
                    // check may say yes where the shape finds nothing, because that costs a search
                    // and not a lost cast.
                    Assert.True(inReach || !targets, $"{skill}: hero at {hero.Position2}, radius {collider.Radius}, range {range}");
                    if (targets) found++;
                    // The registered skill and the starter's entity are separate, so both are
                    // cleared before the next placement.
                    SkillService.RemoveSkill(id);
                    starter.Entity.Destroy();
                }
                // The old caster has to go before the next one is placed at the same spot with
                // another heading.
                caster.Destroy();
                f.Step();
            }
        Assert.True(found > 20);

        // and far off, nothing is in reach
        var far = f.Actor("Enemy", new Vector2(40, 0), heading: Vector2.UnitX);
        f.Step();
        var farStarter = f.Loop.Instantiate(SkillContent.BlueprintOf(skill), far.Position, far)!.GetComponent<SkillStarter>()!;
        Assert.False(farStarter.targeter!.HostileInReach(SkillService.GetSkill(SkillService.AddSkill(farStarter, far))!));
    }

    /// <summary>
    /// The starters hang on a separate holder while the hero is registered as their caster, as with
    /// a projectile that outlives whoever fired it.
    /// </summary>
    [Fact]
    public void Skills_of_a_caster_that_is_gone_find_nothing()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero, heading: Vector2.UnitX);
        // Stands ahead of the hero within easy reach, so an empty result has to come from the
        // missing caster and not from a lack of foes.
        f.Actor("Enemy", new Vector2(2, 0));
        f.Step();
        var holder = Entity.Create("Projectile");
        holder.Position2 = Vector2.Zero;
        var starters = new[] { "hit", "line", "box", "chain", "cone" }
            .Select(s => Loop(f).Instantiate(SkillContent.BlueprintOf(s), Vector3.Zero, holder)!.GetComponent<SkillStarter>()!).ToList();
        // The ids must be taken while the hero still exists; the caster is destroyed only
        // afterwards.
        var ids = starters.Select(s => SkillService.AddSkill(s, hero)).ToList();
        hero.Destroy();
        f.Step();
        // Assert.Empty rejects null, so the targeter has to answer with an empty list here.
        for (int i = 0; i < starters.Count; i++) Assert.Empty(starters[i].targeter!.GetTargets(ids[i])!);
    }

    static GameLoop Loop(SkillFixture f) => f.Loop;

    /// <summary>
    /// The picks return a single ally. Health and attack are written straight into the members, so
    /// the order comes from these numbers and not from where the heroes stand.
    /// </summary>
    [Fact]
    public void Ally_picks_go_by_lowest_health_highest_attack_and_may_be_the_caster()
    {
        using var f = new SkillFixture();
        var party = f.Level.HeroParty(new Vector3(5, 5, 0), 0, 1, 2);
        f.Step();
        var members = party.GetMembers().ToList();
        var (lead, second, third) = (members[0], members[1], members[2]);
        second.GetComponent<HeroHealth>()!.currentHealth = 5f;
        third.GetComponent<Hero>()!.stats.baseStats.First(s => s.Type == StatType.Attack)!.Value = 50f;

        Assert.Equal(new[] { second }, f.Targets(lead, "lowest"));
        Assert.Equal(new[] { third }, f.Targets(lead, "strongest"));
        // with self-pick the caster joins before the sort, so a wounded caster mends itself first
        third.GetComponent<HeroHealth>()!.currentHealth = 1f;
        Assert.Equal(new[] { third }, f.Targets(third, "lowest_self"));
        // The same caster at health 1 is left out without self-pick, and second at 5 is the lowest
        // of the others.
        Assert.Equal(new[] { second }, f.Targets(third, "lowest"));
    }

    /// <summary>
    /// Follows one cast from waiting through release to landing, with the party's own health as the
    /// trigger.
    /// </summary>
    [Fact]
    public void A_mending_skill_waits_until_someone_near_is_hurt_and_mends_the_most_hurt()
    {
        using var f = new SkillFixture();
        var party = f.Level.HeroParty(new Vector3(5, 5, 0), 0, 1, 2);
        f.Step();
        var (lead, third) = (party.GetMembers()[0], party.GetMembers()[2]);
        var caller = f.Caller(lead, "mend", cooldown: 1f);
        // Twice the cooldown passes with nobody hurt, so a skill still loaded at the end was held
        // back for want of a target and not for want of time.
        f.StepSeconds(2f);
        Assert.True(caller.skillIsLoaded);

        var health = third.GetComponent<HeroHealth>()!;
        health.TakeDamage(15f);
        // Read back after the hit, so the check below does not depend on how much of the 15 got
        // through.
        float hurt = health.GetHealth();
        f.Step(2);
        Assert.False(caller.skillIsLoaded);
        // the mend lands a moment after the cast
        f.StepSeconds(0.15f);
        // Less than the one-second cooldown has passed since the cast, so a gain of exactly 10 is
        // a single mend.
        Assert.Equal(hurt + 10f, health.GetHealth());
    }
}
