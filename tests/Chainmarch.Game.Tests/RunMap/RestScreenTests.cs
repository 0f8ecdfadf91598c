/*
 * Checks the rest stop's choices: buying experience, a heal or a revival, changing the group
 * order, or skipping. Each test prepares stage, gold, party and recruits with f.Run, opens the
 * view by the PATH_REST event or directly with OnLoad, and then calls Choose with an option index.
 * Choose returns whether the option was carried out, and the tests compare that with the gold, the
 * heroes, their saved records and the events raised. Heroes recruited for the run but absent from
 * the party count as fallen.
 */
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Tests.RunMap;

public sealed class RestScreenTests : IDisposable
{
    readonly WorldScreensFixture f = new();
    NodeChoiceModal Rest => NodeChoiceModal.instance!;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Serves both as the filter for f.Keys and as the expected result, so the order of its entries
    /// matters.
    /// </summary>
    static readonly string[] Completes = { EventManager.PATH_NODE_COMPLETE, EventManager.RUN_UPDATED, EventManager.CAM_TRANSITION_START };

    string[] Labels() => Rest.choiceButtons.Select(b => b.Entity.GetComponentInChildren<UiText>()!.Text).ToArray();

    /// <summary>
    /// The expected prices are 1.5, 2 and 3 times the stage, with fractions dropped: stage 5 gives
    /// 7.5, so 7, then 10 and 15.
    /// </summary>
    [Theory]
    [InlineData(7, 10, 14, 21)]
    [InlineData(5, 7, 10, 15)]
    [InlineData(0, 0, 0, 0)]
    public void Prices_follow_the_stage_when_the_rest_view_opens(int stage, int xp, int heal, int revive)
    {
        f.Run(stage, 0, new[] { 0, 1 });
        EventManager.TriggerEvent(EventManager.PATH_REST, "");

        Assert.True(Rest.Visible);
        Assert.Equal(new[]
        {
            $"Gain Experience ({xp} gold)", $"Full heal ({heal} gold)", "Change group order", $"Revive one hero ({revive} gold)", "Skip",
        }, Labels());
    }

    [Fact]
    public void At_stage_zero_experience_heal_and_revive_cost_nothing()
    {
        f.Run(0, 0, new[] { 0 }, recruited: new[] { 0, 1 });
        EventManager.TriggerEvent(EventManager.PATH_REST, "");
        // The three choices run in one visit, so Choose must still accept an option after an
        // earlier one has completed the node. Hero 1 is recruited but not in the party, which
        // gives the revival someone to bring back.
        Assert.True(Rest.Choose(NodeChoiceModal.XpOption));
        Assert.True(Rest.Choose(NodeChoiceModal.HealOption));
        Assert.True(Rest.Choose(NodeChoiceModal.ReviveOption));
        Assert.Equal(0, BankService.GetSoftFunds());
    }

    [Theory]
    [InlineData(NodeChoiceModal.XpOption, 10)]
    [InlineData(NodeChoiceModal.HealOption, 14)]
    [InlineData(NodeChoiceModal.ReviveOption, 21)]
    public void A_priced_option_acts_only_with_enough_gold_and_then_completes_the_node(int option, int cost)
    {
        // One gold short of the price tests the exact limit. Hero 2 counts as fallen, so the
        // revive option is held back by gold alone.
        f.Run(7, cost - 1, new[] { 0 }, recruited: new[] { 0, 2 });
        var knight = Hero.Registered(0)!;
        knight.currentLife = 5;
        EventManager.TriggerEvent(EventManager.PATH_REST, "");

        Assert.False(Rest.choiceButtons[option].Interactable);
        Assert.False(Rest.Choose(option));
        Assert.Equal(cost - 1, BankService.GetSoftFunds());
        // A refused choice must leave no trace: no event, no gold spent, no change to party or
        // life.
        Assert.Empty(f.Events);
        Assert.Equal(new[] { 0 }, PartyService.GetParty());
        Assert.Equal(5, knight.currentLife);
        Assert.True(Rest.Visible);

        // Now the gold equals the price exactly. Choose has to check the funds at the time of the
        // call, because the view was opened with too little.
        BankService.AddSoftFunds(1);
        Assert.True(Rest.Choose(option));
        Assert.Equal(0, BankService.GetSoftFunds());
        Assert.Equal(Completes, f.Keys(Completes));
        Assert.Equal(CameraSetting.Dungeon, f.Events.Last(e => e.key == EventManager.CAM_TRANSITION_START).payload);
        Assert.False(Rest.Visible);
    }

