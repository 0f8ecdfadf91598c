/*
 * Covers how banked XP becomes hero levels and upgrades, from the arithmetic in HeroXP to the
 * award screen after a won level. UseXP turns banked XP into one pending upgrade, and a choice
 * then spends it and raises the level. The classes go from that bare rule to the upgrade tables
 * and the choice modal, then to fights played up to LEVEL_END, and last to what an upgrade does to
 * stats and skills. ProgressionData.Load swaps the upgrade tables, so a test that calls it works
 * with its own upgrades.
 */
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Enemies;
using Chainmarch.Game.Experience;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Skills;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tests.Fights;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Experience;

/// <summary>What a player does on the award screen: press a marked hero, then the first upgrade offered.</summary>
public static class AwardKit
{
    /// <summary>
    /// Makes at most one press per call, so a caller has to repeat it until the award closes. A
    /// visible choice goes before the portraits, and a null or closed award is left alone.
    /// </summary>
    public static void TakeOffered(XpAwardManager? award)
    {
        if (award is not { IsOpen: true }) return;
        if (award.choice is { Visible: true } choice)
        {
            if (choice.choiceButtons.Count > 0) choice.choiceButtons[0].OnSubmit();
            return;
        }
        // Returns after the first press, since that press can open the choice, which then has to
        // be answered first.
        foreach (var icon in award.heroPortraits.Values)
            if (icon.ChoiceShown && icon.button is { Interactable: true } b) { b.OnSubmit(); return; }
    }
}

public class XpRulesTests
{
    // a player's choice, without the upgrade itself
    static void Choose(HeroXP xp)
    {
        xp.currentLevel++;
        xp.unusedUpgrades--;
    }

    [Fact]
    public void Seven_hundred_banked_xp_walk_through_two_levels_one_call_and_one_choice_at_a_time()
    {
        // The targets are running totals, not costs per level: 50 and then 600. The first call
        // takes 50 from the bank (700 to 650), the second 550 more (650 to 100), which brings
        // currentXP to 600.
        var xp = new HeroXP { unusedXP = 700 };
        Assert.Equal(1f, xp.UseXP());
        Assert.Equal((0, 50, 650, 1), (xp.currentLevel, xp.currentXP, xp.unusedXP, xp.unusedUpgrades));
        Choose(xp);
        Assert.Equal(1f, xp.UseXP());
        Assert.Equal((1, 600, 100, 1), (xp.currentLevel, xp.currentXP, xp.unusedXP, xp.unusedUpgrades));
        Choose(xp);
        // 600 earned and 100 banked make 700 of 2600, about 0.27. Below 1 nothing leaves the bank
        // and no upgrade becomes pending.
        Assert.Equal((600f + 100f) / (2000f + 600f), xp.UseXP(), 3);
        Assert.Equal((2, 600, 100, 0), (xp.currentLevel, xp.currentXP, xp.unusedXP, xp.unusedUpgrades));
    }

    [Theory]
    [InlineData(50, 1, 0)]   // exactly the threshold is a level
    [InlineData(49, 0, 49)]
    [InlineData(51, 1, 1)]
    public void The_threshold_counts_once_it_is_reached(int banked, int pending, int left)
    {
        var xp = new HeroXP { unusedXP = banked };
        xp.UseXP();
        Assert.Equal((pending, left), (xp.unusedUpgrades, xp.unusedXP));
        // The cast drops the fraction, so 49 of 50 gives 0 and a reached target gives 1, the same
        // as the pending count.
        Assert.Equal(pending, (int)xp.GetXpPercentage());
    }

    [Fact]
    public void A_kept_pending_upgrade_holds_later_xp_in_the_bank_instead_of_giving_free_levels()
    {
        var xp = new HeroXP { unusedXP = 60 };
        xp.UseXP();
        // the choice was left; later fights bank more and the screen converts again
        xp.unusedXP += 5000;
        // While an upgrade is pending, UseXP answers 1 and takes nothing: the bank stays at 10 +
        // 5000 = 5010 however often it is called.
        for (int i = 0; i < 3; i++) Assert.Equal(1f, xp.UseXP());
        Assert.Equal((0, 50, 5010, 1), (xp.currentLevel, xp.currentXP, xp.unusedXP, xp.unusedUpgrades));
        Choose(xp);
        xp.UseXP();
        // With the choice made, the total of 600 is within reach: 550 leaves the bank, 5010 to
        // 4460.
        Assert.Equal((600, 4460, 1), (xp.currentXP, xp.unusedXP, xp.unusedUpgrades));
    }

