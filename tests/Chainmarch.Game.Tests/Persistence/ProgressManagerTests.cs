/*
 * Drives the static ProgressManager through loading, queued saves, direct saves, resets and
 * program exit, and checks both its in-memory records and the JSON file left on disk. A change
 * travels from a record to the queue through UpdateRunSave or EnqueueSave, and reaches the file on
 * a later StepSettled, while SaveProgress and the resets return a task that Complete runs to its
 * end. The records are shared static state, so a test that reads back what it wrote calls Restart
 * before LoadProgress. FillEveryRecord and AssertEveryRecordAsFilled form a pair around that round
 * trip, with FullMap supplying the map.
 */
using System.Numerics;
using System.Text.Json;
using Chainmarch.Engine;
using Chainmarch.Engine.Platform;
using Chainmarch.Game.Core;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Registries;
using Chainmarch.Game.RunMap;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Tests.Persistence;

public class ProgressManagerTests : SaveFixture
{
    /// <summary>
    /// EnumerateObject yields the properties in the order they stand in the text, so comparing this
    /// array with an expected one fails on a moved key as well as on a missing or extra one.
    /// </summary>
    static string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// Reads and parses the file afresh at every call, so a call after a later write sees that
    /// write. A missing file or broken JSON throws and fails the test.
    /// </summary>
    JsonElement ReadFile() => JsonDocument.Parse(File.ReadAllText(SavePath)).RootElement;

    /// <summary>
    /// Loading without a file counts as loaded but writes nothing by itself. It leaves a save
    /// queued, and the file appears once frames are stepped.
    /// </summary>
    [Fact]
    public void First_start_writes_the_default_file_with_keys_in_order()
    {
        Complete(ProgressManager.LoadProgress());
        Assert.True(ProgressManager.loaded);
        Assert.False(File.Exists(SavePath));

        StepSettled();

        var text = File.ReadAllText(SavePath);
        // The text must close with the root object and one bare line feed. A carriage return
        // before it would fail here.
        Assert.EndsWith("}\n", text);
        var root = ReadFile();
        Assert.Equal(new[] { "saveVersion", "runSave", "levelSave", "heroSaves", "purchaseSave", "progressSave" }, Keys(root));
        Assert.Equal(1.0, root.GetProperty("saveVersion").GetDouble());

        var run = root.GetProperty("runSave");
        // The array comparison pins names, number and order of the run's keys, so adding, renaming
        // or moving a field of the run record needs the same change here.
        Assert.Equal(new[]
        {
            "activeBoons", "activeHeroes", "availableHeroes", "currentSoftCurrency", "liveRun", "lastLevel", "runStats",
            "currentGrid", "gridPaths", "lastNode", "previousNode", "stepsCompleted", "currentArea", "nextArea",
            "completedAreas", "lastLevelDifficulty", "runFailed", "partyCheckPoint", "seed",
        }, Keys(run));
        // Just the kind is checked, so the test does not depend on which seed a new run record
        // gets.
        Assert.Equal(JsonValueKind.Number, run.GetProperty("seed").ValueKind);
        Assert.Equal("shop", run.GetProperty("lastLevel").GetString());
        foreach (var node in new[] { "lastNode", "previousNode" })
        {
            // A node is stored as x and y and nothing else. The default (99, 99) lies outside the
            // 8 by 10 map, so it cannot be mistaken for a real cell.
            Assert.Equal(new[] { "x", "y" }, Keys(run.GetProperty(node)));
            Assert.Equal(99, run.GetProperty(node).GetProperty("x").GetInt32());
            Assert.Equal(99, run.GetProperty(node).GetProperty("y").GetInt32());
        }
        foreach (var list in new[] { "activeBoons", "activeHeroes", "availableHeroes", "currentGrid", "gridPaths", "completedAreas", "partyCheckPoint" })
            Assert.Equal(0, run.GetProperty(list).GetArrayLength());
        Assert.Equal(new[] { "baseStats", "statModifiers" }, Keys(run.GetProperty("runStats")));
        Assert.Equal(new[] { "levelID", "levelRating" }, Keys(root.GetProperty("levelSave")));
        Assert.Equal(0, root.GetProperty("heroSaves").GetArrayLength());
        Assert.Equal(new[] { "purchaseIDs" }, Keys(root.GetProperty("purchaseSave")));
        Assert.Equal(new[] { "areasUnlocked", "runsPlayed" }, Keys(root.GetProperty("progressSave")));
    }

