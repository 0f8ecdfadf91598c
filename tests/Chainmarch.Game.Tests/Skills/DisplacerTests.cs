/*
 * Checks how a blow moves an enemy, by calling DisplacerComponent.PushAway directly and by casting
 * the knight's shield bash. Goblins prepares a rooted pair, then a test pushes one of them, steps
 * enough frames for the slide to finish and reads its position and group.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Party;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Skills;

namespace Chainmarch.Game.Tests.Skills;

public class DisplacerTests
{
    // a group of two goblins walking nowhere, both where they were spawned: their bodies overlap
    static (PartyManager group, Entity lead, Entity follower) Goblins(SkillFixture f)
    {
        var group = f.Level.EnemyGroup(Vector3.Zero, 2);
        f.Step();
        var members = group.GetMembers();
        // Rooted far longer than a test runs, so their own walking does not blur the distance a
        // push gives.
        foreach (var m in members) m.GetComponent<IMovement>()!.ApplyRoot(100f);
        // The frame stepped above may have moved the lead; from the origin, the end positions can
        // be checked as plain numbers.
        members[0].Position = Vector3.Zero;
        return (group, members[0], members[1]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1.5f)] // its face at 1.25, well short of the push's end at 2
    public void A_pushed_enemy_slides_away_from_the_blow_stops_short_of_a_wall_and_leaves_its_group(float? wall)
    {
        using var f = new SkillFixture(realSkills: true);
        if (wall is { } x) f.Level.Wall(new Vector2(x, 0.4f), new Vector2(0.5f, 4f));
        var (group, lead, follower) = Goblins(f);
        var displacer = DisplacerComponent.On(f.Actor("Hero", new Vector2(-5, 0)));

        // The blow comes from the left, so the push runs along +X and, unhindered, ends at 2. The
        // result is what blocked the slide, or null.
        var hit = displacer.PushAway(lead, new Vector3(-1, 0, 0), 2f);
        f.Step(12);

        Assert.Equal(wall != null, hit?.Entity.Tag == "Wall");
        if (wall == null) Assert.Equal(2f, lead.Position.X, 3);
        else
        {
            // the whole body clear of the wall, not only its centre, yet most of the way there
            float radius = lead.GetComponent<CircleCollider>()!.Bounds.Width / 2f;
            Assert.InRange(lead.Position.X, 0.5f, 1.25f - radius + 1e-3f);
        }
        Assert.Equal(0f, lead.Position.Y, 3);
        Assert.NotSame(group.Entity, lead.Parent);
        Assert.Equal(follower, group.GetLead());
    }

    [Fact]
    public void A_pushed_follower_still_slides_though_it_swaps_its_mover_and_a_hero_is_never_pushed()
    {
        using var f = new SkillFixture(realSkills: true);
        var (group, _, follower) = Goblins(f);
        var hero = f.Actor("Hero", new Vector2(0, 5));
        var displacer = DisplacerComponent.On(hero);
        var from = follower.Position;

        // The source lies one unit below the follower, so the push goes straight up.
        displacer.PushAway(follower, from - Vector3.UnitY, 1.5f);
        f.Step(12);

        // its new lead's mover walks it a little once the slide is done
        Assert.InRange(follower.Position.Y - from.Y, 1.2f, 1.8f);
        Assert.DoesNotContain(follower, group.GetMembers());

        // An unblocked push also returns null, so the unchanged position below is what proves the
        // refusal.
        Assert.Null(displacer.PushAway(hero, Vector3.Zero, 2f));
        f.Step(12);
        Assert.Equal(new Vector2(0, 5), hero.Position2);
    }

    [Fact]
    public void Shield_bash_knocks_its_foe_back_from_the_knight()
    {
        using var f = new SkillFixture(realSkills: true);
        var (_, lead, _) = Goblins(f);
        var knight = f.Actor("Hero", new Vector2(-0.6f, 0));
        // The long cooldown keeps a second bash out of the 15 frames, so the distance comes from
        // one push.
        f.Caller(knight, "knight_shield_bash", cooldown: 100f);
        f.Step(15);

        Assert.InRange(lead.Position.X, 0.9f, 1.1f);
        Assert.True(lead.GetComponent<IHealth>()!.GetHealth() < lead.GetComponent<IHealth>()!.GetMaxHealth());
    }
}
