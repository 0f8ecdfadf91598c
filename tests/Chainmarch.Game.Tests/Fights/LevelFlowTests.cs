using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Levels;
using Chainmarch.Game.Persistence;
using Chainmarch.TestSupport;

namespace Chainmarch.Game.Tests.Fights;

public class LayoutChoiceTests
{
    static LevelContainer C(string id, Area area, LevelDifficulty d) => new() { levelID = id, area = area, levelDifficulty = d };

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
        var kinds = areaLayouts.Split(',', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < kinds.Length; i++) flow.levelContainer.Add(C("a" + i, Area.Fort, Enum.Parse<LevelDifficulty>(kinds[i])));
        Assert.Equal(chosen, flow.GetContainerByDifficulty(Area.Fort, next)?.levelID);
    }
}

public class LevelFlowTests
{
    [Fact]
    public void A_level_loads_starts_and_is_won_five_seconds_after_the_last_kill()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        Assert.False(LevelMetrics.LevelIsActive);
        f.Start();
        Assert.Equal(new[] { EventManager.LEVEL_LOADED, EventManager.LEVEL_STARTED }, f.Events);
        Assert.True(LevelMetrics.LevelIsActive);
        Assert.Equal("forest_easy", f.Flow.currentLevel!.levelID);
        Assert.Equal(3, f.Fight.Party!.GetPartySizeLocal());

        f.StepSeconds(2f);
        Assert.Equal("running", f.Fight.Result);
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        Assert.Equal(("won", 2.0), (f.Fight.Result, Math.Round(f.Fight.LevelSeconds, 1)));
        f.StepSeconds(4.9f);
        Assert.Equal(0, f.Count(EventManager.PATH_NODE_COMPLETE));
        f.StepSeconds(0.2f);
        Assert.Equal(1, f.Count(EventManager.PATH_NODE_COMPLETE));
        Assert.False(LevelMetrics.LevelIsActive);
        Assert.Equal("forest_easy", RunMetrics.freshComplete);
        Assert.Equal(LevelDifficulty.Moderate, RunMetrics.lastLevelDifficulty);
        Assert.Equal(PartyService.GetParty(), RunMetrics.checkpointParty);
        Assert.Equal(LevelDifficulty.Moderate, ProgressManager.GetRunSave().lastLevelDifficulty);
        Assert.Equal(PartyService.GetParty(), ProgressManager.GetRunSave().partyCheckPoint);
    }

    [Fact]
    public void Three_wins_step_the_difficulty_and_the_fourth_level_is_easy_again()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        var used = new List<LevelDifficulty>();
        for (int level = 0; level < 4; level++)
        {
            if (level > 0) f.Loop.Scenes.LoadSceneImmediate(LevelIds.Level);
            f.Start();
            used.Add(f.Flow.currentLevel!.levelDifficulty);
            EventManager.TriggerEvent(EventManager.DEBUG_WIN_LEVEL, "");
            f.Step();
        }
        Assert.Equal(new[] { LevelDifficulty.Easy, LevelDifficulty.Moderate, LevelDifficulty.Hard, LevelDifficulty.Easy }, used);
        Assert.Equal(4, f.Count(EventManager.PATH_NODE_COMPLETE));
    }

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

#if DEBUG
    [Fact]
    public void Key_8_wins_at_once_in_a_debug_build()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        var eight = new Chainmarch.Engine.Input.InputSnapshot();
        eight.KeysDown.Add(Chainmarch.Engine.Input.Key.D8);
        f.Loop.Step(HeadlessFight.Frame, eight);
        f.Step();
        Assert.Equal(1, f.Count(EventManager.PATH_NODE_COMPLETE));
        Assert.Equal(LevelOutcome.Won, f.Flow.outcome);
    }