    /// <summary>
    /// Builds a grid indexed [column, floor]. Nodes on floors 0 to 8 link to the cell above in
    /// their own column, and floor 9 has no links because nothing lies above it. Columns 0, 3 and 6
    /// list that link twice, so a round trip that removed duplicates would be noticed.
    /// </summary>
    internal static MapNode?[,] FullMap()
    {
        // every kind of node, each leading straight up: a map the loader finds nothing to mend in
        var grid = new MapNode?[8, 10];
        // Empty is left out because it is what SerializeGrid writes for a cell without a node. The
        // index (column + floor) % types.Length then cycles through the remaining kinds, shifting
        // by one on each floor.
        var types = Enum.GetValues<PathNodeType>().Where(t => t != PathNodeType.Empty).ToArray();
        for (int floor = 0; floor < 10; floor++)
            for (int column = 0; column < 8; column++)
            {
                var node = new MapNode(types[(column + floor) % types.Length], new Vector2(column, floor));
                if (floor < 9)
                {
                    node.childrenNodes.Add(new Vector2Int(column, floor + 1));
                    // a segment shared by two paths is listed twice
                    if (column % 3 == 0) node.childrenNodes.Add(new Vector2Int(column, floor + 1));
                }
                grid[column, floor] = node;
            }
        return grid;
    }

    /// <summary>
    /// Changes the records in memory and writes nothing; the caller has to save.
    /// AssertEveryRecordAsFilled repeats these values as literals, so a value changed here must be
    /// changed there too.
    /// </summary>
    internal static void FillEveryRecord(MapNode?[,] grid)
    {
        var run = ProgressManager.GetRunSave();
        run.activeBoons = new() { "boon_speed", "upgrade_fire" };
        run.activeHeroes = new() { 3, 1, 7 };
        run.availableHeroes = new() { 3, 1, 7, 9 };
        run.currentSoftCurrency = 812;
        run.liveRun = true;
        run.lastLevel = "forest_1";
        run.runStats = new StatHandler(new[] { new Stat(StatType.PartySize, 3), new Stat(StatType.HeroDropChance, 0.3f) });
        run.runStats.AddStatModifier(new StatModifier(StatType.PartySize, CalculationType.Absolute, 1, 999));
        run.currentGrid = ProgressManager.SerializeGrid(grid);
        // The first path swings between columns 0 and 1, as (0,0), (1,1), (0,2) and so on, while
        // the second stays in column 3. Neither moves more than one column per floor, and both
        // have one point on each of the ten floors.
        GridPath path = new(), straight = new();
        for (int f = 0; f < 10; f++)
        {
            path.AddNode(new Vector2(f % 2, f));
            straight.AddNode(new Vector2(3, f));
        }
        run.gridPaths = new() { path, straight };
        // Both nodes lie on the map, with the previous one a floor below the last one and one
        // column aside. The load must keep them as they are.
        run.lastNode = new Vector2Int(4, 3);
        run.previousNode = new Vector2Int(5, 2);
        run.stepsCompleted = 14;
        run.currentArea = Area.Cave;
        run.nextArea = Area.Cave;
        run.completedAreas = new() { Area.Forest, Area.Boneyard };
        run.lastLevelDifficulty = LevelDifficulty.Hard;
        run.runFailed = true;
        run.partyCheckPoint = new() { 3, 1 };
        // A negative seed shows that the sign survives the file.
        run.seed = -52017;

        ProgressManager.GetLevelSave().levelID.AddRange(new[] { "forest_1", "forest_2" });
        ProgressManager.GetLevelSave().levelRating.AddRange(new[] { 2, 0 });
        // The hero list is handed over whole instead of being added to, since GetHeroSaves can
        // return null, as it does after a hero reset.
        ProgressManager.UpdateHeroSaves(new()
        {
            new HeroSave { heroID = 3, isUnlocked = true, lifeCurrent = 41.5f, upgrades = new() { "u1" }, heroXp = new HeroXP { currentLevel = 2, currentXP = 130, unusedXP = 5, unusedUpgrades = 1 } },
        });
        ProgressManager.GetPurchaseSave().purchaseIDs.Add("hero_archer");
        ProgressManager.GetProgressSave().areasUnlocked.Add("forest");
        ProgressManager.GetProgressSave().runsPlayed = 6;
    }

