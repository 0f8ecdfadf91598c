/*
 * Checks how projectiles fly, hit and end: straight, piercing, homing, bouncing, aimed at a point
 * and orbiting, together with how a sprite sheet is cut into frames. Fixture loads the small skill
 * set below, and a test then either lets a caller cast one of its skills or spawns and starts a
 * projectile by hand to control its target point and speed. Projectiles.Live shows which shots are
 * still flying, and damage taken shows what they hit. Expected times follow from speed, distance
 * and lifetime in the skill set, so a change there must be matched in the tests.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Skills;

namespace Chainmarch.Game.Tests.Skills;

public class ProjectileTests
{
    /// <summary>
    /// The entries differ in just what a test compares: bolt and pierce part only in
    /// projectileDestroyOnImpact, homing has no colliderTags, and bounce searches within 2.5 units.
    /// The entries point and orbit have no effects and need no target, so they show flight alone.
    /// </summary>
    const string Skills = """
    {
      "skills": [
        { "skillName": "bolt", "shape": "Radius", "targetCircle": { "circleRadius": 10 }, "requireDeliveryTarget": true, "maxTargets": 1, "repeat": 0,
          "projectiles": [ { "projectileBaseSpeed": 6, "projectileLifetime": 3, "fixedDirection": true, "colliderTags": [ "Enemy" ], "projectileDestroyOnImpact": true } ],
          "effectData": { "repeatTimes": 0, "effects": [ { "statType": "Damage", "calcType": "Absolute", "statValue": 10 } ] } },
        { "skillName": "pierce", "shape": "Radius", "targetCircle": { "circleRadius": 10 }, "requireDeliveryTarget": true, "maxTargets": 1, "repeat": 0,
          "projectiles": [ { "projectileBaseSpeed": 6, "projectileLifetime": 3, "fixedDirection": true, "colliderTags": [ "Enemy" ], "projectileDestroyOnImpact": false } ],
          "effectData": { "repeatTimes": 0, "effects": [ { "statType": "Damage", "calcType": "Absolute", "statValue": 10 } ] } },
        { "skillName": "homing", "shape": "Radius", "targetCircle": { "circleRadius": 10 }, "requireDeliveryTarget": true, "maxTargets": 1, "repeat": 0,
          "projectiles": [ { "projectileBaseSpeed": 3, "projectileLifetime": 5, "followsTarget": true, "projectileDestroyOnImpact": true } ],
          "effectData": { "repeatTimes": 0, "effects": [ { "statType": "Damage", "calcType": "Absolute", "statValue": 10 } ] } },
        { "skillName": "bounce", "shape": "Radius", "targetCircle": { "circleRadius": 2.5 }, "requireDeliveryTarget": true, "maxTargets": 1, "repeat": 3,
          "projectiles": [ { "projectileBaseSpeed": 8, "projectileLifetime": 3, "followsTarget": true, "colliderTags": [ "Enemy" ], "projectileDestroyOnImpact": true } ],
          "effectData": { "repeatTimes": 0, "effects": [ { "statType": "Damage", "calcType": "Absolute", "statValue": 10 } ] } },
        { "skillName": "aimed", "shape": "Radius", "targetCircle": { "circleRadius": 10 }, "requireDeliveryTarget": true, "maxTargets": 1, "repeat": 0,
          "projectiles": [ { "projectileBaseSpeed": 6, "projectileLifetime": 3, "colliderTags": [ "Enemy" ], "projectileDestroyOnImpact": true } ],
          "effectData": { "repeatTimes": 0, "effects": [ { "statType": "Damage", "calcType": "Absolute", "statValue": 10 } ] } },
        { "skillName": "point", "shape": "Radius", "requireTarget": false, "requireDeliveryTarget": false,
          "projectiles": [ { "projectileBaseSpeed": 200, "projectileLifetime": 2 } ], "effectData": { "effects": [] } },
        { "skillName": "orbit", "shape": "Radius", "requireTarget": false, "requireDeliveryTarget": false,
          "projectiles": [ { "orbits": true, "projectileBaseSpeed": 3, "projectileLifetime": 4, "orbitalStart": 1, "orbitEnd": 3 } ], "effectData": { "effects": [] } }
      ],
      "upgrades": [],
      "loadouts": { "heroes": {}, "enemies": {} }
    }
    """;

    static SkillFixture Fixture()
    {
        var f = new SkillFixture(realSkills: true);
        // The fixture comes first because loading needs its loop; from here on the tests cast
        // these skills by name.
        SkillContent.Load(f.Loop, Skills, "projectile skills");
        return f;
    }

    static IReadOnlyList<Projectile> Live(SkillFixture f) => Projectiles.Live(f.Loop);

    [Theory]
    [InlineData("bolt", 10f, 0f)]   // the first enemy stops it
    [InlineData("pierce", 10f, 10f)] // it passes through both
    public void A_piercing_shot_hits_every_enemy_on_its_way_and_a_plain_one_only_the_first(string skill, float first, float second)
    {
        using var f = Fixture();
        var hero = f.Actor("Hero", Vector2.Zero, heading: Vector2.UnitX);
        var a = f.Actor("Enemy", new Vector2(2, 0));
        var b = f.Actor("Enemy", new Vector2(4, 0));
        // The 100 s cooldown allows one cast in the test, so damage of 10 means one hit. At 6
        // units a second the shot passes the second enemy, 4 units away, after about 0.67 s, well
        // within the time stepped.
        f.Caller(hero, skill, cooldown: 100f);
        f.StepSeconds(1.5f);
        Assert.Equal(first, a.GetComponent<TestHealth>()!.taken, 3);
        Assert.Equal(second, b.GetComponent<TestHealth>()!.taken, 3);
    }

    [Fact]
    public void A_homing_shot_hits_its_target_whatever_its_tags_and_one_whose_target_dies_ends_without_effect()
    {
        using var f = Fixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        var far = f.Actor("Enemy", new Vector2(3, 0));
        // The target is 3 units off and the shot flies 3 units a second, so it arrives after about
        // 1 s.
        f.Caller(hero, "homing", cooldown: 100f);
        f.StepSeconds(1.5f);
        // its tag list is empty: it hits what it homes on
        Assert.Equal(10f, far.GetComponent<TestHealth>()!.taken, 3);
        Assert.Empty(Live(f));

        var other = f.Actor("Enemy", new Vector2(0, 4));
        // Taking the first enemy's health away leaves the other as the target. A second caller is
        // needed because the first still has most of its 100 s cooldown to run.
        far.GetComponent<TestHealth>()!.health = 0f;
        f.Caller(hero, "homing", cooldown: 100f);
        // Five steps carry the shot only a fraction of the 4 units, so the target dies while it is
        // still in the air.
        f.Step(5);
        var shot = Assert.Single(Live(f));
        other.GetComponent<TestHealth>()!.health = 0f;
        f.Step(3);
        Assert.Empty(Live(f));
        // No effector on the dead target shows that the shot ended without delivering its effect,
        // which an empty list of live shots alone would not prove.
        Assert.Null(other.GetComponent<SkillEffector>());
    }

    [Theory]
    // repeat counts re-targets after the first hit
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void A_repeating_shot_re_targets_from_each_hit_and_never_hits_an_enemy_twice(int repeat, int hits)
    {
        using var f = Fixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        // The gap of 1.5 is inside the search radius of 2.5, while the next enemy but one, 3 away,
        // is outside it, so the order of hits is fixed. The enemy just hit before is also 1.5
        // away, which is why a shot must remember whom it has struck.
        var enemies = new[] { new Vector2(1.5f, 0), new Vector2(3, 0), new Vector2(4.5f, 0), new Vector2(6, 0), new Vector2(7.5f, 0) }
            .Select(p => f.Actor("Enemy", p, health: 1000f)).ToList();
        // Changed on the asset before the caller exists, so that the cast picks it up.
        SkillService.GetAsset("bounce")!.repeat = repeat;
        f.Caller(hero, "bounce", cooldown: 100f);
        f.StepSeconds(3f);
        // With a repeat of 1 the expected list is 10, 10, 0, 0, 0: the first hit plus one
        // re-target, in order along the line.
        Assert.Equal(Enumerable.Repeat(10f, hits).Concat(Enumerable.Repeat(0f, enemies.Count - hits)),
            enemies.Select(e => e.GetComponent<TestHealth>()!.taken));
    }

    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(0f, 0f)] // a point at the origin is still a point
    public void A_fast_shot_at_a_point_arrives_there_instead_of_swinging_round_it(float x, float y)
    {
        using var f = Fixture();
        var hero = f.Actor("Hero", new Vector2(-2, 0), heading: Vector2.UnitX);
        var id = SkillService.AddSkill("point", hero);
        var p = Projectiles.Spawn(f.Loop, SkillService.GetSkill(id)!.skillProjectiles[0], hero.Position);
        // The point must be set before Start. The origin case guards against reading a zero vector
        // as no target.
        p.Movement.SetTargetPoint(new Vector3(x, y, 0f));
        p.Start(id, SkillService.GetSkill(id)!);
        // At 200 units a second a step covers about 3.3 units, so the distances of 5 and 2 are
        // overshot unless the shot stops at the point. Two steps are enough, and six would show it
        // swinging about.
        f.Step(6);
        Assert.True(p.Ended);
        Assert.Equal(new Vector2(x, y), p.Entity.Position2);
    }

    [Theory]
    // at 30 and 60 units a second the shot steps from outside the enemy straight onto its centre
    [InlineData(6f)]
    [InlineData(30f)]
    [InlineData(60f)]
    public void A_shot_aimed_at_where_an_enemy_stands_hits_it_however_fast_it_flies(float speed)
    {
        using var f = Fixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        var enemy = f.Actor("Enemy", new Vector2(3, 0));
        var id = SkillService.AddSkill("aimed", hero);
        var record = SkillService.GetSkill(id)!;
        var entry = record.skillProjectiles[0];
        // The speed goes on the record's own entry before Spawn takes it. At 60 steps a second 6,
        // 30 and 60 make 0.1, 0.5 and 1 unit a step over a distance of 3.
        entry.projectileBaseSpeed = speed;
        var p = Projectiles.Spawn(f.Loop, entry, hero.Position);
        // A position is given, not the enemy, so the shot does not home; it has to find the enemy
        // by collision.
        p.Movement.SetTargetPoint(enemy.Position);
        p.Start(id, record);
        f.StepSeconds(1f);
        Assert.True(p.Ended);
        // Reaching the point ends the shot on the same step that it meets the enemy, so the hit
        // must still be counted when it arrives.
        Assert.Equal(10f, enemy.GetComponent<TestHealth>()!.taken, 3);
    }

    [Fact]
    public void A_straight_shot_ends_with_its_lifetime_and_goes_back_to_the_pool()
    {
        using var f = Fixture();
        var hero = f.Actor("Hero", Vector2.Zero, heading: Vector2.UnitY);
        var c = f.Caller(hero, "point", cooldown: 100f);
        f.Step(3);
        var shot = Assert.Single(Live(f));
        // 200 units a second heading for a point 500 ahead: its 2 s run out first
        f.StepSeconds(1.9f);
        // Close to 2 s have been stepped, so the shot is at the end of its life but still flying;
        // the 0.2 s that follow pass it.
        Assert.Single(Live(f));
        f.StepSeconds(0.2f);
        Assert.Empty(Live(f));
        // the next launch reuses it
        var again = Projectiles.Spawn(f.Loop, new SkillProjectile(), Vector3.Zero);
        // The same object coming back proves the pool. The expired shot must have been returned
        // before this spawn.
        Assert.Same(shot, again);
    }

    [Fact]
    public void An_orbit_widens_to_its_end_radius_at_half_its_lifetime_and_ends_with_it()
    {
        using var f = Fixture();
        var hero = f.Actor("Hero", new Vector2(2, 2));
        f.Caller(hero, "orbit", cooldown: 100f);
        f.Step(2);
        var shot = Assert.Single(Live(f));
        // Measured from the hero, who stands at (2, 2), so an orbit wrongly centred on the origin
        // would fail.
        float Radius() => Vector2.Distance(shot.Entity.Position2, hero.Position2);
        Assert.InRange(Radius(), 1f, 1.1f);
        f.StepSeconds(1f);
        // The radius goes from 1 to 3 in the first 2 s. Even growth would put it near 2 here, so
        // the lower range pins a widening that starts slowly.
        Assert.InRange(Radius(), 1.6f, 1.75f);
        f.StepSeconds(1.1f);
        // At about 2.1 s, past half of the 4 s lifetime, the end radius is reached, and the check
        // 1.5 s later shows it is held.
        Assert.Equal(3f, Radius(), 2);
        f.StepSeconds(1.5f);
        Assert.Equal(3f, Radius(), 2);
        f.StepSeconds(0.5f);
        Assert.Empty(Live(f));
    }
}

public class SpriteSheetTests
{
    [Fact]
    public void A_two_by_four_sheet_gives_eight_frames_top_left_first_row_by_row()
    {
        // The sheet starts at (100, 50), not at zero, so frames must add its offset. 32 by 16
        // pixels in four columns and two rows give frames of 8 by 8.
        var sheet = new Chainmarch.Engine.Art.SpriteFrame("s", 0, new Chainmarch.Engine.RectInt(100, 50, 32, 16), default, null);
        var frames = new List<Chainmarch.Engine.Art.SpriteFrame>();
        SpriteSheetAnimator.Cut(sheet, rows: 2, columns: 4, frames);
        Assert.Equal(8, frames.Count);
        Assert.Equal(new Chainmarch.Engine.RectInt(100, 50, 8, 8), frames[0].Source);
        // The fourth frame ends the first row at x = 100 + 3 × 8 = 124; the fifth goes back to x =
        // 100 and down to y = 58.
        Assert.Equal(new Chainmarch.Engine.RectInt(124, 50, 8, 8), frames[3].Source);
        Assert.Equal(new Chainmarch.Engine.RectInt(100, 58, 8, 8), frames[4].Source);
        // The pivot is the middle of the frame, counted from the frame's own corner and not from
        // the sheet's.
        Assert.All(frames, f => Assert.Equal(new Chainmarch.Engine.Vector2Int(4, 4), f.Pivot));
    }
}
