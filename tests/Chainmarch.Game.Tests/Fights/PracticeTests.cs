/*
 * Boots the whole game and checks that practice fights and the test glade leave the current run
 * untouched, both in memory and in the save file. Tests first call PlayFirstFight, which plays a
 * recruit node and a real fight, then sets gold, party and a wounded lead. The practice tests take
 * the run as one line of text from RunInMemory, let ChangeTheRun disturb it during the practice,
 * and compare again once back in the world. BackInWorld looks for an event in the game's log, so
 * the log has to be cleared before each trip home. The last test is the counterpart, where a fight
 * of the run does move it on.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Heroes;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Party;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Tests.Core;
using Chainmarch.Game.Tutorial;
using Chainmarch.Game.Sandbox;

namespace Chainmarch.Game.Tests.Fights;

/// <summary>
/// Fights started from the world's practice list and test glade, in the booted game: the run has played its first
/// fight for real, holds gold, two heroes and a hurt lead, and whatever the practice does it must come back to the
/// world exactly as it left, in memory and in the file.
/// </summary>
public class PracticeTests : IDisposable
{
    /// <summary>
    /// The harness, the event list and the log lines belong to one test case, because xUnit builds
    /// a new instance of the class for each.
    /// </summary>
    readonly GameHarness game = new();
    readonly List<string> events = new();
    readonly List<string> lines = new();
    readonly IDisposable listening;

    public PracticeTests()
    {
        // These settings go in before Boot, so that the game starts with them already in place.
        // The fixed seed gives every case the same request for its map.
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        RunMetrics.requestedSeed = 77;
        // The callback takes a lock on the list, since a message may be logged from another
        // thread. FightUnderWay prints the last 60 lines when a fight fails to start.
        listening = Log.Listen((_, message) => { lock (lines) lines.Add(message); });
        Boot();
    }

    void Boot()
    {
        game.Boot();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
        var recorder = Entity.Create("PracticeRecorder").AddComponent<Recorder>();
        // The recorder must outlive the change of scene between world and level, because the
        // subscriptions below are made in its name and have to hear events from both.
        game.Loop.Scenes.DontDestroyOnLoad(recorder.Entity);
        foreach (var key in new[] { EventManager.PATH_NODE_COMPLETE, EventManager.RUN_ENDED, EventManager.RUN_STARTED })
            EventManager.Subscribe(key, _ => events.Add(key), recorder);
    }

    sealed class Recorder : Component { }

    public void Dispose()
    {
        listening.Dispose();
        game.Dispose();
    }

    Scene Active => game.Loop.Scenes.ActiveScene;
    bool InWorld => Active.Name == LevelIds.World && Active.IsLoaded;
    /// <summary>
    /// Null anywhere but in the level scene, and also while that scene has no area root yet.
    /// Waiting code can therefore poll it during a load without throwing.
    /// </summary>
    LevelDifficultyManager? Flow => Active.Name == LevelIds.Level ? Active.Find(AreaLevel.RootName)?.GetComponentInChildren<LevelDifficultyManager>() : null;
    /// <summary>
    /// Throws when the area root is missing, so read it only once a fight is under way.
    /// </summary>
    WinFailModal Modal => Active.Find(AreaLevel.RootName)!.GetComponentInChildren<WinFailModal>()!;

    void FightUnderWay() => Assert.True(game.RunUntil(() => Flow is { Started: true }, 5), "the fight did not start: " + string.Join("\n", lines.TakeLast(60)));

    /// <summary>
    /// Needs both the active world scene and a WORLD_LOADED entry in the log. An entry from an
    /// earlier load would satisfy it too soon, which is why callers clear the log first.
    /// </summary>
    void BackInWorld() => Assert.True(game.RunUntil(() => InWorld && game.Names().Contains(EventManager.WORLD_LOADED), 10), "not back in the world");

    /// <summary>The run's first fight, played for real from its map; then gold, a second hero and a hurt lead.</summary>
    MapNode PlayFirstFight()
    {
        EventManager.TriggerEvent(EventManager.RUN_STARTED, 0);
        Find<LevelSelectModal>()!.OnPlay(RunMetrics.nextArea);
        Assert.True(game.RunUntil(() => Find<CameraSwitcher>() is { current: CameraSetting.Dungeon }, 5));
        var grid = RunMetrics.currentGrid!;
        // floor 0 recruits; its node is passed at once, and a fight of floor 1 is chosen
        var camp = Enumerable.Range(0, grid.GetLength(0)).Select(c => grid[c, 0]).First(n => n is { nodeType: PathNodeType.Hero })!;
        // The node is chosen before it is reported complete, and the fight is then picked from its
        // children, so the path taken follows the links of the map.
        EventManager.TriggerEvent(EventManager.PATH_CHOICE, camp);
        EventManager.TriggerEvent(EventManager.PATH_NODE_COMPLETE, "");
        var node = camp.childrenNodes.Select(p => grid[p.X, p.Y]).First(n => n is { nodeType: PathNodeType.Level })!;
        EventManager.TriggerEvent(EventManager.PATH_CHOICE, node);
        FightUnderWay();
        EventManager.TriggerEvent(EventManager.DEBUG_WIN_LEVEL, "");
        // Drops the WORLD_LOADED entry left from booting, so the wait below needs a new one.
        game.Log.Clear();
        BackInWorld();

        // Distinct values make a change visible: 320 gold, heroes 0 and 1 in the party, and a lead
        // at 17 life. They are set after the fight so that its own rewards and wounds cannot alter
        // them, and saved at the end so that file and memory agree.
        BankService.SetSoftFunds(320);
        PartyService.AddHero(1);
        RunMetrics.availableHeroes.Add(1);
        Hero.Registered(0)!.currentLife = 17f;
        HeroService.UpdateHero(0);
        RunManager.OnRunSave("");
        return node;
    }

    T? Find<T>() where T : class
    {
        // Searches inactive children as well, so a modal that is currently hidden can still be
        // found and driven.
        foreach (var root in Active.RootEntities)
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    /// <summary>The save file once its queue has settled.</summary>
    string SavedText()
    {
        // Reading while a write is queued or running could return the old or a half-written file.
        Assert.True(game.RunUntil(() => !ProgressManager.saveQueued && !ProgressManager.isSaving));
        return File.ReadAllText(Path.Combine(game.DataDir, ProgressManager.SaveFileName));
    }

    /// <summary>Everything of the run a fight could touch, as one line.</summary>
    static string RunInMemory() => string.Join(" | ",
        $"live {RunMetrics.RunIsLive} stage {RunMetrics.stepsCompleted} area {RunMetrics.currentArea}",
        $"nodes {RunMetrics.lastNodeCompleted} {RunMetrics.previousNode} done {string.Join(",", RunMetrics.completedAreas)}",
        $"unsaved: chosen {RunMetrics.currentNode} next {RunMetrics.nextArea} fresh {RunMetrics.freshComplete}",
        $"difficulty {RunMetrics.lastLevelDifficulty} failed {RunMetrics.failedRun} seed {RunMetrics.seed}",
        $"checkpoint {string.Join(",", RunMetrics.checkpointParty)} party {string.Join(",", PartyService.GetParty())} recruited {string.Join(",", RunMetrics.availableHeroes)}",
        $"boons {string.Join(",", RunMetrics.activeUpgrades)} size {RunMetrics.GetEffectValue(Chainmarch.Game.Stats.StatType.PartySize)} gold {BankService.GetSoftFunds()}",
        $"lives {string.Join(",", HeroService.GetAllHeroClasses().OfType<Hero>().Select(h => $"{h.heroID}:{h.currentLife}:{h.upgrades.Count}:{h.heroXp.currentXP}"))}",
        $"ratings {string.Join(",", ProgressManager.GetLevelSave().levelID)} runs {ProgressManager.GetProgressSave().runsPlayed}");

    List<Entity> Heroes() => Active.Find("HeroPartyManager")!.GetComponent<PartyManager>()!.GetMembers().Where(m => m.IsAlive()).ToList();

    /// <summary>
    /// Each living hero takes three huge hits, so one that is still alive after the first is struck
    /// again. Returns only once the loss screen is up, which the callers' button presses rely on.
    /// </summary>
    void WipeParty()
    {
        foreach (var m in Heroes())
            for (int hit = 0; hit < 3; hit++) m.GetComponent<HeroHealth>()!.TakeDamage(100_000f);
        Assert.True(game.RunUntil(() => Modal.Visible, 3), "no loss screen");
    }

    // what a fight can do to the run besides winning or losing: coins, a hurt hero, a boon for the run
    static void ChangeTheRun()
    {
        // Each step alters something RunInMemory prints. After PlayFirstFight, for example, gold
        // goes from 320 to 365, hero 1 leaves the party and the lead drops from 17 life to 3. The
        // save request at the end tries to push all of it to the file.
        BankService.AddSoftFunds(45);
        PartyService.RemoveHero(1);
        Hero.Registered(0)!.currentLife = 3f;
        HeroService.UpdateHero(0);
        RunMetrics.AddHeroUpgrade("boon_from_a_practice");
        EventManager.TriggerEvent(EventManager.SAVE_RUN, "");
    }

    [Theory]
    [InlineData("win")]
    [InlineData("loss")]
    [InlineData("glade")]
    public void A_practice_leaves_the_run_and_its_save_as_they_were(string outcome)
    {
        PlayFirstFight();
        var fileBefore = SavedText();
        var runBefore = RunInMemory();
        // Forgets the events of the real fight, so that the final check for an empty list speaks
        // of the practice alone.
        events.Clear();

        if (outcome == "glade") MovementTestLayout.Open();
        // the elite fight of another area, which in a run would step the difficulty and offer a boon
        else PracticeList.Start(Area.Cave, LevelDifficulty.Hard);
        if (outcome == "glade") Assert.True(game.RunUntil(() => Active.Find(MovementTestLayout.RootName) != null, 5));
        else
        {
            FightUnderWay();
            // Proves that the requested area and difficulty were loaded, here the third cave level
            // for Hard, before anything is concluded from the outcome.
            Assert.Equal(("cave_3", Area.Cave), (Flow!.currentLevel!.levelID, Flow.currentLevel.area));
        }
        game.RunFor(1);
        ChangeTheRun();
        // From here on, only a world load caused by leaving the practice can satisfy BackInWorld.
        game.Log.Clear();

        switch (outcome)
        {
            case "win":
                var boons = Active.Find(AreaLevel.RootName)!.GetComponentInChildren<Boons.BoonChoiceModal>()!;
                // Waits for either ending, so a boon choice that does appear fails the next assert
                // at once instead of running into the time limit.
                EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
                // a won elite fight of the run would stop here on its boon choice
                Assert.True(game.RunUntil(() => InWorld || boons.Visible, 10));
                Assert.False(boons.Visible);
                break;
            case "loss":
                WipeParty();
                // Checked while the loss screen is still up, since the flag must not be set even
                // for the moment before the return.
                Assert.False(RunMetrics.failedRun);
                Modal.OnBackToWorld();
                break;
            case "glade":
                LevelLoader.LoadLevel(LevelIds.World);
                break;
        }
        BackInWorld();

        Assert.Equal(runBefore, RunInMemory());
        Assert.Empty(events);
        Assert.Equal(fileBefore, SavedText());
    }

    [Fact]
    public void Trying_again_is_free_and_starts_from_the_party_the_practice_began_with()
    {
        PlayFirstFight();
        // With no gold at all, a retry that cost anything could not be paid for, so an enabled
        // button and a hidden price show that it is free.
        BankService.SetSoftFunds(0);
        var runBefore = RunInMemory();
        PracticeList.Start(Area.Forest, LevelDifficulty.Easy);
        FightUnderWay();
        ChangeTheRun();

        WipeParty();
        Assert.Equal(WinFailModal.TryAgainLabel, Modal.repeatLevel!.Entity.GetComponentInChildren<Engine.UI.UiText>()!.Text);
        Assert.True(Modal.repeatLevel.Interactable);
        Assert.False(Modal.repeatCost!.Entity.ActiveSelf);
        Assert.Equal(WinFailModal.PracticeBackLabel, Modal.backButton!.Entity.GetComponentInChildren<Engine.UI.UiText>()!.Text);

        Modal.OnRepeat();
        // The lost fight may already count as started, so the outcome must also read Running
        // before the new attempt is recognised.
        Assert.True(game.RunUntil(() => Flow is { Started: true, outcome: LevelOutcome.Running }, 5), "the fight did not start again");
        // ChangeTheRun removed hero 1 during the first attempt. Finding both heroes again shows
        // that the retry begins from the party at the start of the practice.
        Assert.Equal(new[] { 0, 1 }, PartyService.GetParty());
        Assert.Equal(2, Heroes().Count);
        Assert.Equal(("forest_1", 0), (Flow!.currentLevel!.levelID, BankService.GetSoftFunds()));

        WipeParty();
        Modal.OnBackToWorld();
        BackInWorld();
        Assert.Equal(runBefore, RunInMemory());
        // The list was not cleared in this test and still holds the events of the real fight, so
        // only the absence of RUN_ENDED is checked.
        Assert.DoesNotContain(EventManager.RUN_ENDED, events);
    }

    [Fact]
    public void Quitting_during_a_practice_and_starting_again_resumes_the_run_as_it_was()
    {
        PlayFirstFight();
        var fileBefore = SavedText();
        var runBefore = RunInMemory();
        PracticeList.Start(Area.Boneyard, LevelDifficulty.Moderate);
        FightUnderWay();
        ChangeTheRun();
        game.RunFor(4); // past the write queue's pause, so a write would have landed

        // the file as the program leaves it on closing
        ProgressManager.SaveOnExit();
        Assert.Equal(fileBefore, File.ReadAllText(Path.Combine(game.DataDir, ProgressManager.SaveFileName)));
        game.Restart();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
        Assert.True(InWorld);
        // a restart forgets the node chosen last and the area rolled next, as any restart does
        Assert.Equal(Without(runBefore, "unsaved"), Without(RunInMemory(), "unsaved"));
        // One step for the recruit node and one for the fight.
        Assert.Equal(2, RunMetrics.stepsCompleted);
    }

    /// <summary>
    /// Drops the sections that begin with one of the given words. Removing "unsaved", for instance,
    /// takes out the chosen node, the next area and the fresh flag, and keeps the rest in order.
    /// </summary>
    static string Without(string run, params string[] parts) =>
        string.Join(" | ", run.Split(" | ").Where(p => !parts.Any(p.StartsWith)));

    [Fact]
    public void A_fight_of_the_run_still_completes_its_node_and_steps_the_difficulty()
    {
        var node = PlayFirstFight();
        Assert.Equal(new Vector2Int((int)node.gridPos.X, 1), RunMetrics.lastNodeCompleted);
        Assert.Equal((2, LevelDifficulty.Moderate), (RunMetrics.stepsCompleted, RunMetrics.lastLevelDifficulty));
        // The first completion is the one PlayFirstFight triggers for the recruit node, and the
        // second comes from the game when the fight is won.
        Assert.Equal(new[] { EventManager.RUN_STARTED, EventManager.PATH_NODE_COMPLETE, EventManager.PATH_NODE_COMPLETE }, events);
        var saved = SaveJson.Deserialize(SavedText())!.runSave;
        Assert.Equal((2, RunMetrics.lastNodeCompleted), (saved.stepsCompleted, saved.lastNode));
    }
}