    // against the values FillEveryRecord put in, not against another run of the serialiser
    static void AssertEveryRecordAsFilled(MapNode?[,] grid)
    {
        var run = ProgressManager.GetRunSave();
        Assert.Equal(new[] { "boon_speed", "upgrade_fire" }, run.activeBoons);
        Assert.Equal(new[] { 3, 1, 7 }, run.activeHeroes);
        Assert.Equal(new[] { 3, 1, 7, 9 }, run.availableHeroes);
        Assert.Equal(812, run.currentSoftCurrency);
        Assert.True(run.liveRun);
        Assert.Equal("forest_1", run.lastLevel);
        // Stats are compared as pairs of type and value, in order. The 0.3f has to come back as
        // the very same float, as no tolerance is given.
        Assert.Equal(new[] { (StatType.PartySize, 3f), (StatType.HeroDropChance, 0.3f) }, run.runStats.baseStats.Select(s => (s.Type, s.Value)));
        var modifier = Assert.Single(run.runStats.statModifiers);
        Assert.Equal((StatType.PartySize, CalculationType.Absolute, 1f, 999f), (modifier.statType, modifier.calcType, modifier.statValue, modifier.modifierDuration));
        Assert.Equal(80, run.currentGrid.Count);
        // The flat list has to be folded back with the same 8 columns and 10 floors it was written
        // with, or cells would land in other places.
        var back = ProgressManager.DeserializeGrid(run.currentGrid, 8, 10)!;
        for (int floor = 0; floor < 10; floor++)
            for (int column = 0; column < 8; column++)
            {
                Assert.Equal(grid[column, floor]!.gridPos, back[column, floor]!.gridPos);
                Assert.Equal(grid[column, floor]!.nodeType, back[column, floor]!.nodeType);
                // Compared as a sequence, so the doubled links of columns 0, 3 and 6 must return
                // doubled and in order.
                Assert.Equal(grid[column, floor]!.childrenNodes, back[column, floor]!.childrenNodes);
            }
        Assert.Equal(2, run.gridPaths.Count);
        Assert.Equal(Enumerable.Range(0, 10).Select(f => new Vector2(f % 2, f)), run.gridPaths[0].pathNodes);
        Assert.Equal(Enumerable.Range(0, 10).Select(f => new Vector2(3, f)), run.gridPaths[1].pathNodes);
        Assert.Equal(new Vector2Int(4, 3), run.lastNode);
        Assert.Equal(new Vector2Int(5, 2), run.previousNode);
        Assert.Equal(14, run.stepsCompleted);
        Assert.Equal(Area.Cave, run.currentArea);
        Assert.Equal(Area.Cave, run.nextArea);
        Assert.Equal(new[] { Area.Forest, Area.Boneyard }, run.completedAreas);
        Assert.Equal(LevelDifficulty.Hard, run.lastLevelDifficulty);
        Assert.True(run.runFailed);
        Assert.Equal(new[] { 3, 1 }, run.partyCheckPoint);
        Assert.Equal(-52017, run.seed);

        Assert.Equal(new[] { "forest_1", "forest_2" }, ProgressManager.GetLevelSave().levelID);
        Assert.Equal(new[] { 2, 0 }, ProgressManager.GetLevelSave().levelRating);
        var hero = Assert.Single(ProgressManager.GetHeroSaves()!);
        Assert.Equal((3, true, 41.5f), (hero.heroID, hero.isUnlocked, hero.lifeCurrent));
        Assert.Equal(new[] { "u1" }, hero.upgrades);
        Assert.Equal((2, 130, 5, 1), (hero.heroXp.currentLevel, hero.heroXp.currentXP, hero.heroXp.unusedXP, hero.heroXp.unusedUpgrades));
        Assert.Equal(new[] { "hero_archer" }, ProgressManager.GetPurchaseSave().purchaseIDs);
        Assert.Equal(new[] { "forest" }, ProgressManager.GetProgressSave().areasUnlocked);
        Assert.Equal(6, ProgressManager.GetProgressSave().runsPlayed);
    }

