/*
 * Runs the game headless and checks what the world's views show and when. BootInto writes a save,
 * boots from it and waits until a view is up; the tests then act through events, buttons or the
 * RunMetrics state and advance the game with RunFor and RunUntil before they look again.
 * RunMetrics is static, so a test sets it after the boot has filled it from the save. The rules
 * for the walked trail and the next area are called directly, without a boot.
 */
using System.Numerics;
using Chainmarch.Engine;
using Chainmarch.Engine.Art;
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.Rendering;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Tests.Core;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Tests.RunMap;

/// <summary>The world's views headless: which one a world opens on, the fade between them, the chart's choices, the area choice.</summary>
public class MapViewTests : IDisposable
{
    readonly GameHarness game = new();

    public MapViewTests()
    {
        // Set before any test boots, so that the start already finds both values in place and the
        // tutorial marked as finished.
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looks the switcher up in the active scene on each use and fails if the scene has no
    /// WorldView, so it is only good once the world has loaded.
    /// </summary>
    CameraSwitcher Switcher => game.Loop.Scenes.ActiveScene.Find("WorldView")!.GetComponent<CameraSwitcher>()!;

    /// <summary>
    /// Starts the game from a save with a live run standing in the given area. The save has to be
    /// written before the boot that reads it.
    /// </summary>
    void BootInto(Area area, params Area[] completed)
    {
        game.WriteSave(new SaveGame { runSave = { liveRun = true, currentArea = area, nextArea = area, completedAreas = completed.ToList(), activeHeroes = { 0 } } });
        game.Boot();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
        // The start event does not mean that a view is chosen yet, so the switcher is given up to
        // two more game seconds to settle on one.
        Assert.True(game.RunUntil(() => Switcher.current != null, gameSeconds: 2));
    }

    /// <summary>
    /// An area not yet completed opens on its dungeon and a completed one on the map, where the
    /// next is chosen. Rarovodav opens on the map even with nothing completed, and four completed
    /// areas, the current one among them, open on the end.
    /// </summary>
    [Theory]
    [InlineData(Area.Forest, new Area[0], CameraSetting.Dungeon)]
    [InlineData(Area.Forest, new[] { Area.Forest }, CameraSetting.Map)]
    [InlineData(Area.Den, new[] { Area.Fort }, CameraSetting.Dungeon)]
    [InlineData(Area.Rarovodav, new Area[0], CameraSetting.Map)]
    [InlineData(Area.Temple, new[] { Area.Forest, Area.Den, Area.Cave, Area.Temple }, CameraSetting.End)]
    public void A_world_opens_on_the_view_the_run_stands_in(Area area, Area[] completed, CameraSetting expected)
    {
        BootInto(area, completed);
        Assert.Equal(expected, Switcher.current);
        Assert.Same(Switcher.PanelFor(expected), Switcher.currentCg);
        Assert.True(Switcher.currentCg!.Entity.ActiveInHierarchy);
        // the other panels are out of sight and out of reach
        foreach (var other in Enum.GetValues<CameraSetting>().Where(s => s != expected && s != CameraSetting.Level))
            Assert.False(Switcher.PanelFor(other)!.Entity.ActiveSelf, other + " panel is still shown");
    }

    [Fact]
    public void A_fresh_run_opens_on_the_map_offering_a_tier_one_area()
    {
        // No save is written here, so the boot has to start a run of its own, and RUN_STARTED is
        // awaited in place of GAME_STARTED.
        game.Boot();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.RUN_STARTED)));
        Assert.True(game.RunUntil(() => Switcher.current != null, gameSeconds: 2));
        Assert.Equal(CameraSetting.Map, Switcher.current);
        // the run controller's reset must not undo the roll the map view made
        Assert.Contains(RunMetrics.nextArea, new[] { Area.Forest, Area.Fort });
        var modal = Switcher.mapCg!.GetComponent<LevelSelectModal>()!;
        Assert.Equal(LevelSelectModal.AreaName(RunMetrics.nextArea), modal.areaNameTxt!.Text);
        Assert.True(modal.playBtn!.Interactable);

        // Pressing play only asks for the switch. Once the dungeon is up, the offered area must
        // have become the current one and its map must exist.
        modal.playBtn.OnClick.Invoke();
        Assert.True(game.RunUntil(() => Switcher.current == CameraSetting.Dungeon, gameSeconds: 2));
        Assert.Equal(RunMetrics.nextArea, RunMetrics.currentArea);
        Assert.NotNull(RunMetrics.currentGrid);
    }

    [Fact]
    public void A_switch_announces_its_end_after_one_second_while_the_screen_is_dark_and_then_lightens()
    {
        BootInto(Area.Forest);
        var switcher = Switcher;
        var fade = switcher.fadeMainCg!;
        // Waits out the fade that the boot itself began, since a leftover one would spoil the
        // timing measured below.
        game.RunFor(1);
        Assert.False(fade.Entity.ActiveSelf);

        double? endAt = null;
        float alphaAtEnd = 0;
        CameraSetting? panelAtEnd = null;
        // The values are taken inside the handler because the screen goes on changing afterwards.
        // Other payloads are ignored, so only the end of the switch to the rest view is recorded.
        EventManager.Subscribe(EventManager.CAM_TRANSITION_END, p =>
        {
            if (p is not CameraSetting.Rest) return;
            endAt = game.Loop.Time.NowPrecise;
            alphaAtEnd = fade.Alpha;
            panelAtEnd = switcher.current;
        }, switcher);
        double startAt = game.Loop.Time.NowPrecise;
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.Rest);
        game.RunFor(0.5);
        // Halfway through the darkening, input is already blocked while the old view is still up,
        // so nothing can be pressed during the change.
        Assert.True(fade.BlocksInput);
        Assert.Equal(CameraSetting.Dungeon, switcher.current);
        Assert.True(game.RunUntil(() => endAt != null, gameSeconds: 2));

        // The upper bound allows 0.025 seconds, one and a half frames at sixty a second, because
        // the announcement can only fall on a frame.
        Assert.InRange(endAt!.Value - startAt, 1.0 - 1e-3, 1.0 + 1.5 / 60);
        Assert.True(alphaAtEnd >= 1f, $"the screen was not dark at the announcement ({alphaAtEnd})");
        // A tenth of a second after the announcement the new view is in place but the screen is
        // still fully dark, so the change of panels is not seen.
        game.RunFor(0.1);
        Assert.Equal(CameraSetting.Rest, switcher.current);
        Assert.True(fade.Alpha >= 1f, "lightening began before the dark hold was over");
        Assert.True(game.RunUntil(() => !fade.Entity.ActiveSelf, gameSeconds: 2));
        Assert.False(fade.BlocksInput);
        // Counted from the request, the whole switch takes between 2.2 and 2.5 seconds: one to
        // darken, the rest for the dark hold and the lightening.
        Assert.InRange(game.Loop.Time.NowPrecise - startAt, 2.2, 2.5);
    }

    [Fact]
    public void A_switch_to_a_fight_darkens_and_announces_but_leaves_the_world_as_it_is_for_the_level_to_load()
    {
        BootInto(Area.Forest);
        var switcher = Switcher;
        var ends = new List<object>();
        EventManager.Subscribe(EventManager.CAM_TRANSITION_END, ends.Add, switcher);
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.Level);
        // Three seconds is longer than a whole ordinary switch, at most 2.5, so a screen that is
        // still dark has been left so and is not merely late.
        game.RunFor(3);
        Assert.Equal(new object[] { CameraSetting.Level }, ends);
        Assert.Equal(CameraSetting.Dungeon, switcher.current);
        Assert.True(switcher.fadeMainCg!.Alpha >= 1f && switcher.fadeMainCg.Entity.ActiveSelf, "the screen lightened over the world");
    }

    // two floors of a map: (2,0) leads twice to (2,1) and once to (3,1); (5,0) leads nowhere yet
    static MapNode?[,] Fixture()
    {
        // Fills all 80 cells with empty nodes first, so that no cell is null and the four real
        // nodes stand out against them.
        var grid = new MapNode?[8, 10];
        for (int c = 0; c < 8; c++)
            for (int f = 0; f < 10; f++)
                grid[c, f] = new MapNode(PathNodeType.Empty, new Vector2(c, f));
        grid[2, 0] = new MapNode(PathNodeType.Hero, new Vector2(2, 0)) { childrenNodes = { new(2, 1), new(2, 1), new(3, 1) } };
        grid[5, 0] = new MapNode(PathNodeType.Hero, new Vector2(5, 0));
        grid[2, 1] = new MapNode(PathNodeType.Level, new Vector2(2, 1));
        grid[3, 1] = new MapNode(PathNodeType.Rest, new Vector2(3, 1));
        return grid;
    }

    /// <summary>
    /// Keeps order and repeats, so a child that is linked twice shows up twice in the result.
    /// </summary>
    static Vector2Int[] Cells(IEnumerable<MapNode> nodes) => nodes.Select(n => new Vector2Int((int)n.gridPos.X, (int)n.gridPos.Y)).ToArray();

    /// <summary>
    /// Lists the cells whose button exists, is shown and accepts a press, column by column. It also
    /// asserts that each such button pulses, so calling it is a check in itself.
    /// </summary>
    static Vector2Int[] Pressable(MapUI ui)
    {
        var list = new List<Vector2Int>();
        for (int c = 0; c < ui.buttons.GetLength(0); c++)
            for (int f = 0; f < ui.buttons.GetLength(1); f++)
                if (ui.buttons[c, f] is { } b && b.ActiveInHierarchy && b.GetComponent<UiButton>()!.Interactable)
                {
                    Assert.True(MapUI.Pulse(b).IsPlaying, $"choice {c},{f} does not pulse");
                    list.Add(new Vector2Int(c, f));
                }
        return list.ToArray();
    }

    [Fact]
    public void Only_the_floor_zero_nodes_and_then_only_the_last_nodes_children_can_be_pressed()
    {
        BootInto(Area.Forest);
        var manager = MapManager.instance!;
        var ui = manager.mapUI!;
        // Replaces the map of the booted run with the fixture and clears the progress; RecreateRun
        // then has to build the buttons from that state.
        RunMetrics.currentGrid = Fixture();
        RunMetrics.lastNodeCompleted = RunMetrics.previousNode = RunMetrics.NoNode;
        manager.RecreateRun();

        Assert.Equal(new Vector2Int[] { new(2, 0), new(5, 0) }, Cells(manager.AvailableChoices()));
        Assert.Equal(new Vector2Int[] { new(2, 0), new(5, 0) }, Pressable(ui));
        Assert.False(ui.buttons[0, 0]!.ActiveSelf, "an empty cell shows a button");

        // Changes only the last completed node on the same map, so RefreshPath must move the
        // choices on without another RecreateRun.
        RunMetrics.lastNodeCompleted = new Vector2Int(2, 0);
        MapManager.RefreshPath();
        Assert.Equal(new Vector2Int[] { new(2, 1), new(2, 1), new(3, 1) }, Cells(manager.AvailableChoices()));
        // The double link to (2,1) gives two choices but one button, because buttons are held per
        // cell.
        Assert.Equal(new Vector2Int[] { new(2, 1), new(3, 1) }, Pressable(ui));
        Assert.True(ui.buttons[2, 0]!.FindChild("Mark")!.ActiveSelf, "the last completed node is not marked");

        // pressing a choice routes it through the bus
        MapNode? chosen = null;
        EventManager.Subscribe(EventManager.PATH_CHOICE, p => chosen = p as MapNode, manager);
        ui.buttons[3, 1]!.GetComponent<UiButton>()!.OnClick.Invoke();
        // Compares by reference: the payload must be the node of the current map itself, not an
        // equal copy.
        Assert.Same(RunMetrics.currentGrid![3, 1], chosen);
    }

    [Fact]
    public void The_walked_trail_is_followed_down_while_one_node_alone_leads_up_to_it()
    {
        var grid = Fixture();
        grid[3, 2] = new MapNode(PathNodeType.Level, new Vector2(3, 2));
        // Gives (3,2) a second parent beside (2,1), so the previous node (3,1) has to pick the
        // branch. From there only (2,0) leads up, and the walk goes on without help.
        grid[3, 1]!.childrenNodes.Add(new(3, 2));
        grid[2, 1]!.childrenNodes.Add(new(3, 2));
        // (3,2) has two nodes below it: the walk from there down is unknown past the previous node
        Assert.Equal(new Vector2Int[] { new(3, 2), new(3, 1), new(2, 0) }, MapManager.VisitedCells(grid, new(3, 2), new(3, 1)).ToArray());
        Assert.Equal(new Vector2Int[] { new(2, 0) }, MapManager.VisitedCells(grid, new(2, 0), RunMetrics.NoNode).ToArray());
        // With no node completed there is no trail, and the walk must not take the marker value
        // for a cell of the grid.
        Assert.Empty(MapManager.VisitedCells(grid, RunMetrics.NoNode, RunMetrics.NoNode));
    }

    /// <summary>
    /// Fixes NextDouble alone, so the choice under test has to draw through that method for the
    /// given value to count.
    /// </summary>
    sealed class FixedRandom(double value) : Random
    {
        public override double NextDouble() => value;
    }

    /// <summary>
    /// In these rows the number of completed areas sets the pair: none gives Forest or Fort, one
    /// gives Boneyard or Den. A draw of 0.51 takes the first and exactly 0.5 the second, so the
    /// border belongs to the second. After four areas both draws give Rarovodav.
    /// </summary>
    [Theory]
    [InlineData(new Area[0], Area.Forest, Area.Fort)]
    [InlineData(new[] { Area.Forest }, Area.Boneyard, Area.Den)]
    [InlineData(new[] { Area.Fort }, Area.Boneyard, Area.Den)]
    [InlineData(new[] { Area.Forest, Area.Den }, Area.Crypt, Area.Cave)]
    [InlineData(new[] { Area.Fort, Area.Boneyard, Area.Crypt }, Area.Castle, Area.Temple)]
    [InlineData(new[] { Area.Forest, Area.Den, Area.Cave, Area.Temple }, Area.Rarovodav, Area.Rarovodav)]
    public void The_next_area_is_one_of_the_following_tiers_pair(Area[] completed, Area high, Area low)
    {
        Assert.Equal(high, LevelSelectModal.GetNextArea(completed.ToList(), new FixedRandom(0.51)));
        Assert.Equal(low, LevelSelectModal.GetNextArea(completed.ToList(), new FixedRandom(0.5)));
    }

    [Fact]
    public void After_a_restore_the_area_choice_rolls_again_from_the_last_completed_area_and_lights_it()
    {
        BootInto(Area.Forest, Area.Forest);
        Assert.Equal(CameraSetting.Map, Switcher.current);
        // Repeats the roll with the same key and number. This can only agree with the game if
        // RunRandom.For starts the same sequence each time, which is also what keeps the offer
        // stable over a restore.
        var expected = LevelSelectModal.GetNextArea(new List<Area> { Area.Forest }, RunRandom.For("area", 1));
        Assert.Equal(expected, RunMetrics.nextArea);
        Assert.Contains(expected, new[] { Area.Boneyard, Area.Den });
        var modal = Switcher.mapCg!.GetComponent<LevelSelectModal>()!;
        Assert.Equal(expected == Area.Den ? "II. The Creek" : "II. The Boneyard", modal.areaNameTxt!.Text);
        var highlighter = modal.mapHighlighter!;
        Assert.Equal(MapHighlighter.IndexFor(expected), highlighter.targetIndex);
        Assert.True(highlighter.spotlight!.Entity.ActiveSelf);
        // Half the size is added to the anchored position to reach the middle of the spotlight,
        // which must lie on the area's spot in the painting.
        Assert.Equal(WorldPicture.Spot(expected), highlighter.spotlight.AnchoredPosition + highlighter.spotlight.SizeDelta / 2);
    }

    [Fact]
    public void With_no_area_left_the_area_choice_turns_play_off_and_asks_for_the_end()
    {
        BootInto(Area.Forest, Area.Forest);
        var asked = new List<object>();
        // Subscribed after the boot, so the switches made while starting are not counted and
        // exactly one request may follow.
        EventManager.Subscribe(EventManager.CAM_TRANSITION_START, asked.Add, Switcher);
        // One area of each of the four pairs is completed, which leaves nothing to offer.
        RunMetrics.completedAreas = new() { Area.Fort, Area.Den, Area.Crypt, Area.Castle };
        RunMetrics.currentArea = RunMetrics.nextArea = Area.Castle;
        var modal = Switcher.mapCg!.GetComponent<LevelSelectModal>()!;
        // Runs the area choice directly, as if the map had just come up. The request for the end
        // must then be carried out by the switcher, which the last assertion waits for.
        modal.OnLoad(CameraSetting.Map);
        Assert.False(modal.playBtn!.Interactable);
        Assert.Equal(new object[] { CameraSetting.End }, asked);
        Assert.True(game.RunUntil(() => Switcher.current == CameraSetting.End, gameSeconds: 2));
    }

    /// <summary>
    /// The target is the floor above the given node: y 0 gives floor 1 and y 6 gives floor 7. The
    /// pair (99,99), which lies off the chart, gives the bottom floor.
    /// </summary>
    [Theory]
    [InlineData(99, 99, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(4, 6, 7)]
    public void Entering_the_dungeon_the_chart_climbs_to_the_floor_last_completed(int x, int y, int floor)
    {
        BootInto(Area.Forest);
        var walker = Switcher.walker!;
        RunMetrics.previousNode = new Vector2Int(x, y);
        Assert.Equal(floor, CameraWalker.TargetFloor(RunMetrics.previousNode));
        // Raises the end of the switch directly, so the climb starts without a fade to wait for.
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_END, CameraSetting.Dungeon);
        Assert.True(game.RunUntil(() => !walker.IsMoving, gameSeconds: 2));
        Assert.Equal(walker.ScrollFor(floor), walker.position, 3);
        Assert.Equal(walker.position, walker.content!.AnchoredPosition.Y, 3);
        // the floor settles inside the view, whatever the scroll limits
        float fromBottom = MapUI.EndMargin + floor * MapUI.FloorStep - walker.position;
        Assert.InRange(fromBottom, 0, walker.GetComponent<UiRect>()!.Size.Y);
    }

    [Fact]
    public void Scrolling_past_either_end_of_the_chart_moves_nothing()
    {
        BootInto(Area.Forest);
        var walker = Switcher.walker!;
        game.RunFor(0.5);
        // With a scroll range of zero the assertions below would hold whatever ScrollBy did, so
        // the test first makes sure that there is something to scroll.
        Assert.True(walker.yAxisBounds.Y > 0, "the chart fits the view: nothing to scroll");
        walker.position = walker.yAxisBounds.X;
        walker.ScrollBy(-50);
        Assert.Equal(walker.yAxisBounds.X, walker.position);
        // Far more than the chart's length, so the position must stop at the upper bound, and a
        // further push from there must change nothing.
        walker.ScrollBy(10_000);
        Assert.Equal(walker.yAxisBounds.Y, walker.position);
        walker.ScrollBy(50);
        Assert.Equal(walker.yAxisBounds.Y, walker.position);
    }

    [Fact]
    public void The_world_painting_is_kept_between_frames_and_painted_again_when_an_area_is_crossed()
    {
        BootInto(Area.Forest, Area.Forest);
        game.RunFor(2); // past the fade
        // Records a frame and returns its one cached picture; Assert.Single fails if there is none
        // or more than one.
        CachedPicture Painting() => Assert.Single(game.Loop.Record(1280, 720).Pictures);
        var painting = Painting();
        int version = painting.Version;
        // Counts the drawn items that use the tick's image and compares them with the completed
        // areas. As a local function it reads both afresh on each call, so it serves before and
        // after the change.
        bool Ticked() => painting.Content.Items.Count(i => Art.Atlas.TryGet("ui_map/visited", out var t) && i.Source == t.Source) == RunMetrics.completedAreas.Count;
        Assert.True(Ticked(), "the crossed forest carries no tick");
        game.RunFor(0.5);
        // The same object with the same version means that half a second of frames has not painted
        // it again.
        Assert.Same(painting, Painting());
        Assert.Equal(version, painting.Version);

        // The list is changed in place and no event is raised, so the painting has to notice the
        // new area by itself.
        RunMetrics.completedAreas.Add(Area.Den);
        // Called for its effect: recording a frame is what brings the painting up to date. The
        // object stays the same, which is why the old version number was kept aside.
        Painting();
        Assert.True(painting.Version > version, "crossing an area left the old painting up");
        Assert.True(Ticked(), "the creek's tick is missing");
    }
}
