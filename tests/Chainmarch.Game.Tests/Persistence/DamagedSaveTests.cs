/*
 * Damages save files in many ways and checks that loading keeps what can be read, warns about the
 * rest and writes a mended file. The table-driven test writes a good save, breaks one thing in it,
 * loads it as a new program would and compares the next written file with the expected one. The
 * other tests write their own file text or put bad values in memory. Files that cannot be read, or
 * that come from a newer version, must also be kept aside before the save is replaced. SavePath,
 * Dir and the log come from the fixture, and writes finish only after Complete, StepSettled or
 * SaveOnExit.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chainmarch.Engine;
using Chainmarch.Game.Persistence;
using Chainmarch.Game.Stats;

namespace Chainmarch.Game.Tests.Persistence;

public class DamagedSaveTests : SaveFixture
{
    // damage: what is done to a good file; mend: what the next written file holds instead of the good one;
    // warnings: one line each, naming the field and the value
    sealed record Damage(Action<JsonNode> Break, Action<JsonNode> Mend, params string[] Warnings);

    /// <summary>
    /// Parsing keeps a number's spelling, such as 4.0 or 1e39, which assigning a C# number would
    /// not. Each call also makes a new node, needed because a JsonNode can have only one parent.
    /// </summary>
    static JsonNode Raw(string json) => JsonNode.Parse(json)!;
    /// <summary>
    /// Returns the live node inside the tree, so assigning through it changes the file being
    /// prepared.
    /// </summary>
    static JsonNode Run(JsonNode root) => root["runSave"]!;
    static JsonNode Hero(JsonNode root) => root["heroSaves"]![0]!;

    /// <summary>
    /// Keyed by the name the theory shows. A bad single value usually falls back to 0, while a bad
    /// list entry is removed: completed areas [1, 55, 5] become [1, 5]. An empty mend means the
    /// next file must equal the good one, so [3, 1, 3, 7] has to come back as [3, 1, 7]. With two
    /// records for hero 3 the inserted first one is dropped and the later one stays. A null seed is
    /// the case that changes a value without a warning.
    /// </summary>
    static readonly Dictionary<string, Damage> damages = new()
    {
        ["negative gold"] = new(r => Run(r)["currentSoftCurrency"] = -5, r => Run(r)["currentSoftCurrency"] = 0,
            "runSave.currentSoftCurrency = -5"),
        ["negative experience"] = new(r => Hero(r)["heroXp"]!["currentXP"] = -130, r => Hero(r)["heroXp"]!["currentXP"] = 0,
            "heroSaves[0].heroXp.currentXP = -130"),
        ["negative steps"] = new(r => Run(r)["stepsCompleted"] = -1, r => Run(r)["stepsCompleted"] = 0,
            "runSave.stepsCompleted = -1"),
        ["negative rating"] = new(r => r["levelSave"]!["levelRating"]![0] = -2, r => r["levelSave"]!["levelRating"]![0] = 0,
            "levelSave.levelRating[0] = -2"),
        ["area that does not exist"] = new(r => Run(r)["currentArea"] = 42, r => Run(r)["currentArea"] = 0,
            "runSave.currentArea = 42"),
        ["difficulty that does not exist"] = new(r => Run(r)["lastLevelDifficulty"] = 3, r => Run(r)["lastLevelDifficulty"] = 0,
            "runSave.lastLevelDifficulty = 3"),
        ["node type that does not exist"] = new(r => Run(r)["currentGrid"]![5]!["nodeType"] = 7, r => Run(r)["currentGrid"]![5]!["nodeType"] = 0,
            "runSave.currentGrid[5].nodeType = 7"),
        ["finished area that does not exist"] = new(r => Run(r)["completedAreas"] = Raw("[1, 55, 5]"), r => Run(r)["completedAreas"] = Raw("[1, 5]"),
            "runSave.completedAreas[1] = 55"),
        ["null map cell"] = new(r => Run(r)["currentGrid"]![5] = null,
            r => Run(r)["currentGrid"]![5] = Raw("{\"nodeType\": 6, \"gridPos\": {\"x\": 5, \"y\": 0}, \"childrenNodes\": []}"),
            "runSave.currentGrid[5] = null"),
        ["repeated hero in the party"] = new(r => Run(r)["activeHeroes"] = Raw("[3, 1, 3, 7]"), _ => { },
            "runSave.activeHeroes[2] = 3"),
        ["two records for one hero"] = new(r => r["heroSaves"]!.AsArray().Insert(0, Raw("{\"heroID\": 3, \"lifeCurrent\": 1}")), _ => { },
            "heroSaves[0] is a second record for hero 3"),
        ["float written as a NaN text"] = new(r => Hero(r)["lifeCurrent"] = "NaN", r => Hero(r)["lifeCurrent"] = 0,
            "heroSaves[0].lifeCurrent = \"NaN\""),
        ["float too large for a float"] = new(r => Run(r)["runStats"]!["baseStats"]![1]!["Value"] = Raw("1e39"),
            r => Run(r)["runStats"]!["baseStats"]![1]!["Value"] = 0,
            "runSave.runStats.baseStats[1].Value = 1e39"),
        ["whole number too large for an int"] = new(r => Run(r)["currentSoftCurrency"] = Raw("1e12"), r => Run(r)["currentSoftCurrency"] = 0,
            "runSave.currentSoftCurrency = 1e12"),
        ["text where a number belongs"] = new(r => Run(r)["stepsCompleted"] = "three", r => Run(r)["stepsCompleted"] = 0,
            "runSave.stepsCompleted = \"three\""),
        // a seed that cannot be read counts as none; the run controller gives the run a new one when it restores it
        ["seed written as a text"] = new(r => Run(r)["seed"] = "lucky", r => Run(r)["seed"] = 0, "runSave.seed = \"lucky\""),
        ["seed written as null"] = new(r => Run(r)["seed"] = null, r => Run(r)["seed"] = 0),
        ["modifier with a calculation that does not exist"] = new(r => Run(r)["runStats"]!["statModifiers"]![0]!["calcType"] = 99,
            r => Run(r)["runStats"]!["statModifiers"] = Raw("[]"),
            "runSave.runStats.statModifiers[0].calcType = 99"),
        ["record of the wrong kind"] = new(r => r["purchaseSave"] = 5, r => r["purchaseSave"] = Raw("{\"purchaseIDs\": []}"),
            "purchaseSave = 5"),
        ["null level id takes its rating along"] = new(r => r["levelSave"]!["levelID"]![1] = null,
            r => { r["levelSave"]!["levelID"] = Raw("[\"forest_1\"]"); r["levelSave"]!["levelRating"] = Raw("[2]"); },
            "levelSave.levelID[1] = null"),
        ["null entries in lists"] = new(r =>
            {
                // The warning indices refer to the damaged file, not the mended list. Those at the
                // end follow from the good save: gridPaths holds two entries, so the added null is
                // index 2, and purchaseIDs holds one, so its null is index 1.
                Run(r)["activeBoons"]!.AsArray().Insert(0, null);
                Run(r)["activeHeroes"]!.AsArray().Insert(1, null);
                Run(r)["gridPaths"]!.AsArray().Add(null);
                r["heroSaves"]!.AsArray().Insert(0, null);
                r["purchaseSave"]!["purchaseIDs"]!.AsArray().Add(null);
            }, _ => { },
            "runSave.activeBoons[0] = null", "runSave.activeHeroes[1] = null", "runSave.gridPaths[2] = null",
            "heroSaves[0] = null", "purchaseSave.purchaseIDs[1] = null"),
        // the run's stats keep their lists to themselves: a damaged file reaches them only through the reading
        ["null stat lists"] = new(r => { Run(r)["runStats"]!["baseStats"] = null; Run(r)["runStats"]!["statModifiers"] = null; },
            r => { Run(r)["runStats"]!["baseStats"] = Raw("[]"); Run(r)["runStats"]!["statModifiers"] = Raw("[]"); },
            "runSave.runStats.baseStats = null", "runSave.runStats.statModifiers = null"),
        ["null entries in the stat lists"] = new(r =>
            {
                // Both nulls are skipped and the entries around them keep their order, which gives
                // the good file back.
                Run(r)["runStats"]!["baseStats"]!.AsArray().Insert(1, null);
                Run(r)["runStats"]!["statModifiers"]!.AsArray().Insert(0, null);
            }, _ => { },
            "runSave.runStats.baseStats[1] = null", "runSave.runStats.statModifiers[0] = null"),
        // forms another writer might use for the same value: read as that value, written back in the game's form
        ["whole numbers written with a point"] = new(r =>
            {
                // These equal the good save's own values, so no warning is expected and the next
                // file must hold 812 again, not 812.0. Changing the numbers in FillEveryRecord
                // means changing them here too.
                Run(r)["currentSoftCurrency"] = Raw("812.0");
                Run(r)["currentArea"] = Raw("4.0");
                Run(r)["lastNode"] = Raw("{\"x\": 4.0, \"y\": 3}");
                Hero(r)["heroXp"]!["currentLevel"] = Raw("2.0");
            }, _ => { }),
        ["true and false written as 1 and 0"] = new(r =>
            {
                // All three flags are true in the good save, so 1 must be read as true for the
                // files to match.
                Run(r)["liveRun"] = 1;
                Run(r)["runFailed"] = 1;
                Hero(r)["isUnlocked"] = 1;
            }, _ => { }),
    };

    /// <summary>
    /// Only the names are handed to xUnit, since the delegates in a Damage cannot be serialized for
    /// test discovery. The test looks the record up again by name.
    /// </summary>
    public static TheoryData<string> DamageNames => new(damages.Keys);

    /// <summary>
    /// Takes the baseline from a file the game itself wrote, so its property order and number forms
    /// are the game's own and can be compared as text.
    /// </summary>
    JsonNode WriteGoodSave()
    {
        ProgressManagerTests.FillEveryRecord(ProgressManagerTests.FullMap());
        Complete(ProgressManager.SaveProgress());
        return JsonNode.Parse(File.ReadAllText(SavePath))!;
    }

    /// <summary>
    /// Restart drops what the earlier save left in memory, so values can only come from the file.
    /// The log is cleared after it and before loading, which leaves only the messages of the load
    /// to count.
    /// </summary>
    void LoadAsAFreshProgram()
    {
        Restart();
        Game.Log.Clear();
        Complete(ProgressManager.LoadProgress());
    }

    [Theory]
    [MemberData(nameof(DamageNames))]
    public void A_damaged_value_costs_only_itself(string name)
    {
        var damage = damages[name];
        var good = WriteGoodSave();
        // A copy is broken because the untouched original is needed again below to build the
        // expected file.
        var broken = good.DeepClone();
        damage.Break(broken);
        File.WriteAllText(SavePath, broken.ToJsonString());

        LoadAsAFreshProgram();

        Assert.True(ProgressManager.loaded);
        // Errors count as well as warnings. Equal totals plus exactly one match per expected text
        // rule out extra, missing and repeated messages.
        var warnings = Logged.Where(l => l.level != LogLevel.Info).Select(l => l.message).ToList();
        Assert.Equal(damage.Warnings.Length, warnings.Count);
        foreach (var expected in damage.Warnings) Assert.Single(warnings, w => w.Contains(expected));

        ProgressManager.EnqueueSave();
        StepSettled();
        // The mend is applied to the good tree, not the broken one, so any other value that the
        // damage dragged along shows up as a difference.
        var mended = good.DeepClone();
        damage.Mend(mended);
        Assert.Equal(mended.ToJsonString(), JsonNode.Parse(File.ReadAllText(SavePath))!.ToJsonString());
        // The pattern would match both kinds of set-aside copy. Damage that can be mended field by
        // field must not produce one.
        Assert.Empty(Directory.GetFiles(Dir, ProgressManager.SaveFileName + ".*-*"));
    }

    [Fact]
    public void A_key_written_twice_keeps_its_last_value()
    {
        // Nothing has been saved yet in this test, and writing a file does not create its
        // directory.
        Directory.CreateDirectory(Dir);
        // The second currentSoftCurrency wins, 7 over 5, and stepsCompleted between the two is
        // still read as 2.
        File.WriteAllText(SavePath, "{\"runSave\": {\"currentSoftCurrency\": 5, \"stepsCompleted\": 2, \"currentSoftCurrency\": 7}}");

        LoadAsAFreshProgram();

        Assert.True(ProgressManager.loaded);
        Assert.Equal((7, 2), (ProgressManager.GetRunSave().currentSoftCurrency, ProgressManager.GetRunSave().stepsCompleted));
        Assert.Single(Logged, l => l.level == LogLevel.Warning && l.message.Contains("runSave.currentSoftCurrency is written twice"));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_make_the_file_unreadable_and_it_is_kept_as_it_was()
    {
        Directory.CreateDirectory(Dir);
        // "hero_archer" with a stray Latin-1 byte: replacing it would rename the owned purchase on the next write
        byte[] bytes = [.. Encoding.ASCII.GetBytes("{\"purchaseSave\": {\"purchaseIDs\": [\"hero_arch"), 0xE9, .. Encoding.ASCII.GetBytes("r\"]}}")];
        // Written as raw bytes, because going through a string would encode the stray character as
        // valid UTF-8 and the file would be readable.
        File.WriteAllBytes(SavePath, bytes);

        LoadAsAFreshProgram();

        // A failed load leaves empty records in memory. The next save would write those over the
        // player's file, which is why the old bytes must first turn up in the aside file.
        Assert.False(ProgressManager.loaded);
        Assert.Empty(ProgressManager.GetPurchaseSave().purchaseIDs);
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.message.StartsWith("couldn't read json stream: "));
        ProgressManager.EnqueueSave();
        StepSettled();
        var aside = Assert.Single(Directory.GetFiles(Dir, ProgressManager.SaveFileName + ".unreadable-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_by_the_exit_write_too()
    {
        Directory.CreateDirectory(Dir);
        // JSON that breaks off after the key, as a write cut short might leave it.
        File.WriteAllText(SavePath, "{\"runSave\": ");
        LoadAsAFreshProgram();
        ProgressManager.GetRunSave().currentSoftCurrency = 3;
        ProgressManager.UpdateRunSave();

        // This path runs without stepping the loop, so both the aside copy and the new file must
        // exist as soon as it returns.
        ProgressManager.SaveOnExit();

        var aside = Assert.Single(Directory.GetFiles(Dir, ProgressManager.SaveFileName + ".unreadable-*"));
        Assert.Equal("{\"runSave\": ", File.ReadAllText(aside));
        Assert.Equal(3, JsonDocument.Parse(File.ReadAllText(SavePath)).RootElement.GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());
    }

    [Fact]
    public void A_save_from_a_newer_version_is_copied_aside_before_the_first_write()
    {
        Directory.CreateDirectory(Dir);
        // seasonPass and cosmetics are unknown to this game and would be lost in its next write.
        // The copy is what preserves them, while the known currency of 44 is still read.
        const string newer = "{\"saveVersion\": 2.5, \"runSave\": {\"currentSoftCurrency\": 44, \"seasonPass\": {\"tier\": 3}}, \"cosmetics\": [\"hat\"]}";
        File.WriteAllText(SavePath, newer);

        LoadAsAFreshProgram();

        Assert.True(ProgressManager.loaded);
        Assert.Equal(44, ProgressManager.GetRunSave().currentSoftCurrency);
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.message.Contains("newer version") && l.message.Contains("2.5"));
        Assert.Equal(newer, File.ReadAllText(SavePath)); // loading alone leaves it be

        ProgressManager.EnqueueSave();
        StepSettled();
        // The version found in the file becomes part of the copy's name.
        var aside = Assert.Single(Directory.GetFiles(Dir, ProgressManager.SaveFileName + ".v2.5-*"));
        Assert.Equal(newer, File.ReadAllText(aside));
        var root = JsonDocument.Parse(File.ReadAllText(SavePath)).RootElement;
        // The rewritten save carries the game's own version, no longer 2.5.
        Assert.Equal(1.0, root.GetProperty("saveVersion").GetDouble());
        Assert.Equal(44, root.GetProperty("runSave").GetProperty("currentSoftCurrency").GetInt32());

        // one copy: later writes replace the save as usual
        ProgressManager.EnqueueSave();
        // The file on disk is the game's own by now, so a second write must not add another copy.
        StepSettled(200);
        Assert.Single(Directory.GetFiles(Dir, ProgressManager.SaveFileName + ".v*"));
    }

    [Fact]
    public void Floats_that_are_not_finite_are_written_as_numbers_and_the_write_goes_through()
    {
        // Here the bad values start in memory, not in a file. JSON numbers have no form for NaN or
        // infinity, so the writer must put 0 in their place and warn, rather than fail and lose
        // the whole save.
        ProgressManager.UpdateHeroSaves(new() { new HeroSave { heroID = 2, lifeCurrent = float.NaN } });
        ProgressManager.GetRunSave().runStats.AddStat(new Stat(StatType.Health, float.PositiveInfinity), isAbsolute: true);

        Complete(ProgressManager.SaveProgress());

        var text = File.ReadAllText(SavePath);
        Assert.DoesNotContain("NaN", text);
        Assert.DoesNotContain("Infinity", text);
        var root = JsonDocument.Parse(text).RootElement;
        Assert.Equal(0f, root.GetProperty("heroSaves")[0].GetProperty("lifeCurrent").GetSingle());
        Assert.Equal(0f, root.GetProperty("runSave").GetProperty("runStats").GetProperty("baseStats")[0].GetProperty("Value").GetSingle());
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.message.Contains("lifeCurrent = NaN"));
        Assert.Contains(Logged, l => l.level == LogLevel.Warning && l.message.Contains("Value = Infinity"));
    }
}