    /// <summary>
    /// Checks the round trip in two halves: first the shape of the written file, then the values a
    /// load brings back after a restart.
    /// </summary>
    [Fact]
    public void A_full_run_with_an_8_by_10_map_survives_a_write_and_a_read()
    {
        var grid = FullMap();
        FillEveryRecord(grid);
        Complete(ProgressManager.SaveProgress());

        var cells = ReadFile().GetProperty("runSave").GetProperty("currentGrid");
        Assert.Equal(80, cells.GetArrayLength());
        // row-major from floor 0: entry 8 is the first cell of floor 1
        var eighth = cells[8];
        Assert.Equal(new[] { "nodeType", "gridPos", "childrenNodes" }, Keys(eighth));
        Assert.Equal(0f, eighth.GetProperty("gridPos").GetProperty("x").GetSingle());
        Assert.Equal(1f, eighth.GetProperty("gridPos").GetProperty("y").GetSingle());
        // Enum values go into the file as numbers, so renumbering the members of PathNodeType or
        // Area would change what existing saves mean.
        Assert.Equal((int)grid[0, 1]!.nodeType, eighth.GetProperty("nodeType").GetInt32());
        Assert.Equal((int)Area.Cave, ReadFile().GetProperty("runSave").GetProperty("currentArea").GetInt32());

        // the nested records keep their own key order, and nothing computed slips in
        var file = ReadFile();
        var stats = file.GetProperty("runSave").GetProperty("runStats");
        Assert.Equal(new[] { "Type", "Value" }, Keys(stats.GetProperty("baseStats")[0]));
        Assert.Equal(new[] { "statType", "calcType", "statValue", "modifierDuration" }, Keys(stats.GetProperty("statModifiers")[0]));
        Assert.Equal(new[] { "pathNodes" }, Keys(file.GetProperty("runSave").GetProperty("gridPaths")[0]));
        var hero = file.GetProperty("heroSaves")[0];
        Assert.Equal(new[] { "heroID", "isUnlocked", "lifeCurrent", "upgrades", "heroXp" }, Keys(hero));
        Assert.Equal(new[] { "currentLevel", "currentXP", "unusedXP", "unusedUpgrades" }, Keys(hero.GetProperty("heroXp")));

        Restart();
        Complete(ProgressManager.LoadProgress());

        Assert.True(ProgressManager.loaded);
        AssertEveryRecordAsFilled(grid);
        // The filled records are valid, so a warning or error in the log would mean that the
        // loader found something to complain about in good data.
        Assert.DoesNotContain(Logged, l => l.level != LogLevel.Info);
    }

    /// <summary>
    /// The first write opens a window of three seconds. Requests inside it are merged into one
    /// write that carries the latest values, not one write per request.
    /// </summary>
    [Fact]
    public void Requests_within_the_three_second_window_cost_one_write()
    {
        Complete(ProgressManager.LoadProgress());
        StepSettled();
        Assert.Equal(1, Writes);

        // five requests spread over one second, while the window of the first write is still open
        for (int i = 1; i <= 5; i++)
        {
            ProgressManager.GetRunSave().currentSoftCurrency = i;
            ProgressManager.UpdateRunSave();
            StepSettled(12);
        }
        // Five rounds of 12 frames make 60, or one second, so the window is still open and the
        // count stays at the first write.
        Assert.Equal(1, Writes);
        // Another 150 frames bring the total to 210, or 3.5 seconds, which is past the window. The
        // one new write holds 5, the last of the five values.
        StepSettled(150);
        Assert.Equal(2, Writes);
        Assert.Equal(5, ReadFile().GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());

        // long after the window a request is written on the next frame
        StepSettled(240);
        ProgressManager.EnqueueSave();
        StepSettled();
        Assert.Equal(3, Writes);
    }

