/*
 * Tests the two ways in which boons reach heroes. Orbs (BoonLoot) act on a party's members through
 * ApplyBoon and ApplyEffect, and a pickup event shows their timed effects on PowerupUI. Run boons
 * are registered in BoonService, listed by id in RunMetrics.activeUpgrades, offered by
 * BoonChoiceModal and given to heroes as they enter a party. BoonService and RunMetrics are
 * static, so a test fills them before it builds its party or opens the modal. xUnit creates the
 * class anew for each test case, which gives each its own LevelFixture.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Boons;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Party;
using Chainmarch.Game.Shared;
using Chainmarch.Game.Skills;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tests.Party;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Loot;

public sealed class BoonTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture has loaded the shipped
    /// boons by the time the constructor clears them.
    /// </summary>
    readonly LevelFixture f = new();

    // the fixture's game read the shipped boons at start-up; these tests author their own
    public BoonTests() => BoonService.Clear();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The duration defaults to 0, since heals and damage act at once and need none.
    /// </summary>
    static StatModifier Mod(StatType t, CalculationType c, float v, float d = 0f) => new(t, c, v, d);

    /// <summary>
    /// The list is new, but the modifiers in it are the caller's own objects, which lets a test
    /// check by reference that a hero received a copy.
    /// </summary>
    static BoonLoot Orb(params StatModifier[] effects) =>
        Entity.Create("Orb").AddComponent<BoonLoot>(b => { b.effects = effects.ToList(); b.sprite = "boon_icons/heal"; });

    /// <summary>A party of three whose members stand at 30, 60 and full health.</summary>
    (PartyManager party, List<Entity> members) Wounded()
    {
        var party = f.HeroParty(new Vector3(10, 10, 0), 0, 1, 2);
        f.Step();
        var members = party.GetMembers().ToList();
        // Set on Damage names the health to be left, not the points to take, so the lead ends at
        // 30 and the first follower at 60 whatever their maximum, provided they had more.
        BoonLoot.ApplyEffect(members[0], Mod(StatType.Damage, CalculationType.Set, 30));
        BoonLoot.ApplyEffect(members[1], Mod(StatType.Damage, CalculationType.Set, 60));
        return (party, members);
    }

    static float Hp(Entity e) => e.GetComponent<IHealth>()!.GetHealth();
    static float MaxHp(Entity e) => e.GetComponent<IHealth>()!.GetMaxHealth();

    /// <summary>
    /// The name in a row also picks the check in the switch of the test below, so a new row needs a
    /// case there; without one, only the checks on the orb itself would run.
    /// </summary>
    public static TheoryData<string, StatModifier> EffectCases => new()
    {
        { "relative heal", Mod(StatType.Health, CalculationType.Relative, 0.25f) },
        { "heal up to", Mod(StatType.Health, CalculationType.Set, 45f) },
        { "damage down to", Mod(StatType.Damage, CalculationType.Set, 40f) },
        { "root", Mod(StatType.MoveSpeed, CalculationType.Set, 0f, 3f) },
        { "stun", Mod(StatType.AttackSpeed, CalculationType.Set, 0f, 3f) },
        { "timed speed", Mod(StatType.MoveSpeed, CalculationType.Relative, 1.5f, 5f) },
    };

    [Theory]
    [MemberData(nameof(EffectCases))]
    public void A_boon_orb_hits_every_member(string kind, StatModifier effect)
    {
        var (party, members) = Wounded();
        var before = members.Select(Hp).ToList();
        // Cooldowns are noted before the orb acts. A loaded skill may stand below zero, and a stun
        // counts from zero, so its value is raised to 0 here; a skill that is not loaded keeps its
        // value as it is.
        var cooldowns = members.Select(m => m.GetComponents<SkillCaller>().Select(c => (c, c.Enabled, c.skillIsLoaded ? MathF.Max(c.cooldown, 0f) : c.cooldown)).ToList()).ToList();
        var orb = Orb(effect);

        orb.ApplyBoon(party.Entity);

        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            switch (kind)
            {
                case "relative heal":
                    // The quarter is of the maximum, not of the current health: with a maximum of
                    // 80, a hero at 30 would go to 50.
                    Assert.Equal(Math.Min(MaxHp(m), before[i] + 0.25f * MaxHp(m)), Hp(m), 3);
                    break;
                case "heal up to":
                    // The 45 is a target and not an amount: 30 rises to 45, 60 stays, and a
                    // maximum below 45 is the ceiling.
                    Assert.Equal(Math.Max(before[i], Math.Min(45f, MaxHp(m))), Hp(m), 3);
                    break;
                case "damage down to":
                    // above 40 comes down to 40; at 40 or less nothing is taken
                    Assert.Equal(Math.Min(before[i], 40f), Hp(m), 3);
                    break;
                case "root":
                    // Only the lead's timer is checked. For all members it must hold that no
                    // MoveSpeed modifier is left behind, since a root is a timer and not a change
                    // of the stat.
                    if (i == 0) Assert.Equal(3f, m.GetComponent<CharacterMovement>()!.rootTimer, 3);
                    Assert.DoesNotContain(m.GetComponent<Hero>()!.stats.statModifiers, s => s.statType == StatType.MoveSpeed);
                    break;
                case "stun":
                    // every skill in use waits 3 s more, however fast its cooldown runs; the set switched off is left alone
                    foreach (var (caller, inUse, cooldown) in cooldowns[i])
                        Assert.Equal(inUse ? cooldown + 3f * caller.CooldownSpeed() : cooldown, caller.cooldown, 3);
                    break;
                case "timed speed":
                    var mod = Assert.Single(m.GetComponent<Hero>()!.stats.statModifiers, s => s.statType == StatType.MoveSpeed);
                    Assert.Equal(5f, mod.modifierDuration);
                    // The duration counts down on the modifier itself, so members sharing one
                    // object would use up its time together.
                    Assert.NotSame(effect, mod);
                    break;
            }
        }
        Assert.True(orb.Consumed);
        Assert.Contains(f.Events, e => e.key == EventManager.SOUND_PLAY && Equals(e.payload, Game.Sound.SoundEvent.Buff));
    }

    // what an effect does hangs on its stat, form, value and time together: only a zero Set with a time is a trap,
    // only a positive amount of health heals; everything else that looks close is a timed change of the stat
    public static TheoryData<string, StatModifier, string> LookAlikes => new()
    {
        { "root", Mod(StatType.MoveSpeed, CalculationType.Set, 0f, 2f), "root" },
        { "speed set to zero for no time", Mod(StatType.MoveSpeed, CalculationType.Set, 0f, 0f), "modifier" },
        { "speed set above zero", Mod(StatType.MoveSpeed, CalculationType.Set, 0.5f, 2f), "modifier" },
        { "speed scaled to zero", Mod(StatType.MoveSpeed, CalculationType.Relative, 0f, 2f), "modifier" },
        { "stun", Mod(StatType.AttackSpeed, CalculationType.Set, 0f, 2f), "stun" },
        { "attacks set to zero for no time", Mod(StatType.AttackSpeed, CalculationType.Set, 0f, 0f), "modifier" },
        { "attacks set above zero", Mod(StatType.AttackSpeed, CalculationType.Set, 1f, 2f), "modifier" },
        { "a heal", Mod(StatType.Health, CalculationType.Absolute, 10f), "heal" },
        { "a heal of nothing", Mod(StatType.Health, CalculationType.Absolute, 0f, 2f), "modifier" },
        { "a negative heal", Mod(StatType.Health, CalculationType.Absolute, -10f, 2f), "modifier" },
    };

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public void Traps_and_heals_act_only_on_their_exact_form(string name, StatModifier effect, string expected)
    {
        var (_, members) = Wounded();
        var hero = members[0];
        float hp = Hp(hero);
        // A stun leaves switched-off skills alone, so the skill to watch has to be an enabled one.
        var caller = hero.GetComponentsInChildren<SkillCaller>().First(c => c.Enabled);
        float cooldown = caller.cooldown;

        BoonLoot.ApplyEffect(hero, new StatModifier(effect));

        var movement = hero.GetComponent<CharacterMovement>()!;
        bool modified = hero.GetComponent<Hero>()!.stats.statModifiers.Any(m => m.statType == effect.statType);
        // The four checks run for every row, so an effect must do its one job and leave the other
        // three untouched. The timer can be compared exactly because no step runs after
        // ApplyEffect.
        Assert.True(expected == "root" ? movement.rootTimer == 2f : movement.rootTimer == 0f, $"{name}: root {movement.rootTimer}");
        // a stun of 2 s puts the skill in use back by seconds of its own, whatever the attack speed
        Assert.True(expected == "stun" ? caller.cooldown > MathF.Max(cooldown, 0f) + 1f : caller.cooldown == cooldown, $"{name}: cooldown {caller.cooldown}");
        // The lead starts at 30, so the heal gives 40. The negative heal takes nothing: its -10
        // only becomes a modifier on the stat.
        Assert.True(expected == "heal" ? Hp(hero) == hp + 10f : Hp(hero) == hp, $"{name}: health {Hp(hero)}");
        Assert.True(modified == (expected == "modifier"), $"{name}: modifier {modified}");
    }

    [Fact]
    public void A_member_the_orb_kills_leaves_the_party_and_the_rest_still_get_every_effect()
    {
        // This list is a copy, so the three entities stay at hand when the party drops one. In the
        // party's own list the last member moves up into the gap, where a plain index loop would
        // pass over it.
        var (party, members) = Wounded();
        // the follower at 30 falls to the first effect; the one behind it must not be skipped
        var (lead, weak, last) = (members[0], members[1], members[2]);
        // With 5 points left the 10 damage below kills this one, while the lead at 30 survives.
        BoonLoot.ApplyEffect(weak, Mod(StatType.Damage, CalculationType.Set, 5));
        float leadBefore = Hp(lead), lastBefore = Hp(last);

        Orb(Mod(StatType.Damage, CalculationType.Absolute, 10f), Mod(StatType.MaxHealth, CalculationType.Absolute, 1f, 20f)).ApplyBoon(party.Entity);

        Assert.DoesNotContain(weak, party.GetMembers());
        // The second effect raises the maximum but adds no health, so exactly 10 points are
        // missing.
        Assert.Equal(lastBefore - 10f, Hp(last), 3);
        Assert.Equal(leadBefore - 10f, Hp(lead), 3);
        Assert.Contains(last.GetComponent<Hero>()!.stats.statModifiers, s => s.statType == StatType.MaxHealth);
        // The damage comes first in the orb's list, so the follower is already dead when MaxHealth
        // is handed out and must not receive it.
        Assert.DoesNotContain(weak.GetComponent<Hero>()!.stats.statModifiers, s => s.statType == StatType.MaxHealth);
    }

    /// <summary>
    /// The canvas hangs on the fixture's loop, so stepping the fixture also drains the portraits.
    /// </summary>
    PowerupUI Powerups()
    {
        var canvas = Ui.Canvas("Hud", loop: f.Loop);
        return PowerupUI.Build(canvas.Entity);
    }

    [Fact]
    public void Timed_orbs_show_draining_portraits_and_a_second_shield_only_refreshes_the_first()
    {
        var ui = Powerups();
        // Only the event is raised and no hero receives the orb: the panel works from the event's
        // payload.
        void Pickup(BoonLoot orb) => EventManager.TriggerEvent(EventManager.BOON_PICKUP, orb);

        Pickup(Orb(Mod(StatType.GroupShield, CalculationType.Absolute, 30f, 4f)));
        Pickup(Orb(Mod(StatType.MoveSpeed, CalculationType.Relative, 0.5f, 2f)));
        Pickup(Orb(Mod(StatType.Attack, CalculationType.Relative, 0.5f, StatModifier.PermanentDuration)));
        Pickup(Orb(Mod(StatType.MoveSpeed, CalculationType.Relative, 0.5f, 8f)));
        // Four orbs give three portraits, because the permanent Attack has no time to drain. The
        // two speed orbs keep a portrait each; only shields are merged.
        Assert.Equal(new[] { StatType.GroupShield, StatType.MoveSpeed, StatType.MoveSpeed }, ui.boonImages.Select(p => p.boonType));

        f.StepSeconds(1f);
        var speed = ui.boonImages[1];
        // One of the orb's 2 seconds has gone, so about half the fill is left, with room for a
        // step more or less.
        Assert.InRange(speed.boonDynamic!.FillAmount, 0.45f, 0.55f);
        var shield = ui.boonImages[0];
        Pickup(Orb(Mod(StatType.GroupShield, CalculationType.Absolute, 30f, 4f)));
        Assert.Equal(3, ui.boonImages.Count);
        // A second had already drained from the shield, so a timer back at maxTime proves the
        // refresh.
        Assert.Equal(shield.maxTime, shield.timer);

        // In all 2.2 s have passed, which is beyond the first speed orb's 2 s, while the 8 s orb
        // and the refreshed shield run on.
        f.StepSeconds(1.2f);
        Assert.True(speed.IsDestroyed);
        Assert.Equal(new[] { StatType.GroupShield, StatType.MoveSpeed }, ui.boonImages.Select(p => p.boonType));

        // A new level empties the panel although both portraits still have time left.
        EventManager.TriggerEvent(EventManager.LEVEL_STARTED, "");
        Assert.Empty(ui.boonImages);
    }

    /// <summary>
    /// The display name is the id in capitals, so a button's title tells which boon it stands for.
    /// </summary>
    static Boon RunBoon(string id, bool party, params StatModifier[] mods) => new()
    {
        boonID = id, displayName = id.ToUpperInvariant(), description = "d", applyToParty = party, statModifiers = mods.ToList(),
    };

    [Fact]
    public void Of_five_run_boons_with_two_taken_the_other_three_are_offered_in_order_and_the_third_cannot_be_pressed()
    {
        foreach (var id in new[] { "a", "b", "c", "d", "e" }) BoonService.AddBoon(RunBoon(id, true));
        RunMetrics.activeUpgrades = new List<string> { "b", "d" };
        var modal = BoonChoiceModal.Build(Entity.Create("Level"));

        modal.OnOpen();

        Assert.Equal(new[] { "a", "c", "e" }, modal.choiceButtons.Select(b => b.Name));
        Assert.Equal(new[] { true, true, false }, modal.choiceButtons.Select(b => b.Interactable));
        Assert.Equal("C", modal.choiceButtons[1].Entity.GetComponent<BoonChoiceButtonUI>()!.titleTxt!.Text);
        Assert.True(modal.Visible);
    }

    [Fact]
    public void Choosing_a_boon_joins_the_run_saves_it_and_ends_the_level_and_with_none_left_only_continue_is_offered()
    {
        BoonService.AddBoon(RunBoon("banner", false, Mod(StatType.PartySize, CalculationType.Absolute, 1f, StatModifier.PermanentDuration)));
        var saves = new List<string>();
        var owner = Entity.Create("Ears").AddComponent<LevelFixture.MidFrameAction>();
        // Both handlers write to one list, so its order shows that the run is saved before the
        // level ends. The loop variable is new on each pass, so each handler records its own key.
        foreach (var key in new[] { EventManager.SAVE_RUN, EventManager.LEVEL_END })
            EventManager.Subscribe(key, _ => saves.Add(key), owner);
        var modal = BoonChoiceModal.Build(Entity.Create("Level"));
        // Read before the choice, so that the check is for a difference of 1 and does not depend
        // on the base party size.
        float partySize = RunMetrics.GetEffectValue(StatType.PartySize);

        modal.OnOpen();
        modal.choiceButtons[0].OnSubmit();

        Assert.Equal(new[] { "banner" }, RunMetrics.activeUpgrades);
        Assert.Equal(partySize + 1f, RunMetrics.GetEffectValue(StatType.PartySize));
        Assert.Equal(new[] { EventManager.SAVE_RUN, EventManager.LEVEL_END }, saves);
        Assert.False(modal.Visible);

        // The only registered boon is now taken, so the modal must still offer a way on.
        modal.OnOpen();
        var only = Assert.Single(modal.choiceButtons);
        Assert.Equal(BoonChoiceModal.ContinueLabel, only.Entity.GetComponent<BoonChoiceButtonUI>()!.titleTxt!.Text);
    }

    [Fact]
    public void A_lead_only_boon_reaches_the_lead_and_a_hero_that_starts_an_empty_party_but_no_follower()
    {
        BoonService.AddBoon(RunBoon("lead", false, Mod(StatType.Attack, CalculationType.Absolute, 5f, StatModifier.PermanentDuration)));
        BoonService.AddBoon(RunBoon("all", true, Mod(StatType.Range, CalculationType.Absolute, 1f, StatModifier.PermanentDuration)));
        // No boon is registered as "missing": that id is logged and passed over, and "all" behind
        // it must still be applied.
        RunMetrics.activeUpgrades = new List<string> { "lead", "missing", "all" };
        var party = f.HeroParty(new Vector3(10, 10, 0), 0, 1);
        RunMetrics.availableHeroes = new List<int> { 2 };
        var joiner = party.AddHeroToGroup(2, pickup: true)!;

        // Sorting the names makes the comparison independent of the order in which the boons were
        // applied.
        static string[] Got(Hero h) => h.stats.statModifiers.Select(m => m.statType.ToString()).Order().ToArray();
        var members = party.GetMembers().Select(m => m.GetComponent<Hero>()!).ToList();
        Assert.Equal(new[] { "Attack", "Range" }, Got(members[0]));
        Assert.Equal(new[] { "Range" }, Got(members[1]));
        Assert.Equal(new[] { "Range" }, Got(joiner));
        Assert.Contains(f.Logged, l => l.message.Contains(BoonService.NotFound));

        // Hero 3 is the first into an empty party and therefore its lead, so it gets the lead-only
        // boon that the joiner above did not.
        var alone = f.HeroParty(new Vector3(20, 10, 0), 3).GetMembers()[0].GetComponent<Hero>()!;
        Assert.Equal(new[] { "Attack", "Range" }, Got(alone));
    }

    [Fact]
    public void Each_hero_counts_its_own_copy_of_a_timed_run_boon_down()
    {
        var boon = RunBoon("rush", true, Mod(StatType.MoveSpeed, CalculationType.Relative, 0.2f, 10f));
        BoonService.AddBoon(boon);
        RunMetrics.activeUpgrades = new List<string> { "rush" };
        var party = f.HeroParty(new Vector3(10, 10, 0), 0, 1, 2);

        // Stepping before hero 3 joins sets the copies apart: the first three are down to 10 - 2 =
        // 8 s, while the newcomer starts with the full 10.
        f.StepSeconds(2f);
        var late = party.AddHeroToGroup(3, pickup: true)!;

        var left = party.GetMembers().Select(m => m.GetComponent<Hero>()!.stats.statModifiers.Single(s => s.statType == StatType.MoveSpeed)).ToList();
        Assert.All(left.Take(3), m => Assert.InRange(m.modifierDuration, 7.9f, 8.1f));
        Assert.Equal(10f, left[3].modifierDuration);
        // Members sharing a modifier would shrink the distinct count below four.
        Assert.Equal(left.Count, left.Distinct().Count());
        // The registered boon is the pattern for later copies; if it ran down as well, a late
        // joiner would get less time.
        Assert.Equal(10f, boon.statModifiers[0].modifierDuration);
    }

    [Fact]
    public void The_boons_folder_registers_only_blueprints_with_a_boon_and_the_authored_ones_are_named_and_described()
    {
        using var folder = new TempFolder("boons");
        // The file mixes a blueprint that has a Boon component with one that has none, and the
        // second must be ignored without spoiling the first.
        File.WriteAllText(Path.Combine(folder.Path, "a.json"), """
            [
              { "name": "Boon_x", "components": [ { "type": "Boon", "boonID": "x", "displayName": "X", "description": "An x",
                 "statModifiers": [ { "statType": "PartySize", "calcType": "Absolute", "statValue": 1, "modifierDuration": 999 } ] } ] },
              { "name": "NotABoon", "components": [ { "type": "SpriteRenderer" } ] }
            ]
            """);
        // A file that cannot be parsed is logged by name and must not stop its neighbour from
        // loading.
        File.WriteAllText(Path.Combine(folder.Path, "b.json"), "not json");

        BoonService.InitialiseBoons(folder.Path);

        var x = Assert.Single(BoonService.boonList);
        Assert.Equal(StatType.PartySize, x.statModifiers.Single().statType);
        Assert.Contains(f.Logged, l => l.message.Contains("b.json"));

        BoonService.InitialiseBoons();
        // A lower bound instead of an exact count lets boons be added without touching the test.
        Assert.True(BoonService.boonList.Count >= 10);
        Assert.All(BoonService.boonList, b =>
        {
            Assert.False(string.IsNullOrWhiteSpace(b.displayName));
            Assert.False(string.IsNullOrWhiteSpace(b.description));
            Assert.NotEmpty(b.statModifiers);
        });
        // Ids must be unique because a run remembers its boons by id alone.
        Assert.Equal(BoonService.boonList.Count, BoonService.boonList.Select(b => b.boonID).Distinct().Count());
    }
}
