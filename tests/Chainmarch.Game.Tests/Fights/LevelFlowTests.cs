/*
 * Checks how a level is chosen, started, won or lost, and what each ending leaves in the run
 * state, the save and the UI. Most tests build a FightFixture with a nearly idle goblin spawner,
 * call Start, raise the win or loss event by hand, step past a delay and then compare recorded
 * events with static state such as RunMetrics and LevelMetrics. The layout and spawn profile tests
 * need no fight and call LevelDifficultyManager directly. One test plays the authored Forest level
 * through with real spawns and kills.
 */
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.Spawner;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Fights;

public class LayoutChoiceTests
{
    static LevelContainer C(string id, Area area, LevelDifficulty d) => new() { levelID = id, area = area, levelDifficulty = d };

    /// <summary>
    /// The first column lists the difficulties of the Fort layouts in order, which the test names
    /// a0, a1 and so on. The second is the difficulty asked for and the third the id expected.
    /// </summary>
    public static TheoryData<string, LevelDifficulty, string?> Cases => new()
    {
        { "Easy,Hard,Hard", LevelDifficulty.Moderate, "a0" },  // no match: the area's first
        { "Easy,Hard,Hard", LevelDifficulty.Hard, "a1" },      // the first that matches
        { "Hard", LevelDifficulty.Easy, "a0" },                // the only one, whatever its difficulty
        { "", LevelDifficulty.Easy, "other" },                 // none for the area: another area's, so the run is not stuck
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_layout_is_chosen_by_area_then_difficulty(string areaLayouts, LevelDifficulty next, string? chosen)
    {
        using var game = new TestGame();
        var flow = Entity.Create("Flow").AddComponent<LevelDifficultyManager>();
        // another area's exact match is listed first and is taken only when the area has none
        flow.levelContainer.Add(C("other", Area.Cave, next));
        // Dropping empty entries matters for the row without Fort layouts: a plain split would
        // yield one blank entry and Enum.Parse would throw on it.
        var kinds = areaLayouts.Split(',', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < kinds.Length; i++) flow.levelContainer.Add(C("a" + i, Area.Fort, Enum.Parse<LevelDifficulty>(kinds[i])));
        Assert.Equal(chosen, flow.GetContainerByDifficulty(Area.Fort, next)?.levelID);
    }
}

/// <summary>
/// The stepped times straddle two delays: 5 s from the last kill to PATH_NODE_COMPLETE, and about 1
/// s from a wipe to the loss screen. Changing either delay means changing the numbers here.
/// </summary>
public class LevelFlowTests
{
    [Fact]
    public void A_level_loads_starts_and_is_won_five_seconds_after_the_last_kill()
    {
        // A cap of 2 and a spawn interval of about 50 s keep the spawner quiet over the few
        // seconds stepped, so the win comes from the event the test raises.
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        LevelService.LoadLevels();
        Assert.False(LevelMetrics.LevelIsActive);
        f.Start();
        Assert.Equal(new[] { EventManager.LEVEL_LOADED, EventManager.LEVEL_STARTED }, f.Events);
        Assert.True(LevelMetrics.LevelIsActive);
        Assert.Equal("forest_1", f.Flow.currentLevel!.levelID);
        Assert.Equal(3, f.Fight.Party!.GetPartySizeLocal());

        f.StepSeconds(2f);
        Assert.Equal("running", f.Fight.Result);
        // Raised by hand in place of a real kill. The result turns to won at once and the level
        // clock reads 2.0 s, while completing the node still waits for the win pause.
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        Assert.Equal(("won", 2.0), (f.Fight.Result, Math.Round(f.Fight.LevelSeconds, 1)));
        // 4.9 s is just short of the pause and the next 0.2 s brings the total to 5.1 s, so the
        // completion has to fall between the two checks.
        f.StepSeconds(4.9f);
        Assert.Equal(0, f.Count(EventManager.PATH_NODE_COMPLETE));
        f.StepSeconds(0.2f);
        Assert.Equal(1, f.Count(EventManager.PATH_NODE_COMPLETE));
        Assert.False(LevelMetrics.LevelIsActive);
        Assert.Equal("forest_1", RunMetrics.freshComplete);
        // After an Easy win this already holds the next step, Moderate, and not the difficulty
        // just played. The same value must reach the run save.
        Assert.Equal(LevelDifficulty.Moderate, RunMetrics.lastLevelDifficulty);
        Assert.Equal(PartyService.GetParty(), RunMetrics.checkpointParty);
        Assert.Equal(LevelDifficulty.Moderate, ProgressManager.GetRunSave().lastLevelDifficulty);
        Assert.Equal(PartyService.GetParty(), ProgressManager.GetRunSave().partyCheckPoint);
        // the win is recorded against the layout's own id, through to the saved rating
        Assert.True(LevelService.IsLevelBeaten("forest_1"));
        var saved = ProgressManager.GetLevelSave();
        // levelRating and levelID are parallel lists, so the rating is looked up by the id's
        // position. An id missing from the save gives -1 and the indexer throws, which also fails
        // the test.
        Assert.Equal(1, saved.levelRating[saved.levelID.IndexOf("forest_1")]);
        Assert.True(LevelService.GetLevel("forest_2")!.isUnlocked);
    }

