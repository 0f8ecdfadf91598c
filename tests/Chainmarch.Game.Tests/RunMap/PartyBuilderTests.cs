/*
 * Checks the party builder by driving its UI with taps, keys and events, then reading the strip,
 * the stored party and the raised events. Each test prepares a run with f.Run, places the player
 * with StandOn and calls Open, in that order, because opening settles the mode from the node and
 * fills the strip from the party. Taps work on Ui.snakeSlots, and PartyService sees the result
 * once Manager.OnSave succeeds. The run, the party and the UI instances are reached through
 * statics, so the fixture and its disposal bracket the state that a test shares with them.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.PartyBuilder;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Tests.RunMap;

public sealed class PartyBuilderTests : IDisposable
{
    /// <summary>
    /// Marks a slot without a hero. Expected strips spell it out, so they check the number of slots
    /// as well as the heroes in them.
    /// </summary>
    const int Empty = SnakeBuilderUI.NoHero;
    /// <summary>
    /// xUnit creates a new object of this class for each test case, so each theory row starts with
    /// its own fixture.
    /// </summary>
    readonly WorldScreensFixture f = new();
    /// <summary>
    /// Looked up on each access, so it follows the current builder. It needs the fixture to exist
    /// first, since a missing instance ends in a null reference.
    /// </summary>
    static SnakeBuilderUI Ui => SnakeBuilderUI.instance!;
    static SnakeBuilderManager Manager => Ui.manager!;

    public void Dispose() => f.Dispose();

    /// <summary>A one-node map whose node the player has just chosen.</summary>
    static void StandOn(PathNodeType type, int floor = 2, Area area = Area.Cave)
    {
        // The first index is the column and the second the floor. Unfilled cells stay null, so
        // currentNode must name the one cell filled here, (3, 2) with the default floor.
        var grid = new MapNode?[8, 10];
        grid[3, floor] = new MapNode(type, new Vector2(3, floor));
        RunMetrics.currentGrid = grid;
        RunMetrics.currentNode = new Vector2Int(3, floor);
        RunMetrics.currentArea = area;
    }

    static void Open() => EventManager.TriggerEvent(EventManager.SNAKEBUILDER_OPEN, "");

    /// <summary>
    /// The effect value is a float; the cast lets the tests compare it with whole slots.
    /// </summary>
    static int PartySize() => (int)RunMetrics.GetEffectValue(StatType.PartySize);

    /// <summary>
    /// Floor 0 alone does not give Pick: a hero node there means Pick in Forest and Fort but Add in
    /// Crypt, and Forest itself turns to Add on floor 3. Treasure and Level nodes leave the builder
    /// hidden in mode None.
    /// </summary>
    [Theory]
    [InlineData(Area.Forest, 0, PathNodeType.Hero, BuilderMode.Pick, "Pick your group")]
    [InlineData(Area.Fort, 0, PathNodeType.Hero, BuilderMode.Pick, "Pick your group")]
    [InlineData(Area.Forest, 3, PathNodeType.Hero, BuilderMode.Add, "Add a hero")]
    [InlineData(Area.Crypt, 0, PathNodeType.Hero, BuilderMode.Add, "Add a hero")]
    [InlineData(Area.Forest, 4, PathNodeType.Rest, BuilderMode.Reorder, "Order your group")]
    [InlineData(Area.Forest, 4, PathNodeType.Treasure, BuilderMode.None, "")]
    [InlineData(Area.Cave, 2, PathNodeType.Level, BuilderMode.None, "")]
    public void The_node_decides_the_mode_and_a_node_the_builder_does_not_serve_sets_nothing_up(
        Area area, int floor, PathNodeType type, BuilderMode mode, string title)
    {
        f.Run(3, 0, new[] { 0, 1 });
        StandOn(type, floor, area);
        Open();
        Assert.Equal(mode, Ui.mode);
        Assert.Equal(mode != BuilderMode.None, Ui.Visible);
        if (mode == BuilderMode.None) return;
        Assert.Equal(title, Ui.heroCountTxt!.Text);
        var rules = BuilderRules.For(mode);
        // Gathers the five live UI flags into a rules value, so one comparison catches any flag
        // that opening did not set for the mode.
        Assert.Equal(rules, new BuilderRules(Ui.changeOrder, Ui.showSelect, Ui.addHero, Ui.swapOld, Ui.swapNew));
        // Reorder must have no grid buttons, since no hero can join there.
        Assert.Equal(mode != BuilderMode.Reorder, Ui.gridButtons.Count > 0);
    }

    [Fact]
    public void Add_mode_shows_one_slot_more_than_the_room_and_offers_only_heroes_new_to_the_run()
    {
        // Hero 5 is recruited but not in the party, which shows that the offer leaves out heroes
        // the run has already had, not just current members.
        f.Run(4, 0, new[] { 0, 1, 2 }, recruited: new[] { 0, 1, 2, 5 });
        // Raises the room from 2 to 3, enough for this party. Add mode then shows 3 + 1 = 4 slots,
        // the last one empty.
        RunMetrics.AddEffectModifier(new StatModifier(StatType.PartySize, CalculationType.Absolute, 1, 9999));
        Assert.Equal(3, PartySize());
        StandOn(PathNodeType.Hero);
        Open();
        Assert.Equal(new[] { 0, 1, 2, Empty }, Ui.snakeSlots);
        Assert.Equal(4, Ui.slotButtons.Count);
        // The expected ids count up from 0, so this holds only while the roster's ids run in order
        // without gaps.
        Assert.Equal(Enumerable.Range(0, HeroService.GetAllHeroClasses().Count).Except(new[] { 0, 1, 2, 5 }), Ui.heroesInSelect);
    }

    [Fact]
    public void Pick_mode_offers_every_hero_so_the_starter_heroes_can_be_chosen()
    {
        f.Run(0, 0, new[] { 0 });
        StandOn(PathNodeType.Hero, 0, Area.Forest);
        Open();
        // Party member 0 is offered too, unlike in Add mode, and the order must match the roster.
        Assert.Equal(HeroService.GetAllHeroClasses().Select(h => h.HeroID), Ui.heroesInSelect);
        Assert.Contains(Ui.heroesInSelect, id => !Ui.IsLocked(id));
        Ui.dragDrop.TapGrid(1);
        Ui.dragDrop.TapSlot(1);
        Assert.True(Manager.OnSave());
        Assert.Equal(new[] { 0, 1 }, PartyService.GetParty());
    }

    // taps: "s2" is slot 2 of the strip, "g4" the grid's hero 4; the strip after them, Empty for an empty slot
    public static TheoryData<BuilderMode, int[], string, int[]> Taps => new()
    {
        { BuilderMode.Reorder, new[] { 0, 1, 2 }, "s0 s0", new[] { 0, 1, 2 } },
        { BuilderMode.Reorder, new[] { 0, 1, 2 }, "s0 s2", new[] { 2, 1, 0 } },
        { BuilderMode.Reorder, new[] { 0, 1, 2 }, "s2 s0 s1 s2", new[] { 2, 0, 1 } },
        // the grid is hidden when reordering
        { BuilderMode.Reorder, new[] { 0, 1 }, "g2 s1", new[] { 0, 1 } },
        { BuilderMode.Reorder, new[] { 0, 1 }, "s0 g0", new[] { 0, 1 } },
        { BuilderMode.Add, new[] { 0 }, "g1 s1", new[] { 0, 1, Empty } },
        // a quick second tap on another empty slot finds the pick already dropped
        { BuilderMode.Add, new[] { 0 }, "g1 s1 s2", new[] { 0, 1, Empty } },
        { BuilderMode.Add, new[] { 0 }, "g1 s1 g1 s2", new[] { 0, 1, Empty } },
        // one hero joins at a hero node
        { BuilderMode.Add, new[] { 0 }, "g1 s1 g2 s2", new[] { 0, 1, Empty } },
        // the new hero may be changed for another new one, never an old member
        { BuilderMode.Add, new[] { 0 }, "g1 s1 g2 s1", new[] { 0, 2, Empty } },
        { BuilderMode.Add, new[] { 0 }, "g1 s0", new[] { 0, Empty, Empty } },
        { BuilderMode.Add, new[] { 0 }, "s0 g1", new[] { 0, Empty, Empty } },
        // no reordering here
        { BuilderMode.Add, new[] { 0 }, "g1 s1 s1 s0", new[] { 0, 1, Empty } },
        // the new hero's own grid item takes it out again, and it can come back
        { BuilderMode.Add, new[] { 0 }, "g1 s1 s1 g1", new[] { 0, Empty, Empty } },
        { BuilderMode.Add, new[] { 0 }, "g1 s1 s1 g1 g1 s2", new[] { 0, Empty, 1 } },
        // a locked hero is not picked up
        { BuilderMode.Add, new[] { 0 }, "g4 s1", new[] { 0, Empty, Empty } },
        { BuilderMode.Pick, new[] { 0 }, "g1 s0", new[] { 1, Empty } },
        { BuilderMode.Pick, new[] { 0 }, "s0 s1", new[] { Empty, 0 } },
        { BuilderMode.Pick, new[] { 0 }, "s0 g0 g0 s1", new[] { Empty, 0 } },
        { BuilderMode.Pick, new[] { 0 }, "g1 s1 g2 s0", new[] { 2, 1 } },
        { BuilderMode.Pick, new[] { 0 }, "g1 s1 g1 s0", new[] { 0, 1 } },
    };

    /// <summary>
    /// In the row "s2 s0 s1 s2", the first two taps swap slots 2 and 0 to give 2, 1, 0, and the
    /// next two swap slots 1 and 2 to give 2, 0, 1. Slot counts depend on the mode as well: a party
    /// of one gets two slots in Pick and three in Add.
    /// </summary>
    [Theory]
    [MemberData(nameof(Taps))]
    public void Taps_change_the_strip_as_the_mode_allows_and_never_hold_a_hero_twice(BuilderMode mode, int[] party, string taps, int[] strip)
    {
        f.Run(3, 0, party);
        // Each mode is reached through its node: Rest for Reorder, a hero node on Forest floor 0
        // for Pick, and the same node on floor 2 for Add.
        StandOn(mode == BuilderMode.Reorder ? PathNodeType.Rest : PathNodeType.Hero, mode == BuilderMode.Pick ? 0 : 2, Area.Forest);
        Open();
        Assert.Equal(mode, Ui.mode);
        foreach (var tap in taps.Split(' '))
        {
            int n = int.Parse(tap[1..]);
            if (tap[0] == 's') Ui.dragDrop.TapSlot(n); else Ui.dragDrop.TapGrid(n);
            // Runs after each tap, so a duplicate that a later tap would undo still fails. Empty
            // slots are dropped first because several may hold the same Empty value.
            var held = Ui.snakeSlots.Where(h => h != Empty).ToList();
            Assert.Equal(held.Distinct(), held);
        }
        Assert.Equal(strip, Ui.snakeSlots);
    }

    [Fact]
    public void Escape_puts_a_picked_hero_down_and_only_then_goes_back()
    {
        f.Run(3, 0, new[] { 0 });
        StandOn(PathNodeType.Hero);
        Open();
        Ui.dragDrop.TapGrid(1);
        Assert.Equal(HeldKind.Grid, Ui.dragDrop.held);
        f.Level.Press(Engine.Input.Key.Escape);
        Assert.Equal(HeldKind.None, Ui.dragDrop.held);
        Assert.True(Ui.Visible);
        // If hero 1 were still in hand, this tap would drop it into slot 1; the unchanged strip
        // proves that Escape let go of it.
        Ui.dragDrop.TapSlot(1);
        Assert.Equal(new[] { 0, Empty, Empty }, Ui.snakeSlots);
    }

    [Fact]
    public void Back_leaves_without_saving_for_the_map_and_the_node_opens_again()
    {
        f.Run(3, 0, new[] { 0 });
        StandOn(PathNodeType.Hero);
        Open();
        Ui.dragDrop.TapGrid(1);
        Ui.dragDrop.TapSlot(1);
        Ui.OnBackBtn();
        Assert.False(Ui.Visible);
        Assert.Equal(new[] { 0 }, PartyService.GetParty());
        // With neither completion nor save raised, the node stays available for the second opening
        // below.
        Assert.Empty(f.Keys(EventManager.PATH_NODE_COMPLETE, EventManager.SAVE_RUN));
        Assert.Equal(CameraSetting.Dungeon, f.Events.Last(e => e.key == EventManager.CAM_TRANSITION_START).payload);
        Open();
        Assert.Equal(BuilderMode.Add, Ui.mode);
        // Reopening fills the strip from the stored party, so the unsaved hero 1 is gone.
        Assert.Equal(new[] { 0, Empty, Empty }, Ui.snakeSlots);
    }

    [Fact]
    public void Opening_a_hero_node_again_grants_no_more_room_and_saving_grants_one_slot()
    {
        f.Run(3, 0, new[] { 0, 1 });
        StandOn(PathNodeType.Hero);
        Open();
        Ui.Close();
        Open();
        Open();
        // The builder has been opened three times, once while already showing. The stored room is
        // still 2 although the strip shows 2 + 1 slots; the extra place becomes real only with the
        // save, which lifts the value to 3.
        Assert.Equal(2, PartySize());
        Assert.Equal(3, Ui.snakeSlots.Count);
        Ui.dragDrop.TapGrid(2);
        Ui.dragDrop.TapSlot(2);
        Assert.True(Manager.OnSave());
        Assert.Equal(3, PartySize());
        Assert.Equal(new[] { 0, 1, 2 }, PartyService.GetParty());
        // a save of a visit already saved changes nothing
        Assert.False(Manager.OnSave());
        Assert.Equal(3, PartySize());
    }

    [Fact]
    public void Saving_makes_the_strip_left_to_right_the_party_and_checkpoint_and_moves_on()
    {
        f.Run(5, 0, new[] { 0, 1, 2 });
        StandOn(PathNodeType.Rest);
        Open();
        // The first tap picks up hero 0 and the second swaps it with hero 2. The stored party must
        // keep its old order until the save.
        Ui.dragDrop.TapSlot(0);
        Ui.dragDrop.TapSlot(2);
        Assert.Equal(new[] { 0, 1, 2 }, PartyService.GetParty());
        Assert.True(Manager.OnSave());
        Assert.Equal(new[] { 2, 1, 0 }, PartyService.GetParty());
        Assert.Equal(new[] { 2, 1, 0 }, RunMetrics.checkpointParty);
        Assert.Equal(new[] { 2, 1, 0 }, ProgressManager.GetRunSave().activeHeroes);
        // f.Keys picks out the named events in the order they were raised. RUN_STARTED is asked
        // for but not expected, so this also proves that the save did not start a run.
        Assert.Equal(new[] { EventManager.PATH_NODE_COMPLETE, EventManager.RUN_UPDATED, EventManager.SAVE_RUN, EventManager.CAM_TRANSITION_START },
            f.Keys(EventManager.PATH_NODE_COMPLETE, EventManager.RUN_UPDATED, EventManager.RUN_STARTED, EventManager.SAVE_RUN, EventManager.CAM_TRANSITION_START));
        Assert.Equal(CameraSetting.Dungeon, f.Events.Last(e => e.key == EventManager.CAM_TRANSITION_START).payload);
        Assert.False(Ui.Visible);
    }

    [Fact]
    public void An_empty_strip_cannot_be_saved_and_the_first_save_of_a_run_starts_it()
    {
        f.Run(0, 0, new[] { 0 });
        StandOn(PathNodeType.Hero, 0, Area.Forest);
        Open();
        // Picking hero 0 up and then tapping its own grid item takes it out, which leaves the
        // strip empty.
        Ui.dragDrop.TapSlot(0);
        Ui.dragDrop.TapGrid(0);
        Assert.Empty(Ui.heroesInSnake);
        Assert.False(Ui.saveBtn!.Interactable);
        Assert.Equal(SnakeBuilderUI.EmptyReason, Ui.saveBtn.DisabledReason);
        Assert.False(Manager.OnSave());
        Assert.Empty(f.Keys(EventManager.PATH_NODE_COMPLETE));

        Ui.dragDrop.TapGrid(2);
        Ui.dragDrop.TapSlot(0);
        // The live flag decides between RUN_STARTED and RUN_UPDATED. Clearing the record
        // afterwards leaves just this save's events to count.
        RunMetrics.RunIsLive = false;
        f.Events.Clear();
        Assert.True(Manager.OnSave());
        Assert.Single(f.Keys(EventManager.RUN_STARTED));
        Assert.Empty(f.Keys(EventManager.RUN_UPDATED));
    }

    [Fact]
    public void The_hint_shows_until_the_strip_first_changes()
    {
        // A stored preference governs the hint, so it must be 0 before opening; the first swap
        // sets it to 1.
        Engine.Platform.Prefs.SetInt(SnakeBuilderUI.TutorialKey, 0);
        f.Run(3, 0, new[] { 0, 1 });
        StandOn(PathNodeType.Rest);
        Open();
        Assert.Equal(SnakeBuilderUI.TutorialHint, Ui.hintTxt!.Text);
        Ui.dragDrop.TapSlot(0);
        Ui.dragDrop.TapSlot(1);
        Assert.NotEqual(SnakeBuilderUI.TutorialHint, Ui.hintTxt.Text);
        Assert.Equal(1, Engine.Platform.Prefs.GetInt(SnakeBuilderUI.TutorialKey));
    }

    [Fact]
    public void The_detail_panel_names_the_tapped_hero_and_both_skills_and_offers_an_unlock_only_when_locked()
    {
        f.Run(3, 0, new[] { 0 });
        StandOn(PathNodeType.Hero);
        Open();
        Ui.dragDrop.TapGrid(1);
        var texts = new List<Engine.UI.UiText>();
        Ui.card!.GetComponentsInChildren(texts, includeInactive: false);
        // Single throws unless exactly one active text has that entity name, so a duplicate or
        // missing label fails the test.
        string Named(string name) => texts.Single(t => t.Entity.Name == name && t.Entity.ActiveInHierarchy).Text;
        Assert.Equal("Ranger", Named("HeroName"));
        // Requires a name, a colon and a space, then a description of at least two characters.
        Assert.Matches(@"^\w[\w ]+: \w.+", Named("MainSkill"));
        Assert.Matches(@"^\w[\w ]+: \w.+", Named("SecondarySkill"));
        Assert.NotEqual(Named("MainSkill"), Named("SecondarySkill"));
        Assert.Null(Ui.shopUnlockBtn);
        // Empties the hand, so the tap on locked hero 4 does not follow on from hero 1.
        Ui.dragDrop.WipeBuffer();
        Ui.dragDrop.TapGrid(4);
        Assert.NotNull(Ui.shopUnlockBtn);
    }
}
