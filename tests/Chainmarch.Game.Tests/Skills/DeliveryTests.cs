/*
 * Casts small skills written for these tests and checks whom their areas hit, how hard, and which
 * way their angle offsets turn. Each test builds a fixture, loads the skill set below into its
 * loop, places actors at known points and then casts or asks for targets. Headings point up the Y
 * axis, so a positive offset shows up as a lean towards positive X.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Skills;

namespace Chainmarch.Game.Tests.Skills;

/// <summary>Areas that land on their targets, and the way offsets turn a skill's heading.</summary>
public class DeliveryTests
{
    /// <summary>
    /// The names below are what the tests cast by. The middle projectile of the fan leaves out its
    /// angle offset, which then counts as 0.
    /// </summary>
    const string Skills = """
    {
      "skills": [
        { "skillName": "nova", "shape": "Radius", "targetCircle": { "circleRadius": 2 }, "areas": [ { "areaSize": 2 } ],
          "effectData": { "repeatTimes": 0, "effects": [ { "statType": "Damage", "calcType": "Absolute", "statValue": 5 } ] } },
        { "skillName": "nova_own", "shape": "Radius", "targetCircle": { "circleRadius": 2 },
          "areas": [ { "areaSize": 2, "areaEffectData": { "repeatTimes": 0, "effects": [ { "statType": "Damage", "calcType": "Absolute", "statValue": 7 } ] } } ],
          "effectData": { "repeatTimes": 0, "effects": [ { "statType": "Damage", "calcType": "Absolute", "statValue": 5 } ] } },
        { "skillName": "fan", "shape": "Radius", "requireTarget": false, "requireDeliveryTarget": false, "repeat": 0,
          "projectiles": [ { "projectileBaseSpeed": 1, "projectileAngleOffset": -30 }, { "projectileBaseSpeed": 1 }, { "projectileBaseSpeed": 1, "projectileAngleOffset": 30 } ],
          "effectData": { "effects": [] } },
        { "skillName": "cone_right", "shape": "Cone", "targetCone": { "coneRange": 5, "coneAngle": 60, "coneDirectionOffset": 90 }, "effectData": { "effects": [] } },
        { "skillName": "line_right", "shape": "Line", "targetLine": { "lineRange": 5, "lineWidth": 0.5, "lineAngle": 90 }, "effectData": { "effects": [] } }
      ],
      "upgrades": [],
      "loadouts": { "heroes": {}, "enemies": {} }
    }
    """;

    /// <summary>
    /// Builds the fixture before loading the skills, because the load needs its loop. The caller
    /// owns the result and disposes it.
    /// </summary>
    static SkillFixture Fixture()
    {
        var f = new SkillFixture(realSkills: true);
        SkillContent.Load(f.Loop, Skills, "delivery skills");
        return f;
    }

    [Theory]
    [InlineData("nova", 5f)]     // the cast's own effect
    [InlineData("nova_own", 7f)] // an area with an effect of its own uses that instead
    public void An_area_hits_every_enemy_it_covers_with_its_effect(string skill, float damage)
    {
        using var f = Fixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        // These stand 1, 1.5 and about 1.41 from the hero, inside the radius of 2; the far one at
        // 4 is outside.
        var near = new[] { new Vector2(1, 0), new Vector2(0, -1.5f), new Vector2(-1, 1) }.Select(p => f.Actor("Enemy", p)).ToList();
        var far = f.Actor("Enemy", new Vector2(4, 0));
        // The cooldown far outlasts the 0.3 seconds stepped, so there is one cast and the damage
        // is that of a single hit.
        f.Caller(hero, skill, cooldown: 100f);
        f.StepSeconds(0.3f);
        Assert.All(near, e => Assert.Equal(damage, e.GetComponent<TestHealth>()!.taken, 3));
        Assert.Equal(0f, far.GetComponent<TestHealth>()!.taken);
    }

    [Fact]
    public void A_volleys_offsets_fan_out_clockwise_from_the_heading()
    {
        using var f = Fixture();
        var hero = f.Actor("Hero", Vector2.Zero, heading: Vector2.UnitY);
        f.Caller(hero, "fan", cooldown: 100f);
        f.Step(2);
        var shots = Projectiles.Live(f.Loop);
        Assert.Equal(3, shots.Count);
        // up turned by -30, 0 and +30 degrees: a positive offset leans right
        float[] expected = { -30f, 0f, 30f };
        for (int i = 0; i < 3; i++)
        {
            var to = shots[i].Movement.TargetPoint - hero.Position;
            // X and Y are swapped from the usual order so that the angle is measured from up and
            // grows to the right: a point at (0.5, 0.87) gives about 30.
            float degreesRightOfUp = MathF.Atan2(to.X, to.Y) * 180f / MathF.PI;
            Assert.Equal(expected[i], degreesRightOfUp, 2);
        }
    }

    [Theory]
    [InlineData("cone_right")]
    [InlineData("line_right")]
    public void A_shape_turned_by_a_positive_offset_looks_to_the_right_of_the_heading(string skill)
    {
        using var f = Fixture();
        var hero = f.Actor("Hero", Vector2.Zero, heading: Vector2.UnitY);
        var right = f.Actor("Enemy", new Vector2(2, 0));
        // This enemy and the next catch a wrong turn: an offset with its sign reversed would pick
        // the one on the left, and an offset ignored would pick the one ahead.
        f.Actor("Enemy", new Vector2(-2, 0));
        f.Actor("Enemy", new Vector2(0, 2));
        f.Step();
        Assert.Equal(new[] { right }, f.Targets(hero, skill));
    }
}