    /// <summary>
    /// Each win advances the stored difficulty and the next scene load picks its layout from it,
    /// giving Easy, Moderate, Hard and then Easy again.
    /// </summary>
    [Fact]
    public void Three_wins_step_the_difficulty_and_the_fourth_level_is_easy_again()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        LevelService.LoadLevels();
        var used = new List<LevelDifficulty>();
        for (int level = 0; level < 4; level++)
        {
            // The fixture already brings the first level, so only later rounds load the scene
            // again. The recorder survives these loads, which is why the completions add up to 4.
            if (level > 0) f.Loop.Scenes.LoadSceneImmediate(LevelIds.Level);
            f.Start();
            used.Add(f.Flow.currentLevel!.levelDifficulty);
            // The debug win skips the 5 s pause, so a single frame is enough to complete the node.
            EventManager.TriggerEvent(EventManager.DEBUG_WIN_LEVEL, "");
            f.Step();
        }
        Assert.Equal(new[] { LevelDifficulty.Easy, LevelDifficulty.Moderate, LevelDifficulty.Hard, LevelDifficulty.Easy }, used);
        Assert.Equal(4, f.Count(EventManager.PATH_NODE_COMPLETE));
        // the area's Hard fight won unlocks the area, and the next area's first fight with it
        Assert.Equal(new[] { "forest" }, ProgressManager.GetProgressSave().areasUnlocked);
        Assert.True(LevelService.GetLevel("fort_1")!.isUnlocked);
    }