    [Theory]
    [InlineData("{ \"saveVersion\": 1.0, \"runSave\": ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_beside_the_save_and_replaced_by_the_next_write(string content)
    {
        // The four inputs are an object cut off midway, plain text, valid JSON whose root is an
        // array, and an empty file. The array parses without error, so it has to be turned down
        // for its shape.
        Directory.CreateDirectory(Dir);
        File.WriteAllText(SavePath, content);

        Complete(ProgressManager.LoadProgress());

        // After a failed read loaded stays false, yet the records are usable and hold their
        // defaults, such as "shop" for the last level.
        Assert.False(ProgressManager.loaded);
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.message.StartsWith("couldn't read json stream: "));
        Assert.Equal("shop", ProgressManager.GetRunSave().lastLevel);
        // Unlike a first start, a failed load queues no write: ten frames later the bad file still
        // has its content to the letter.
        StepSettled(10);
        Assert.Equal(content, File.ReadAllText(SavePath));

        ProgressManager.GetRunSave().currentSoftCurrency = 30;
        ProgressManager.UpdateRunSave();
        StepSettled();

        // The next real save puts the bad content under a name of its own before the new file
        // takes its place, and the warning gives that path so the player's data can be found.
        var aside = Assert.Single(Directory.GetFiles(Dir, ProgressManager.SaveFileName + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.message.Contains(aside));
        Assert.Equal(30, ReadFile().GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());

        // only the bad file is kept; later writes simply replace the save
        ProgressManager.EnqueueSave();
        StepSettled(200);
        Assert.Single(Directory.GetFiles(Dir, "*.unreadable-*"));
    }

    /// <summary>
    /// A write goes to a sibling file with TempSuffix first. If the program dies there, the save
    /// itself is still whole, so the load has to read the save and ignore the half-written sibling.
    /// </summary>
    [Fact]
    public void A_temp_file_left_by_a_killed_write_does_not_touch_the_save()
    {
        ProgressManager.GetRunSave().currentSoftCurrency = 40;
        Complete(ProgressManager.SaveProgress());
        File.WriteAllText(SavePath + FileStore.TempSuffix, "{\"runSave\": {\"currentSoftCurr");

        Restart();
        Complete(ProgressManager.LoadProgress());
        Assert.True(ProgressManager.loaded);
        Assert.Equal(40, ProgressManager.GetRunSave().currentSoftCurrency);

        ProgressManager.GetRunSave().currentSoftCurrency = 41;
        Complete(ProgressManager.SaveProgress());
        Assert.Equal(41, ReadFile().GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());
        // The next write copes with the leftover under the same name and leaves no temp file
        // behind.
        Assert.False(File.Exists(SavePath + FileStore.TempSuffix));
    }

    [Fact]
    public void An_older_or_partial_file_keeps_its_content_and_is_written_back_current()
    {
        Directory.CreateDirectory(Dir);
        // Covers several gaps at once: a lower version, unknown keys in the root and in the run, a
        // surplus z in a node, a null record and a hero with nothing but an id.
        File.WriteAllText(SavePath,
            "{\"saveVersion\": 0, \"runSave\": {\"currentSoftCurrency\": 12, \"mystery\": [1, {\"a\": 2}], \"lastNode\": {\"x\": 3, \"y\": 4, \"z\": 9}}," +
            " \"levelSave\": null, \"heroSaves\": [{\"heroID\": 5}], \"somethingNew\": true}");

        Complete(ProgressManager.LoadProgress());

        Assert.True(ProgressManager.loaded);
        var run = ProgressManager.GetRunSave();
        Assert.Equal(12, run.currentSoftCurrency);
        Assert.Equal(new Vector2Int(3, 4), run.lastNode);
        // Fields absent from the file take their defaults instead of zero or null: the missing
        // node becomes NoNode, the last level "shop", the null levelSave an empty record, and the
        // hero still gets a HeroXP.
        Assert.Equal(RunMetrics.NoNode, run.previousNode);
        Assert.Equal("shop", run.lastLevel);
        Assert.Empty(ProgressManager.GetLevelSave().levelID);
        var hero = Assert.Single(ProgressManager.GetHeroSaves()!);
        Assert.Equal(5, hero.heroID);
        Assert.NotNull(hero.heroXp);
        Assert.Contains(Logged, l => l.message == "Save upgraded to 1");

        ProgressManager.EnqueueSave();
        StepSettled();
        var root = ReadFile();
        Assert.Equal(1.0, root.GetProperty("saveVersion").GetDouble());
        Assert.Equal(12, root.GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());
        // An older file counts as readable, so it is upgraded in place and no copy is put aside.
        Assert.Empty(Directory.GetFiles(Dir, "*.unreadable-*"));
    }

    [Fact]
    public void Resets_replace_their_records_and_write_at_once()
    {
        // These values exist just in memory so far. The file read after the first reset therefore
        // proves that a reset writes the complete save, including the untouched 812.
        FillEveryRecord(FullMap());
        Prefs.SetInt("tutorialFinished", 1);

        Complete(ProgressManager.ResetHeroProgress());
        // After the reset the list is null in memory but is written as an empty array, so readers
        // of the file find an array while callers of GetHeroSaves must handle null.
        Assert.Null(ProgressManager.GetHeroSaves());
        Assert.Equal(0, ReadFile().GetProperty("heroSaves").GetArrayLength());
        Assert.Equal(812, ReadFile().GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());

        Complete(ProgressManager.ResetLevelProgress());
        Assert.Equal(0, ReadFile().GetProperty("levelSave").GetProperty("levelID").GetArrayLength());
        Assert.Equal(6, ReadFile().GetProperty("progressSave").GetProperty("runsPlayed").GetInt32());

        // Goes further than the other two resets: it also clears the run, purchase and progress
        // records and removes the tutorial key from Prefs.
        Complete(ProgressManager.ResetAll());
        var root = ReadFile();
        Assert.Equal(0, root.GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());
        Assert.Equal(0, root.GetProperty("purchaseSave").GetProperty("purchaseIDs").GetArrayLength());
        Assert.Equal(0, root.GetProperty("progressSave").GetProperty("runsPlayed").GetInt32());
        Assert.False(Prefs.HasKey("tutorialFinished"));
        int saved = Logged.FindLastIndex(l => l.message.StartsWith("Saved: "));
        // The deletion may be announced only after the write has finished. The test for saved >= 0
        // is needed because FindLastIndex gives -1 when nothing was saved, and -1 would pass the
        // comparison.
        Assert.True(saved >= 0 && saved < Logged.FindLastIndex(l => l.message == "progress deleted"));
    }

    [Fact]
    public void A_change_still_queued_when_the_program_closes_is_written_on_exit()
    {
        Complete(ProgressManager.LoadProgress());
        StepSettled();
        ProgressManager.GetRunSave().currentSoftCurrency = 99;
        // The first write has just opened its window, so this request is queued and, with no
        // further frame stepped, would not reach the file on its own. SaveOnExit has to write it
        // before returning and clear the queue flag.
        ProgressManager.UpdateRunSave();

        ProgressManager.SaveOnExit();

        Assert.False(ProgressManager.saveQueued);
        Assert.Equal(99, ReadFile().GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());
    }

    [Fact]
    public void A_write_still_on_its_way_when_the_program_closes_is_on_disk_before_exit_returns()
    {
        Complete(ProgressManager.LoadProgress());
        StepSettled();
        ProgressManager.GetRunSave().currentSoftCurrency = 77;
        var write = ProgressManager.SaveProgress(); // the records are taken now, the file follows on a worker

        // No frame is stepped and no task awaited between this call and the read below, so
        // SaveOnExit itself must wait for the write under way.
        ProgressManager.SaveOnExit();

        Assert.Equal(77, ReadFile().GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());
        // The task is completed after the check. Done earlier, it would bring the file to disk
        // without any help from SaveOnExit, and the test would prove nothing.
        Complete(write);
    }

    [Fact]
    public void A_change_made_while_the_file_is_being_written_gets_a_write_of_its_own()
    {
        Complete(ProgressManager.LoadProgress());
        StepSettled();

        ProgressManager.GetRunSave().currentSoftCurrency = 1;
        var write = ProgressManager.SaveProgress(); // its text is made before it hands the file to the disk
        ProgressManager.GetRunSave().currentSoftCurrency = 2;
        ProgressManager.UpdateRunSave();
        StepSettled(0f); // no time passes, so the queue cannot start another write meanwhile
        Assert.True(write.IsCompleted);

        // The file holds 1, as the text was made before the record changed to 2. The finished
        // write must not clear saveQueued, since the request that arrived meanwhile is not yet on
        // disk.
        Assert.Equal(1, ReadFile().GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());
        Assert.True(ProgressManager.saveQueued);
        // 200 frames are about 3.3 seconds, enough to pass the window and let the queued write
        // store the 2.
        StepSettled(200);
        Assert.Equal(2, ReadFile().GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());
    }

    /// <summary>
    /// The file work may run on a worker, but the code after each await has to return to the game
    /// thread. The test notes the thread on which every log line arrives.
    /// </summary>
    [Fact]
    public void Reads_writes_and_the_level_wipe_carry_on_on_the_game_thread()
    {
        int gameThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string message, int thread)>();
        // The lock is needed because, if the rule were broken, lines could arrive from a worker
        // while the game thread is adding one.
        void Note(LogLevel level, string message) { lock (seen) seen.Add((message, Environment.CurrentManagedThreadId)); }
        var listening = Log.Listen(Note);
        try
        {
            ProgressManager.GetRunSave().currentSoftCurrency = 5;
            Complete(ProgressManager.SaveProgress());
            Restart();
            Complete(ProgressManager.LoadProgress());
            Complete(LevelService.WipeProgress());
        }
        finally { listening.Dispose(); }

        // each of these is logged after an await on the file
        foreach (var after in new[] { "Saved: ", "Loaded Progress", "Levels loaded" })
            Assert.Contains(seen, s => s.message.StartsWith(after));
        // Assert.All passes on an empty list, so the checks above, that the three lines were
        // logged at all, are what give this one its weight.
        Assert.All(seen, s => Assert.Equal(gameThread, s.thread));
    }

    [Fact]
    public void A_failed_write_stays_queued_and_lands_once_the_file_can_be_written()
    {
        Directory.CreateDirectory(SavePath); // nothing can be renamed over a folder: a stand-in for a read-only one
        ProgressManager.GetRunSave().currentSoftCurrency = 57;
        ProgressManager.EnqueueSave();
        StepSettled();

        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.message.StartsWith("saving didnt work: "));
        // A failed write must reset isSaving, or no later write could start, and must keep
        // saveQueued, or the change would be lost. It also removes its temp file.
        Assert.False(ProgressManager.isSaving);
        Assert.True(ProgressManager.saveQueued);
        Assert.False(File.Exists(SavePath + FileStore.TempSuffix));

        // still failing when the program closes: logged, not thrown, still queued
        int failures = Logged.Count(l => l.message.StartsWith("saving didnt work: "));
        ProgressManager.SaveOnExit();
        // Exactly one more failure line shows that SaveOnExit tried once and reported it instead
        // of throwing or looping.
        Assert.Equal(failures + 1, Logged.Count(l => l.message.StartsWith("saving didnt work: ")));
        Assert.True(ProgressManager.saveQueued);

        Directory.Delete(SavePath);
        StepSettled(200); // past the three-second window
        Assert.False(ProgressManager.saveQueued);
        Assert.Equal(57, ReadFile().GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());
    }

