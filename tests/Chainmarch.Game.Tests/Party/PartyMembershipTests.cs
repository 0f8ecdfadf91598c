/*
 * Checks how a hero party's chain reacts to deaths, pickups, splits and re-joins, and that its
 * member list, the PartyService registry and the movement components stay in agreement. Each test
 * opens its own LevelFixture, builds a party with HeroParty and acts on it through damage, bus
 * events or direct PartyManager calls. Tests that alter membership mostly end in AssertChain,
 * which compares the party with static state (PartyService, LevelMetrics). Some results are
 * asserted straight after the call, while those that need destruction, contact or decay step the
 * loop first.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Physics;
using Chainmarch.Engine.Rendering;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Sound;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Tests.Party;

public class PartyMembershipTests
{
    /// <summary>
    /// Passed to both TakeDamage and Decay, and large enough that one call is expected to kill
    /// whichever hero receives it.
    /// </summary>
    const float Lethal = 100_000f;

    /// <summary>The chain's invariants after any change: registry matches the members, followers trail the lead in order.</summary>
    static void AssertChain(PartyManager party)
    {
        var members = party.GetMembers();
        // Compares order as well as content, so a registry holding the right heroes in the wrong
        // sequence fails here.
        Assert.Equal(members.Select(LevelFixture.IdOf), PartyService.GetParty());
        // An empty party has no members[0] to inspect, so the only remaining rule is that no lead
        // is still published.
        if (members.Count == 0)
        {
            Assert.Null(LevelMetrics.CurrentPartyLead);
            return;
        }
        var lead = members[0];
        Assert.NotNull(lead.GetComponent<CharacterMovement>());
        Assert.Null(lead.GetComponent<FollowerMovement>());
        Assert.Same(lead.GetComponent<Hero>(), LevelMetrics.CurrentPartyLead);
        for (int i = 1; i < members.Count; i++)
        {
            var f = members[i].GetComponent<FollowerMovement>();
            Assert.NotNull(f);
            // targetIndex is the chain position of the member directly ahead: the first follower
            // has 0 and the third member has 1. After a removal the indices must close up, or a
            // follower would point at the wrong hero.
            Assert.Equal(i - 1, f!.targetIndex);
            Assert.Same(lead, f.leadCharacter);
            Assert.Null(members[i].GetComponent<CharacterMovement>());
        }
    }

    // a split comes from a push: away from the lead, or the lead would take the hero straight back
    static void Push(Entity member) => member.Position += new Vector3(6, 6, 0);

    /// <summary>
    /// The second value is a position, not a hero id. The two coincide in the three-hero rows,
    /// while the last row has hero 4 at position 0, so the test must look the id up through
    /// ids[dies].
    /// </summary>
    public static TheoryData<int[], int, int[], bool> Deaths => new()
    {
        // party, who dies (by position), registry afterwards, level failed
        { new[] { 0, 1, 2 }, 1, new[] { 0, 2 }, false },
        { new[] { 0, 1, 2 }, 2, new[] { 0, 1 }, false },
        { new[] { 0, 1, 2 }, 0, new[] { 1, 2 }, false },
        { new[] { 4 }, 0, new int[0], true },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_death_closes_the_chain_and_only_the_last_one_fails_the_level(int[] ids, int dies, int[] after, bool failed)
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, ids);
        f.Step(2);
        var victim = party.GetMembers()[dies];

        LevelFixture.HealthOf(victim).TakeDamage(Lethal);
        // The frame lets the death finish before the victim is checked for being destroyed and
        // gone from HeroService.
        f.Step();

        Assert.Equal(after, PartyService.GetParty());
        AssertChain(party);
        Assert.True(victim.IsDestroyed);
        Assert.Null(HeroService.GetObjectForHero(ids[dies]));
        Assert.Equal(failed ? 1 : 0, f.Count(EventManager.LEVEL_FAILED));
        if (failed)
        {
            // the failure is announced before its sound
            var tail = f.Events.SkipWhile(e => e.key != EventManager.HERO_DEATH).Select(e => e.key == EventManager.SOUND_PLAY ? $"{e.key}:{e.payload}" : e.key).ToList();
            // Index 0 of the tail is the hero's death, because SkipWhile stops there. A result
            // above 0 therefore means the failure was both found (not -1) and raised after that
            // death; the sound must be the very next recorded event.
            int failedAt = tail.IndexOf(EventManager.LEVEL_FAILED);
            Assert.True(failedAt > 0);
            Assert.Equal($"{EventManager.SOUND_PLAY}:{SoundEvent.Loss}", tail[failedAt + 1]);
            Assert.Contains(f.Logged, l => l.message == "Party: level failed");
        }
    }

    /// <summary>
    /// Kills a moving lead and follows what its successor inherits. The heading is set to (1, 0)
    /// beforehand so that the new lead's direction can be recognised as taken over.
    /// </summary>
    [Fact]
    public void The_next_hero_takes_over_the_leads_heading_camera_and_a_one_second_shield()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1, 2);
        var lead = party.GetLead()!;
        lead.GetComponent<CharacterMovement>()!.ChangeDirection(new Vector2(1, 0));
        f.StepSeconds(1f);
        var second = party.GetMembers()[1];

        LevelFixture.HealthOf(lead).TakeDamage(Lethal);
        f.Step();

        Assert.Same(second, party.GetLead());
        var mover = second.GetComponent<CharacterMovement>()!;
        Assert.Equal(new Vector2(1, 0), mover.movementDirection);
        Assert.Equal(PartyManager.LeadTrailLength, mover.trailLength);
        Assert.Same(second, f.CameraEntity.GetComponent<FollowCamera>()!.Target);
        var hero = second.GetComponent<Hero>()!;
        Assert.Equal(1f, hero.stats.GetActiveStatValue(StatType.GroupShield));
        // One frame has already passed since the death, so this wait of a little over 60 frames
        // ends just beyond the shield's one second. A much shorter wait would still find the value
        // 1.
        f.StepSeconds(1.05f);
        Assert.Equal(0f, hero.stats.GetActiveStatValue(StatType.GroupShield));
        // it keeps moving the same way with the third hero behind it
        Assert.True(second.Position.X > 1f);
        AssertChain(party);
    }

    [Fact]
    public void Pickups_add_new_heroes_at_full_health_at_the_tail_and_ignore_members_and_bad_payloads()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1);
        f.Step();
        // Lowers the life stored for hero 2, so that the full health asserted after the pickup
        // cannot come from the stored value. Level start does the opposite and keeps it.
        Hero.Registered(2)!.currentLife = 1f;

        // Hero 1 is already a member, and "2" is a string where an int id is expected. Both must
        // leave the party at two and play no Buff sound.
        EventManager.TriggerEvent(EventManager.HERO_PICKUP, 1);
        EventManager.TriggerEvent(EventManager.HERO_PICKUP, "2");
        Assert.Equal(2, party.GetPartySizeLocal());
        Assert.DoesNotContain(f.Events, e => e.key == EventManager.SOUND_PLAY && SoundEvent.Buff.Equals(e.payload));

        EventManager.TriggerEvent(EventManager.HERO_PICKUP, 2);
        Assert.Equal(new[] { 0, 1, 2 }, PartyService.GetParty());
        var joined = party.GetMembers()[2];
        Assert.Equal(LevelFixture.HealthOf(joined).GetMaxHealth(), LevelFixture.HealthOf(joined).GetHealth());
        Assert.Single(f.Events, e => e.key == EventManager.SOUND_PLAY && SoundEvent.Buff.Equals(e.payload));
        AssertChain(party);
    }

    /// <summary>
    /// Hero 1's stored life of 7 must survive placement, and the order 2, 1 shows that heroes are
    /// placed as the party lists them, not sorted by id.
    /// </summary>
    [Fact]
    public void Level_start_places_only_party_heroes_with_the_health_they_had()
    {
        using var f = new LevelFixture();
        Hero.Registered(1)!.currentLife = 7f;
        var party = f.HeroParty(Vector3.Zero, 2, 1);

        Assert.Equal(new[] { 2, 1 }, party.GetMembers().Select(LevelFixture.IdOf));
        Assert.Equal(7f, LevelFixture.HealthOf(party.GetMembers()[1]).GetHealth());
        // a hero outside the registry's party is not loaded
        Assert.Null(party.AddHeroToGroup(5, pickup: false));
        AssertChain(party);
    }

    /// <summary>
    /// Results go outward by distance, ahead before behind. From position 2 with dist 2, distance 1
    /// gives 1 then 3, and distance 2 gives 0 then 4. A side that has run out is skipped, so
    /// position 0 with dist 3 gives 1, 2, 3, and dist 9 simply stops at the lead.
    /// </summary>
    public static TheoryData<int, int, bool, bool, int[]> Neighbours => new()
    {
        // position of the hero, dist, forward, backward, expected positions in order
        { 2, 2, true, true, new[] { 1, 3, 0, 4 } },
        { 2, 2, true, false, new[] { 1, 0 } },
        { 2, 2, false, true, new[] { 3, 4 } },
        { 0, 3, true, true, new[] { 1, 2, 3 } },
        { 4, 1, true, true, new[] { 3 } },
        // the chain's ends: nothing ahead of the lead, nothing behind the tail
        { 0, 2, true, false, new int[0] },
        { 4, 2, false, true, new int[0] },
        { 4, 9, true, true, new[] { 3, 2, 1, 0 } },
        { 2, 0, true, true, new int[0] },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void GetNeighbours_alternates_ahead_and_behind(int position, int dist, bool forward, bool backward, int[] expected)
    {
        using var f = new LevelFixture();
        // No id equals its own position here, so an implementation that confused ids with chain
        // positions would return the wrong members.
        var ids = new[] { 3, 0, 1, 4, 2 };
        var party = f.HeroParty(Vector3.Zero, ids);
        var members = party.GetMembers();

        var result = party.GetNeighbours(members[position], dist, forward, backward);

        Assert.Equal(expected.Select(p => members[p]), result);
    }

    [Fact]
    public void GetNeighbours_of_something_that_is_not_a_party_hero_is_empty()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1, 2);
        var stranger = f.HeroParty(new Vector3(9, 0, 0)).AddHeroToGroup(4, pickup: true)!.Entity;
        // Leaves the stranger with its Hero component but without its id in the registry, a
        // different case from the rock, which has no Hero at all.
        PartyService.RemoveHero(4);

        Assert.Empty(party.GetNeighbours(Entity.Create("rock"), 2, true, true));
        Assert.Empty(party.GetNeighbours(stranger, 2, true, true));
    }

    [Fact]
    public void SaveHeroes_writes_every_member_in_chain_order()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 2, 0, 1);
        // Starts from an empty save list, so the ids read back must have been written by the
        // SAVE_RUN event. The unsorted order 2, 0, 1 tells chain order from id order.
        ProgressManager.UpdateHeroSaves(new List<HeroSave>());

        EventManager.TriggerEvent(EventManager.SAVE_RUN, "");

        Assert.Equal(new[] { 2, 0, 1 }, ProgressManager.GetHeroSaves()!.Select(s => s.heroID));
    }

    /// <summary>
    /// Follows one hero through the whole cycle: split into a holder, decay there, then return to
    /// the tail instead of its old middle place.
    /// </summary>
    [Fact]
    public void A_split_hero_waits_in_a_holder_losing_health_until_the_lead_takes_it_back()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1, 2);
        f.Step();
        var middle = party.GetMembers()[1];
        var health = LevelFixture.HealthOf(middle);
        float before = health.GetHealth();

        Push(middle);
        party.MoveToNewGroup(middle);
        var holder = middle.Parent!.GetComponent<HeroHolder>()!;
        Assert.Equal("HeroHolder", holder.Entity.Tag);
        Assert.Equal(new[] { 0, 2 }, PartyService.GetParty());
        AssertChain(party);
        Assert.False(middle.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(new Color(0, 0, 255), middle.FindChild("Sprite")!.GetComponent<SpriteRenderer>()!.Tint);

        f.StepSeconds(1f);
        // Decay is applied over many frames, so the loss after one second is accepted within ten
        // percent of healthDecaySpeed.
        Assert.InRange(health.GetHealth(), before - holder.healthDecaySpeed * 1.1f, before - holder.healthDecaySpeed * 0.9f);

        // The merge succeeds although the call returns false, as the registry shows next. The
        // return value must not be read as a refusal.
        Assert.False(party.MergeHeroToGroup(holder));
        Assert.Equal(new[] { 0, 2, 1 }, PartyService.GetParty());
        Assert.Same(party.Entity, middle.Parent);
        Assert.Equal(Color.White, middle.FindChild("Sprite")!.GetComponent<SpriteRenderer>()!.Tint);
        AssertChain(party);
        float rejoined = health.GetHealth();
        // Long enough for the emptied holder to be destroyed. The hero must outlive it, being
        // parented to the party again, and its unchanged health shows that the decay has stopped.
        f.StepSeconds(1.1f);
        Assert.True(holder.IsDestroyed);
        Assert.False(middle.IsDestroyed);
        Assert.Equal(rejoined, health.GetHealth());
    }

    [Fact]
    public void Touching_a_holder_with_the_lead_brings_its_hero_back_to_the_tail()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1, 2);
        f.Step();
        var middle = party.GetMembers()[1];

        // split where the lead stands: the next contact pass re-joins it
        middle.Position = party.GetLead()!.Position;
        party.MoveToNewGroup(middle);
        // No Push and no direct merge call here: a single frame of contact between lead and holder
        // has to do the joining.
        f.Step();

        Assert.Equal(new[] { 0, 2, 1 }, PartyService.GetParty());
        AssertChain(party);
    }

    [Fact]
    public void Splitting_the_only_hero_fails_the_level_and_splitting_the_lead_hands_the_lead_on()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1);
        f.Step();
        var lead = party.GetLead()!;

        Push(lead);
        party.MoveToNewGroup(lead);
        f.Step();
        Assert.Equal(0, f.Count(EventManager.LEVEL_FAILED));
        Assert.Null(lead.GetComponent<CharacterMovement>());
        AssertChain(party);

        // The failure is counted with no frame in between, so the split itself must announce it.
        party.MoveToNewGroup(party.GetLead()!);
        Assert.Equal(1, f.Count(EventManager.LEVEL_FAILED));
    }

    [Fact]
    public void A_held_hero_that_fades_away_takes_its_holder_with_it()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1);
        f.Step();
        var follower = party.GetMembers()[1];
        Push(follower);
        party.MoveToNewGroup(follower);
        var holder = follower.Parent!.GetComponent<HeroHolder>()!;
        // At 60 frames a second this takes roughly 167 health per frame, so the hero fades within
        // the three frames stepped below. The lead is still in the party, hence one death and no
        // failure.
        holder.healthDecaySpeed = 10_000f;

        f.Step(3);

        Assert.True(holder.IsDestroyed);
        Assert.Equal(1, f.Count(EventManager.HERO_DEATH));
        Assert.Equal(0, f.Count(EventManager.LEVEL_FAILED));
        Assert.Equal(new[] { 0 }, PartyService.GetParty());
    }
    /// <summary>
    /// Empties the party in two ways, by splitting the last hero or by killing it, while another
    /// hero is already held. Either way the failure comes once, at that moment, and the later
    /// fading must not repeat it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_hero_fading_after_the_party_is_gone_does_not_fail_the_level_again(bool splitTheLastOne)
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1);
        f.Step();
        var held = party.GetMembers()[1];
        Push(held);
        party.MoveToNewGroup(held);
        var lead = party.GetLead()!;
        if (splitTheLastOne)
        {
            Push(lead);
            party.MoveToNewGroup(lead);
        }
        else LevelFixture.HealthOf(lead).TakeDamage(Lethal);
        Assert.Equal(1, f.Count(EventManager.LEVEL_FAILED));

        // When the lead was killed it has no holder, and OfType drops that null, leaving one
        // holder to speed up. When it was split there are two. Both routes end at two deaths in
        // total.
        foreach (var holder in new[] { held, lead }.Select(h => h.Parent?.GetComponent<HeroHolder>()).OfType<HeroHolder>())
            holder.healthDecaySpeed = 10_000f;
        f.Step(3);

        Assert.Equal(2, f.Count(EventManager.HERO_DEATH));
        Assert.Equal(1, f.Count(EventManager.LEVEL_FAILED));
        // a split announces the failure without the sound; the last death brings both
        Assert.Equal(splitTheLastOne ? 0 : 1, f.Events.Count(e => SoundEvent.Loss.Equals(e.payload)));
    }

    [Fact]
    public void A_hero_that_fell_in_its_holder_is_not_taken_back()
    {
        using var f = new LevelFixture();
        var party = f.HeroParty(Vector3.Zero, 0, 1, 2);
        f.Step();
        var middle = party.GetMembers()[1];
        Push(middle);
        party.MoveToNewGroup(middle);
        var holder = middle.Parent!.GetComponent<HeroHolder>()!;

        // it falls, and the lead reaches the holder before the holder has cleared away
        LevelFixture.HealthOf(middle).Decay(Lethal);
        // Here too the result is false, but the registry stays at 0, 2. No frame is stepped
        // between the fall and this call, so the holder still exists and the merge itself has to
        // turn the fallen hero away.
        Assert.False(party.MergeHeroToGroup(holder));

        Assert.Equal(new[] { 0, 2 }, PartyService.GetParty());
        AssertChain(party);
        f.StepSeconds(1.1f);
        Assert.True(holder.IsDestroyed);
        Assert.True(middle.IsDestroyed);
    }
}