    /// <summary>
    /// Only unpaused time counts: 3 s before the pause and 2.1 s after it make 5.1 s. If the 10
    /// paused seconds counted, the total would be 13 s and the check made during the pause would
    /// fail.
    /// </summary>
    [Fact]
    public void The_win_pause_stands_still_while_the_game_is_paused()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        f.StepSeconds(3f);
        GameState.PauseGame();
        f.StepSeconds(10f);
        Assert.Equal(0, f.Count(EventManager.PATH_NODE_COMPLETE));
        GameState.UnpauseGame();
        f.StepSeconds(2.1f);
        Assert.Equal(1, f.Count(EventManager.PATH_NODE_COMPLETE));
    }

    [Theory]
    [InlineData(1, LevelOutcome.Won)]
    [InlineData(0, LevelOutcome.Running)] // a player's key 8 does nothing
    public void Key_8_wins_at_once_only_for_a_developer(int developerMode, LevelOutcome outcome)
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        Prefs.SetInt(Chainmarch.Game.Screens.DeveloperMode.PrefKey, developerMode);
        f.Start();
        var eight = new Chainmarch.Engine.Input.InputSnapshot();
        eight.KeysDown.Add(Chainmarch.Engine.Input.Key.D8);
        // The key is down for this one frame only; the following step runs without input.
        f.Loop.Step(HeadlessFight.Frame, eight);
        f.Step();
        // The preference value doubles as the expected count: 1 gives one completion, 0 gives
        // none.
        Assert.Equal(developerMode, f.Count(EventManager.PATH_NODE_COMPLETE));
        Assert.Equal(outcome, f.Flow.outcome);
    }

    [Fact]
    public void With_the_tutorial_unfinished_no_layout_is_chosen_but_the_game_is_unpaused()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        // The other tests start a level without touching this key, so clearing it before the first
        // step is what holds the level back here.
        Chainmarch.Engine.Platform.Prefs.SetInt(Chainmarch.Game.Tutorial.TutorialService.FinishedKey, 0);
        // Pausing first gives the last assertion its meaning: the game can only end up unpaused if
        // something in the stepped second unpaused it.
        GameState.PauseGame();
        f.StepSeconds(1f);
        Assert.Empty(f.Events);
        Assert.Null(f.Flow.currentLevel);
        Assert.False(LevelMetrics.LevelIsActive);
        Assert.False(GameState.gameIsPaused);
    }

    /// <summary>
    /// Repeats arrive both inside the win pause, at 1 s, and after completion, at about 7 s.
    /// Neither may complete the node again or step the difficulty twice, which would leave Hard
    /// instead of Moderate.
    /// </summary>
    [Fact]
    public void A_second_win_signal_is_ignored()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        f.StepSeconds(1f);
        EventManager.TriggerEvent(EventManager.DEBUG_WIN_LEVEL, "");
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        f.StepSeconds(6f);
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        f.StepSeconds(6f);
        Assert.Equal(1, f.Count(EventManager.PATH_NODE_COMPLETE));
        Assert.Equal(LevelDifficulty.Moderate, RunMetrics.lastLevelDifficulty);
        Assert.Contains(f.Logged, l => l.message.Contains("after the level was already won; ignored"));
    }

    [Fact]
    public void A_win_after_a_wipe_is_ignored_and_the_loss_screen_comes_a_second_later()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        // Copied so that a later change to the list in place cannot alter the expected value as
        // well.
        var checkpoint = new List<int>(RunMetrics.checkpointParty);
        // With the party empty, a win wrongly accepted after the wipe would show up as an empty
        // checkpoint.
        PartyService.UpdateParty(new List<int>());
        EventManager.TriggerEvent(EventManager.LEVEL_FAILED, "");
        Assert.False(LevelMetrics.LevelIsActive);
        // a projectile still in the air kills the last enemy
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        f.StepSeconds(0.9f);
        Assert.False(f.Fight.Modal.Visible);
        // Together with the 0.9 s before, this runs past the 5 s win pause too, so a win that was
        // merely delayed and not ignored would be caught by the completion count.
        f.StepSeconds(6f);

        Assert.True(f.Fight.Modal.Visible);
        Assert.Equal("lost", f.Fight.Result);
        Assert.Equal(WinFailModal.Headline, f.Fight.Modal.successStatus!.Text);
        Assert.Equal("150", f.Fight.Modal.repeatCost!.Text);
        Assert.True(RunMetrics.failedRun);
        Assert.True(ProgressManager.GetRunSave().runFailed);
        Assert.Equal(0, f.Count(EventManager.PATH_NODE_COMPLETE));
        Assert.Equal(LevelDifficulty.Easy, RunMetrics.lastLevelDifficulty);
        Assert.Equal(checkpoint, RunMetrics.checkpointParty);
    }

    /// <summary>
    /// The reverse order of the previous test: whichever ending comes first settles the level. Six
    /// seconds cover both the loss delay and the win pause, so the missing loss screen is not just
    /// a late one.
    /// </summary>
    [Fact]
    public void A_wipe_after_the_win_does_not_bring_the_loss_screen_nor_checkpoint_an_empty_party()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        var before = new List<int>(RunMetrics.checkpointParty);
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        // Emptied during the win pause, so a checkpoint copied from the current party when the
        // pause ends would be empty and differ from the one saved in before.
        PartyService.UpdateParty(new List<int>());
        EventManager.TriggerEvent(EventManager.LEVEL_FAILED, "");
        f.StepSeconds(6f);
        Assert.False(f.Fight.Modal.Visible);
        Assert.False(RunMetrics.failedRun);
        Assert.Equal(1, f.Count(EventManager.PATH_NODE_COMPLETE));
        Assert.Equal(before, RunMetrics.checkpointParty);
    }

    /// <summary>
    /// The repeat costs 150: 200 leaves 50, exactly 150 is enough and leaves 0, and 149 is refused
    /// with nothing taken.
    /// </summary>
    [Theory]
    [InlineData(200, true, 50)]
    [InlineData(150, true, 0)]
    [InlineData(149, false, 149)]
    public void A_repeat_costs_its_price_restores_the_checkpoint_party_and_is_saved(int gold, bool allowed, int goldAfter)
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        // Set by hand to a two-hero party in a distinct order, so the restored party can be traced
        // to the checkpoint, order included.
        RunMetrics.checkpointParty = new List<int> { 1, 0 };
        BankService.SetSoftFunds(gold);
        PartyService.UpdateParty(new List<int>());
        EventManager.TriggerEvent(EventManager.LEVEL_FAILED, "");
        f.StepSeconds(1.1f);
        var modal = f.Fight.Modal;
        Assert.True(modal.Visible);
        Assert.True(modal.repeatLevel!.Entity.ActiveSelf);
        Assert.Equal(allowed, modal.repeatLevel.Interactable);
        // a repeat out of reach says what it costs, and Enter waits on the way back instead
        Assert.Equal(allowed ? null : "Repeat: 150 gold (you have 149)", modal.repeatLevel.DisabledReason);
        f.Step(2);
        Assert.Same(allowed ? modal.repeatLevel : modal.backButton, f.Loop.UI.Selected);

        // Called directly even when the button is disabled, so OnRepeat itself has to refuse the
        // unaffordable case.
        modal.OnRepeat();
        f.Step(3);
        Assert.Equal(goldAfter, BankService.GetSoftFunds());
        if (!allowed)
        {
            // A refused repeat builds no new scene and leaves the run failed; an accepted one
            // raises the count to 2.
            Assert.Equal(1, f.Fight.ScenesBuilt);
            Assert.True(RunMetrics.failedRun);
            return;
        }
        Assert.False(RunMetrics.failedRun);
        Assert.False(ProgressManager.GetRunSave().runFailed);
        Assert.Equal(new[] { 1, 0 }, ProgressManager.GetRunSave().activeHeroes);
        Assert.Equal(2, f.Fight.ScenesBuilt);
        f.Start();
        Assert.Equal("forest_1", f.Flow.currentLevel!.levelID);
        Assert.Equal(new[] { 1, 0 }, f.Fight.Party!.GetMembers().Select(m => m.GetComponent<Chainmarch.Game.Heroes.Hero>()!.heroID));
    }

    [Fact]
    public void Back_to_the_world_after_a_loss_ends_the_run()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        EventManager.TriggerEvent(EventManager.LEVEL_FAILED, "");
        f.StepSeconds(1.1f);
        f.Fight.Modal.OnBackToWorld();
        Assert.Equal(1, f.Count(EventManager.RUN_ENDED));
    }
}

