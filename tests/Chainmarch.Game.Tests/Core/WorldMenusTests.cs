/*
 * Boots the world from a prepared save and checks what the player meets there: the focused
 * control, the reachable map nodes, the area names and the developer scenes. BootInto writes the
 * save, boots and runs past the opening fade, so prefs that matter must be set before it is
 * called. The completed areas in that save decide whether the world opens on its main view or on
 * the dungeon chart. Two tests need no booted world: one builds the test glade in a fixture of its
 * own, the other calls DeveloperMode.OnFor directly.
 */
using Chainmarch.Engine.Platform;
using Chainmarch.Engine.UI;
using Chainmarch.Game.Core;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Tests.Party;
using Chainmarch.Game.Tutorial;
using Chainmarch.Game.Sandbox;

namespace Chainmarch.Game.Tests.Core;

/// <summary>The whole world headless: what its views open on, what the areas are called, which scenes the menus offer.</summary>
public sealed class WorldMenusTests : IDisposable
{
    readonly GameHarness game = new();

    public WorldMenusTests()
    {
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
    }

    public void Dispose() => game.Dispose();

    Engine.Scene Active => game.Loop.Scenes.ActiveScene;
    UiSystem Ui => game.Loop.UI;

    /// <summary>
    /// Without completed areas the current one is still being played and the dungeon chart opens;
    /// with the area itself among them, the view with its main action opens. Hero 0 alone makes up
    /// the party.
    /// </summary>
    void BootInto(Area area, params Area[] completed)
    {
        game.WriteSave(new SaveGame { runSave = { liveRun = true, currentArea = area, nextArea = area, completedAreas = completed.ToList(), activeHeroes = { 0 } } });
        game.Boot();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
        // through the fade into the first view
        game.RunFor(1.5);
    }

    /// <summary>
    /// A finished Forest leads on, so Play has the focus; with all four areas of the row finished,
    /// Temple last, only ending the run is left.
    /// </summary>
    [Theory]
    [InlineData(Area.Forest, new[] { Area.Forest }, "Play")]
    [InlineData(Area.Temple, new[] { Area.Forest, Area.Den, Area.Cave, Area.Temple }, "EndRun")]
    public void A_world_view_opens_with_its_main_action_focused(Area area, Area[] completed, string focused)
    {
        BootInto(area, completed);
        Assert.Equal(focused, Ui.Selected?.Name);
        Assert.True(Ui.FocusVisible);
    }

    [Fact]
    public void The_dungeon_chart_opens_on_a_node_the_party_can_choose_and_the_practice_list_on_its_first_fight()
    {
        BootInto(Area.Forest);
        // IsType also fails on null, so this proves that something is selected at all.
        var node = Assert.IsType<UiButton>(Ui.Selected);
        Assert.True(node.Interactable);
        var map = MapManager.instance!;
        // Choices hold their grid position as floats, which are cast to whole cells to find the
        // button drawn for each.
        Assert.Contains(node.Entity, map.AvailableChoices().Select(c => map.mapUI!.ButtonAt(new Engine.Vector2Int((int)c.gridPos.X, (int)c.gridPos.Y))));
        // a node out of reach tells the pointer why, but Tab walks the choices alone
        var far = map.mapUI!.ButtonAt(new Engine.Vector2Int(0, 9))!.GetComponent<UiButton>()!;
        Assert.Equal(MapUI.OutOfReach, far.DisabledReason);
        // A disabled control is accepted only outside the parent that holds the map nodes, so no
        // unreachable node can take the focus.
        Assert.All(Ui.FocusScope(), s => Assert.True(s.Interactable || s.Entity.Parent != node.Entity.Parent));

        Active.Find("PracticeOpen")!.GetComponent<UiButton>()!.OnClick.Invoke();
        game.RunFor(0.3);
        // Entries are named by area and difficulty run together, here "ForestEasy".
        Assert.Equal($"{Area.Forest}{LevelDifficulty.Easy}", Ui.Selected?.Name);
    }

    [Fact]
    public void Every_screen_calls_an_area_by_the_same_name()
    {
        BootInto(Area.Forest, Area.Forest);
        var containers = LevelContent.LoadContainers();
        foreach (var area in PracticeList.Areas)
        {
            // AreaNames.Of is the one source, and the world label, the practice list, the level
            // modal and the fight titles are each held against it.
            string name = AreaNames.Of(area);
            Assert.Equal(name, Active.Find("Label" + area)!.GetComponent<UiText>()!.Text);
            Assert.Equal(name, Active.Find(area + "Name")!.GetComponent<UiText>()!.Text);
            // Only the ending is compared, so the modal may put words in front of the name.
            Assert.EndsWith(name, LevelSelectModal.AreaName(area));
            Assert.All(containers.Where(c => c.area == area), c => Assert.StartsWith(name + " - ", c.Title));
        }
        // Pins three names that differ from their enum members, where printing the member itself
        // would show: Fort reads "Hillfort" and Den reads "Creek".
        Assert.Equal(new[] { "Hillfort", "Creek", "Sunken Temple" }, new[] { Area.Fort, Area.Den, Area.Temple }.Select(AreaNames.Of));
    }

    [Fact]
    public void The_test_glade_is_headed_by_the_name_its_button_gives_it()
    {
        using var f = new LevelFixture();
        Assert.NotNull(MovementTestLayout.Build(f.Loop.Scenes.ActiveScene));
        f.Step();
        var hud = f.Loop.Scenes.ActiveScene.Find("MovementTestHud")!;
        Assert.Equal(MovementTestLayout.DisplayName, hud.FindDescendant("Title")!.GetComponent<UiText>()!.Text);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_developer_scenes_are_in_the_world_only_when_the_option_says_so(int preference, bool shown)
    {
        // Has to come before BootInto, since the world decides while it loads which buttons to
        // build.
        Prefs.SetInt(DeveloperMode.PrefKey, preference);
        BootInto(Area.Forest, Area.Forest);
        Assert.Equal(shown, Active.Find("MovementTest") != null);
        Assert.Equal(shown, Active.Find("Sandbox") != null);
        // the player's own ways stay either way
        Assert.NotNull(Active.Find("PracticeOpen"));
        Assert.NotNull(Active.Find("Shop"));
    }

    /// <summary>
    /// A preference of -1 stands for none, and then the environment decides: false hides the
    /// scenes, true shows them. A stored 0 or 1 overrides it, so 1 shows them outside a developer
    /// environment and 0 hides them inside one.
    /// </summary>
    [Theory]
    [InlineData(false, -1, false)] // a player's start, whatever the build, shows them only when asked
    [InlineData(false, 1, true)]
    [InlineData(true, -1, true)]
    [InlineData(true, 0, false)]
    public void The_developer_scenes_stay_out_unless_a_developer_asks_for_them(bool developerEnvironment, int preference, bool shown) =>
        Assert.Equal(shown, DeveloperMode.OnFor(developerEnvironment, preference));
}
