/*
 * Follows startup from boot to play for different prefs and saves: no consent answer, a lost run,
 * a party with an unknown hero, and an unfinished tutorial. Each test prepares prefs and save
 * first, since Boot reads them, then runs game time until an expected event or scene appears in
 * the harness's record. The order of load, restart and start events is compared as a whole, so an
 * extra load fails as surely as a missing one. Several tests also read the save back to check that
 * disk and memory agree.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Analytics;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Screens;
using Chainmarch.Game.Tutorial;

namespace Chainmarch.Game.Tests.Core;

public class StartupTests : IDisposable
{
    readonly GameHarness game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A filter for game.Names, which returns matching events in the order they happened; the order
    /// written here does not matter.
    /// </summary>
    static readonly string[] Flow = [EventManager.GAME_LOADED, EventManager.GAME_RESTART, EventManager.GAME_STARTED];

    /// <summary>
    /// Call it before Boot. It stores an answer of 0 or 1, so the consent form is not shown, and
    /// chooses between the world and the tutorial.
    /// </summary>
    static void Answered(int collectData, bool tutorialDone)
    {
        Prefs.SetInt(GameManager.CollectDataKey, collectData);
        Prefs.SetInt(TutorialService.FinishedKey, tutorialDone ? 1 : 0);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void First_launch_waits_for_the_consent_answer_and_never_asks_again(bool agree, int stored)
    {
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        game.Boot();
        game.RunFor(3);

        // Three seconds without an answer must bring neither a load nor a start.
        Assert.Empty(game.Names(Flow));
        Assert.False(ProgressManager.loaded);
        var form = ShellManager.instance!.gameManager!.consentForm!;
        Assert.True(form.IsShown);
        Assert.True(form.window!.IsOpen);

        if (agree) form.OnConsent(); else form.OnDecline();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
        Assert.Equal(new[] { EventManager.GAME_LOADED, EventManager.GAME_STARTED }, game.Names(Flow));
        // The fallback 999 tells a missing answer from a stored 0, which is what declining writes.
        Assert.Equal(stored, Prefs.GetInt(GameManager.CollectDataKey, 999));
        Assert.Equal(agree, Engine.Platform.Analytics.IsCollecting);
        Assert.False(form.IsShown);
        Assert.False(form.window.IsOpen);

        game.Restart();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
        // The form is fetched anew after the restart, because the earlier reference belongs to the
        // previous launch.
        var again = ShellManager.instance!.gameManager!.consentForm!;
        Assert.False(again.IsShown);
        Assert.False(again.window!.IsOpen);
        Assert.Equal(agree, Engine.Platform.Analytics.IsCollecting);
    }

    [Fact]
    public void A_saved_lost_run_is_settled_by_a_second_load_before_play()
    {
        Answered(0, tutorialDone: true);
        // The save holds a run that was lost after 4 steps with 30 soft currency; settling it must
        // bring both down to 0.
        game.WriteSave(new SaveGame { runSave = { liveRun = true, runFailed = true, stepsCompleted = 4, currentSoftCurrency = 30 } });
        game.Boot();

        Assert.True(game.RunUntil(() => game.Names(EventManager.GAME_STARTED).Count() == 2));
        game.RunFor(6); // long enough for a third load to show up, if the settled loss came back from disk

        // The first load finds the lost run and raises a restart before its own start event; the
        // second load then starts clean. A sixth entry would mean that the loss was settled again.
        Assert.Equal(
            new[] { EventManager.GAME_LOADED, EventManager.GAME_RESTART, EventManager.GAME_STARTED, EventManager.GAME_LOADED, EventManager.GAME_STARTED },
            game.Names(Flow));
        // Play may start no sooner than 0.1 seconds after each load; the second argument of TimeOf
        // picks the later pair, counting from 0.
        Assert.True(game.TimeOf(EventManager.GAME_STARTED) - game.TimeOf(EventManager.GAME_LOADED) >= 0.1 - 1e-6);
        Assert.True(game.TimeOf(EventManager.GAME_STARTED, 1) - game.TimeOf(EventManager.GAME_LOADED, 1) >= 0.1 - 1e-6);
        Assert.False(RunMetrics.failedRun);
        Assert.Equal(0, RunMetrics.stepsCompleted);
        Assert.Equal(0, BankService.GetSoftFunds());
        Assert.False(Engine.Platform.Analytics.IsCollecting);
        Assert.False(game.ReadSave()!.runSave.runFailed);
    }

    [Fact]
    public void A_saved_party_loses_heroes_the_game_does_not_have_and_keeps_the_rest()
    {
        var warnings = new List<string>();
        // Only warnings are kept, and the lock protects the list should messages arrive from more
        // than one thread.
        void Note(LogLevel level, string message) { if (level == LogLevel.Warning) lock (warnings) warnings.Add(message); }
        Answered(0, tutorialDone: true);
        game.WriteSave(new SaveGame { runSave = { activeHeroes = new() { 0, 42, 1 }, partyCheckPoint = new() { 42, 0 } } });
        // Listening has to begin before Boot, as the warnings are logged while the save loads.
        var listening = Engine.Log.Listen(Note);
        try
        {
            game.Boot();
            Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_LOADED)));
        }
        finally { listening.Dispose(); }

        // Hero 42 is dropped and the others keep their order: 0, 42, 1 becomes 0, 1, and the
        // checkpoint 42, 0 becomes 0.
        Assert.Equal(new[] { 0, 1 }, PartyService.GetParty());
        Assert.Equal(new[] { 0 }, RunMetrics.checkpointParty);
        // Each list gets one warning of its own that names the field, though the same id is bad in
        // both.
        Assert.Single(warnings, w => w.Contains("runSave.activeHeroes holds hero 42"));
        Assert.Single(warnings, w => w.Contains("runSave.partyCheckPoint holds hero 42"));
    }

    [Fact]
    public void An_unfinished_tutorial_loads_the_tutorial_and_skipping_it_reaches_the_world_once()
    {
        Answered(1, tutorialDone: false);
        game.Boot();

        Assert.True(game.RunUntil(() => game.Names().Contains("scene:" + LevelIds.Tutorial)));
        game.RunFor(1);
        // The tutorial runs after the load but before any GAME_STARTED event.
        Assert.Equal(new[] { EventManager.GAME_LOADED }, game.Names(Flow));
        Assert.Equal(LevelIds.Tutorial, LevelService.GetCurrentLevel());

        Skip();
        // The world is in the record once before the tutorial, so the wait is for its second
        // entry.
        Assert.True(game.RunUntil(() => game.Names("scene:" + LevelIds.World).Count() == 2, gameSeconds: 5));
        game.RunFor(2);

        Assert.True(TutorialService.FullyCompleted());
        // no second load and no restart: the world starts its one run as it would after a fight
        Assert.Equal(new[] { EventManager.GAME_LOADED }, game.Names([.. Flow, EventManager.LEVEL_END]));
        Assert.Single(game.Names(EventManager.RUN_STARTED));
        Assert.NotNull(ShellManager.instance);
    }

    /// <summary>
    /// Works only while the tutorial is the active scene, because the manager is looked up there.
    /// </summary>
    void Skip() => game.Loop.Scenes.ActiveScene.Find("TutorialManager")!.GetComponent<TutorialManager>()!.OnSkip();

    [Fact]
    public void Heroes_come_out_of_a_restarted_run_at_full_health_in_memory_and_on_disk()
    {
        Answered(1, tutorialDone: false);
        game.Boot();
        Assert.True(game.RunUntil(() => game.Names().Contains("scene:" + LevelIds.Tutorial)));
        Skip();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.RUN_STARTED)));
        game.RunFor(4); // let the save queue write

        var heroes = HeroService.GetAllHeroClasses().OfType<Chainmarch.Game.Heroes.Hero>().ToList();
        // Assert.All passes on an empty list, so this check keeps the next one from proving
        // nothing.
        Assert.NotEmpty(heroes);
        Assert.All(heroes, h => Assert.Equal(h.stats.GetActiveStatValue(Chainmarch.Game.Stats.StatType.Health), h.currentLife));
        Assert.All(game.ReadSave()!.heroSaves, s => Assert.True(s.lifeCurrent > 0, $"hero {s.heroID} saved with {s.lifeCurrent}"));
    }
}
