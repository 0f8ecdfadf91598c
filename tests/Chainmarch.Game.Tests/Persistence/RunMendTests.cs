/*
 * Checks what loading does with a live run whose saved JSON was damaged, and that the outcome can
 * still be played. WriteRun saves a good run and returns its JSON; a test edits a copy and passes
 * it to Load, which overwrites the save, restarts and reads it back. The undamaged JSON stays at
 * hand as the yardstick for what must be kept. Further tests cover a lost live flag, a run that
 * ended normally, oversized texts and unknown heroes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Chainmarch.Engine;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.RunMap;

namespace Chainmarch.Game.Tests.Persistence;

/// <summary>A live run whose map was damaged in the file is mended as it is read, so it can be drawn and walked on.</summary>
public class RunMendTests : SaveFixture
{
    /// <summary>
    /// Used both to generate the map and as the run's seed. The two must agree, because a map made
    /// again on load is compared with the one written here.
    /// </summary>
    const int Seed = 4242;
    /// <summary>
    /// Columns by floors. The damage table relies on it with literals such as 80 cells, cell index
    /// 79 and the column 8 that is just off the map.
    /// </summary>
    static readonly Vector2Int Size = new(8, 10);

    // a live run on a generated map, three nodes up
    JsonNode WriteRun()
    {
        var map = RunMaps.Generate(Seed, 1, Size);
        var run = ProgressManager.GetRunSave();
        run.liveRun = true;
        run.seed = Seed;
        run.completedAreas = new() { Area.Forest };
        run.currentArea = Area.Boneyard;
        run.currentGrid = ProgressManager.SerializeGrid(map.Grid);
        run.gridPaths = map.Paths;
        // The points of a path are ordered by floor, so entries 1 and 2 are neighbouring steps on
        // floors 1 and 2, which makes them a valid previous and last node.
        var path = map.Paths[0].pathNodes;
        run.previousNode = Cell(path[1]);
        run.lastNode = Cell(path[2]);
        run.stepsCompleted = 13;
        run.currentSoftCurrency = 1235;
        Complete(ProgressManager.SaveProgress());
        // Returned from the file and not from memory, so the damage is done to exactly what a save
        // contains.
        return JsonNode.Parse(File.ReadAllText(SavePath))!;
    }

    /// <summary>
    /// The casts cut off fractions, which loses nothing for map nodes, as they sit on whole
    /// coordinates.
    /// </summary>
    static Vector2Int Cell(Vector2 p) => new((int)p.X, (int)p.Y);
    static JsonNode Run(JsonNode root) => root["runSave"]!;
    static JsonArray Cells(JsonNode root) => Run(root)["currentGrid"]!.AsArray();

    /// <summary>
    /// The log is cleared after the restart, so later checks see the lines of this load alone. A
    /// damaged map must still count as loaded, unlike a file that cannot be parsed.
    /// </summary>
    RunSave Load(JsonNode broken)
    {
        File.WriteAllText(SavePath, broken.ToJsonString());
        Restart();
        Game.Log.Clear();
        Complete(ProgressManager.LoadProgress());
        Assert.True(ProgressManager.loaded);
        return ProgressManager.GetRunSave();
    }

    /// <summary>
    /// Break edits the JSON tree in place, and Warning is a part of the expected log line. Check
    /// receives the mended run and the undamaged JSON, and is null where the shared checks are
    /// enough.
    /// </summary>
    public sealed record Damage(Action<JsonNode> Break, string Warning, Action<RunSave, JsonNode>? Check = null);

    /// <summary>
    /// Keyed by name, because the theory passes a plain string and looks the delegates up here. A
    /// new entry becomes a test case by itself.
    /// </summary>
    static readonly Dictionary<string, Damage> damages = new()
    {
        ["a path coordinate far off the map"] = new(r => Run(r)["gridPaths"]![0]!["pathNodes"]![4]!["x"] = 100000,
            "runSave.gridPaths[0] passes (100000, 4)", (run, good) => Assert.Equal(Run(good)["gridPaths"]!.AsArray().Count - 1, run.gridPaths.Count)),
        ["a path that jumps columns"] = new(r => Run(r)["gridPaths"]![0]!["pathNodes"]![6]!["x"] = 9,
            "runSave.gridPaths[0] passes (9, 6)"),
        ["every path gone"] = new(r => Run(r)["gridPaths"] = new JsonArray(),
            "no path of runSave.gridPaths fits its map"),
        // the cell keeps its place: the cells after it do not move up by one
        ["a map cell of the wrong type"] = new(r => Cells(r)[12] = "cell",
            "runSave.currentGrid[12] = \"cell\" is not a map cell; an empty node used",
            (run, good) =>
            {
                Assert.Equal(80, run.currentGrid.Count);
                // Index 12 is 1 * 8 + 4, so the empty node put there must stand at column 4 of
                // floor 1.
                Assert.Equal(new Vector2(4, 1), run.currentGrid[12].gridPos);
                // The next cell still has its own type, which it would not have if the bad cell
                // had been removed and the rest had moved up.
                Assert.Equal(Cells(good)[13]!["nodeType"]!.GetValue<int>(), (int)run.currentGrid[13].nodeType);
            }),
        ["a cell naming another place"] = new(r => Cells(r)[20]!["gridPos"] = new JsonObject { ["x"] = 100000, ["y"] = -3 },
            "1 cells of runSave.currentGrid named another place", (run, _) => Assert.Equal(new Vector2(4, 2), run.currentGrid[20].gridPos)),
        ["a grid one cell short"] = new(r => Cells(r).RemoveAt(79), "runSave.currentGrid has 79 cells, not 80"),
        ["a grid of one cell"] = new(r => Run(r)["currentGrid"] = new JsonArray(Cells(r)[0]!.DeepClone()), "runSave.currentGrid has 1 cells, not 80"),
        ["a grid of 800 cells"] = new(r =>
            {
                var cells = Cells(r);
                // Nine more copies of the 80 cells make 800. ToList is needed because the array
                // grows inside the loop, and DeepClone because a JSON node can have just one
                // parent.
                foreach (var cell in cells.ToList()) for (int i = 0; i < 9; i++) cells.Add(cell!.DeepClone());
            }, "runSave.currentGrid has 800 cells, not 80"),
        ["a last node far off the map"] = new(r => Run(r)["lastNode"] = new JsonObject { ["x"] = -100, ["y"] = 1000 },
            "runSave.lastNode (-100, 1000) is no node of the map",
            (run, _) => Assert.Equal((RunMetrics.NoNode, RunMetrics.NoNode), (run.lastNode, run.previousNode))),
        ["a last node whose links are all bad"] = new(r => LastCell(r)["childrenNodes"] = JsonNode.Parse("[{\"x\": 3, \"y\": 9}, {\"x\": -1, \"y\": 4}]"),
            "led off the map, to no node or past the next floor"),
        ["a previous node off the map"] = new(r => Run(r)["previousNode"] = new JsonObject { ["x"] = 8, ["y"] = 0 },
            "runSave.previousNode (8, 0) is no node of the map", (run, good) => Assert.Equal(Run(good)["lastNode"]!.ToJsonString(), JsonSerializerText(run.lastNode))),
        ["a stage past any run"] = new(r => Run(r)["stepsCompleted"] = int.MaxValue,
            "runSave.stepsCompleted = 2147483647 is out of range; 40 used", (run, _) => Assert.Equal(40, run.stepsCompleted)),
    };

    /// <summary>
    /// Finds the cell under the last node by y * 8 + x, the order in which the grid is written. It
    /// needs lastNode to be intact, so call it before damaging that.
    /// </summary>
    static JsonNode LastCell(JsonNode r)
    {
        var last = Run(r)["lastNode"]!;
        return Cells(r)[last["y"]!.GetValue<int>() * 8 + last["x"]!.GetValue<int>()]!;
    }

    /// <summary>
    /// Writes x before y, as the save does, so the result can be compared with the file's node as
    /// text.
    /// </summary>
    static string JsonSerializerText(Vector2Int v) => new JsonObject { ["x"] = v.X, ["y"] = v.Y }.ToJsonString();

    public static TheoryData<string> DamageNames => new(damages.Keys);

    [Theory]
    [MemberData(nameof(DamageNames))]
    public void A_damaged_map_is_mended_with_a_warning_and_the_run_can_go_on(string name)
    {
        var damage = damages[name];
        var good = WriteRun();
        // Break changes its argument, and good is still needed afterwards by Check, hence the
        // copy.
        var broken = good.DeepClone();
        damage.Break(broken);

        var run = Load(broken);

        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.message.Contains(damage.Warning));
        Assert.Empty(RunSaveCheck.Problems(run, Size));
        var grid = ProgressManager.DeserializeGrid(run.currentGrid, Size.X, Size.Y);
        // The run can go on only if there is a next node to choose. This must also hold where the
        // last node was reset to NoNode.
        Assert.NotEmpty(MapManager.ChoicesFor(grid, run.lastNode));
        // nothing the player owns goes with the map
        Assert.Equal(1235, run.currentSoftCurrency);
        damage.Check?.Invoke(run, good);
    }

    [Fact]
    public void A_map_made_again_is_the_one_the_seed_gives_and_keeps_the_last_node_when_it_fits()
    {
        var good = WriteRun();
        var broken = good.DeepClone();
        // With 79 cells the grid no longer fits its size, so the load has to build the map again
        // from the seed.
        Cells(broken).RemoveAt(79);

        var run = Load(broken);

        // The mended run is sent through the same serialiser, so both sides have the same text
        // form and differ only if the cells do.
        Assert.Equal(Run(good)["currentGrid"]!.ToJsonString(), JsonNode.Parse(SaveJson.Serialize(new SaveGame { runSave = run }))!["runSave"]!["currentGrid"]!.ToJsonString());
        Assert.Equal(Run(good)["lastNode"]!.ToJsonString(), JsonSerializerText(run.lastNode));
    }

    /// <summary>
    /// A null here means that the key is removed, not that it is written as null. The values are
    /// built anew on each read, which matters because a JSON value can be attached to one tree
    /// only.
    /// </summary>
    public static TheoryData<string, JsonNode?> NoLiveRun => new()
    {
        { "missing", null },
        { "false", JsonValue.Create(false) },
        { "zero", JsonValue.Create(0) },
        { "a text", JsonValue.Create("yes") },
    };

    // the run is not resumed, as a run that is not live never is; but it is said, and the file is kept
    [Theory]
    [MemberData(nameof(NoLiveRun))]
    public void A_run_whose_live_flag_is_lost_is_dropped_aloud_and_its_file_kept_aside(string kind, JsonNode? liveRun)
    {
        var broken = WriteRun().DeepClone();
        var run = Run(broken).AsObject();
        if (liveRun == null) run.Remove("liveRun");
        else run["liveRun"] = liveRun;
        // Taken before the load, as this is the exact text Load writes and the copy put aside must
        // match it in full.
        var text = broken.ToJsonString();

        Load(broken);

        Assert.False(ProgressManager.GetRunSave().liveRun, kind);
        // The gold and the stage come from WriteRun, so the warning must tell the player's actual
        // loss.
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.message.Contains("1235 gold") && l.message.Contains("stage 13"));
        ProgressManager.EnqueueSave();
        StepSettled();
        var aside = Assert.Single(Directory.GetFiles(Dir, ProgressManager.SaveFileName + ".dropped-run-*"));
        Assert.Equal(text, File.ReadAllText(aside));
    }

    [Fact]
    public void A_run_that_ended_as_usual_is_not_taken_for_a_dropped_one()
    {
        var broken = WriteRun().DeepClone();
        // what the run end leaves: the map is kept, everything else of the run is back at its start
        var run = Run(broken).AsObject();
        // A false flag alone would look like the dropped run above. What tells them apart is that
        // gold, steps, areas and nodes are back at their start values, even though the map is
        // still there.
        run["liveRun"] = false;
        run["currentSoftCurrency"] = 0;
        run["stepsCompleted"] = 0;
        run["completedAreas"] = new JsonArray();
        run["lastNode"] = new JsonObject { ["x"] = 99, ["y"] = 99 };
        run["previousNode"] = new JsonObject { ["x"] = 99, ["y"] = 99 };

        Load(broken);

        Assert.Empty(Logged.Where(l => l.level != LogLevel.Info).Select(l => l.message));
        ProgressManager.EnqueueSave();
        StepSettled();
        // The pattern matches the dropped-run copies as well as the unreadable ones, so neither
        // kind may appear.
        Assert.Empty(Directory.GetFiles(Dir, ProgressManager.SaveFileName + ".*-*"));
    }

    [Fact]
    public void A_huge_text_is_refused_and_the_log_shows_only_the_start_of_a_save()
    {
        var broken = WriteRun().DeepClone();
        broken["purchaseSave"]!["purchaseIDs"] = new JsonArray("hero_wizard", new string('x', 5_000_000));
        Run(broken)["lastLevel"] = new string('y', 3_000_000);

        var run = Load(broken);
        ProgressManager.EnqueueSave();
        StepSettled();

        // The oversized entry is dropped on its own and its valid neighbour stays, while the
        // oversized last level falls back to the default "shop".
        Assert.Equal(new[] { "hero_wizard" }, ProgressManager.GetPurchaseSave().purchaseIDs);
        Assert.Equal("shop", run.lastLevel);
        Assert.True(new FileInfo(SavePath).Length < 100_000);
        Assert.Contains(Logged, l => l.message.StartsWith("Saved: ") && l.message.EndsWith(" bytes)"));
        // the load line shows the start of the damaged file, its warnings only the start of each value
        Assert.All(Logged, l => Assert.True(l.message.Length < 4096, l.message[..Math.Min(200, l.message.Length)]));
    }

    [Fact]
    public void Heroes_the_game_does_not_have_leave_every_hero_list_of_the_run()
    {
        // Calls the validator directly, without a file. The predicate knows the ids 0 to 9, so 77,
        // 99 and -1 are the strangers.
        var run = new RunSave { activeHeroes = new() { 1, 77 }, availableHeroes = new() { 1, -1, 2, 99 }, partyCheckPoint = new() { 2, -1 } };

        SaveValidator.DropUnknownHeroes(run, id => id is >= 0 and < 10);

        Assert.Equal(new[] { 1 }, run.activeHeroes);
        // The known heroes keep their order: 1, -1, 2, 99 becomes 1, 2. Each hero removed gets a
        // warning that names its list and id.
        Assert.Equal(new[] { 1, 2 }, run.availableHeroes);
        Assert.Equal(new[] { 2 }, run.partyCheckPoint);
        foreach (var named in new[] { "runSave.activeHeroes holds hero 77", "runSave.availableHeroes holds hero -1", "runSave.availableHeroes holds hero 99", "runSave.partyCheckPoint holds hero -1" })
            Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.message.Contains(named));
    }
}