    [Fact]
    public void Levels_past_the_table_are_out_of_reach()
    {
        Assert.Equal(ProgressionData.Unreachable, ProgressionData.GetXpTargetForLevel(11));
        // Even a million banked XP must not carry a hero past maxTier.
        var xp = new HeroXP { currentLevel = ProgressionData.maxTier, currentXP = 60000, unusedXP = 1_000_000 };
        Assert.False(xp.CanLevel());
    }
}

public class UpgradeTableTests
{
    /// <summary>
    /// A minimal upgrade whose ID doubles as its name; the modal test looks for the description
    /// "d".
    /// </summary>
    static UpgradeData U(string id, int hero, int tier) => new()
    {
        upgradeID = id, upgradeHero = hero, upgradeTier = tier, displayName = id, displayDescription = "d",
        statUpgrade = { new StatModifier(StatType.Attack, CalculationType.Relative, 0.1f, 999f) },
    };

    [Fact]
    public void The_first_of_a_twice_used_id_is_found_by_id_and_both_are_offered_by_tier()
    {
        using var game = new TestGame();
        var first = U("same", 0, 0);
        var second = U("same", 0, 0);
        // Both copies share ID, hero and tier, so the lookup by ID has to settle on one while the
        // lookup by tier returns both in the order loaded.
        ProgressionData.Load(game.Loop, new List<UpgradeData> { first, second, U("other", 0, 1) });
        Assert.Same(first, ProgressionData.GetUpgradeById("same"));
        Assert.Equal(new[] { first, second }, ProgressionData.GetUpgradesByTier(0, 0));
        // A tier or hero without upgrades gives null and not an empty list, so callers have to
        // allow for null.
        Assert.Null(ProgressionData.GetUpgradesByTier(0, 2));
        Assert.Null(ProgressionData.GetUpgradesByTier(7, 0));
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 1)] // the one button that says there is nothing
    public void The_choice_offers_at_most_two_of_the_tiers_upgrades_each_with_its_description(int authored, int buttons)
    {
        using var f = new FightFixture();
        // With authored at 0 the range is empty and so is the table, which makes the modal fall
        // back to its single NoneLabel button.
        var list = Enumerable.Range(0, authored).Select(i => U("up" + i, 0, 0)).ToList();
        ProgressionData.Load(f.Loop, list);
        var modal = UpgradeChoiceModal.Build(Entity.Create("Level"));
        modal.OnLoad(0, 0);
        Assert.True(modal.Visible);
        Assert.Equal(buttons, modal.choiceButtons.Count);
        // The names must differ, because a button's name is the ID of the upgrade it stands for.
        Assert.Equal(modal.choiceButtons.Count, modal.choiceButtons.Select(b => b.Name).Distinct().Count());
        var texts = modal.choiceButtons.Select(b => b.GetComponent<Boons.BoonChoiceButtonUI>()!).ToList();
        Assert.All(texts, t => Assert.NotNull(t));
        Assert.All(texts, t => Assert.NotNull(t.titleTxt));
        if (authored == 0) Assert.Equal(UpgradeChoiceModal.NoneLabel, texts[0].titleTxt!.Text);
        else Assert.All(texts, t => Assert.Equal("d", t.descriptionTxt!.Text));
        // The title names the level to be gained, so tier 0 shows as Level 1.
        Assert.EndsWith(" - Level 1", modal.titleText!.Text);
    }
}

public class XpAwardTests
{
    /// <summary>
    /// Returns a list that goes on filling as the events are raised. An int payload is appended, so
    /// XP_UPGRADED for hero 0 is kept as "XP_UPGRADED:0"; other payloads leave the bare key.
    /// </summary>
    static List<string> Record(FightFixture f, params string[] keys)
    {
        var seen = new List<string>();
        var owner = Entity.Create("Listener").AddComponent<Probe>();
        // The subscriptions belong to this owner, so it is kept across scene loads to go on
        // recording when the level is left.
        f.Loop.Scenes.DontDestroyOnLoad(owner.Entity);
        foreach (var k in keys) EventManager.Subscribe(k, p => seen.Add(k + (p is int i ? ":" + i : "")), owner);
        return seen;
    }

    sealed class Probe : Component { }

    static XpAwardManager Award(FightFixture f) => f.Flow.xpAward!;

