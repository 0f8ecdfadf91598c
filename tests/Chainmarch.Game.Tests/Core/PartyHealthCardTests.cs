/*
 * Checks when the party health card shows and what its portraits hold, in a game booted through
 * GameHarness. A test sets the party through PartyService, uses Show to move the camera to a view,
 * and then reads the card from the active scene.
 */
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Stats;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Tests.Core;

/// <summary>The party's health between fights, in the real world scene.</summary>
public sealed class PartyHealthCardTests : IDisposable
{
    readonly GameHarness game = new();

    public PartyHealthCardTests()
    {
        // The harness field has already made its game current, so these prefs land there, and they
        // are in place before Boot starts the game.
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        game.Boot();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
    }

    public void Dispose() => game.Dispose();

    CameraSwitcher Switcher => game.Loop.Scenes.ActiveScene.Find("WorldView")!.GetComponent<CameraSwitcher>()!;
    PartyHealthCard Card => game.Loop.Scenes.ActiveScene.Find("PartyHealthCard")!.GetComponent<PartyHealthCard>()!;

    /// <summary>
    /// Waits up to three game seconds for the camera to arrive, then a little longer so the card
    /// can follow the view.
    /// </summary>
    void Show(CameraSetting view)
    {
        EventManager.TriggerEvent(EventManager.CAM_TRANSITION_START, view);
        Assert.True(game.RunUntil(() => Switcher.current == view, gameSeconds: 3));
        game.RunFor(0.1);
    }

    [Fact]
    public void The_dungeon_and_the_rest_stop_show_the_carried_health_in_party_order_and_the_heal_lands_on_it()
    {
        // The knight is hero 0 but stands second, so his portrait is index 1 below.
        PartyService.UpdateParty(new List<int> { 1, 0 });
        var knight = Hero.Registered(0)!;
        float max = knight.stats.GetActiveStatValue(StatType.Health);
        // 25/80 is 0.3125 of the maximum, just above the quarter that counts as low; the 0.2 set
        // later falls below it.
        knight.currentLife = 25f / 80f * max;

        Show(CameraSetting.Dungeon);
        Assert.True(Card.Showing);
        Assert.Equal(new[] { 1, 0 }, Card.row!.heroPortraits.Select(p => p.heroID));
        Assert.Equal(new[] { false, false }, Card.row.heroPortraits.Select(p => p.IsLow));

        knight.currentLife = 0.2f * max;
        Show(CameraSetting.Rest);
        Assert.True(Card.Showing);
        Assert.True(Card.row.heroPortraits[1].IsLow, "a hero under a quarter is flagged at the rest stop");

        RunMetrics.stepsCompleted = 0; // the heal is free
        EventManager.TriggerEvent(EventManager.PATH_REST, "");
        Assert.True(NodeChoiceModal.instance!.Choose(NodeChoiceModal.HealOption));
        game.RunFor(0.05);
        Assert.Equal(1f, Card.row.heroPortraits[1].Fraction);
        Assert.False(Card.row.heroPortraits[1].IsLow);
    }

    [Fact]
    public void The_world_map_and_an_empty_party_show_no_card()
    {
        PartyService.UpdateParty(new List<int> { 0 });
        Show(CameraSetting.Map);
        Assert.False(Card.Showing);

        Show(CameraSetting.Dungeon);
        Assert.True(Card.Showing);
        // The view stays on the dungeon, so the card must notice the change of party by itself.
        PartyService.UpdateParty(new List<int>());
        game.RunFor(0.05);
        Assert.False(Card.Showing);
    }
}