public class AuthoredLevelTests
{
    /// <summary>
    /// The authored Forest Easy level with every group struck down as it arrives: the events come in the order a
    /// level promises, every group arrives away from the lead, and the level closes once.
    /// </summary>
    [Fact]
    public void A_forest_level_cleared_group_by_group_ends_in_a_win_with_its_events_in_order()
    {
        using var f = new FightFixture();
        f.Start();
        var spawner = f.Spawner;
        var lead = f.Fight.Party!.GetLead()!;
        int seen = 0;
        // The limit of 18,000 frames keeps a level that never ends from hanging the test; the
        // event comparison below then fails instead.
        for (int frame = 0; frame < 60 * 300 && f.Count(EventManager.LEVEL_END) == 0; frame++)
        {
            var groups = spawner.Entity.Children;
            // Only groups added since the last pass are measured, because the minimum distance is
            // a rule for arrival and groups may move closer later.
            for (int i = seen; i < groups.Count; i++)
                Assert.True(System.Numerics.Vector3.Distance(groups[i].Position, lead.Position) >= spawner.minimumDistanceToPlayer);
            seen = groups.Count;
            // the group's lead falls and takes its chain with it
            foreach (var g in groups)
                if (g.GetComponent<Chainmarch.Game.Party.PartyManager>()?.GetLead()?.GetComponent<Chainmarch.Game.Enemies.EnemyHealth>() is { } h && h.IsAlive())
                    h.Death();
            // the kills level the heroes: take each upgrade the award offers
            Experience.AwardKit.TakeOffered(f.Flow.xpAward);
            f.Step();
        }
        // The whole list is compared, so a missing, repeated or misplaced event fails, as does a
        // LEVEL_FAILED.
        Assert.Equal(new[]
        {
            EventManager.LEVEL_LOADED, EventManager.LEVEL_STARTED, EventManager.SPAWN_CLEAR, EventManager.LAST_ENEMY_DEAD,
            EventManager.PATH_NODE_COMPLETE, EventManager.LEVEL_END,
        }, f.Events);
        // The cap is checked as a lower bound, so a last group that carries the total past it is
        // accepted.
        Assert.True(spawner.spawnedEnemies >= spawner.maxEnemies);
        Assert.Equal(12, spawner.maxEnemies);
        Assert.Equal(LevelOutcome.Won, f.Flow.outcome);
    }
}