    [Fact]
    public void A_kill_banks_its_full_reward_on_every_hero_of_the_party()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        var party = PartyService.GetParty();
        Assert.Equal(3, party.Count);
        // ToList fixes the numbers now. Left lazy, the query would read the XP after the kill and
        // compare it with itself plus 10.
        var before = party.Select(id => Hero.Registered(id)!.heroXp.unusedXP).ToList();
        // Only the reward matters here. It is not split: with three heroes, each one banks the
        // full 10.
        var dead = Entity.Create("Dead").AddComponent<Enemy>(e => e.xpReward = 10);
        EventManager.TriggerEvent(EventManager.ENEMY_DEATH, dead.Entity);
        Assert.Equal(before.Select(x => x + 10), party.Select(id => Hero.Registered(id)!.heroXp.unusedXP));
    }

    [Fact]
    public void Choosing_upgrades_levels_the_hero_saves_and_the_level_ends_once_every_choice_is_made()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        var seen = Record(f, EventManager.XP_UPGRADED, EventManager.SAVE_RUN, EventManager.PATH_NODE_COMPLETE, EventManager.LEVEL_END);
        f.Start();
        var knight = Hero.Registered(0)!;
        // Enough for exactly two levels: the totals of 50 and 600 are reached and 100 stays in the
        // bank, hence the two rounds below.
        knight.heroXp.unusedXP = 700;
        EventManager.TriggerEvent(EventManager.DEBUG_WIN_LEVEL, "");
        f.Step(2);
        var award = Award(f);
        Assert.True(award.IsOpen);
        // The node is already completed when the award opens, before a choice is made.
        Assert.Contains(EventManager.PATH_NODE_COMPLETE, seen);

        for (int level = 1; level <= 2; level++)
        {
            var icon = award.heroPortraits[0];
            // The mark takes a number of frames to appear, and in the second round it comes only
            // after the first choice has been spent.
            Assert.True(f.Loop.StepUntil(() => icon.ChoiceShown, 600, HeadlessFight.Frame), $"level {level} was never marked");
            // the others had nothing banked: no mark, and their portraits say why they cannot be pressed
            Assert.All(award.heroPortraits.Values.Where(p => p.heroID != 0), p => Assert.False(p.button!.Interactable));
            icon.button!.OnSubmit();
            var choice = award.choice!;
            Assert.True(choice.Visible);
            Assert.Equal($"{knight.displayName} - Level {level}", choice.titleText!.Text);
            // The button's name is the upgrade's ID, so it can be compared with the last entry in
            // knight.upgrades after the press.
            var picked = choice.choiceButtons[0].Name;
            // Cleared so that the next check sees only what this press raises. LEVEL_END is
            // filtered out there, as the second choice can bring it on.
            seen.Clear();
            choice.choiceButtons[0].OnSubmit();
            Assert.Equal(new[] { "XP_UPGRADED:0", "SAVE_RUN" }, seen.Where(s => s != EventManager.LEVEL_END));
            Assert.Equal(level, knight.heroXp.currentLevel);
            Assert.Equal(picked, knight.upgrades[^1]);
        }
        Assert.Equal((600, 100, 0), (knight.heroXp.currentXP, knight.heroXp.unusedXP, knight.heroXp.unusedUpgrades));
        Assert.True(f.Loop.StepUntil(() => seen.Contains(EventManager.LEVEL_END), 600, HeadlessFight.Frame));
        // Gives a second LEVEL_END 120 frames to show up, since the level must end only once.
        f.Step(120);
        Assert.Single(seen, EventManager.LEVEL_END);
    }

    [Fact]
    public void Paused_right_after_the_last_kill_the_level_is_not_left_before_its_node_is_completed()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        // Below the first target of 50, so no choice comes up and the award has nothing to wait
        // for.
        Hero.Registered(0)!.heroXp.unusedXP = 20;
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        // The pause has to fall between the last kill and the completion of the node; the 12
        // paused seconds must then bring neither event.
        f.StepSeconds(0.5f);
        GameState.PauseGame();
        f.StepSeconds(12f);
        Assert.DoesNotContain(EventManager.LEVEL_END, f.Events);
        Assert.DoesNotContain(EventManager.PATH_NODE_COMPLETE, f.Events);
        GameState.UnpauseGame();
        f.StepSeconds(8f);
        // IndexOf gives -1 for a missing event, so node >= 0 is checked as well; otherwise a node
        // that was never completed would pass as coming first.
        int node = f.Events.IndexOf(EventManager.PATH_NODE_COMPLETE), end = f.Events.IndexOf(EventManager.LEVEL_END);
        Assert.True(node >= 0 && end > node, string.Join(", ", f.Events));
    }

    [Fact]
    public void With_no_hero_at_all_the_award_still_hands_on()
    {
        using var game = new TestGame();
        // Without heroes there are no choices to wait for, but the callback must still come, or a
        // level waiting for it would hang.
        RunMetrics.availableHeroes.Clear();
        var award = XpAwardManager.Build(Entity.Create("Level"));
        bool done = false;
        award.Open(() => done = true);
        Assert.True(game.Loop.StepUntil(() => done, 120, HeadlessFight.Frame));
        Assert.False(award.IsOpen);
    }

    [Fact]
    public void A_tier_with_nothing_authored_keeps_the_level_pending_and_the_award_goes_on()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        // Loaded after the start, so the fight has its heroes while the award finds no upgrade in
        // any tier.
        ProgressionData.Load(f.Loop, new List<UpgradeData>());
        var knight = Hero.Registered(0)!;
        knight.heroXp.unusedXP = 60;
        EventManager.TriggerEvent(EventManager.DEBUG_WIN_LEVEL, "");
        f.Step(2);
        var icon = Award(f).heroPortraits[0];
        Assert.True(f.Loop.StepUntil(() => icon.ChoiceShown, 600, HeadlessFight.Frame));
        icon.button!.OnSubmit();
        // This is the button that says there is nothing. Pressing it must let the award go on
        // without spending the pending upgrade.
        var none = Assert.Single(Award(f).choice!.choiceButtons);
        none.OnSubmit();
        Assert.True(f.Loop.StepUntil(() => f.Events.Contains(EventManager.LEVEL_END), 120, HeadlessFight.Frame));
        // Still level 0 with one upgrade pending: the level is neither granted nor lost.
        Assert.Equal((0, 1), (knight.heroXp.currentLevel, knight.heroXp.unusedUpgrades));
        Assert.True(f.Events.IndexOf(EventManager.PATH_NODE_COMPLETE) < f.Events.IndexOf(EventManager.LEVEL_END));
    }
}