    [Fact]
    public void A_data_folder_that_vanished_is_made_again_by_the_next_write()
    {
        Complete(ProgressManager.LoadProgress());
        StepSettled();
        // The folder goes away after the first write, so the next one cannot rely on it having
        // been made at load. The 200 frames below carry the request past the open window.
        Directory.Delete(Dir, recursive: true);

        ProgressManager.GetRunSave().currentSoftCurrency = 8;
        ProgressManager.UpdateRunSave();
        StepSettled(200);

        Assert.Equal(8, ReadFile().GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());
    }

    [Fact]
    public void Grid_helpers_handle_missing_maps_and_missing_cells()
    {
        // No map is written as an empty list, and both null and an empty list are read back as
        // null, so callers have one value to test for.
        Assert.Empty(ProgressManager.SerializeGrid(null));
        Assert.Null(ProgressManager.DeserializeGrid(null, 8, 10));
        Assert.Null(ProgressManager.DeserializeGrid(new List<MapNode>(), 8, 10));

        var grid = new MapNode?[8, 10];
        grid[2, 3] = new MapNode(PathNodeType.Rest, new Vector2(2, 3));
        var flat = ProgressManager.SerializeGrid(grid);
        Assert.Equal(80, flat.Count);
        // A cell sits at floor * 8 + column, here 3 * 8 + 2 = 26. The list holds the same node
        // object as the grid, so changing one changes the other.
        Assert.Same(grid[2, 3], flat[3 * 8 + 2]);
        // a cell without a record goes to the file as an empty node at its own place
        Assert.Equal(PathNodeType.Empty, flat[9].nodeType);
        // Index 9 is floor 9 / 8 = 1 and column 9 % 8 = 1, hence (1, 1).
        Assert.Equal(new Vector2(1, 1), flat[9].gridPos);

        // Ten cells cover floor 0 and the first two columns of floor 1. So (1, 1), index 9, is
        // present, while (2, 1), index 10, stays null and a warning gives the count.
        var shortMap = ProgressManager.DeserializeGrid(flat.Take(10).ToList(), 8, 10)!;
        Assert.NotNull(shortMap[1, 1]);
        Assert.Null(shortMap[2, 1]);
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.message.Contains("10 saved cells"));
    }
}
