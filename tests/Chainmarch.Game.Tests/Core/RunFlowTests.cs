/*
 * Drives a seeded run through the booted game by raising the events the game itself listens to,
 * then checks the live run state and the save file against each other. The constructor sets the
 * preferences and the requested seed before booting, because the boot already begins a run. Tests
 * move the run with short step strings, which pick the first offered map node and complete it, and
 * the picked nodes are kept so that expectations can refer to them by order. File checks go
 * through a helper that lets pending writes finish, forces the exit write and parses the result.
 * Restarting the same harness shows what survives a quit.
 */
using System.Diagnostics;
using System.Text.Json;
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Skills;
using Chainmarch.Game.Tutorial;
using Xunit.Abstractions;

namespace Chainmarch.Game.Tests.Core;

/// <summary>
/// The run driven through its events in the booted game. No frames run between the steps, so nothing but the run
/// controller answers them; the save is read from the file the exit write leaves.
/// </summary>
public class RunFlowTests : IDisposable
{
    /// <summary>
    /// Handed over as the requested seed before the boot, so the run that the boot begins can be
    /// compared with a known number.
    /// </summary>
    const int Seed = 4242;
    readonly GameHarness game = new();
    /// <summary>
    /// Filled by the log listener and copied by Warnings, both under a lock on the list itself, so
    /// a message logged from another thread cannot disturb the copy.
    /// </summary>
    readonly List<(LogLevel level, string message)> lines = new();
    readonly IDisposable listening;
    readonly ITestOutputHelper output;
    /// <summary>
    /// Nodes in the order Pick chose them. The names in the test table count from one, so "pick1"
    /// is index 0; the list keeps growing across areas and restarts.
    /// </summary>
    readonly List<MapNode> picked = new();

    public RunFlowTests(ITestOutputHelper output)
    {
        this.output = output;
        // These three settings have to be in place before Boot. By the time the boot has finished,
        // the requested seed is already used and cleared, so setting it later would not reach the
        // first run.
        Prefs.SetInt(GameManager.CollectDataKey, 0);
        Prefs.SetInt(TutorialService.FinishedKey, 1);
        RunMetrics.requestedSeed = Seed;
        // Listening starts before the boot so that messages logged during start-up are captured
        // too.
        listening = Log.Listen((level, message) => { lock (lines) lines.Add((level, message)); });
        Boot();
    }

    void Boot()
    {
        game.Boot();
        // RunUntil advances the game until the started event shows up among the recorded names;
        // the assertion stops the test here if it never does, rather than in a later step that
        // needs a run.
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
    }

    void Restart()
    {
        game.Restart();
        Assert.True(game.RunUntil(() => game.Names().Contains(EventManager.GAME_STARTED)));
    }

    string SavePath => Path.Combine(game.DataDir, ProgressManager.SaveFileName);

    /// <summary>Lets the writes already started land without moving game time.</summary>
    void Settle()
    {
        var clock = Stopwatch.StartNew();
        // The wait gives up after 20 seconds without failing by itself, so a write that never ends
        // cannot hang the tests; the caller's own assertions then decide.
        while (ProgressManager.isSaving && clock.Elapsed.TotalSeconds < 20)
        {
            Thread.Sleep(1);
            game.Loop.Step(0f);
        }
    }

    public void Dispose()
    {
        // The listener goes first, so messages logged while the game shuts down are no longer
        // collected.
        listening.Dispose();
        game.Dispose();
    }

