/*
 * Checks how party members follow their lead: spacing along its trail, pace, the delayed collider,
 * bumps with enemies, closing up after a death and the line-up at level start. Most tests build a
 * whole party with LevelFixture, steer the lead and compare the members' positions in order, where
 * index 0 is the lead and each later member follows the one before it. The pace test instead pairs
 * a single follower with TrailHead, a lead that is nothing but a trail, so that one frame can be
 * calculated by hand. Bumps are observed through health and through collision sounds among the
 * recorded events.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Party;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Tests.Movement;

namespace Chainmarch.Game.Tests.Party;

public class FollowerMovementTests
{
    [Fact]
    public void The_chain_strings_out_along_the_leads_trail_and_turns_where_it_turned()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1, 2);
        var lead = party.GetLead()!.GetComponent<CharacterMovement>()!;
        lead.ChangeDirection(new Vector2(1, 0));
        f.StepSeconds(2f);
        lead.ChangeDirection(new Vector2(0, 1));
        // Two seconds on the new leg give the last member time to pass the corner; checked
        // earlier, it could still be on the horizontal leg.
        f.StepSeconds(2f);

        var members = party.GetMembers();
        for (int i = 1; i < members.Count; i++)
        {
            var gap = Vector3.Distance(members[i - 1].Position, members[i].Position);
            Assert.InRange(gap, 0.4f, 1.3f);
            // everyone has gone round the corner onto the leg going up
            Assert.True(members[i].Position.Y > 0.5f, $"member {i} at {members[i].Position}");
        }
        Assert.Equal(new Vector3(0, 1, 0), members[1].GetComponent<FollowerMovement>()!.GetMovementDir());
    }

    [Fact]
    public void A_rooted_lead_holds_the_whole_chain()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1, 2);
        var lead = party.GetLead()!.GetComponent<CharacterMovement>()!;
        lead.ChangeDirection(new Vector2(1, 0));
        f.StepSeconds(1f);
        // Stores the position values, not the entities, so the later walk cannot change what is
        // compared.
        var before = party.GetMembers().Select(m => m.Position).ToList();

        lead.ApplyRoot(1f);
        // Half of the one second root, so the chain is measured while it is still held.
        f.StepSeconds(0.5f);

        Assert.Equal(before, party.GetMembers().Select(m => m.Position));
    }

    [Fact]
    public void A_new_follower_keeps_its_collider_off_for_three_seconds()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1);
        f.Step(2);
        var box = party.GetMembers()[1].GetComponent<BoxCollider>()!;

        Assert.False(box.Enabled);
        // With the two frames above, about 2.93 seconds have passed here and about 3.13 after the
        // next call, one on each side of the three second delay. The lead's own collider must be
        // on by then as well.
        f.StepSeconds(2.9f);
        Assert.False(box.Enabled);
        f.StepSeconds(0.2f);
        Assert.True(box.Enabled);
        Assert.True(party.GetLead()!.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_hero_that_joins_during_a_frame_does_not_bump_the_moving_lead_it_appears_on()
    {
        using var f = new LevelFixture();
        var midFrame = f.MidFrame();
        var party = f.HeroParty(Vector3.Zero, 0);
        party.GetLead()!.GetComponent<CharacterMovement>()!.ChangeDirection(new Vector2(1, 0));
        f.StepSeconds(0.5f);
        var leadHealth = LevelFixture.HealthOf(party.GetLead()!);
        float before = leadHealth.GetHealth();
        // Earlier events stay in the list, so the count is compared before and after. Calling
        // Equals on the enum value copes with payloads that are null or of another type.
        int bumps = f.Events.Count(e => SoundEvent.Collision.Equals(e.payload));

        // a summon, say: the new hero appears on the lead in the middle of a frame
        midFrame.action = () => party.AddHeroToGroup(1, pickup: true) != null;
        f.Step(3);

        Assert.Equal(2, party.GetPartySizeLocal());
        Assert.Equal(before, leadHealth.GetHealth());
        Assert.Equal(bumps, f.Events.Count(e => SoundEvent.Collision.Equals(e.payload)));
    }

    public static TheoryData<bool, bool, float, float> Bumps => new()
    {
        // follower is a hero, enemy alive, follower damage, enemy damage
        { true, true, FollowerMovement.BumpDamageToFollower, FollowerMovement.BumpDamageToEnemy },
        { true, false, 0f, 0f },
        { false, true, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Bumps))]
    public void Only_hero_followers_trade_blows_with_living_enemies(bool heroFollower, bool enemyAlive, float followerLoss, float enemyLoss)
    {
        using var f = new LevelFixture();
        // The groups stand tens of units apart, so no real contact occurs and the only bump is the
        // one that the test triggers by hand.
        var heroes = f.HeroParty(new Vector3(-20, 0, 0), 0, 1);
        var enemies = f.EnemyGroup(new Vector3(20, 0, 0), 2, "enemy_forest_spore_mushroom");
        f.Step();
        var follower = (heroFollower ? heroes : enemies).GetMembers()[1];
        var target = f.EnemyGroup(new Vector3(0, 30, 0), 1, "enemy_forest_spore_mushroom").GetLead()!;
        var targetHealth = target.GetComponent<EnemyHealth>()!;
        // Killed before the baseline is read, so the expected loss of 0 is measured from the
        // health it has after death.
        if (!enemyAlive) targetHealth.Death();
        var followerHealth = follower.GetComponent<Chainmarch.Game.Shared.IHealth>()!;
        float followerBefore = followerHealth.GetHealth(), enemyBefore = targetHealth.GetHealth();
        int sounds = f.Events.Count(e => SoundEvent.Collision.Equals(e.payload));

        // Calls the handler directly with the two colliders, which tests its rules without
        // depending on the physics step or on the collider delay.
        follower.GetComponent<FollowerMovement>()!.OnTriggerEnter(follower.GetComponent<Collider>()!, target.GetComponent<Collider>()!);

        Assert.Equal(followerBefore - followerLoss, followerHealth.GetHealth());
        Assert.Equal(enemyBefore - enemyLoss, targetHealth.GetHealth());
        // One collision sound when blows are traded, none when the bump is ignored.
        Assert.Equal(sounds + (followerLoss > 0 ? 1 : 0), f.Events.Count(e => SoundEvent.Collision.Equals(e.payload)));
    }

    [Fact]
    public void LerpToPosition_slides_there_in_ten_frames()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1);
        f.Step();
        var follower = party.GetMembers()[1];
        GameState.gameIsPaused = true; // keep the walk out of the way
        var start = follower.Position;
        var goal = start + new Vector3(5, 0, 0);

        follower.GetComponent<FollowerMovement>()!.LerpToPosition(goal);
        // The call itself already makes the first tenth of the slide, so this entry reads 0.5 of
        // the 5 units. Each frame adds another 0.5, which brings entry 9 to the goal, and the last
        // frame must not carry the follower past it.
        var seen = new List<float> { follower.Position.X };
        for (int i = 0; i < 10; i++)
        {
            f.Step();
            seen.Add(follower.Position.X);
        }

        Assert.Equal(start.X + 0.5f, seen[0], 3);
        Assert.Equal(goal.X, seen[9], 3);
        Assert.Equal(goal, follower.Position);
    }

    /// <summary>A lead reduced to its trail: points far apart, so only the follower's distance to its point sets its pace.</summary>
    sealed class TrailHead : Component, IChainLead
    {
        public readonly Trail trail = new(10, 5f);
        public Trail Trail => trail;
        /// <summary>
        /// A pace of 6 is 0.1 units per frame, the base for the expected positions below.
        /// </summary>
        public float Pace => 6f;
        public bool HoldsChain => false;
    }

    /// <summary>
    /// For (-4, 3) the distance is 5, so the step is 0.1 * 1.5 = 0.15 along (-0.8, 0.6), giving
    /// (-0.12, 0.09). The heading is not that diagonal but the axis with the larger share, here
    /// (-1, 0, 0). The last point is about 0.054 away, less than one step, so the follower stops on
    /// it.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector3> OneFrame => new()
    {
        // the trail point (the follower starts at the origin), where the follower is a frame later, its heading
        { new(0.5f, 0f), new(0.1f, 0f), new(1, 0, 0) },
        { new(-0.5f, 0f), new(-0.1f, 0f), new(-1, 0, 0) },
        { new(0f, -0.5f), new(0f, -0.1f), new(0, -1, 0) },
        // more than a unit from its point: half as fast again
        { new(0f, 3f), new(0f, 0.15f), new(0, 1, 0) },
        { new(-4f, 3f), new(-0.12f, 0.09f), new(-1, 0, 0) },
        // closer than a frame's walk: it lands on the point
        { new(0.05f, -0.02f), new(0.05f, -0.02f), new(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(OneFrame))]
    public void A_follower_walks_at_its_leads_pace_toward_its_trail_point(Vector2 point, Vector2 after, Vector3 heading)
    {
        using var f = new LeadFixture();
        var head = f.Loop.CreateEntity("head");
        head.Position2 = point;
        // Fills the trail with the head's position, so the point at index 0, which the follower
        // aims for, is the row's point.
        head.AddComponent<TrailHead>().trail.Fill(head.Position);
        var follower = f.Loop.CreateEntity("follower").AddComponent<FollowerMovement>(m =>
        {
            m.leadCharacter = head;
            m.targetIndex = 0;
        });

        f.Step();

        Assert.True(Vector2.Distance(after, follower.Entity.Position2) < 1e-4f, $"expected {after}, got {follower.Entity.Position2}");
        Assert.Equal(heading, follower.GetMovementDir());
    }

    /// <summary>
    /// Name, whether the chain turns up shortly before the death, whether it turns up shortly after
    /// it.
    /// </summary>
    public static TheoryData<string, bool, bool> MiddleDeaths => new()
    {
        { "on a straight", false, false },
        { "with the chain bent round a corner", true, false },
        { "then a turn", false, true },
    };

    [Theory]
    [MemberData(nameof(MiddleDeaths))]
    public void After_a_death_in_the_middle_the_chain_closes_up_to_one_trail_step_within_a_second(string why, bool turnBefore, bool turnAfter)
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1, 2, 3, 4);
        var lead = party.GetLead()!.GetComponent<CharacterMovement>()!;
        lead.ChangeDirection(new Vector2(1, 0));
        f.StepSeconds(2f);
        if (turnBefore)
        {
            EventManager.TriggerEvent(EventManager.SWIPE_INPUT, new Vector2(0, 1));
            f.Step(10);
        }

        // Far more than any hero's health, so the member directly behind the lead dies and
        // everyone after it has to move up one place.
        LevelFixture.HealthOf(party.GetMembers()[1]).TakeDamage(1e6f);
        if (turnAfter)
        {
            // Five frames let the chain start closing up first, so the turn comes while the
            // members are still catching up.
            f.Step(5);
            EventManager.TriggerEvent(EventManager.SWIPE_INPUT, new Vector2(0, 1));
        }
        f.StepSeconds(1f);

        var members = party.GetMembers();
        Assert.Equal(4, members.Count);
        // everyone is on the last straight leg by now, where the trail's steps are a little over 0.8 apart
        var gaps = members.Zip(members.Skip(1), (a, b) => Vector3.Distance(a.Position, b.Position)).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 0.75f, 0.9f));
        // The gaps must also match each other: a member still catching up could fit the range
        // above and yet stand out here.
        Assert.True(gaps.Max() - gaps.Min() < 0.08f, $"{why}: gaps {string.Join(", ", gaps)}");
    }

    [Theory]
    [InlineData(false, 1f, 0f)]  // open ground: the chain lies behind a lead facing right
    [InlineData(true, 0f, 1f)]   // trees close behind it: the chain lies along the first free side
    public void At_level_start_the_party_stands_strung_out_behind_its_lead(bool wallBehind, float headingX, float headingY)
    {
        using var f = new LevelFixture();
        // Stands to the left of the lead, where the chain would otherwise be laid out.
        if (wallBehind) f.Wall(new Vector2(4f, 5f), new Vector2(1f, 6f));
        var party = f.HeroParty(new Vector3(5.5f, 5f, 0f), 0, 1, 2, 3);
        var lead = party.GetLead()!;
        var heading = new Vector3(headingX, headingY, 0f);
        f.StepSeconds(1f); // the party waits for its lead to set off

        var members = party.GetMembers();
        for (int i = 1; i < members.Count; i++)
        {
            // Members stand 0.8 apart, opposite to the heading: on open ground member 2 is 1.6 to
            // the left of the lead at (3.9, 5), with the wall it is 1.6 below at (5.5, 3.4).
            var expected = lead.Position - heading * (0.8f * i);
            Assert.True(Vector3.Distance(expected, members[i].Position) < 1e-4f, $"member {i} at {members[i].Position}, expected {expected}");
        }

        // setting off that way, nobody has to catch up and nobody bumps anybody
        EventManager.TriggerEvent(EventManager.SWIPE_INPUT, new Vector2(headingX, headingY));
        f.StepSeconds(1f);
        var gaps = members.Zip(members.Skip(1), (a, b) => Vector3.Distance(a.Position, b.Position));
        Assert.All(gaps, g => Assert.InRange(g, 0.75f, 0.9f));
        // heroes cast their own skills meanwhile; only a bump plays the collision cue
        Assert.DoesNotContain(f.Events, e => e.key == EventManager.SOUND_PLAY && e.payload is SoundEvent.Collision);
    }
}