    [Fact]
    public void Experience_goes_to_every_hero_and_a_heal_fills_every_hero_and_both_are_saved()
    {
        f.Run(4, 100, new[] { 0, 1 });
        // Low starting values make both effects visible: at stage 4 the purchase adds 4
        // experience, so 1 becomes 5, and the heal lifts life from 1 to the Health stat.
        foreach (var h in WorldScreensFixture.Heroes()) { h.heroXp.unusedXP = 1; h.currentLife = 1; }

        Rest.OnLoad("");
        Rest.Choose(NodeChoiceModal.XpOption);
        Rest.Choose(NodeChoiceModal.HealOption);

        foreach (var h in WorldScreensFixture.Heroes())
        {
            Assert.Equal(5, h.heroXp.unusedXP);
            Assert.Equal(h.stats.GetActiveStatValue(StatType.Health), h.currentLife);
            Assert.Equal(5, HeroService.GetSavedHero(h.heroID)!.heroXp.unusedXP);
        }
    }

    [Fact]
    public void Experience_bought_alone_is_in_the_saved_records()
    {
        // no heal after it: the experience must be written by its own purchase
        f.Run(4, 100, new[] { 0, 1 });
        foreach (var h in WorldScreensFixture.Heroes()) h.heroXp.unusedXP = 1;
        ProgressManager.UpdateHeroSaves(new());

        Rest.OnLoad("");
        Rest.Choose(NodeChoiceModal.XpOption);

        // The null-conditional access turns a missing saved record into a failed comparison with 5
        // instead of an exception.
        foreach (var h in WorldScreensFixture.Heroes())
            Assert.Equal(5, HeroService.GetSavedHero(h.heroID)?.heroXp.unusedXP);
    }

    [Fact]
    public void Revive_brings_back_the_first_fallen_hero_of_the_run_at_full_health_and_is_off_when_none_has_fallen()
    {
        // Heroes 2 and 0 are both fallen. Hero 2 comes back because it was recruited earlier,
        // although 0 is the lower id.
        f.Run(1, 100, new[] { 1 }, recruited: new[] { 1, 2, 0 });
        Hero.Registered(2)!.currentLife = 3;
        Rest.OnLoad("");

        Assert.True(Rest.Choose(NodeChoiceModal.ReviveOption));
        Assert.Equal(new[] { 1, 2 }, PartyService.GetParty());
        var ranger = Hero.Registered(2)!;
        Assert.Equal(ranger.stats.GetActiveStatValue(StatType.Health), ranger.currentLife);
        Assert.Equal(ranger.currentLife, HeroService.GetSavedHero(2)!.lifeCurrent);

        // Sets the run up again with all recruits in the party and the gold back at 100, so the
        // last check shows that a refused revival costs nothing.
        f.Run(1, 100, new[] { 1, 2, 0 }, recruited: new[] { 1, 2, 0 });
        Rest.OnLoad("");
        Assert.False(Rest.choiceButtons[NodeChoiceModal.ReviveOption].Interactable);
        Assert.False(Rest.Choose(NodeChoiceModal.ReviveOption));
        Assert.Equal(100, BankService.GetSoftFunds());
    }

    [Fact]
    public void Changing_the_order_asks_for_the_party_screen_without_completing_the_node_and_needs_two_heroes()
    {
        f.Run(3, 0, new[] { 0 });
        Rest.OnLoad("");
        Assert.False(Rest.Choose(NodeChoiceModal.OrderOption));

        f.Run(3, 0, new[] { 0, 1 });
        Rest.OnLoad("");
        Assert.True(Rest.Choose(NodeChoiceModal.OrderOption));
        // Without names, f.Keys covers the whole record, so this also proves that the node was not
        // completed.
        Assert.Equal(new[] { EventManager.CAM_TRANSITION_START }, f.Keys());
        Assert.Equal(CameraSetting.Snakebuilder, f.Events[0].payload);
    }

    [Fact]
    public void Skipping_is_free_and_completes_the_node()
    {
        f.Run(9, 0, new[] { 0 });
        Rest.OnLoad("");
        Assert.True(Rest.Choose(NodeChoiceModal.SkipOption));
        Assert.Equal(Completes, f.Keys());
        // An index beyond the options must be refused, not throw.
        Assert.False(Rest.Choose(99));
    }
}
