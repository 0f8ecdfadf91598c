/*
 * Runs the authored skills on real heroes and enemies, to check how lead and follower sets change
 * hands, what a daze or a pause silences, that heroes and listed enemies carry skills, and that a
 * minute of play ends in kills. The tests build on SkillFixture with realSkills on and use its
 * Level to make parties and enemy groups. Switcher and Firing read which of a hero's two skill
 * sets is running. Casts, records and damage are read from counters on SkillService, so a test
 * takes the count before the stretch it measures.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Skills;
using Chainmarch.Game.Tests.Party;

namespace Chainmarch.Game.Tests.Skills;

/// <summary>The authored skills on the real party and enemy kinds.</summary>
public class FightTests
{
    static SkillSwitcher Switcher(Entity hero) => hero.GetComponent<SkillSwitcher>()!;

    /// <summary>
    /// Both halves matter: the role's own set must be enabled and active, and the other set
    /// neither, so a hero firing both fails. An empty set passes its half, since All is true on
    /// nothing.
    /// </summary>
    static bool Firing(SkillSwitcher s, bool lead) =>
        (lead ? s.leadSkills! : s.followerSkills!).All(c => c.Enabled && c.isActive) &&
        (lead ? s.followerSkills! : s.leadSkills!).All(c => !c.Enabled && !c.isActive);

    [Fact]
    public void The_lead_fires_its_lead_set_and_the_next_hero_takes_it_over_when_the_lead_falls()
    {
        using var f = new SkillFixture(realSkills: true);
        var party = f.Level.HeroParty(new Vector3(5, 5, 0), 0, 1, 2);
        f.Step(2);
        var (lead, second) = (party.GetMembers()[0], party.GetMembers()[1]);
        Assert.True(Firing(Switcher(lead), lead: true));
        Assert.True(Firing(Switcher(second), lead: false));

        // Far more damage than needed, so the lead falls at once; the steps after it let the party
        // name a new lead and the switchers follow.
        lead.GetComponent<HeroHealth>()!.TakeDamage(1e6f);
        f.Step(2);
        Assert.Same(second, party.GetLead());
        Assert.True(Firing(Switcher(second), lead: true));
    }

    [Fact]
    public void A_daze_orb_silences_every_skill_the_party_is_using_for_its_three_seconds()
    {
        using var f = new SkillFixture(realSkills: true);
        var party = f.Level.HeroParty(new Vector3(5, 5, 0), 0, 1, 2, 3);
        // sturdy foes all round, so every hero has something to hit; they stand still and never fight back
        for (int i = 0; i < 12; i++)
            f.Actor("Enemy", new Vector2(5, 5) + 1.2f * new Vector2(MathF.Cos(i * 0.52f), MathF.Sin(i * 0.52f)), health: 1e9f);
        // The root outlasts the whole test, so the heroes stay inside the ring of foes and a
        // silent skill cannot be put down to a target out of reach.
        foreach (var hero in party.GetMembers()) hero.GetComponent<Game.Shared.IMovement>()?.ApplyRoot(100f);
        f.StepSeconds(4f);
        // Taken after 4 s of fighting and limited to enabled callers that run on a cooldown, which
        // leaves out switched-off sets and skills set off by events.
        var inUse = party.GetMembers().SelectMany(h => h.GetComponents<SkillCaller>().Where(c => c.Enabled && c.onCooldown)).ToList();
        Assert.True(inUse.Count >= 4);
        var daze = f.Loop.Instantiate("BoonLoot_daze", Vector3.Zero)!.GetComponent<Boons.BoonLoot>()!;

        int before = SkillService.CastCount;
        daze.ApplyBoon(party);
        var cast = new HashSet<SkillCaller>();
        // 174 steps are 2.9 s, which ends just inside the three seconds, so a cast on the frame of
        // release does not count against the daze.
        for (int i = 0; i < 174; i++)
        {
            // The list must be built before the step: a caller that was loaded before it and is
            // not afterwards has cast. A lazy query would read the flag too late and find nothing.
            var loaded = inUse.Where(c => c.skillIsLoaded).ToList();
            f.Step();
            cast.UnionWith(loaded.Where(c => !c.skillIsLoaded));
        }

        Assert.True(cast.Count == 0, $"{cast.Count} of the {inUse.Count} skills in use cast during the daze: {string.Join(", ", cast.Select(c => c.skillStarterPrefab))}");
        // The service's total also catches a cast by a caller outside the watched list.
        Assert.Equal(before, SkillService.CastCount);
        f.StepSeconds(1.5f);
        Assert.True(SkillService.CastCount > before, "the party never cast again after the daze");
    }

    [Fact]
    public void The_pause_flag_silences_every_hero_until_it_clears()
    {
        using var f = new SkillFixture(realSkills: true);
        var party = f.Level.HeroParty(new Vector3(5, 5, 0), 0, 1);
        f.Step(2);
        GameState.PauseGame();
        f.Step();
        // Only callers belonging to one of the two sets are looked at, and the single step before
        // gives the switchers a frame to see the flag.
        Assert.All(party.GetMembers(), h => Assert.DoesNotContain(h.GetComponents<SkillCaller>(), c => c.isActive && (Switcher(h).leadSkills!.Contains(c) || Switcher(h).followerSkills!.Contains(c))));
        GameState.UnpauseGame();
        f.Step();
        Assert.True(Firing(Switcher(party.GetLead()!), lead: true));
    }

    [Fact]
    public void Every_hero_and_attacking_enemy_kind_carries_authored_skills_using_all_six_shapes()
    {
        using var f = new SkillFixture(realSkills: true);
        var assets = SkillService.scriptables;
        Assert.All(assets, a =>
        {
            Assert.False(string.IsNullOrWhiteSpace(a.displayName), a.skillName);
            Assert.False(string.IsNullOrWhiteSpace(a.description), a.skillName);
        });
        // Both sides are sorted, so the comparison is of which shapes occur; a shape that no skill
        // uses makes it fail.
        Assert.Equal(Enum.GetValues<SkillShape>().Order(), assets.Select(a => a.shape).Distinct().Order());
        foreach (var hero in HeroService.GetAllHeroClasses())
        {
            var e = f.Loop.Instantiate(f.Level.Heroes.GetHeroPrefab(hero.HeroID)!, Vector3.Zero)!;
            // The sets are filled by this call, so it has to come before they are read.
            SkillContent.EquipHero(e, hero.HeroID);
            Assert.NotEmpty(Switcher(e).leadSkills!);
            Assert.NotEmpty(Switcher(e).followerSkills!);
        }
        foreach (var kind in EnemyContent.Roster)
            Assert.NotEmpty(f.Loop.Instantiate(kind.enemyID, Vector3.Zero)!.GetComponents<SkillCaller>());
        Assert.DoesNotContain(f.Level.Logged, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_minute_of_the_party_against_enemy_groups_ends_in_kills_by_skills_with_few_records()
    {
        using var f = new SkillFixture(realSkills: true);
        var level = f.Level;
        level.HeroParty(new Vector3(0, 0, 0), 0, 1, 2, 3, 4);
        // Each group takes three of these in turn from (g + i) % 4, so group 3 gets the
        // crossbowman, the goblin and the wolf. Eight groups make 24 enemies.
        var kinds = new[] { "enemy_forest_goblin", "enemy_forest_wolf", "enemy_forest_spore_mushroom", "enemy_fort_crossbowman" };
        for (int g = 0; g < 8; g++)
            level.EnemyGroup(new Vector3(-10 + 3 * g, g % 2 == 0 ? 4 : -4, 0), Enumerable.Range(0, 3).Select(i => kinds[(g + i) % 4]).ToArray());
        int kills = 0, most = 0;
        EventManager.Subscribe(EventManager.ENEMY_DEATH, _ => kills++, level.Enemies);
        var turns = new[] { Vector2.UnitX, Vector2.UnitY, -Vector2.UnitX, -Vector2.UnitY };
        for (int i = 0; i < 60 * 60; i++)
        {
            // A turn each 90 steps, 1.5 s, leads the party round a square and back, so it keeps
            // moving without leaving the groups behind.
            if (i % 90 == 0) EventManager.TriggerEvent(EventManager.SWIPE_INPUT, turns[i / 90 % 4]);
            f.Step();
            // The peak is kept, not the final count, because records come and go and a pile-up in
            // mid-fight would otherwise be missed.
            most = Math.Max(most, SkillService.RecordCount);
        }

        // Half of the 24 enemies is enough, which leaves room for fights that run differently.
        Assert.True(kills >= 12, $"{kills} kills");
        Assert.Equal(0, level.Count(EventManager.LEVEL_FAILED));
        Assert.True(SkillService.DamageDealt > 0f);
        Assert.True(SkillService.CastCount > 20, $"{SkillService.CastCount} casts");
        // a record lives a minute after its cast; a handful of callers cast about once a second
        Assert.InRange(most, 1, 400);
        Assert.DoesNotContain(level.Logged, l => l.level == LogLevel.Error);
    }
}