public class HeroUpgradeTests
{
    [Fact]
    public void A_timed_upgrade_modifier_runs_out_on_the_hero_and_never_on_the_authored_upgrade()
    {
        using var f = new FightFixture();
        // Adds 5 for 2 seconds, so the 3 seconds passed to Update below outlast it.
        var authored = new StatModifier(StatType.Attack, CalculationType.Absolute, 5f, 2f);
        ProgressionData.Load(f.Loop, new List<UpgradeData>
        {
            new() { upgradeID = "burst", upgradeHero = 0, displayName = "Burst", displayDescription = "d", statUpgrade = { authored } },
        });
        var knight = Hero.Registered(0)!;
        float baseAttack = knight.stats.GetActiveStatValue(StatType.Attack);
        // AddUpgrade needs a pending upgrade, so one is set directly here instead of being earned
        // through XP.
        knight.heroXp.unusedUpgrades = 1;
        knight.AddUpgrade("burst");
        Assert.Equal(baseAttack + 5f, knight.stats.GetActiveStatValue(StatType.Attack));
        knight.stats.Update(3f);
        Assert.Equal(baseAttack, knight.stats.GetActiveStatValue(StatType.Attack));
        // The countdown must not touch the authored modifier, or the next use of this upgrade
        // would start with its time already spent.
        Assert.Equal(2f, authored.modifierDuration);
        // the next set-up gets the modifier again, fresh
        knight.ApplyUpgrades();
        Assert.Equal(baseAttack + 5f, knight.stats.GetActiveStatValue(StatType.Attack));
        // The hero has to hold a copy of its own, which is what keeps the two durations apart.
        Assert.DoesNotContain(authored, knight.stats.statModifiers);
    }

    [Fact]
    public void A_chosen_upgrade_holds_in_the_next_fight_and_is_gone_once_the_run_ends()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        var knight = Hero.Registered(0)!;
        float baseAttack = knight.stats.GetActiveStatValue(StatType.Attack);
        knight.heroXp.unusedUpgrades = 1;
        knight.AddUpgrade("knight_0_knight_cleave_wide");
        Assert.True(knight.stats.GetActiveStatValue(StatType.Attack) > baseAttack);