public class LevelSettlingTests
{
    [Theory]
    [InlineData(LevelDifficulty.Easy, LevelDifficulty.Moderate)]
    [InlineData(LevelDifficulty.Moderate, LevelDifficulty.Hard)]
    [InlineData(LevelDifficulty.Hard, LevelDifficulty.Easy)]
    public void The_difficulty_steps_and_wraps_after_hard(LevelDifficulty last, LevelDifficulty next) =>
        Assert.Equal(next, LevelDifficultyManager.IncrementDifficulty(last));

    [Theory]
    [InlineData(Area.Forest, 11)]
    [InlineData(Area.Den, 22)]
    [InlineData(Area.Castle, 33)]
    [InlineData(Area.Cave, 11)] // an area without a group borrows the first one, with a warning, so its fight can end
    public void Each_area_spawns_from_its_own_profile(Area area, int? cap)
    {
        using var game = new TestGame();
        var flow = Entity.Create("Flow").AddComponent<LevelDifficultyManager>();
        // Forest has to stay first: Cave has no group of its own and expects the first one's cap,
        // 11.
        foreach (var (a, c) in new[] { (Area.Forest, 11), (Area.Den, 22), (Area.Castle, 33) })
            flow.spawnProfiles.Add(new SpawnerProfileGroup { area = a, profiles = { new SpawnerProfile { maxEnemies = c } } });
        flow.currentLevel = new LevelContainer { levelID = "x", area = area };
        Assert.Equal(cap, flow.GetSpawnProfile()?.maxEnemies);
    }

