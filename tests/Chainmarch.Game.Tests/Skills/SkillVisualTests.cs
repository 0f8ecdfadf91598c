/*
 * Checks how a cast chain skill is drawn: a fixture places a caster and three foes, a caller fires
 * the skill by itself, and the test reads the resulting line's points and then waits for it to go
 * inactive.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Skills;

namespace Chainmarch.Game.Tests.Skills;

public class SkillVisualTests
{
    [Fact]
    public void A_chain_is_drawn_from_the_caster_through_each_link_in_turn_and_then_fades_away()
    {
        using var f = new SkillFixture();
        var hero = f.Actor("Hero", Vector2.Zero);
        // a zigzag, so a line from link to link differs from a star out of the caster
        var a = f.Actor("Enemy", new Vector2(2, 0), health: 1e9f);
        var b = f.Actor("Enemy", new Vector2(2, 2), health: 1e9f);
        var c = f.Actor("Enemy", new Vector2(4, 2), health: 1e9f);
        f.Caller(hero, "chain", cooldown: 100f);
        f.Step(3);

        var fx = f.Loop.Scenes.ActiveScene.Find("Chain fx");
        Assert.NotNull(fx);
        var line = fx.GetComponent<LineRenderer>()!;
        // Points sit 0.4 above each entity's position, so the foe at (2, 2) gives (2, 2.4).
        var lift = new Vector2(0f, 0.4f);
        Assert.Equal(new[] { hero, a, b, c }.Select(e => e.Position2 + lift), line.Points);
        Assert.Null(hero.GetComponentInChildren<StrikeLine>());

        f.StepSeconds(SkillVisuals.ChainSeconds + 0.1f);
        Assert.False(fx.ActiveInHierarchy);
    }
}