    List<string> Warnings()
    {
        // ToList runs inside the lock on purpose: a lazy query would be enumerated by the caller
        // after the lock was released.
        lock (lines) return lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message).ToList();
    }

    /// <summary>The nodes the map offers now, as the map view enables them.</summary>
    static List<MapNode> Choices()
    {
        var grid = RunMetrics.currentGrid!;
        var last = RunMetrics.lastNodeCompleted;
        // The map is eight columns wide, so an X above 90 can only be the marker for no completed
        // node. The choices are then the non-empty nodes of row 0; otherwise they are the children
        // of the last completed node, looked up in the grid by position.
        if (last.X > 90)
            return Enumerable.Range(0, grid.GetLength(0)).Select(c => grid[c, 0]!).Where(n => n.nodeType != PathNodeType.Empty).ToList();
        return grid[last.X, last.Y]!.childrenNodes.Select(p => grid[p.X, p.Y]!).ToList();
    }

    void Pick()
    {
        // Taking the first choice makes the route depend on the map alone, so one seed gives one
        // route. The node is recorded before the event is raised, and an empty list of choices
        // would throw here.
        var node = Choices()[0];
        picked.Add(node);
        EventManager.TriggerEvent(EventManager.PATH_CHOICE, node);
    }

    /// <summary>
    /// The payload is empty because the controller completes the node held in
    /// RunMetrics.currentNode; a Pick therefore has to come first for the run to move.
    /// </summary>
    static void Complete() => EventManager.TriggerEvent(EventManager.PATH_NODE_COMPLETE, "");

    /// <summary>
    /// Runs a space-separated script of steps, in order and without frames in between. An empty
    /// string does nothing, which the table uses to test the state straight after the boot, and an
    /// unknown word throws so that a typing error cannot pass as a step.
    /// </summary>
    void Play(string steps)
    {
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            switch (step)
            {
                case "pick": Pick(); break;
                case "done": Complete(); break;
                case "climb":
                    // Picks and completes until one more area is counted as finished. From a fresh
                    // map that takes ten rounds, one for each row, which is why the table expects
                    // stage 10 after one climb and 20 after two.
                    int areas = RunMetrics.completedAreas.Count;
                    while (RunMetrics.completedAreas.Count == areas) { Pick(); Complete(); }
                    break;
                case "end": EventManager.TriggerEvent(EventManager.RUN_ENDED, ""); break;
                default: throw new ArgumentException(step);
            }
    }

    /// <summary>
    /// Grid positions are stored as floats; the casts drop any fraction to give the whole cell.
    /// </summary>
    static Vector2Int Pos(MapNode n) => new((int)n.gridPos.X, (int)n.gridPos.Y);

    /// <summary>
    /// Turns a table name into a position: "pick11" gives 11, so index 10 of the picked list. It
    /// can only be called after Play, since the list is empty until then.
    /// </summary>
    Vector2Int Named(string name) => name == "none" ? RunMetrics.NoNode : Pos(picked[int.Parse(name[4..]) - 1]);

    /// <summary>The file as the exit write leaves it; nothing queued means the last write stands.</summary>
    SaveGame Saved()
    {
        // Waiting first keeps an earlier write still in progress from overlapping the exit write
        // that is read back on the next line.
        Settle();
        ProgressManager.SaveOnExit();
        return SaveJson.Deserialize(File.ReadAllText(SavePath))!;
    }

    static void AssertOneMap(RunSave run)
    {
        // The problems are joined into the failure message, so one failing test shows the whole
        // list instead of the first entry.
        var problems = RunSaveCheck.Problems(run, RunMetrics.mapGridSize);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Checks the same facts twice, in memory and in the saved file. Finishing an area clears the
    /// last, previous and current nodes while the stage count runs on: after "climb pick done" the
    /// stage is 11 and the last node is pick11, but the previous one is none because pick10
    /// belonged to the finished map.
    /// </summary>
    [Theory]
    // steps, stage, last, previous, areas finished, the node chosen last
    [InlineData("", 0, "none", "none", 0, "none")]
    [InlineData("pick", 0, "none", "none", 0, "pick1")]
    [InlineData("pick done", 1, "pick1", "none", 0, "pick1")]
    [InlineData("pick done pick done", 2, "pick2", "pick1", 0, "pick2")]
    [InlineData("pick done pick done pick done", 3, "pick3", "pick2", 0, "pick3")]
    // a completion with nothing chosen, or of a node already completed, leaves the run where it was
    [InlineData("done", 0, "none", "none", 0, "none")]
    [InlineData("pick done done", 1, "pick1", "none", 0, "pick1")]
    [InlineData("climb", 10, "none", "none", 1, "none")]
    [InlineData("climb pick done", 11, "pick11", "none", 1, "pick11")]
    [InlineData("climb climb", 20, "none", "none", 2, "none")]
    public void Event_sequences_move_the_run_and_its_save(string steps, int stage, string last, string previous, int areas, string current)
    {
        Play(steps);

        Assert.Equal(stage, RunMetrics.stepsCompleted);
        Assert.Equal(Named(last), RunMetrics.lastNodeCompleted);
        Assert.Equal(Named(previous), RunMetrics.previousNode);
        Assert.Equal(Named(current), RunMetrics.currentNode);
        Assert.Equal(areas, RunMetrics.completedAreas.Count);
        Assert.True(RunMetrics.RunIsLive);
        Assert.NotNull(RunMetrics.currentGrid);

        var run = Saved().runSave;
        Assert.Equal((stage, Named(last), Named(previous), areas, Seed), (run.stepsCompleted, run.lastNode, run.previousNode, run.completedAreas.Count, run.seed!.Value));
        // the save's map is the one in memory, paths and all
        Assert.Equal(JsonSerializer.Serialize(ProgressManager.SerializeGrid(RunMetrics.currentGrid), SaveJson.Options),
            JsonSerializer.Serialize(run.currentGrid, SaveJson.Options));
        Assert.Equal(JsonSerializer.Serialize(RunMetrics.gridPaths, SaveJson.Options), JsonSerializer.Serialize(run.gridPaths, SaveJson.Options));
        AssertOneMap(run);
    }

    [Fact]
    public void A_new_run_starts_clean_with_the_asked_seed_and_its_own_first_map()
    {
        Assert.Equal(Seed, RunMetrics.seed);
        Assert.Null(RunMetrics.requestedSeed);
        // the next area is the area choice's to roll once the map shows; the save holds the area played
        Assert.Equal((0, 0, Area.Rarovodav, RunMetrics.DefaultRepeatCost, false, Area.Rarovodav),
            (BankService.GetSoftFunds(), RunMetrics.stepsCompleted, RunMetrics.currentArea, RunMetrics.repeatCost, RunMetrics.failedRun, Saved().runSave.nextArea));
        Assert.Empty(RunMetrics.completedAreas);
        Assert.Empty(PartyService.GetParty());
        foreach (var h in HeroService.GetAllHeroClasses().OfType<Game.Heroes.Hero>())
            Assert.Equal(h.stats.GetActiveStatValue(Game.Stats.StatType.Health), h.currentLife);
        // Generates the map again from the "map" stream at index 0. The result matches only if
        // generation is repeatable and the run's first map was drawn from that same stream.
        var expected = MapGenerator.Generate(RunRandom.For("map", 0), RunMetrics.mapGridSize).Grid;
        Assert.Equal(JsonSerializer.Serialize(ProgressManager.SerializeGrid(expected), SaveJson.Options),
            JsonSerializer.Serialize(ProgressManager.SerializeGrid(RunMetrics.currentGrid), SaveJson.Options));

    }

    [Fact]
    public void The_lead_chosen_for_the_run_just_begun_keeps_its_seed_and_map_and_a_played_run_starts_anew()
    {
        // The reference is kept, not a serialised copy, so the Same check below proves that the
        // map was left alone and not merely rolled again to an equal one.
        var map = RunMetrics.currentGrid;
        RunMetrics.nextArea = Area.Fort; // what the area choice offers by now
        EventManager.TriggerEvent(EventManager.RUN_STARTED, 0);
        Assert.Equal((Seed, Area.Fort), (RunMetrics.seed, RunMetrics.nextArea));
        Assert.Equal(new[] { 0 }, PartyService.GetParty());
        Assert.Same(map, RunMetrics.currentGrid);

        // the asked seed is used once: once played, a new run takes a fresh one
        Play("pick done");
        EventManager.TriggerEvent(EventManager.RUN_STARTED, 1);
        Assert.NotEqual(Seed, RunMetrics.seed);
        Assert.NotSame(map, RunMetrics.currentGrid);
        Assert.Equal((0, RunMetrics.NoNode, Area.Rarovodav), (RunMetrics.stepsCompleted, RunMetrics.lastNodeCompleted, RunMetrics.nextArea));
        Assert.Equal(new[] { 1 }, PartyService.GetParty());
        Assert.Equal(RunMetrics.seed, Saved().runSave.seed);
    }

    [Theory]
    [InlineData(1, new[] { 1 })]   // an unlocked hero leads the run
    [InlineData(4, new int[0])]    // a locked one does not
    [InlineData(99, new int[0])]   // nor a choice past the list
    [InlineData(-1, new int[0])]
    public void The_hero_chosen_at_run_start_is_the_party(int choice, int[] party)
    {
        // The payload is an index into the hero list. The refused choices leave an empty party in
        // the service, the run state and the save alike, and each must log a warning that begins
        // with "Run start: ".
        EventManager.TriggerEvent(EventManager.RUN_STARTED, choice);

        Assert.Equal(party, PartyService.GetParty());
        Assert.Equal(party, RunMetrics.availableHeroes);
        Assert.Equal(party, Saved().runSave.activeHeroes);
        if (party.Length == 0) Assert.Contains(Warnings(), w => w.StartsWith("Run start: "));
    }

    [Fact]
    public void A_run_end_keeps_the_map_and_zeroes_the_rest()
    {
        // Funds, a level rating and two completed nodes give the end something to clear; on an
        // untouched run the zero checks below would pass without any work being done.
        BankService.SetSoftFunds(120);
        LevelService.LevelBeaten("forest_1", 2);
        Play("pick done pick done");
        // Taken before the end is raised, since the saved map is later compared with the map as it
        // was played.
        var map = JsonSerializer.Serialize(ProgressManager.SerializeGrid(RunMetrics.currentGrid), SaveJson.Options);
        int runsBefore = ProgressManager.GetProgressSave().runsPlayed;

        Play("end");

        var save = Saved();
        Assert.Equal((false, 0, 0, RunMetrics.NoNode, RunMetrics.NoNode), (save.runSave.liveRun, save.runSave.currentSoftCurrency, save.runSave.stepsCompleted, save.runSave.lastNode, save.runSave.previousNode));
        Assert.Equal(runsBefore + 1, save.progressSave.runsPlayed);
        Assert.Equal(map, JsonSerializer.Serialize(save.runSave.currentGrid, SaveJson.Options));
        Assert.Empty(save.runSave.activeHeroes);
        Assert.DoesNotContain(save.levelSave.levelRating, r => r > 0);
        Assert.Empty(save.heroSaves);
        AssertOneMap(save.runSave);

        // a second end (the tutorial's skip restarts the game the same way) has no run left to count
        EventManager.TriggerEvent(EventManager.GAME_RESTART, "");
        Assert.Equal(runsBefore + 1, Saved().progressSave.runsPlayed);
    }

    [Theory]
    [InlineData(EventManager.RUN_ENDED)]
    [InlineData(EventManager.GAME_RESTART)]
    [InlineData(null)] // a new run begun over a played one, with no end in between
    public void A_run_end_and_the_next_start_leave_nothing_of_the_old_run(string? ending)
    {
        // the old run, marked in every way a run can be
        Play("pick done pick done");
        BankService.SetSoftFunds(120);
        RunMetrics.AddHeroUpgrade("old_run_boon");
        RunMetrics.AddEffectModifier(new Game.Stats.StatModifier(Game.Stats.StatType.PartySize, Game.Stats.CalculationType.Absolute, 3f, Game.Stats.StatModifier.PermanentDuration));
        RunMetrics.repeatCost = 300;
        RunMetrics.freshComplete = "forest_1";
        RunMetrics.failedRun = true;
        RunMetrics.lastLevelDifficulty = LevelDifficulty.Hard;
        RunMetrics.checkpointParty = new() { 1 };
        RunMetrics.currentArea = RunMetrics.nextArea = Area.Forest;
        RunMetrics.completedAreas = new() { Area.Fort };
        RunMetrics.availableHeroes = new() { 1, 2 };
        LevelService.LevelBeaten("forest_1", 2);
        // The same hero object is inspected after the next start, so its upgrades and level have
        // to be cleared on that object; registering a new one in its place would not satisfy the
        // checks.
        var ranger = Game.Heroes.Hero.Registered(1)!;
        ranger.upgrades.Add("quick_draw");
        ranger.heroXp.currentLevel = 3;
        var charged = SkillService.scriptables[0];
        charged.effectData.chargeStat = new Game.Stats.Stat(Game.Stats.StatType.PartySize, 0f);
        // The authored charge is 0 and the live value is raised to 5, so finding 0 after the start
        // shows that the skill went back to its authored charge.
        charged.authoredCharge = 0f;
        charged.effectData.chargeStat.Value = 5f;
        var oldMap = RunMetrics.currentGrid;

        if (ending != null) EventManager.TriggerEvent(ending, "");
        EventManager.TriggerEvent(EventManager.RUN_STARTED, 0);

        // every field of the run record is a new run's, but those the start sets for itself
        var fresh = new RunMetrics.State().ForNewRun();
        var run = GameContext.Current.Run;
        string[] setByTheStart = ["RunIsLive", "seed", "currentGrid", "gridPaths", "availableHeroes"];
        static string Json(object? value) => JsonSerializer.Serialize(value, SaveJson.Options);
        foreach (var field in typeof(RunMetrics.State).GetFields())
        {
            if (setByTheStart.Contains(field.Name)) continue;
            Assert.True(Json(field.GetValue(fresh)) == Json(field.GetValue(run)), $"{field.Name} is the old run's: {Json(field.GetValue(run))}");
        }
        Assert.NotSame(oldMap, RunMetrics.currentGrid);
        Assert.Equal(new[] { 0 }, RunMetrics.availableHeroes);
        Assert.Equal(new[] { 0 }, PartyService.GetParty());
        Assert.Equal(0, BankService.GetSoftFunds());
        Assert.False(LevelService.IsLevelBeaten("forest_1"));
        Assert.Empty(ranger.upgrades);
        Assert.Equal(0, ranger.heroXp.currentLevel);
        Assert.Equal(0f, charged.effectData.chargeStat.Value);
        Assert.DoesNotContain(Saved().levelSave.levelRating, r => r > 0);
    }

    [Fact]
    public void A_run_end_followed_at_once_by_the_world_loading_still_clears_the_ratings()
    {
        LevelService.LevelBeaten("forest_1", 1);
        LevelService.LevelBeaten("forest_2", 1);

        // the loss screen's way home: the run ends, and leaving the fight for the world saves the levels before
        // the wipe's file write lands
        Play("end");
        LevelService.SetCurrentLevel(LevelIds.World);
        // Both writes have to be over before the ratings are read, as the save made on leaving the
        // fight is the one that could bring the old ratings back.
        Settle();

        Assert.False(LevelService.IsLevelBeaten("forest_1"));
        Assert.False(LevelService.IsLevelBeaten("forest_2"));
        Assert.DoesNotContain(Saved().levelSave.levelRating, r => r > 0);
    }

    [Fact]
    public void Restoring_the_save_rolls_the_next_area_again_and_keeps_the_chosen_node()
    {
        Play("pick done pick");
        var chosen = RunMetrics.currentNode;
        // The two areas are made different before saving, so finding Fort in both afterwards shows
        // that the offered Boneyard is not carried through the load.
        RunMetrics.currentArea = Area.Fort;
        RunMetrics.nextArea = Area.Boneyard;
        RunManager.OnRunSave("");

        // Calls the load handler directly inside the running game, which keeps the chosen node; a
        // full restart, tested further down, comes back with no node chosen.
        RunManager.instance!.OnGameLoad("");

        Assert.Equal((Area.Fort, Area.Fort, chosen, Seed), (RunMetrics.currentArea, RunMetrics.nextArea, RunMetrics.currentNode, RunMetrics.seed));
    }

    /// <summary>
    /// What counts is which areas were finished, not how many: three lower areas are not enough,
    /// Temple alone is, and an empty list leaves the run incomplete.
    /// </summary>
    [Theory]
    [InlineData(new[] { Area.Forest, Area.Den, Area.Crypt }, false)]
    [InlineData(new[] { Area.Fort, Area.Boneyard, Area.Cave, Area.Castle }, true)]
    [InlineData(new[] { Area.Temple }, true)]
    [InlineData(new Area[0], false)]
    public void The_run_is_complete_once_a_last_tier_area_is_finished(Area[] finished, bool complete)
    {
        RunMetrics.completedAreas = finished.ToList();
        Assert.Equal(complete, RunManager.IsRunComplete());
    }

    [Fact]
    public void Choosing_a_node_asks_for_the_view_its_type_needs()
    {
        // Both subscriptions write to one list, so the order between camera changes and the
        // treasure event is checked as well.
        var heard = new List<object>();
        EventManager.Subscribe(EventManager.CAM_TRANSITION_START, p => heard.Add(p), ShellManager.instance!);
        EventManager.Subscribe(EventManager.SHOW_TREASURE, _ => heard.Add("treasure"), ShellManager.instance!);
        // GetValues returns the types in numeric order, and the expected list below follows it;
        // renumbering the enum means reordering that list.
        foreach (var type in Enum.GetValues<PathNodeType>())
            EventManager.TriggerEvent(EventManager.PATH_CHOICE, new MapNode(type, new System.Numerics.Vector2(3.7f, 2)));

        Assert.Equal(new object[]
        {
            CameraSetting.Level, CameraSetting.Snakebuilder, "treasure", CameraSetting.Rest, CameraSetting.Level, CameraSetting.Level,
        }, heard);
        // whole grid positions, truncated
        Assert.Equal(new Vector2Int(3, 2), RunMetrics.currentNode);
    }

    [Fact]
    public void A_completion_without_a_map_or_a_node_changes_nothing_and_says_which()
    {
        Play("pick done");
        var before = JsonSerializer.Serialize(Saved(), SaveJson.Options);

        // The two conditions are broken one at a time. The node is put back before the map is
        // taken away, so each completion is turned down for its own reason and logs its own
        // warning.
        RunMetrics.currentNode = RunMetrics.NoNode;
        Complete();
        RunMetrics.currentNode = Pos(picked[0]);
        var grid = RunMetrics.currentGrid;
        RunMetrics.currentGrid = null;
        Complete();
        // The map has to return before the state is saved again, otherwise the file could not
        // equal the earlier snapshot.
        RunMetrics.currentGrid = grid;

        // Read before Saved is called below, because that call writes the file itself and would
        // hide whether the refused completions had asked for a save.
        Assert.False(ProgressManager.saveQueued);
        Assert.Equal(1, RunMetrics.stepsCompleted);
        Assert.Equal(before, JsonSerializer.Serialize(Saved(), SaveJson.Options));
        var said = Warnings();
        Assert.Contains(said, w => w.Contains("no current node"));
        Assert.Contains(said, w => w.Contains("has no map"));
    }

    [Fact]
    public void A_restart_mid_run_resumes_on_the_same_node_with_the_same_party_and_seed()
    {
        EventManager.TriggerEvent(EventManager.RUN_STARTED, 2);
        // Ends on a third node that is chosen but not completed, so the restart has to tell two
        // finished steps from one pending choice.
        Play("pick done pick done pick");
        var (last, previous, party) = (RunMetrics.lastNodeCompleted, RunMetrics.previousNode, PartyService.GetParty());
        var map = JsonSerializer.Serialize(ProgressManager.SerializeGrid(RunMetrics.currentGrid), SaveJson.Options);
        int seed = RunMetrics.seed;

        Restart();

        Assert.True(RunMetrics.RunIsLive);
        Assert.Equal((last, previous, 2, seed), (RunMetrics.lastNodeCompleted, RunMetrics.previousNode, RunMetrics.stepsCompleted, RunMetrics.seed));
        Assert.Equal(party, PartyService.GetParty());
        Assert.Equal(map, JsonSerializer.Serialize(ProgressManager.SerializeGrid(RunMetrics.currentGrid), SaveJson.Options));
        // the choice before the quit is gone; the same choices are offered again and the run goes on from them
        Assert.Equal(RunMetrics.NoNode, RunMetrics.currentNode);
        Assert.Contains(Choices(), n => Pos(n) == Pos(picked[2]));
        Play("pick done");
        Assert.Equal(3, RunMetrics.stepsCompleted);
    }

    [Fact]
    public void A_save_from_before_seeded_runs_resumes_with_a_new_seed_it_then_keeps()
    {
        Play("pick done");
        // Called only for the file it leaves behind, which is then edited on disk.
        Saved();
        var old = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(SavePath))!;
        // Removing the key, instead of setting it to zero, gives a save that holds no seed at all.
        old["runSave"]!.AsObject().Remove("seed");
        File.WriteAllText(SavePath, old.ToJsonString());

        Restart();

        Assert.True(RunMetrics.RunIsLive);
        Assert.Equal(1, RunMetrics.stepsCompleted);
        Assert.NotEqual(0, RunMetrics.seed);
        Assert.Single(lines.ToList(), l => l.message.StartsWith("Run save has no seed"));
        // The replacement seed has to reach the file and come back after a second restart; if it
        // were only held in memory, each load would hand out another one.
        int given = RunMetrics.seed;
        Assert.Equal(given, Saved().runSave.seed);
        Restart();
        Assert.Equal(given, RunMetrics.seed);
    }

    [Fact]
    public void A_boon_chosen_in_the_run_is_still_the_run_s_after_a_restart()
    {
        // a restored run holds its own copy of the saved list, so only the choice's own save can carry it
        Restart();
        var choice = TreasureUI.instance!.boonChoice!;
        // A fixed random source makes the offered boons the same each time the test runs.
        choice.OnOpen(new Random(1));
        var first = choice.choiceButtons[0];
        first.OnSubmit();
        var chosen = Assert.Single(RunMetrics.activeUpgrades);

        Restart();

        Assert.Equal(new[] { chosen }, RunMetrics.activeUpgrades);
        Assert.Equal(new[] { chosen }, Saved().runSave.activeBoons);
    }

    [Fact]
    public void A_run_in_progress_reads_back_in_python_with_every_key_in_order()
    {
        // Without python3 on the path the test returns early and counts as passed, leaving only
        // the output line to tell that nothing was checked.
        if (FindOnPath("python3") is not { } python)
        {
            output.WriteLine("python3 is not installed; skipped");
            return;
        }
        EventManager.TriggerEvent(EventManager.RUN_STARTED, 0);
        Play("pick done pick done");
        Saved();
        // Comparing the key lists checks order as well as presence, so adding, removing or moving
        // a saved field means changing them here. The grid is a flat list of 80 nodes, row by row
        // with eight to a row: entry 19 must be at x 3, y 2, and the lookups go back the same way,
        // 2 * 8 + 3 = 19.
        const string script = """
            import json, sys
            with open(sys.argv[1], encoding="utf-8") as f:
                save = json.load(f)
            run = save["runSave"]
            keys = ["activeBoons", "activeHeroes", "availableHeroes", "currentSoftCurrency", "liveRun", "lastLevel",
                    "runStats", "currentGrid", "gridPaths", "lastNode", "previousNode", "stepsCompleted", "currentArea",
                    "nextArea", "completedAreas", "lastLevelDifficulty", "runFailed", "partyCheckPoint", "seed"]
            assert list(run) == keys, list(run)
            assert list(save) == ["saveVersion", "runSave", "levelSave", "heroSaves", "purchaseSave", "progressSave"]
            assert run["liveRun"] is True and run["stepsCompleted"] == 2 and run["activeHeroes"] == [0]
            assert isinstance(run["seed"], int)
            assert len(run["currentGrid"]) == 80
            for k, node in enumerate(run["currentGrid"]):
                assert list(node) == ["nodeType", "gridPos", "childrenNodes"]
                assert (node["gridPos"]["x"], node["gridPos"]["y"]) == (k % 8, k // 8)
            last = run["lastNode"]
            assert isinstance(last["x"], int) and run["currentGrid"][last["y"] * 8 + last["x"]]["nodeType"] != 6
            for path in run["gridPaths"]:
                for p in path["pathNodes"]:
                    assert run["currentGrid"][int(p["y"]) * 8 + int(p["x"])]["nodeType"] != 6
            print("ok")
            """;
        var psi = new ProcessStartInfo(python) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        // A lone dash makes Python read its program from standard input; the save path that
        // follows then arrives as sys.argv[1].
        psi.ArgumentList.Add("-");
        psi.ArgumentList.Add(SavePath);
        using var p = Process.Start(psi)!;
        p.StandardInput.Write(script);
        // Closing the input marks the end of the script; until then Python keeps waiting for more
        // of it.
        p.StandardInput.Close();
        var stderr = new System.Text.StringBuilder();
        // Errors are collected in the background while the output is read to its end. Reading one
        // stream after the other could block both processes once the unread pipe filled up.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "python3 did not finish");
        // The wait with a time limit can return before the last error lines are delivered; this
        // second call also waits for those handlers, so the message below is complete.
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, stderr.ToString());
        Assert.Equal("ok", stdout.Trim());
    }

    static string? FindOnPath(string name)
    {
        // Searches in path order and returns the first match. An unset variable becomes an empty
        // string, which splits into one empty entry and so ends in null.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // Combining an empty entry with the name would give the bare name, which would be
            // looked up in the working directory.
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