        f.Loop.Scenes.LoadSceneImmediate(LevelIds.Level);
        f.Start();
        // The stats are read from the hero object spawned in the new fight, to show that the
        // upgrade is applied there too.
        var spawned = HeroService.GetObjectForHero(0)!;
        Assert.True(spawned.GetComponent<Hero>()!.stats.GetActiveStatValue(StatType.Attack) > baseAttack);
        // a cleave cast in this fight is built with the level start's upgrades
        var cleave = new SkillDataFile();
        // FillFrom gives the cast a record of its own, and AddUpgrades then changes that record,
        // here widening the cone to 160 degrees.
        cleave.FillFrom(SkillService.GetAsset("knight_cleave")!);
        SkillService.AddUpgrades(cleave);
        Assert.Equal(160, cleave.targeterCone.coneAngle);

        // the run controller's one reset, which a run end comes to (this fight has no controller of its own)
        RunManager.ResetRun();
        Assert.Empty(knight.upgrades);
        Assert.Equal((0, 0, 0), (knight.heroXp.currentLevel, knight.heroXp.unusedXP, knight.heroXp.unusedUpgrades));
    }

    [Fact]
    public void Without_a_pending_level_an_upgrade_is_refused()
    {
        using var f = new FightFixture();
        var knight = Hero.Registered(0)!;
        // The ID is a valid one from the hero's own first tier, so the refusal can only come from
        // the missing pending upgrade.
        knight.AddUpgrade(ProgressionData.GetUpgradesByTier(0, 0)![0].upgradeID);
        Assert.Empty(knight.upgrades);
        Assert.Equal(0, knight.heroXp.currentLevel);
    }

    // what a skill upgrade can change on a cast's record
    static string Shape(SkillDataFile r) => string.Join(";",
        r.maxTargets, r.repeat, r.targeterCone.coneAngle, r.targetBox.boxBounds, r.targetCircle.circleRadius, r.targetAllies.maxDistance,
        string.Join(",", r.effectData.effects.Select(e => e.statType)), string.Join(",", r.skillProjectiles.Select(p => p.projectileDestroyOnImpact)));

    [Fact]
    public void Every_authored_skill_upgrade_changes_its_skill_and_is_reached_by_a_hero_upgrade()
    {
        using var game = new TestGame();
        SkillContent.EnsureLoaded(game.Loop);
        var reached = ProgressionData.upgradeScriptables.Select(u => u.skillUpgrade).ToHashSet();
        Assert.NotEmpty(SkillUpgradeService.scriptables);
        foreach (var t in SkillUpgradeService.scriptables)
        {
            var asset = SkillService.GetAsset(t.skillName)!;
            // Two records filled from the same asset, one of them upgraded, so a difference
            // between their shapes comes from ApplyUpgrade alone.
            var before = new SkillDataFile();
            before.FillFrom(asset);
            var after = new SkillDataFile();
            after.FillFrom(asset);
            SkillService.ApplyUpgrade(after, t);
            // Shape covers a fixed set of fields. An upgrade that changes only some other field
            // fails here until Shape includes that field.
            Assert.True(Shape(before) != Shape(after), $"{t.upgradeID} changes nothing");
            Assert.Contains(t.upgradeID, reached);
        }
        // For this upgrade the direction counts too: it has to raise maxTargets, not merely change
        // the record. Single throws if the ID is missing or used twice.
        var chain = SkillUpgradeService.scriptables.Single(t => t.upgradeID == "skill_wizard_chain_long");
        var record = new SkillDataFile();
        record.FillFrom(SkillService.GetAsset("wizard_chain_lightning")!);
        // Kept as a number, because ApplyUpgrade changes the record in place.
        int was = record.maxTargets;
        SkillService.ApplyUpgrade(record, chain);
        Assert.True(record.maxTargets > was);
    }

    [Fact]
    public void Every_hero_has_two_or_three_upgrades_for_each_tier_a_run_reaches()
    {
        using var game = new TestGame();
        foreach (var template in HeroContent.Templates(game.Loop))
            for (int tier = 0; tier <= 5; tier++)
            {
                // A tier with nothing in it gives null, counted here as 0 so that the failure
                // names the hero and the tier.
                int n = ProgressionData.GetUpgradesByTier(template.heroID, tier)?.Count ?? 0;
                // The choice shows at most two upgrades, so two is the least that fills it.
                Assert.True(n is 2 or 3, $"hero {template.heroID} tier {tier} has {n}");
            }
    }
}
