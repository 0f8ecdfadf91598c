/*
 * Checks the recruit screen, which offers new heroes at a hero node and reorders the party at a
 * rest stop. Tests prepare the run with f.Run, choose the node with StandOn and then call Open,
 * since the node type decides what the screen offers and how much room the party has. They act
 * through Recruit, Skip, MakeLead and SaveOrder, and compare the party, the run save and the
 * recorded events. The run and the party are static state, set up anew through the fixture for
 * each test.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.PartyBuilder;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Tests.RunMap;

public sealed class RecruitScreenTests : IDisposable
{
    readonly WorldScreensFixture f = new();
    RecruitScreen Screen => RecruitScreen.instance!;

    public void Dispose() => f.Dispose();

    /// <summary>A one-node map whose node the player has just chosen.</summary>
    static void StandOn(PathNodeType type)
    {
        var grid = new MapNode?[8, 10];
        grid[3, 2] = new MapNode(type, new Vector2(3, 2));
        RunMetrics.currentGrid = grid;
        // Must name the cell filled above, because the other cells are null.
        RunMetrics.currentNode = new Vector2Int(3, 2);
    }

    static void Open() => EventManager.TriggerEvent(EventManager.SNAKEBUILDER_OPEN, "");

    [Fact]
    public void The_camp_opens_with_its_first_hero_focused_so_Enter_recruits_them()
    {
        f.Run(4, 0, new[] { 0 }, recruited: new[] { 0 });
        StandOn(PathNodeType.Hero);
        Open();
        // Lets a few frames pass before the focus is read, so that Enter reaches the focused hero.
        f.Level.Step(3);
        int first = Screen.Candidates()[0];
        Assert.Equal("Hero" + first, f.Level.Loop.UI.Selected?.Name);
        f.Level.Press(Engine.Input.Key.Enter);
        Assert.Contains(first, PartyService.GetParty());
    }

    [Fact]
    public void A_hero_node_offers_up_to_three_unlocked_heroes_new_to_the_run_the_same_for_the_same_seed()
    {
        RunMetrics.seed = 77;
        // Hero 1 has been recruited but is not in the party, so it must be missing from the offer
        // for that reason alone.
        f.Run(4, 0, new[] { 0 }, recruited: new[] { 0, 1 });
        StandOn(PathNodeType.Hero);
        Open();

        var offered = Screen.Candidates();
        Assert.True(Screen.Visible);
        Assert.InRange(offered.Count, 1, RecruitScreen.MaxCandidates);
        var unlocked = HeroService.GetUnlockedHeroes();
        Assert.All(offered, id => Assert.True(unlocked.Contains(id) && id != 0 && id != 1, $"hero {id} should not be offered"));
        Assert.Equal(offered.Distinct(), offered);
        // Asking again within the same visit must give the same heroes in the same order, as other
        // tests read Candidates more than once and recruit by index.
        Assert.Equal(offered, Screen.Candidates());
    }

    [Fact]
    public void Recruiting_adds_the_hero_to_party_and_run_saves_and_returns_to_the_map_and_only_an_offered_hero_joins()
    {
        f.Run(2, 0, new[] { 0 });
        StandOn(PathNodeType.Hero);
        Open();
        // Two refusals come first: hero 0 is already a member, and the other is locked. Neither
        // may complete the node.
        Assert.False(Screen.Recruit(0));
        Assert.False(Screen.Recruit(HeroService.GetAllHeroClasses().Last(h => !h.IsUnlocked).HeroID));
        Assert.Empty(f.Keys(EventManager.PATH_NODE_COMPLETE));

        int id = Screen.Candidates()[0];
        Assert.True(Screen.Recruit(id));

        Assert.Equal(new[] { 0, id }, PartyService.GetParty());
        Assert.Equal(new[] { 0, id }, RunMetrics.availableHeroes);
        Assert.Equal(new[] { 0, id }, RunMetrics.checkpointParty);
        Assert.Equal(new[] { 0, id }, ProgressManager.GetRunSave().activeHeroes);
        Assert.Equal(new[] { EventManager.PATH_NODE_COMPLETE, EventManager.SAVE_RUN, EventManager.CAM_TRANSITION_START },
            f.Keys(EventManager.PATH_NODE_COMPLETE, EventManager.SAVE_RUN, EventManager.CAM_TRANSITION_START));
        Assert.Equal(CameraSetting.Dungeon, f.Events.Last().payload);
        // Falls back to -1 when no candidates are left, so the call is made either way and must be
        // refused.
        Assert.False(Screen.Visible);
        // the node is done: a second pick changes nothing
        Assert.False(Screen.Recruit(Screen.Candidates().FirstOrDefault(-1)));
    }

    [Fact]
    public void A_full_party_is_offered_no_one_until_a_hero_node_makes_room()
    {
        f.Run(2, 0, new[] { 0, 1 });
        Assert.Equal(2, RecruitScreen.PartyLimit());
        StandOn(PathNodeType.Treasure);
        // At a treasure node the limit stays 2 and both places are taken. Opening at a hero node
        // lifts it to 3, which makes room for exactly one recruit.
        Open();
        Assert.Empty(Screen.Candidates());
        Assert.False(Screen.Recruit(2));

        StandOn(PathNodeType.Hero);
        Open();
        Assert.Equal(3, RecruitScreen.PartyLimit());
        Assert.NotEmpty(Screen.Candidates());
        Screen.Recruit(Screen.Candidates()[0]);
        Assert.Equal(3, PartyService.GetPartySize());
    }

    [Fact]
    public void Skipping_completes_the_node_without_a_new_hero()
    {
        f.Run(2, 0, new[] { 0 });
        StandOn(PathNodeType.Hero);
        Open();
        Screen.Skip();
        Assert.Equal(new[] { 0 }, PartyService.GetParty());
        Assert.Single(f.Keys(EventManager.PATH_NODE_COMPLETE));
        // A second skip must not complete the node again, so the count of completion events stays
        // at one.
        Screen.Skip();
        Assert.Single(f.Keys(EventManager.PATH_NODE_COMPLETE));
    }

    [Fact]
    public void From_a_rest_stop_it_reorders_a_new_lead_to_the_front_and_saves_that_order()
    {
        f.Run(5, 0, new[] { 0, 1, 2 });
        StandOn(PathNodeType.Rest);
        float room = RunMetrics.GetEffectValue(StatType.PartySize);
        Open();

        Assert.True(Screen.reorder);
        Assert.Empty(Screen.Candidates());
        // A rest stop must not widen the party as a hero node does.
        Assert.Equal(room, RunMetrics.GetEffectValue(StatType.PartySize));
        // The new lead moves to the front and the others keep their order, so 0, 1, 2 becomes 2,
        // 0, 1 and not the swapped 2, 1, 0. Hero 7 is not in the party and is refused. The stored
        // party changes only at SaveOrder.
        Assert.True(Screen.MakeLead(2));
        Assert.False(Screen.MakeLead(7));
        Assert.Equal(new[] { 0, 1, 2 }, PartyService.GetParty());

        Screen.SaveOrder();
        Assert.Equal(new[] { 2, 0, 1 }, PartyService.GetParty());
        Assert.Equal(new[] { 2, 0, 1 }, ProgressManager.GetRunSave().activeHeroes);
        Assert.Single(f.Keys(EventManager.PATH_NODE_COMPLETE));
    }
}
