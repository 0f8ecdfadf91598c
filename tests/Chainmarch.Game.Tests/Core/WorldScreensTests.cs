/*
 * Drives the booted game through its world scene and checks the screens there: the hero choice on
 * a first start, the rest view and the end view. The constructor boots a GameHarness and runs it
 * until GAME_STARTED is recorded, so each test begins with a live run. The tests then raise camera
 * and path events through EventManager, and RunUntil lets game time pass until the awaited state
 * appears or its limit runs out.
 */
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Tests.Core;

/// <summary>The run's screens in the real world scene, booted as the game starts.</summary>
public sealed class WorldScreensTests : IDisposable
{
    readonly GameHarness game = new();

    public WorldScreensTests()
    {
        // Both prefs are written before Boot, so that start-up already finds them.
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        game.Boot();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_first_start_offers_the_lead_of_the_new_run_and_the_world_holds_each_screen_once()
    {
        Assert.True(RunMetrics.RunIsLive);
        Assert.True(HeroSelectManager.instance!.ui!.Visible);
        var scene = game.Loop.Scenes.ActiveScene;
        foreach (var name in new[] { "RestView", "BuilderView", "EndView", WorldPanelBuilder.ModalsName })
            Assert.Single(scene.RootEntities.SelectMany(r => new[] { r }.Concat(Descendants(r))), e => e.Name == name);
    }

    /// <summary>
    /// Walks depth first below e and leaves e itself out, so the caller puts the root in front when
    /// it has to be searched too.
    /// </summary>
    static IEnumerable<Engine.Entity> Descendants(Engine.Entity e) => e.Children.SelectMany(c => new[] { c }.Concat(Descendants(c)));

    [Fact]
    public void The_rest_view_shows_the_stop_and_a_choice_hands_the_world_back_to_the_dungeon_view()
    {
        var switcher = game.Loop.Scenes.ActiveScene.Find("WorldView")!.GetComponent<CameraSwitcher>()!;
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, CameraSetting.Rest);
        Assert.True(game.RunUntil(() => switcher.current == CameraSetting.Rest, gameSeconds: 3));
        // the run controller asks for the stop once the view is up
        EventManager.TriggerEvent(EventManager.PATH_REST, "");
        var rest = NodeChoiceModal.instance!;
        Assert.True(rest.Visible);
        Assert.Same(switcher.restCg, rest.modal);

        Assert.True(rest.Choose(NodeChoiceModal.SkipOption));
        Assert.True(game.RunUntil(() => switcher.current == CameraSetting.Dungeon, gameSeconds: 3));
        Assert.False(rest.modal!.Entity.ActiveSelf);
    }

    [Fact]
    public void Ending_the_run_from_the_end_view_counts_it_and_brings_the_world_back_with_a_new_run()
    {
        BankService.AddSoftFunds(90);
        int played = ProgressManager.GetProgressSave().runsPlayed;
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_END, CameraSetting.End);
        var button = game.Loop.Scenes.ActiveScene.Find("EndRun")!.GetComponent<EndRunButton>()!;
        // The world scene was loaded before this point, so the test waits for the count to pass
        // this number instead of for the event to be present.
        int loads = game.Names("scene:" + LevelIds.World).Count();

        button.EndRun();

        Assert.Equal(played + 1, ProgressManager.GetProgressSave().runsPlayed);
        // The 90 added at the top must be gone: soft funds end with the run.
        Assert.Equal(0, BankService.GetSoftFunds());
        Assert.True(game.RunUntil(() => game.Names("scene:" + LevelIds.World).Count() > loads, gameSeconds: 5));
        Assert.True(game.RunUntil(() => HeroSelectManager.instance?.ui?.Visible == true, gameSeconds: 5));
    }
}
