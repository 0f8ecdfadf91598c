/*
 * Checks which usage events reach the log on disk, and with which parameters, for actions in the
 * world and in a fight. The world test boots without a consent answer, shows that nothing is
 * written, consents, sets known run values, performs one action through Act and compares the last
 * event. It then opts out and checks that the log stops growing. The fight tests store consent and
 * start the recorder themselves, then trigger the end of the fight by event. All of them read the
 * log through Read, which flushes first.
 */
using System.Text.Json;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Analytics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Tutorial;
using Chainmarch.Game.Screens;

namespace Chainmarch.Game.Tests.Core;

/// <summary>Each usage event from the action that sends it, with its parameters as written to the usage log.</summary>
public class UsageEventTests
{
    /// <summary>
    /// Returns the events in the order written, or none when there is no log. The parameters are
    /// kept as raw JSON text, so the expected strings must match in key order and number format
    /// too.
    /// </summary>
    static (string name, string parameters)[] Read(string dataDir)
    {
        Engine.Platform.Analytics.Flush();
        var path = Path.Combine(dataDir, Engine.Platform.Analytics.FileName);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l =>
        {
            // Both values are taken out as strings before the document is disposed at the end of
            // the lambda.
            using var doc = JsonDocument.Parse(l);
            return (doc.RootElement.GetProperty("event").GetString()!, doc.RootElement.GetProperty("params").GetRawText());
        }).ToArray();
    }

    // from the world of a live run at stage 2 with 100 gold
    public static TheoryData<string, string, string> WorldActions => new()
    {
        { "rest: heal", "RestSelect", """{"restOption":"Heal","runStage":2}""" },
        { "party builder: a hero joins at a hero node", "HeroSelect", """{"heroID":0,"runStage":2}""" },
        { "menu: choose the pad", "ControlChoice", """{"controlType":1,"tutorialChoice":false}""" },
        { "menu: abandon the run", "RunAbandon", """{"runStage":2,"levelDungeon":"Forest","goldBalance":100}""" },
        { "end view: end the run", "RunComplete", """{"runStage":2,"levelDungeon":"Forest","goldBalance":100}""" },
        { "shop: a hero bought", "HeroUnlock", """{"heroID":5,"softUnlock":true,"goldBalance":100}""" },
        { "menu: stop sharing", "DisableTracking", "{}" },
    };

    /// <summary>
    /// Turns the name in a WorldActions row into the real call, so the strings must match exactly;
    /// an unknown one throws instead of passing with no action done.
    /// </summary>
    static void Act(string action)
    {
        var menu = ShellManager.instance!.Entity.GetComponentInChildren<PauseMenu.PauseMenuManager>()!;
        switch (action)
        {
            case "rest: heal": Assert.True(NodeChoiceModal.instance!.Choose(NodeChoiceModal.HealOption)); break;
            case "menu: choose the pad": menu.OnControlToggle(1); break;
            case "party builder: a hero joins at a hero node":
                // A small map with one hero node at (3, 2), where the party is then placed, gives
                // the builder the hero node it needs for this event.
                var grid = new MapNode?[8, 10];
                grid[3, 2] = new MapNode(PathNodeType.Hero, new System.Numerics.Vector2(3, 2));
                RunMetrics.currentGrid = grid;
                RunMetrics.currentNode = new Chainmarch.Engine.Vector2Int(3, 2);
                RunMetrics.currentArea = Area.Cave;
                // Hero 0 is taken off the available list before the builder opens, and saving him
                // into the party must then report heroID 0.
                RunMetrics.availableHeroes.Remove(0);
                EventManager.TriggerEvent(EventManager.SNAKEBUILDER_OPEN, "");
                var builder = PartyBuilder.SnakeBuilderUI.instance!;
                builder.dragDrop.TapGrid(0);
                // IndexOf finds the first free slot, so the hero joins behind those already in the
                // chain.
                builder.dragDrop.TapSlot(builder.snakeSlots.IndexOf(PartyBuilder.SnakeBuilderUI.NoHero));
                Assert.True(builder.manager!.OnSave());
                break;
            case "menu: abandon the run": menu.OnAbandon(); break;
            case "end view: end the run": ShellManager.instance.Entity.AddComponent<EndRunButton>().EndRun(); break;
            // Calls the sender itself without a purchase, so no gold is spent and the event still
            // reports 100.
            case "shop: a hero bought": GameAnalytics.HeroUnlock(5); break;
            case "menu: stop sharing": menu.OnTrackingOptOut(); break;
            default: throw new ArgumentException(action);
        }
    }

    [Theory]
    [MemberData(nameof(WorldActions))]
    public void An_action_in_the_world_records_its_event_once_consent_is_given_and_none_after_an_opt_out(string action, string name, string parameters)
    {
        using var game = new GameHarness();
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        game.Boot();
        game.RunFor(1);
        // before the answer nothing is kept
        GameAnalytics.RecordEvent(name);
        Assert.Empty(Read(game.DataDir));

        ShellManager.instance!.gameManager!.consentForm!.OnConsent();
        // Start and collection are awaited together, as an action sent before collection runs
        // would be lost.
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED) && Engine.Platform.Analytics.IsCollecting));
        Assert.True(game.RunUntil(() => RunMetrics.RunIsLive));
        Assert.Contains(Read(game.DataDir), e => e == ("RunStart", "{}"));
        // Area, stage and gold are set only once the run is live, and they supply the Forest, 2
        // and 100 in the expected parameters.
        RunMetrics.currentArea = Area.Forest;
        RunMetrics.stepsCompleted = 2;
        BankService.SetSoftFunds(100);
        // Hero 0 is wounded so that the heal option has something to heal.
        Chainmarch.Game.Heroes.Hero.Registered(0)!.currentLife = 1;
        NodeChoiceModal.instance?.OnShow("");

        Act(action);
        // Some actions end the run and a new one may start at once, so RunStart entries are passed
        // over to find the event of the action.
        Assert.Equal((name, parameters), Read(game.DataDir).Last(e => e.name != "RunStart"));

        // after an opt-out the same action leaves the log as it was
        var menu = ShellManager.instance.Entity.GetComponentInChildren<PauseMenu.PauseMenuManager>()!;
        menu.OnTrackingOptOut();
        // Counted after the opt-out, so the DisableTracking event it sends is not mistaken for a
        // later one.
        int before = Read(game.DataDir).Length;
        GameAnalytics.RecordEvent(name);
        game.RunFor(1);
        Assert.Equal(before, Read(game.DataDir).Length);
    }

    [Fact]
    public void A_fight_records_its_start_its_loss_and_the_lost_run_left()
    {
        using var f = new Fights.FightFixture(profile: () => Fights.FightFixture.Goblins(cap: 2, interval: 50f));
        Prefs.SetInt(GameManager.CollectDataKey, 1);
        MenuFight.StartRecorder(f.Loop);
        RunMetrics.stepsCompleted = 4;
        BankService.SetSoftFunds(30);
        f.Start();
        // The event carries the stage and gold set just above, so both must be in place before the
        // fight starts.
        Assert.Equal(("LevelStart", """{"runStage":4,"levelDungeon":"Forest","goldBalance":30}"""), Read(f.Game.DataDir).Last());

        PartyService.UpdateParty(new List<int>());
        EventManager.TriggerEvent(EventManager.LEVEL_FAILED, "");
        Assert.Equal(("LevelFail", """{"runStage":4,"levelDungeon":"Forest"}"""), Read(f.Game.DataDir).Last());
        f.StepSeconds(2f);
        // The lost run is reported only when the player leaves through the modal; LevelFail came
        // earlier, without the gold.
        f.Fight.Modal.OnBackToWorld();
        Assert.Equal(("RunFail", """{"runStage":4,"levelDungeon":"Forest","goldBalance":30}"""), Read(f.Game.DataDir).Last());
    }

    [Fact]
    public void A_won_fight_records_its_completion()
    {
        using var f = new Fights.FightFixture(profile: () => Fights.FightFixture.Goblins(cap: 2, interval: 50f));
        Prefs.SetInt(GameManager.CollectDataKey, 1);
        MenuFight.StartRecorder(f.Loop);
        RunMetrics.stepsCompleted = 1;
        f.Start();
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        f.StepSeconds(6f);
        // Looks through the whole log, since other events may follow the completion within the six
        // seconds.
        Assert.Contains(("LevelComplete", """{"runStage":1,"levelDungeon":"Forest"}"""), Read(f.Game.DataDir));
    }
}