    /// <summary>
    /// Each action runs after the level has started, and the practice case switches to a practice
    /// run just before its win. The text names the case in the failure message.
    /// </summary>
    public static TheoryData<string, Action> Endings => new()
    {
        { "won", () => EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "") },
        { "lost", () => EventManager.TriggerEvent(EventManager.LEVEL_FAILED, "") },
        { "practice won", () => { PracticeRun.Begin(Area.Forest, LevelDifficulty.Easy); EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, ""); } },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_settled_level_is_no_longer_active(string how, Action end)
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        Assert.True(LevelMetrics.LevelIsActive);
        end();
        // Waits out the win pause, the longest delay among these endings, so one wait serves all
        // the cases.
        f.StepSeconds(LevelDifficultyManager.WinDelay + 0.2f);
        Assert.True(!LevelMetrics.LevelIsActive, how);
    }

    [Fact]
    public void A_win_reaches_the_save_file()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        // a party changed since the level began: the checkpoint taken at the win must be the one on disk
        PartyService.UpdateParty(new List<int> { 2, 0 });
        EventManager.TriggerEvent(EventManager.DEBUG_WIN_LEVEL, "");
        f.Step();
        ProgressManager.SaveOnExit();
        // Parsing the file itself, and not asking ProgressManager, proves that the values left
        // memory.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(f.Game.FileIn(ProgressManager.SaveFileName)));
        var run = doc.RootElement.GetProperty("runSave");
        // The save stores the difficulty as a number, so the enum is cast for the comparison.
        Assert.Equal((int)LevelDifficulty.Moderate, run.GetProperty("lastLevelDifficulty").GetInt32());
        Assert.Equal(new[] { 2, 0 }, run.GetProperty("partyCheckPoint").EnumerateArray().Select(e => e.GetInt32()));
    }

    /// <summary>
    /// A Hard win holds LEVEL_END back while the boon choice is open, so its count is still 0; a
    /// Moderate win goes from the experience award straight to the end, giving 1.
    /// </summary>
    [Theory]
    [InlineData(LevelDifficulty.Hard, true)]   // the area's elite fight
    [InlineData(LevelDifficulty.Moderate, false)]
    public void Only_the_elite_fight_ends_in_the_boon_choice(LevelDifficulty difficulty, bool offered)
    {
        using var f = new FightFixture(difficulty: difficulty, profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        EventManager.TriggerEvent(EventManager.DEBUG_WIN_LEVEL, "");
        f.Step(2);
        // the experience award comes first and hands on
        Assert.True(f.Loop.StepUntil(() => f.Flow.xpAward!.Finished, 600, HeadlessFight.Frame));
        var choice = f.Fight.Root.GetComponentInChildren<Boons.BoonChoiceModal>()!;
        Assert.Equal(offered, choice.Visible);
        // the choice ends the level itself once a boon is taken
        Assert.Equal(offered ? 0 : 1, f.Count(EventManager.LEVEL_END));
    }
}

public class LevelPromptTests
{
    /// <summary>
    /// The march prompt needs two things at once: the lead has not set off and the game is not
    /// paused. The test changes them one at a time, stepping a frame before each check so the
    /// labels can update.
    /// </summary>
    [Fact]
    public void The_march_prompt_shows_until_the_lead_sets_off_and_the_paused_label_only_while_paused()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        var root = f.Fight.Root;
        var prompt = root.GetComponentInChildren<MarchPrompt>()!;
        var paused = root.GetComponentInChildren<PausedLabel>()!;
        f.Start();
        f.Step();
        Assert.True(prompt.Showing, "the lead waits for its first direction");
        Assert.False(paused.Showing);

        GameState.PauseGame();
        f.Step();
        Assert.True(paused.Showing);
        Assert.Equal(PausedLabel.Text, paused.label!.Text);
        Assert.False(prompt.Showing, "the pause speaks for the screen");
        GameState.UnpauseGame();
        f.Step();
        Assert.False(paused.Showing);
        Assert.True(prompt.Showing);

        // One frame with Up held gives the lead its direction. The next two frames carry no key,
        // so the prompt has to stay hidden because the lead has set off, not because a key is
        // down.
        var up = new Chainmarch.Engine.Input.InputSnapshot();
        up.KeysDown.Add(Chainmarch.Engine.Input.Key.Up);
        f.Loop.Step(HeadlessFight.Frame, up);
        f.Step(2);
        Assert.False(prompt.Showing);
        // Unpausing brought the prompt back earlier; after the lead has set off the same round
        // trip must not.
        GameState.PauseGame();
        GameState.UnpauseGame();
        f.Step();
        Assert.False(prompt.Showing, "once set off it stays gone");
    }
}