#endif

    [Fact]
    public void With_the_tutorial_unfinished_no_layout_is_chosen_but_the_game_is_unpaused()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        Chainmarch.Engine.Platform.Prefs.SetInt(Chainmarch.Game.Tutorial.TutorialService.FinishedKey, 0);
        GameState.PauseGame();
        f.StepSeconds(1f);
        Assert.Empty(f.Events);
        Assert.Null(f.Flow.currentLevel);
        Assert.False(LevelMetrics.LevelIsActive);
        Assert.False(GameState.gameIsPaused);
    }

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
        var checkpoint = new List<int>(RunMetrics.checkpointParty);
        PartyService.UpdateParty(new List<int>());
        EventManager.TriggerEvent(EventManager.LEVEL_FAILED, "");
        Assert.False(LevelMetrics.LevelIsActive);
        // a projectile still in the air kills the last enemy
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        f.StepSeconds(0.9f);
        Assert.False(f.Fight.Modal.Visible);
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

    [Fact]
    public void A_wipe_after_the_win_does_not_bring_the_loss_screen_nor_checkpoint_an_empty_party()
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        var before = new List<int>(RunMetrics.checkpointParty);
        EventManager.TriggerEvent(EventManager.LAST_ENEMY_DEAD, "");
        PartyService.UpdateParty(new List<int>());
        EventManager.TriggerEvent(EventManager.LEVEL_FAILED, "");
        f.StepSeconds(6f);
        Assert.False(f.Fight.Modal.Visible);
        Assert.False(RunMetrics.failedRun);
        Assert.Equal(1, f.Count(EventManager.PATH_NODE_COMPLETE));
        Assert.Equal(before, RunMetrics.checkpointParty);
    }

    [Theory]
    [InlineData(200, true, 50)]
    [InlineData(150, true, 0)]
    [InlineData(149, false, 149)]
    public void A_repeat_costs_its_price_restores_the_checkpoint_party_and_is_saved(int gold, bool allowed, int goldAfter)
    {
        using var f = new FightFixture(profile: () => FightFixture.Goblins(cap: 2, interval: 50f));
        f.Start();
        RunMetrics.checkpointParty = new List<int> { 1, 0 };
        BankService.SetSoftFunds(gold);
        PartyService.UpdateParty(new List<int>());
        EventManager.TriggerEvent(EventManager.LEVEL_FAILED, "");
        f.StepSeconds(1.1f);
        var modal = f.Fight.Modal;
        Assert.True(modal.Visible);
        Assert.True(modal.repeatLevel!.Entity.ActiveSelf);
        Assert.Equal(allowed, modal.repeatLevel.Interactable);

        modal.OnRepeat();
        f.Step(3);
        Assert.Equal(goldAfter, BankService.GetSoftFunds());
        if (!allowed)
        {
            Assert.Equal(1, f.Fight.ScenesBuilt);
            Assert.True(RunMetrics.failedRun);
            return;
        }
        Assert.False(RunMetrics.failedRun);
        Assert.False(ProgressManager.GetRunSave().runFailed);
        Assert.Equal(new[] { 1, 0 }, ProgressManager.GetRunSave().activeHeroes);
        Assert.Equal(2, f.Fight.ScenesBuilt);
        f.Start();
        Assert.Equal("forest_easy", f.Flow.currentLevel!.levelID);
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
        for (int frame = 0; frame < 60 * 300 && f.Count(EventManager.LEVEL_END) == 0; frame++)
        {
            var groups = spawner.Entity.Children;
            for (int i = seen; i < groups.Count; i++)
                Assert.True(System.Numerics.Vector3.Distance(groups[i].Position, lead.Position) >= spawner.minimumDistanceToPlayer);
            seen = groups.Count;
            // the group's lead falls and takes its chain with it
            foreach (var g in groups)
                if (g.GetComponent<Chainmarch.Game.Party.PartyManager>()?.GetLead()?.GetComponent<Chainmarch.Game.Enemies.EnemyHealth>() is { } h && h.IsAlive())
                    h.Death();
            f.Step();
        }
        Assert.Equal(new[]
        {
            EventManager.LEVEL_LOADED, EventManager.LEVEL_STARTED, EventManager.SPAWN_CLEAR, EventManager.LAST_ENEMY_DEAD,
            EventManager.PATH_NODE_COMPLETE, EventManager.LEVEL_END,
        }, f.Events);
        Assert.True(spawner.spawnedEnemies >= spawner.maxEnemies);
        Assert.Equal(12, spawner.maxEnemies);
        Assert.Equal(LevelOutcome.Won, f.Flow.outcome);
    }
}
